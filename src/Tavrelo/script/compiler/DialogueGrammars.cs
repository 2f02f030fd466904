using Tavrelo.Script.Runtime;

namespace Tavrelo.Script.Compiler;

// Grammars of dialogue, narration, naming, phone and letter lines.

public class BookScriptParser_RoleTalk : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree,
        "role : all",
        "role * and : all",
        "role ( face ) : all",
        "role ( face , number ) : all",
        "role ( face ) * dialog : all",
        "role ( face , number ) * dialog : all",
        "role * dialog ( face ) : all",
        "role * dialog ( face , number ) : all",
        "role * dialog : all",
        "role * ( face ) : all",
        "role ( face ) /[ number2 /] : all",
        "role ( face , number ) /[ number2 /]  : all",
        "role ( face ) /[ number2 /]  * dialog : all",
        "role ( face , number ) /[ number2 /]  * dialog : all",
        "role /[ number2 /] : all",
        "role /[ number2 /]  * dialog : all",
        "role /[ number2 /] ( face ) : all",
        "role /[ number2 /] ( face , number ) : all",
        "role /[ number2 /] ( face ) * dialog : all",
        "role /[ number2 /] ( face , number ) * dialog : all",
        "role ( , number ) : all",
        "role : all ( propertylist )",
        "role ( face ) : all ( propertylist )",
        "role ( face , number ) : all ( propertylist )",
        "role ( face ) * dialog : all ( propertylist )",
        "role ( face , number ) * dialog : all ( propertylist )",
        "role * dialog ( face ) : all ( propertylist )",
        "role * dialog ( face , number ) : all ( propertylist )",
        "role * dialog : all ( propertylist )",
        "role * ( face ) : all ( propertylist )",
        "role ( face ) /[ number2 /] : all ( propertylist )",
        "role ( face , number ) /[ number2 /]  : all ( propertylist )",
        "role ( face ) /[ number2 /]  * dialog : all ( propertylist )",
        "role ( face , number ) /[ number2 /]  * dialog : all ( propertylist )",
        "role /[ number2 /] : all ( propertylist )",
        "role /[ number2 /]  * dialog : all ( propertylist )",
        "role /[ number2 /] ( face ) : all ( propertylist )",
        "role /[ number2 /] ( face , number ) : all ( propertylist )",
        "role /[ number2 /] ( face ) * dialog : all ( propertylist )",
        "role /[ number2 /] ( face , number ) * dialog : all ( propertylist )");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_RoleTalk>();
        if (m.TryAllSlice(out var source, out var start, out var length))
        {
            c.SetMsg(source, start, length);
        }
        else
        {
            c.msg = m.all;
        }
        c.role = m.role;
        if (m.faceMatched)
        {
            c.faceExpress = m.face;
        }

        if (m.dialogMatched)
        {
            c.dialog = m.dialog;
        }

        if (m.numberMatched)
        {
            c.speed = m.number;
        }

        if (m.propertylistMatched)
        {
            c.propertyList = m.propertylist;
        }

        if (m.number2Matched)
        {
            c.number2 = m.number2;
        }

        return c;
    }
}

public class BookScriptParser_NarratorTop : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree,
        "narrator * top : all",
        "narrator * top dialog : all",
        "narrator * top : title | all",
        "narrator * top dialog : title | all",
        "narrator * top : all ( propertylist )",
        "narrator * top dialog : all ( propertylist )",
        "narrator * top : title | all ( propertylist )",
        "narrator * top dialog : title | all ( propertylist )");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_NarratorTop>();
        c.title = m.title;
        c.msg = m.all;
        c.dialog = m.dialog;
        c.roleName = m.nameMatched ? m.name : "...";
        if (m.propertylistMatched)
        {
            c.propertyList = m.propertylist;
        }

        return c;
    }
}

public class BookScriptParser_Narrator : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree,
        "narrator : all",
        "narrator : title | all",
        "narrator dialog : all",
        "narrator dialog : title | all",
        "narrator * dialog : all",
        "narrator * dialog : title | all",
        "narrator * and : all",
        "narrator * and : title | all",
        "narrator * and dialog : all",
        "narrator * and dialog : title | all",
        "narrator * and re : all",
        "narrator * and re : title | all",
        "narrator * and re dialog : all",
        "narrator * and re dialog : title | all",
        "narrator * re : title | all",
        "narrator * re : all",
        "narrator | announcer : all",
        "narrator : all ( propertylist )",
        "narrator : title | all ( propertylist )",
        "narrator dialog : all ( propertylist )",
        "narrator dialog : title | all ( propertylist )");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Narrator>();
        if (m.TryAllSlice(out var source, out var start, out var length))
        {
            c.SetMsg(source, start, length);
        }
        else
        {
            c.msg = m.all;
        }
        c.dialog = m.dialog;
        c.title = m.title;
        c.isAnd = m.FindNode("and") != null;
        if (m.propertylistMatched)
        {
            c.propertyList = m.propertylist;
        }

        return c;
    }
}

public class BookScriptParser_Message : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "message : all");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Message>();
        c.msg = m.all;
        return c;
    }
}

public class BookScriptParser_Naming : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree,
        "* role naming : all | all",
        "* role lastname : all | all");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Naming>();
        c.roleName = m.role;
        c.msg = m.all;
        c.defaultName = m.all2;
        c.isLastName = m.FindNode("lastname") != null;
        return c;
    }
}

public class BookScriptParser_Name : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree,
        "* role /name all",
        "* role lastname all");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Name>();
        c.roleName = m.role;
        c.name = m.all;
        c.isLastName = m.FindNode("lastname") != null;
        return c;
    }
}

public class BookScriptParser_CountryName : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* country naming : all | country");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_CountryName>();
        c.msg = m.all;
        c.defaultName = m.name;
        return c;
    }
}

public class BookScriptParser_PhoneCallBegin : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree,
        "* call [from,to] role ( scene : name )",
        "* call [from,to] role",
        "* call role ( scene : name )",
        "* call role");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_PhoneCallBegin>();
        c.roleName = m.role;
        c.sceneName = m.name;
        return c;
    }
}

public class BookScriptParser_PhoneCallEnd : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* call end", "* hide phone");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m) => AddCmd<BookScriptCmd_PhoneCallEnd>();
}

public class BookScriptParser_PhoneTextBegin : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree,
        "* show char ( sex )",
        "* text role ( sex )",
        "* text role",
        "* show chat",
        "* show chat role",
        "* text");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_PhoneTextBegin>();
        c.roleName = m.role;
        if (m.sexMatched)
        {
            c.isMale = m.sex == "male";
        }

        return c;
    }
}

public class BookScriptParser_PhoneTextEnd : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* text end", "* hide chat");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m) => AddCmd<BookScriptCmd_PhoneTextEnd>();
}

public class BookScriptParser_ShowPhone : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* show phone");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m) => AddCmd<BookScriptCmd_ShowPhone>();
}

public class BookScriptParser_LetterBg : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* letter name");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_LetterBg>();
        c.letterBg = m.name;
        return c;
    }
}

public class BookScriptParser_LetterSpineOpen : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* spineopen letter open");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m) => AddCmd<BookScriptCmd_LetterSpineOpen>();
}

public class BookScriptParser_LetterContent : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "letter all");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_LetterContent>();
        c.letterContent = m.all;
        return c;
    }
}

public class BookScriptParser_LetterSpineClose : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* spineopen letter close");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m) => AddCmd<BookScriptCmd_LetterSpineClose>();
}

public class BookScriptParser_LetterFont : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* letter font one");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_LetterFont>();
        c.fontName = m.one;
        return c;
    }
}
