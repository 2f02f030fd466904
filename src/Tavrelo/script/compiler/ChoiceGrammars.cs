using Tavrelo.Script.Runtime;

namespace Tavrelo.Script.Compiler;

// Grammars of choices and flow control.

public class BookScriptParser_SwitchModuleBegin : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "# [headof,option]", "( name )");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_SwitchModuleBegin>();
        if (m.headofMatched)
        {
            c.optionName = m.headof;
        }
        else if (m.nameMatched)
        {
            c.optionName = m.name;
        }

        return c;
    }
}

public class BookScriptParser_SelectBranchOption : BookScriptParser
{
    public string option = "";
    public string headMsg = "";
    public BookScriptCmdPropertyList? propertyList;
    public string gotoFlag = "";
    public string endMsg = "";

    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "captial . all");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        headMsg = gotoFlag = endMsg = "";
        propertyList = null;
        cmd = null;
        option = m.captial;
        var t = m.all;

        // Option texts and jump flags recur over a chapter: short ones are kept once.
        var texts = parser.mGrammerTree.Texts;

        var p = t.IndexOf('(', StringComparison.Ordinal);
        var q = t.IndexOf(')', StringComparison.Ordinal);
        if (p >= 0 && q > p)
        {
            propertyList = new BookScriptCmdPropertyList();
            propertyList.Parse(t[(p + 1)..q], texts, parser.Data);
        }

        var gotoWord = "goto";
        var g = t.LastIndexOf("* goto", StringComparison.Ordinal);
        if (g < 0)
        {
            g = t.LastIndexOf("* Goto", StringComparison.Ordinal);
            gotoWord = "Goto";
        }

        if (g >= 0 && t.Length > g)
        {
            gotoFlag = texts.Share(t[g..].Trim().Replace("*", "", StringComparison.Ordinal).Replace(gotoWord, "", StringComparison.Ordinal).Trim());
        }

        int c;
        if (g >= 0)
        {
            c = p == -1 ? g : Math.Min(p, g);
        }
        else
        {
            c = p > 0 ? p : -1;
            if (q >= 0 && q + 1 < t.Length)
            {
                endMsg = texts.Share(t[(q + 1)..].Trim());
            }
        }

        headMsg = texts.Share((c == -1 ? t : t[..c]).Trim());
        return CreateOption();
    }

    private BookScriptCmd_SelectBranchOption? CreateOption()
    {
        BookScriptCmd_SelectBranchOption created = parser.prevSelectBranch?.GetCmdType() switch
        {
            ECmdType.Role => AddCmd<BookScriptCmd_SelectBranchOption_Avatar>(),
            ECmdType.Item => AddCmd<BookScriptCmd_SelectBranchOption_Item>(),
            ECmdType.ItemList => AddCmd<BookScriptCmd_SelectBranchOption_ItemList>(),
            ECmdType.Searching => AddCmd<BookScriptCmd_SelectBranchOption_Searching>(),
            ECmdType.Condition => AddCmd<BookScriptCmd_SelectBranchOption_Condition>(),
            _ => AddCmd<BookScriptCmd_SelectBranchOption_Button>(),
        };
        created.option = option;
        created.headMsg = headMsg;
        created.propertyList = propertyList;
        created.gotoFlag = gotoFlag;
        created.endMsg = endMsg;
        created.ParseContent(parser);
        cmd = created;
        return created;
    }
}

public class BookScriptParser_SwitchModuleFlag : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "captial");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_SwitchModuleFlag>();
        c.option = m.captial;
        parser.prevSelectBranch = null;
        return c;
    }
}

public class BookScriptParser_SwitchModuleEnd : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* * *");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        parser.prevSelectBranch = null;
        return AddCmd<BookScriptCmd_SwitchModuleEnd>();
    }
}

public class BookScriptParser_TimeOption : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* time number ( default : name )");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_TimeOption>();
        c.time = m.number;
        c.defaultOption = m.name;
        return c;
    }
}

public class BookScriptParser_Condition : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* condition :", "* condition");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Condition>();
        parser.prevSelectBranch = c;
        return c;
    }
}

public class BookScriptParser_Begin : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "begin");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m) => AddCmd<BookScriptCmd_Begin>();
}

public class BookScriptParser_End : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "end");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m) => AddCmd<BookScriptCmd_End>();
}

public class BookScriptParser_Flag : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "one");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Flag>();
        c.flag = m.one;
        return c;
    }
}

public class BookScriptParser_Goto : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* goto one ( propertylist )", "* goto one");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Goto>();
        c.flag = m.one;
        c.propertyList = m.propertylist;
        return c;
    }
}

public class BookScriptParser_Define : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "# all");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Define>();
        c.msg = m.all;
        return c;
    }
}

public class BookScriptParser_Wait : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* wait number");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Wait>();
        c.duration = m.number;
        return c;
    }
}
