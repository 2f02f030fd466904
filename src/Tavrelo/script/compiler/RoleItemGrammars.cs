/*
 * Turns script lines about roles, models, outfits and items into command objects. A class here
 * passes its line patterns to the base constructor, and its Fill copies the matched nodes into the
 * command it is given. Lines that may leave the role out fall back to the main player, looked up
 * through parser.Data. The role, model, item and searching grammars also store their command in
 * parser.prevSelectBranch, which is shared state on the parser: the command filled last replaces
 * the one before, so the order of lines matters.
 */
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

// Grammars of roles, models, outfits and items.

public class BookScriptParser_Role : BookScriptParser<BookScriptCmd_Role>
{
    public BookScriptParser_Role() : base("* /role role", "* /role role ( hair )", "* /role") { }

    protected override void Fill(BookScriptCmd_Role c, GrammerMatchedNodeList m)
    {
        // The bare "* /role" form has no role node, so roleMatched is false and the main player's
        // name is used instead. The command therefore gets a role name from either form.
        c.roleName = m.roleMatched ? m.role : parser.Data.GetMainPlayer();
        // Replaces the branch left by an earlier line; it is set after roleName, so the stored
        // command already names its role.
        parser.prevSelectBranch = c;
    }
}

public class BookScriptParser_Model : BookScriptParser<BookScriptCmd_Model>
{
    public BookScriptParser_Model() : base("* model role ( hair )", "* model ( hair )", "* model role", "* model") { }

    protected override void Fill(BookScriptCmd_Model c, GrammerMatchedNodeList m)
    {
        // Two of the four patterns, "* model ( hair )" and "* model", carry no role; for those the
        // main player is taken.
        c.roleName = m.roleMatched ? m.role : parser.Data.GetMainPlayer();
        parser.prevSelectBranch = c;
    }
}

public class BookScriptParser_CloseAvatar : BookScriptParser<BookScriptCmd_CloseAvatar>
{
    /// <summary>
    /// The literals 0 and null are two spellings of one request. Fill doesn't record which was
    /// written, so both give the same command.
    /// </summary>
    public BookScriptParser_CloseAvatar() : base("* role avatar 0", "* role avatar null") { }

    protected override void Fill(BookScriptCmd_CloseAvatar c, GrammerMatchedNodeList m)
    {
        c.roleName = m.role;
        c.avatarType = m.avatar;
    }
}

public class BookScriptParser_ChangeAvatarReset : BookScriptParser<BookScriptCmd_ChangeAvatarReset>
{
    /// <summary>
    /// The avatar word is kept along with the role, so a reset names one avatar type of that role.
    /// </summary>
    public BookScriptParser_ChangeAvatarReset() : base("* role avatar reset") { }

    protected override void Fill(BookScriptCmd_ChangeAvatarReset c, GrammerMatchedNodeList m)
    {
        c.roleName = m.role;
        c.avatarType = m.avatar;
    }
}

public class BookScriptParser_ChangeAvatar : BookScriptParser<BookScriptCmd_ChangeAvatar>
{
    public BookScriptParser_ChangeAvatar() : base("* role avatar name", "* role avatar name ( propertylist )") { }

    protected override void Fill(BookScriptCmd_ChangeAvatar c, GrammerMatchedNodeList m)
    {
        c.roleName = m.role;
        c.avatarType = m.avatar;
        c.avatarName = m.name;
        // Called for both patterns, so the form without brackets also takes whatever PropertyList
        // gives when no list was matched.
        c.propertyList = PropertyList(m);
        // Kept last so that the role, type, name and property list are already in place when the
        // ID is set from the book data.
        c.SetAvatarID(parser.Data);
    }
}

public class BookScriptParser_ChangeModel : BookScriptParser<BookScriptCmd_ChangeModel>
{
    public BookScriptParser_ChangeModel() : base("* role model role") { }

    protected override void Fill(BookScriptCmd_ChangeModel c, GrammerMatchedNodeList m)
    {
        // The pattern holds the role word twice, so two names are read, m.role and m.role2, and go
        // to separate fields.
        c.role = m.role;
        c.role2 = m.role2;
    }
}

public class BookScriptParser_SetActorStanding : BookScriptParser<BookScriptCmd_SetActorStanding>
{
    public BookScriptParser_SetActorStanding() : base("* role standing") { }

    protected override void Fill(BookScriptCmd_SetActorStanding c, GrammerMatchedNodeList m)
    {
        c.role = m.role;
        c.standing = m.standing;
    }
}

public class BookScriptParser_Gain : BookScriptParser<BookScriptCmd_Gain>
{
    public BookScriptParser_Gain() : base("* gain one") { }

    protected override void Fill(BookScriptCmd_Gain c, GrammerMatchedNodeList m)
    {
        c.itemName = m.one;
    }
}

public class BookScriptParser_ChangeRoleProp : BookScriptParser<BookScriptCmd_ChangeRoleProp>
{
    public BookScriptParser_ChangeRoleProp() : base("* role allitem mathop number") { }

    protected override void Fill(BookScriptCmd_ChangeRoleProp c, GrammerMatchedNodeList m)
    {
        c.roleName = m.roleMatched ? m.role : parser.Data.GetMainPlayer();
        c.propName = m.allitem;
        c.op = m.mathop;
        // The number node is read as m.integer here, while the ItemShow grammar reads the same
        // kind of node as m.number for its duration. The operator stays apart in op and isn't
        // folded into the value.
        c.value = m.integer;
    }
}

public class BookScriptParse_ChangeItem : BookScriptParser<BookScriptCmd_ChangeItem>
{
    public BookScriptParse_ChangeItem() : base("* allitem mathop number") { }

    protected override void Fill(BookScriptCmd_ChangeItem c, GrammerMatchedNodeList m)
    {
        // The pattern has no role word, so the change is put on the main player; a line that names
        // a role has the shape of the ChangeRoleProp pattern instead.
        c.roleName = parser.Data.GetMainPlayer();
        c.propName = m.allitem;
        c.op = m.mathop;
        c.value = m.integer;
    }
}

public class BookScriptParser_Item : BookScriptParser<BookScriptCmd_Item>
{
    public BookScriptParser_Item() : base("* /item") { }

    /// <summary>
    /// Nothing is copied from the line: the command only becomes the current branch. Names written
    /// after /item belong to the ItemList pattern.
    /// </summary>
    protected override void Fill(BookScriptCmd_Item c, GrammerMatchedNodeList m)
    {
        parser.prevSelectBranch = c;
    }
}

public class BookScriptParser_ItemList : BookScriptParser<BookScriptCmd_ItemList>
{
    public BookScriptParser_ItemList() : base("* /item all") { }

    protected override void Fill(BookScriptCmd_ItemList c, GrammerMatchedNodeList m)
    {
        // Empty pieces are kept: "a,,b" gives three names, the middle one empty.
        foreach (var piece in m.all.Split(','))
        {
            // Only leading spaces are removed. From "a , b" come "a " with its trailing space and
            // "b".
            var name = piece.StartsWith(' ') ? piece.TrimStart(' ') : piece;
            // Each name goes into both lists in the same pass, so they grow in step and keep the
            // order of the line.
            c.itemList.Add(name);
            c.itemListCopy.Add(name);
        }

        parser.prevSelectBranch = c;
    }
}

public class BookScriptParser_Searching : BookScriptParser<BookScriptCmd_Searching>
{
    public BookScriptParser_Searching() : base("* searching") { }

    protected override void Fill(BookScriptCmd_Searching c, GrammerMatchedNodeList m)
    {
        // Registers the command as the current branch, as the /item grammars do, without reading a
        // value from the line.
        parser.prevSelectBranch = c;
    }
}

public class BookScriptParser_SearchCompleted : BookScriptParser<BookScriptCmd_SearchCompleted>
{
    public BookScriptParser_SearchCompleted() : base("* one completed") { }

    protected override void Fill(BookScriptCmd_SearchCompleted c, GrammerMatchedNodeList m)
    {
        c.name = m.one;
    }
}

public class BookScriptParser_GiftShow : BookScriptParser<BookScriptCmd_GiftShow>
{
    public BookScriptParser_GiftShow() : base("* item show") { }

    protected override void Fill(BookScriptCmd_GiftShow c, GrammerMatchedNodeList m)
    {
        c.gift = m.item;
    }
}

public class BookScriptParser_ItemShow : BookScriptParser<BookScriptCmd_ItemShow>
{
    /// <summary>
    /// The trailing number is what sets this apart from the GiftShow pattern "* item show", and it
    /// becomes the duration.
    /// </summary>
    public BookScriptParser_ItemShow() : base("* item show number") { }

    protected override void Fill(BookScriptCmd_ItemShow c, GrammerMatchedNodeList m)
    {
        c.itemName = m.item;
        c.duration = m.number;
    }
}

public class BookScriptParser_TakeItem : BookScriptParser<BookScriptCmd_TakeItem>
{
    public BookScriptParser_TakeItem() : base("* item all") { }

    protected override void Fill(BookScriptCmd_TakeItem c, GrammerMatchedNodeList m)
    {
        c.itemName = m.item;
        c.msg = m.all;
    }
}

public class BookScriptParser_MagicBook : BookScriptParser<BookScriptCmd_MagicBook>
{
    /// <summary>
    /// Unlike its neighbours, this pattern has no leading star, so the line begins with the word
    /// magicbook itself.
    /// </summary>
    public BookScriptParser_MagicBook() : base("magicbook all") { }

    protected override void Fill(BookScriptCmd_MagicBook c, GrammerMatchedNodeList m)
    {
        c.title = m.all;
    }
}

public class BookScriptParser_Vademecum : BookScriptParser<BookScriptCmd_Vademecum>
{
    public BookScriptParser_Vademecum() : base("* vademecum all") { }

    protected override void Fill(BookScriptCmd_Vademecum c, GrammerMatchedNodeList m)
    {
        c.title = m.all;
    }
}
