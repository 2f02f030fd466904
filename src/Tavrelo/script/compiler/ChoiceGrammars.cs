/*
 * Turns the lines of choices, jumps, waits and other flow control into commands. Most parsers here
 * hand their line patterns to the base constructor and copy the matched parts into the command in
 * Fill. The option parser instead registers its own pattern, cuts the option text by hand and
 * picks the command class from parser.prevSelectBranch. That shared reference ties the lines
 * together: a condition line sets it, option lines read it, and the module flag and module end
 * lines clear it. An announcing line must therefore be parsed before the options it governs.
 */
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

// Grammars of choices and flow control.

public class BookScriptParser_SwitchModuleBegin : BookScriptParser<BookScriptCmd_SwitchModuleBegin>
{
    public BookScriptParser_SwitchModuleBegin() : base("# [headof,option]", "( name )") { }

    protected override void Fill(BookScriptCmd_SwitchModuleBegin c, GrammerMatchedNodeList m)
    {
        // Each pattern yields one of the two parts, so a single optionName serves both forms; if
        // neither was matched it keeps the command's own default.
        if (m.headofMatched)
        {
            c.optionName = m.headof;
        }
        else if (m.nameMatched)
        {
            c.optionName = m.name;
        }
    }
}

// The one grammar that makes one of several command classes: the announcing command before it decides which.
public class BookScriptParser_SelectBranchOption : BookScriptParser
{
    /// <summary>
    /// Parts of the option line last read. OnCreateCmd fills them and Made copies them into the new
    /// command, so they hold good for one line only.
    /// </summary>
    public string option = "";
    public string headMsg = "";
    public BookScriptCmdPropertyList? propertyList;
    public string gotoFlag = "";
    public string endMsg = "";

    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "captial . all");

    /// <summary>
    /// Cuts the option text into head, property list, jump flag and end text, then creates the
    /// command. With the text "Stay (x) * goto F1" the parentheses lie at 5 and 7 and the jump at
    /// 9, which gives the head "Stay", the list text "x" and the flag "F1".
    /// </summary>
    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        // Cleared first because the steps below set the list, the flag and the end text only when
        // the line has them; otherwise values of the previous option would leak into this one.
        headMsg = gotoFlag = endMsg = "";
        propertyList = null;
        cmd = null;
        option = m.captial;

        // The option text is read where it lies in the line, or, when its words were joined, from a buffer kept
        // for it; only the parts the command keeps become strings.
        string? src;
        ReadOnlySpan<char> t;
        // t is the text to search and s its offset in src. A null src marks the joined buffer,
        // which has no source line to point into.
        if (m.TryAllSlice(out var line, out var s, out var len))
        {
            src = line;
            t = line.AsSpan(s, len);
        }
        else if (m.TryCopyAllJoined(ref m_joined, out len))
        {
            src = null;
            s = 0;
            t = m_joined.AsSpan(0, len);
        }
        else
        {
            src = m.all;
            s = 0;
            len = src.Length;
            t = src;
        }

        // Option texts and jump flags recur over a chapter: short ones are kept once.
        var texts = parser.mGrammerTree.Texts;

        var p = t.IndexOf('(');
        var q = t.IndexOf(')');
        // A closing parenthesis that comes before the opening one makes no property list.
        if (p >= 0 && q > p)
        {
            propertyList = new BookScriptCmdPropertyList();
            if (src != null)
            {
                // Positions found in t are moved by s to become positions in the source line; the
                // end is exclusive, so neither parenthesis is passed on.
                propertyList.Parse(src, s + p + 1, s + q, texts, parser.Data);
            }
            else
            {
                propertyList.Parse(t[(p + 1)..q], texts, parser.Data);
            }
        }

        var gotoWord = "goto";
        // The last jump in the text counts. The capitalised spelling is tried only when the
        // lower-case one is absent, and gotoWord remembers which was found because GotoFlag
        // compares with case.
        var g = t.LastIndexOf("* goto", StringComparison.Ordinal);
        if (g < 0)
        {
            g = t.LastIndexOf("* Goto", StringComparison.Ordinal);
            gotoWord = "Goto";
        }

        if (g >= 0)
        {
            gotoFlag = GotoFlag(t[g..], gotoWord, texts);
        }

        // c is where the head text ends, or -1 when it runs to the end of the text. With a jump it
        // ends at the parenthesis or the jump, whichever comes first.
        int c;
        if (g >= 0)
        {
            c = p == -1 ? g : Math.Min(p, g);
        }
        else
        {
            // A text that opens with the parenthesis gives -1 here, so the head keeps the whole
            // text instead of becoming empty.
            c = p > 0 ? p : -1;
            // Text behind the closing parenthesis is kept only when there is no jump: "Stay (x)
            // later" gives the end text "later".
            if (q >= 0 && q + 1 < len)
            {
                endMsg = texts.Slice(t[(q + 1)..].Trim());
            }
        }

        headMsg = texts.Slice(t[..(c == -1 ? len : c)].Trim());
        return CreateOption();
    }

    // Words joined with spaces where the line had none; the buffer is kept from line to line.
    private char[] m_joined = new char[64];

    // The flag after "* goto": every star and every jump word taken out of the rest, then trimmed. The usual
    // rest ("* goto flag") is cut once instead of rebuilt.
    private static string GotoFlag(ReadOnlySpan<char> part, string word, GrammerTextCache texts)
    {
        var rest = part[1..].TrimStart();
        if (rest.StartsWith(word, StringComparison.Ordinal))
        {
            // A further star or jump word in the rest needs the full removal below: "* goto F*1"
            // gives "F1" there, while "* goto F1" is cut right here.
            var after = rest[word.Length..];
            if (!after.Contains('*') && !after.Contains(word, StringComparison.Ordinal))
            {
                var flag = after.Trim();
                return flag.IsEmpty ? "" : texts.Slice(flag);
            }
        }

        return texts.Share(part.Trim().ToString().Replace("*", "", StringComparison.Ordinal).Replace(word, "", StringComparison.Ordinal).Trim());
    }

    /// <summary>
    /// Chooses the command class by the type of the announcing command. With nothing announced the
    /// switch value is null and falls to the button. Only the chosen arm runs, so AddCmd is called
    /// once per option.
    /// </summary>
    private BookScriptCmd_SelectBranchOption? CreateOption()
    {
        BookScriptCmd_SelectBranchOption created = parser.prevSelectBranch?.GetCmdType() switch
        {
            ECmdType.Role => Made(AddCmd<BookScriptCmd_SelectBranchOption_Avatar>(), OptionContent.Avatar),
            ECmdType.Item => Made(AddCmd<BookScriptCmd_SelectBranchOption_Item>(), OptionContent.Item),
            ECmdType.ItemList => Made(AddCmd<BookScriptCmd_SelectBranchOption_ItemList>(), OptionContent.ItemList),
            ECmdType.Searching => Made(AddCmd<BookScriptCmd_SelectBranchOption_Searching>(), OptionContent.Searching),
            ECmdType.Condition => Made(AddCmd<BookScriptCmd_SelectBranchOption_Condition>(), null),
            _ => Made(AddCmd<BookScriptCmd_SelectBranchOption_Button>(), null),
        };
        // An error of the property list is passed up only when the command has none of its own, so
        // the earlier message is not overwritten.
        if (string.IsNullOrEmpty(created.errorMsg) && !string.IsNullOrEmpty(propertyList?.errorMsg))
        {
            created.errorMsg = propertyList.errorMsg;
        }

        cmd = created;
        return created;
    }

    // The parts of the line every option takes, then what the option's own text names.
    private T Made<T>(T created, Action<T, BookScriptParserList>? readContent) where T : BookScriptCmd_SelectBranchOption
    {
        // The shared parts go in before readContent runs, so that it can rely on them being
        // present in the command it is handed.
        created.option = option;
        created.headMsg = headMsg;
        created.propertyList = propertyList;
        created.gotoFlag = gotoFlag;
        created.endMsg = endMsg;
        readContent?.Invoke(created, parser);
        return created;
    }
}

public class BookScriptParser_SwitchModuleFlag : BookScriptParser<BookScriptCmd_SwitchModuleFlag>
{
    public BookScriptParser_SwitchModuleFlag() : base("captial") { }

    protected override void Fill(BookScriptCmd_SwitchModuleFlag c, GrammerMatchedNodeList m)
    {
        c.option = m.captial;
        // Ends the announced kind: options that follow become buttons until another command is
        // announced.
        parser.prevSelectBranch = null;
    }
}

public class BookScriptParser_SwitchModuleEnd : BookScriptParser<BookScriptCmd_SwitchModuleEnd>
{
    public BookScriptParser_SwitchModuleEnd() : base("* * *") { }

    /// <summary>
    /// Nothing is copied from the line; its effect is to clear the announcement, so that it cannot
    /// reach options after the module.
    /// </summary>
    protected override void Fill(BookScriptCmd_SwitchModuleEnd c, GrammerMatchedNodeList m) => parser.prevSelectBranch = null;
}

public class BookScriptParser_TimeOption : BookScriptParser<BookScriptCmd_TimeOption>
{
    public BookScriptParser_TimeOption() : base("* time number ( default : name )") { }

    protected override void Fill(BookScriptCmd_TimeOption c, GrammerMatchedNodeList m)
    {
        c.time = m.number;
        c.defaultOption = m.name;
    }
}

public class BookScriptParser_Condition : BookScriptParser<BookScriptCmd_Condition>
{
    public BookScriptParser_Condition() : base("* condition :", "* condition") { }

    protected override void Fill(BookScriptCmd_Condition c, GrammerMatchedNodeList m)
    {
        // The command announces itself, and CreateOption later asks its GetCmdType to decide what
        // the following options become.
        parser.prevSelectBranch = c;
    }
}

public class BookScriptParser_Begin : BookScriptParser<BookScriptCmd_Begin>
{
    public BookScriptParser_Begin() : base("begin") { }
}

public class BookScriptParser_End : BookScriptParser<BookScriptCmd_End>
{
    public BookScriptParser_End() : base("end") { }
}

public class BookScriptParser_Flag : BookScriptParser<BookScriptCmd_Flag>
{
    public BookScriptParser_Flag() : base("one") { }

    protected override void Fill(BookScriptCmd_Flag c, GrammerMatchedNodeList m)
    {
        c.flag = m.one;
    }
}

public class BookScriptParser_Goto : BookScriptParser<BookScriptCmd_Goto>
{
    public BookScriptParser_Goto() : base("* goto one ( propertylist )", "* goto one") { }

    protected override void Fill(BookScriptCmd_Goto c, GrammerMatchedNodeList m)
    {
        c.flag = m.one;
        // Called for both patterns, also for the one without a property list.
        c.propertyList = PropertyList(m);
    }
}

public class BookScriptParser_Define : BookScriptParser<BookScriptCmd_Define>
{
    public BookScriptParser_Define() : base("# all") { }

    protected override void Fill(BookScriptCmd_Define c, GrammerMatchedNodeList m)
    {
        // The text behind the sign is kept unsplit. SwitchModuleBegin has a pattern with the same
        // leading sign, so a change to either affects how such lines are told apart.
        c.msg = m.all;
    }
}

public class BookScriptParser_Wait : BookScriptParser<BookScriptCmd_Wait>
{
    public BookScriptParser_Wait() : base("* wait number") { }

    protected override void Fill(BookScriptCmd_Wait c, GrammerMatchedNodeList m)
    {
        c.duration = m.number;
    }
}
