/*
 * Turns dialogue, narration, naming, phone and letter lines into commands. Each parser hands the
 * accepted line patterns to its base constructor; when one of them matches, Fill copies the named
 * parts from the matched nodes into the command. Parsers without a Fill stand for lines whose mere
 * presence is the message. The classes hold no fields, so nothing is carried from one line to the
 * next here. A word renamed in a pattern must also be renamed where Fill reads it.
 */
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

// Grammars of dialogue, narration, naming, phone and letter lines.

public class BookScriptParser_RoleTalk : BookScriptParser<BookScriptCmd_RoleTalk>
{
    /// <summary>
    /// The forms come twice, first without and then with a trailing property list; only "role *
    /// and" and "role ( , number )" have no second form. A new form that should accept properties
    /// needs both lines. The number beside the face and the one in square brackets have different
    /// names because both can occur in one line.
    /// </summary>
    public BookScriptParser_RoleTalk() : base(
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
        "role /[ number2 /] ( face , number ) * dialog : all ( propertylist )")
    { }

    protected override void Fill(BookScriptCmd_RoleTalk c, GrammerMatchedNodeList m)
    {
        // When the text lies unbroken in the source line, the command is given its position there
        // and no string is built for it here. Otherwise m.all supplies the text as a string.
        if (m.TryAllSlice(out var source, out var start, out var length))
        {
            c.SetMsg(source, start, length);
        }
        else
        {
            c.msg = m.all;
        }
        // Every pattern has a role, so it is copied without a test. The parts below occur in some
        // patterns only, and the tests let the command keep its own defaults when they are absent.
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
            // The number in round brackets is the speed: in "role ( face , number ) /[ number2 /]
            // : all" it is the first of the two, and the second goes to number2 below.
            c.speed = m.number;
        }

        if (m.propertylistMatched)
        {
            c.propertyList = PropertyList(m);
        }

        if (m.number2Matched)
        {
            c.number2 = m.number2;
        }
    }
}

public class BookScriptParser_NarratorTop : BookScriptParser<BookScriptCmd_NarratorTop>
{
    /// <summary>
    /// Four forms, with or without the dialog word and with or without a title before the bar, each
    /// repeated with a property list. A new form needs both versions if it is to accept properties.
    /// </summary>
    public BookScriptParser_NarratorTop() : base(
        "narrator * top : all",
        "narrator * top dialog : all",
        "narrator * top : title | all",
        "narrator * top dialog : title | all",
        "narrator * top : all ( propertylist )",
        "narrator * top dialog : all ( propertylist )",
        "narrator * top : title | all ( propertylist )",
        "narrator * top dialog : title | all ( propertylist )")
    { }

    protected override void Fill(BookScriptCmd_NarratorTop c, GrammerMatchedNodeList m)
    {
        // Title and dialog are copied untested although some patterns lack them, so the command
        // then receives whatever the node list gives for a part that was not matched.
        c.title = m.title;
        c.msg = m.all;
        c.dialog = m.dialog;
        // Without a matched name the role name becomes three dots, so it is set in either case.
        c.roleName = m.nameMatched ? m.name : "...";
        if (m.propertylistMatched)
        {
            c.propertyList = PropertyList(m);
        }
    }
}

public class BookScriptParser_Narrator : BookScriptParser<BookScriptCmd_Narrator>
{
    /// <summary>
    /// Only the four forms without a star have a version with a property list. The starred forms
    /// and the announcer form have none, so adding properties to them takes new patterns.
    /// </summary>
    public BookScriptParser_Narrator() : base(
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
        "narrator dialog : title | all ( propertylist )")
    { }

    protected override void Fill(BookScriptCmd_Narrator c, GrammerMatchedNodeList m)
    {
        // Handed over by position where possible, as in the role talk parser, so that no string is
        // made for the text here.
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
        // The word carries no value of its own, so its presence in the match is what counts: true
        // for the "* and" and "* and re" forms. The words re and announcer are accepted, but
        // nothing is recorded for them.
        c.isAnd = m.FindNode("and") != null;
        if (m.propertylistMatched)
        {
            c.propertyList = PropertyList(m);
        }
    }
}

public class BookScriptParser_Message : BookScriptParser<BookScriptCmd_Message>
{
    public BookScriptParser_Message() : base("message : all") { }

    protected override void Fill(BookScriptCmd_Message c, GrammerMatchedNodeList m)
    {
        c.msg = m.all;
    }
}

public class BookScriptParser_Naming : BookScriptParser<BookScriptCmd_Naming>
{
    public BookScriptParser_Naming() : base(
        "* role naming : all | all",
        "* role lastname : all | all")
    { }

    protected override void Fill(BookScriptCmd_Naming c, GrammerMatchedNodeList m)
    {
        // The pattern has two free texts, and the second is read as all2: "* role naming : Your
        // name? | Ann" gives the message "Your name?" and the default name "Ann".
        c.roleName = m.role;
        c.msg = m.all;
        c.defaultName = m.all2;
        // The two patterns differ in this one word, so finding it tells a last name from the
        // ordinary naming.
        c.isLastName = m.FindNode("lastname") != null;
    }
}

public class BookScriptParser_Name : BookScriptParser<BookScriptCmd_Name>
{
    public BookScriptParser_Name() : base(
        "* role /name all",
        "* role lastname all")
    { }

    protected override void Fill(BookScriptCmd_Name c, GrammerMatchedNodeList m)
    {
        c.roleName = m.role;
        // The new name is the free text at the end of the line and is read from all, not from
        // name: the word behind the slash only separates this pattern from the lastname one.
        c.name = m.all;
        c.isLastName = m.FindNode("lastname") != null;
    }
}

public class BookScriptParser_CountryName : BookScriptParser<BookScriptCmd_CountryName>
{
    public BookScriptParser_CountryName() : base("* country naming : all | country") { }

    protected override void Fill(BookScriptCmd_CountryName c, GrammerMatchedNodeList m)
    {
        c.msg = m.all;
        c.defaultName = m.name;
    }
}

public class BookScriptParser_PhoneCallBegin : BookScriptParser<BookScriptCmd_PhoneCallBegin>
{
    public BookScriptParser_PhoneCallBegin() : base(
        "* call [from,to] role ( scene : name )",
        "* call [from,to] role",
        "* call role ( scene : name )",
        "* call role")
    { }

    protected override void Fill(BookScriptCmd_PhoneCallBegin c, GrammerMatchedNodeList m)
    {
        // The role is in all four patterns, the scene in two, yet both are copied untested. The
        // from or to word is accepted but not passed on, so the command does not tell the
        // direction of the call.
        c.roleName = m.role;
        c.sceneName = m.name;
    }
}

public class BookScriptParser_PhoneCallEnd : BookScriptParser<BookScriptCmd_PhoneCallEnd>
{
    /// <summary>
    /// Both spellings make the same command, so later steps cannot tell which one the script used.
    /// </summary>
    public BookScriptParser_PhoneCallEnd() : base("* call end", "* hide phone") { }
}

public class BookScriptParser_PhoneTextBegin : BookScriptParser<BookScriptCmd_PhoneTextBegin>
{
    public BookScriptParser_PhoneTextBegin() : base(
        "* show char ( sex )",
        "* text role ( sex )",
        "* text role",
        "* show chat",
        "* show chat role",
        "* text")
    { }

    protected override void Fill(BookScriptCmd_PhoneTextBegin c, GrammerMatchedNodeList m)
    {
        // Copied untested, although "* show chat" and "* text" name no role.
        c.roleName = m.role;
        // Only two of the patterns carry a sex. Without one the command's default stays; with one,
        // any word other than "male" gives false.
        if (m.sexMatched)
        {
            c.isMale = m.sex == "male";
        }
    }
}

public class BookScriptParser_PhoneTextEnd : BookScriptParser<BookScriptCmd_PhoneTextEnd>
{
    /// <summary>
    /// Two spellings for one command, one for each way PhoneTextBegin can open: "* text" and "*
    /// show chat".
    /// </summary>
    public BookScriptParser_PhoneTextEnd() : base("* text end", "* hide chat") { }
}

public class BookScriptParser_ShowPhone : BookScriptParser<BookScriptCmd_ShowPhone>
{
    /// <summary>
    /// The line carries no data, so there is no Fill and the command itself is the whole result.
    /// </summary>
    public BookScriptParser_ShowPhone() : base("* show phone") { }
}

public class BookScriptParser_LetterBg : BookScriptParser<BookScriptCmd_LetterBg>
{
    /// <summary>
    /// Shares its first two words with the letter font pattern, which has one word more; keep both
    /// in mind when changing either.
    /// </summary>
    public BookScriptParser_LetterBg() : base("* letter name") { }

    protected override void Fill(BookScriptCmd_LetterBg c, GrammerMatchedNodeList m)
    {
        c.letterBg = m.name;
    }
}

public class BookScriptParser_LetterSpineOpen : BookScriptParser<BookScriptCmd_LetterSpineOpen>
{
    public BookScriptParser_LetterSpineOpen() : base("* spineopen letter open") { }
}

public class BookScriptParser_LetterContent : BookScriptParser<BookScriptCmd_LetterContent>
{
    /// <summary>
    /// Unlike the other letter patterns this one has no leading star; everything behind the word
    /// letter becomes the content.
    /// </summary>
    public BookScriptParser_LetterContent() : base("letter all") { }

    protected override void Fill(BookScriptCmd_LetterContent c, GrammerMatchedNodeList m)
    {
        c.letterContent = m.all;
    }
}

public class BookScriptParser_LetterSpineClose : BookScriptParser<BookScriptCmd_LetterSpineClose>
{
    /// <summary>
    /// Differs from the opening line only in its last word, which is what selects the closing
    /// command.
    /// </summary>
    public BookScriptParser_LetterSpineClose() : base("* spineopen letter close") { }
}

public class BookScriptParser_LetterFont : BookScriptParser<BookScriptCmd_LetterFont>
{
    public BookScriptParser_LetterFont() : base("* letter font one") { }

    protected override void Fill(BookScriptCmd_LetterFont c, GrammerMatchedNodeList m)
    {
        // The font is kept as the word written in the script; whether such a font exists is not
        // checked here.
        c.fontName = m.one;
    }
}
