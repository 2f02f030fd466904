using Tavrelo.Script.Runtime;

namespace Tavrelo.Script.Compiler;

// Grammars of roles, models, outfits and items.

public class BookScriptParser_Role : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* /role role", "* /role role ( hair )", "* /role");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Role>();
        c.roleName = m.roleMatched ? m.role : parser.Data.GetMainPlayer();
        parser.prevSelectBranch = c;
        return c;
    }
}

public class BookScriptParser_Model : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* model role ( hair )", "* model ( hair )", "* model role", "* model");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Model>();
        c.roleName = m.roleMatched ? m.role : parser.Data.GetMainPlayer();
        parser.prevSelectBranch = c;
        return c;
    }
}

public class BookScriptParser_CloseAvatar : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* role avatar 0", "* role avatar null");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_CloseAvatar>();
        c.roleName = m.role;
        c.avatarType = m.avatar;
        return c;
    }
}

public class BookScriptParser_ChangeAvatarReset : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* role avatar reset");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_ChangeAvatarReset>();
        c.roleName = m.role;
        c.avatarType = m.avatar;
        return c;
    }
}

public class BookScriptParser_ChangeAvatar : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* role avatar name", "* role avatar name ( propertylist )");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_ChangeAvatar>();
        c.roleName = m.role;
        c.avatarType = m.avatar;
        c.avatarName = m.name;
        c.propertyList = m.propertylist;
        if (!string.IsNullOrEmpty(c.propertyList?.errorMsg))
        {
            c.errorMsg = c.propertyList.errorMsg;
        }

        c.SetAvatarID(parser.Data);
        return c;
    }
}

public class BookScriptParser_ChangeModel : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* role model role");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_ChangeModel>();
        c.role = m.role;
        c.role2 = m.role2;
        return c;
    }
}

public class BookScriptParser_SetActorStanding : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* role standing");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_SetActorStanding>();
        c.role = m.role;
        c.standing = m.standing;
        return c;
    }
}

public class BookScriptParser_Gain : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* gain one");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Gain>();
        c.itemName = m.one;
        return c;
    }
}

public class BookScriptParser_ChangeRoleProp : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* role allitem mathop number");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_ChangeRoleProp>();
        c.roleName = m.roleMatched ? m.role : parser.Data.GetMainPlayer();
        c.propName = m.allitem;
        c.op = m.mathop;
        c.value = m.integer;
        return c;
    }
}

public class BookScriptParse_ChangeItem : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* allitem mathop number");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_ChangeItem>();
        c.roleName = parser.Data.GetMainPlayer();
        c.propName = m.allitem;
        c.op = m.mathop;
        c.value = m.integer;
        return c;
    }
}

public class BookScriptParser_Item : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* /item");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Item>();
        parser.prevSelectBranch = c;
        return c;
    }
}

public class BookScriptParser_ItemList : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* /item all");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_ItemList>();
        foreach (var piece in m.all.Split(','))
        {
            var name = piece.StartsWith(' ') ? piece.TrimStart(' ') : piece;
            c.itemList.Add(name);
            c.itemListCopy.Add(name);
        }

        parser.prevSelectBranch = c;
        return c;
    }
}

public class BookScriptParser_Searching : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* searching");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Searching>();
        parser.prevSelectBranch = c;
        return c;
    }
}

public class BookScriptParser_SearchCompleted : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* one completed");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_SearchCompleted>();
        c.name = m.one;
        return c;
    }
}

public class BookScriptParser_GiftShow : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* item show");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_GiftShow>();
        c.gift = m.item;
        return c;
    }
}

public class BookScriptParser_ItemShow : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* item show number");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_ItemShow>();
        c.itemName = m.item;
        c.duration = m.number;
        return c;
    }
}

public class BookScriptParser_TakeItem : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* item all");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_TakeItem>();
        c.itemName = m.item;
        c.msg = m.all;
        return c;
    }
}

public class BookScriptParser_MagicBook : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "magicbook all");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_MagicBook>();
        c.title = m.all;
        return c;
    }
}

public class BookScriptParser_Vademecum : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* vademecum all");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Vademecum>();
        c.title = m.all;
        return c;
    }
}
