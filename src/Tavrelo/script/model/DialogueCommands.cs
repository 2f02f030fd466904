/*
 * Holds the commands for spoken and narrated lines, phone calls and texts, naming and letters,
 * mostly as data filled in from outside. Those derived from BookScriptShownLineCmd describe
 * themselves to the display through Kind, Speaker, Text and, for role talk, Face. Those derived
 * from BookScriptWaitingCmd hold the script until they are done, and the rest extend BookScriptCmd
 * directly. BookScriptCmd_Name is the one whose Begin changes the story state here. Format gives
 * each command back as a line of readable text.
 */
namespace Tavrelo.Script.Model;

// Dialogue and narration lines, the phone notices, naming and letter staging.

public class BookScriptCmd_Narrator : BookScriptShownLineCmd
{
    /// <summary>
    /// Kept as a slice, so a line can refer to a stretch of the source text without a string of its
    /// own until msg is read.
    /// </summary>
    private TextSlice m_msg = TextSlice.Of("");

    public string msg
    {
        get => m_msg.Text;
        set => m_msg = TextSlice.Of(value);
    }

    /// <summary>Makes the text the slice of <paramref name="source"/> at <paramref name="start"/>.</summary>
    internal void SetMsg(string source, int start, int length) => m_msg = new TextSlice(source, start, length);

    internal override void OwnTexts()
    {
        base.OwnTexts();
        // Rebuilds the slice from its own text, so that it no longer refers to the source given to
        // SetMsg. The base call comes first so that the inherited texts are handled too; a new
        // slice field must be added here as well.
        m_msg = TextSlice.Of(m_msg.Text);
    }
    public bool isAnd;
    public EDialog dialog;
    public string title = "...";
    public BookScriptCmdPropertyList? propertyList;

    /// <summary>
    /// Hands the line's property list to the base class as the condition for showing it; null means
    /// the line has none.
    /// </summary>
    protected override BookScriptCmdPropertyList? DisplayCondition => propertyList;

    // One set for every line of both kinds; a line that is asked for its own set gets a copy.
    internal static readonly HashSet<ECmdType> LineKinds = NewLineKinds();

    /// <summary>
    /// The same set object also serves BookScriptCmd_RoleTalk, so a change to it would affect both
    /// kinds of line.
    /// </summary>
    protected override IReadOnlySet<ECmdType> SharedExcludeCmdTypes => LineKinds;

    public override ECmdType GetCmdType() => ECmdType.Narrator;

    /// <summary>
    /// With isAnd the text reads "Narrator * and normal : Title | Hello", otherwise "Narrator *
    /// normal : Title | Hello".
    /// </summary>
    public override string Format() => isAnd
        ? $"Narrator * and {dialog} : {title} | {msg}"
        : $"Narrator * {dialog} : {title} | {msg}";

    // Narration with a title is spoken by the title, in a bubble.
    public override EShownLine Kind => DialogueLines.HasSpeaker(title) ? EShownLine.Talk : EShownLine.Narration;

    public override string Speaker => title;

    public override string Text => msg;

    /// <summary>Line kinds after which a replayed line need not be fast-forwarded.</summary>
    private static HashSet<ECmdType> NewLineKinds() =>
        [ECmdType.Narrator, ECmdType.RoleTalk, ECmdType.Naming, ECmdType.Message, ECmdType.SwitchModuleAvatar];
}

public class BookScriptCmd_NarratorTop : BookScriptShownLineCmd
{
    public string title = "";
    public string msg = "";
    public EDialog dialog;
    public string roleName = "...";
    public BookScriptCmdPropertyList? propertyList;

    protected override BookScriptCmdPropertyList? DisplayCondition => propertyList;

    public override ECmdType GetCmdType() => ECmdType.NarratorTop;

    public override string Format() => $"Narrator*Top {dialog}: {title} | {msg}";

    /// <summary>
    /// Follows the same rule as BookScriptCmd_Narrator: the title decides between a speech bubble
    /// and plain narration.
    /// </summary>
    public override EShownLine Kind => DialogueLines.HasSpeaker(title) ? EShownLine.Talk : EShownLine.Narration;

    public override string Speaker => title;

    public override string Text => msg;
}

public class BookScriptCmd_RoleTalk : BookScriptShownLineCmd
{
    public EFaceExpress faceExpress;
    public EDialog dialog;
    /// <summary>
    /// Works as in BookScriptCmd_Narrator: a slice of the source until OwnTexts detaches it.
    /// </summary>
    private TextSlice m_msg = TextSlice.Of("");

    public string msg
    {
        get => m_msg.Text;
        set => m_msg = TextSlice.Of(value);
    }

    /// <summary>Makes the text the slice of <paramref name="source"/> at <paramref name="start"/>.</summary>
    internal void SetMsg(string source, int start, int length) => m_msg = new TextSlice(source, start, length);

    internal override void OwnTexts()
    {
        base.OwnTexts();
        m_msg = TextSlice.Of(m_msg.Text);
    }
    public string role = "";
    public float number2;
    public float speed;
    public BookScriptCmdPropertyList? propertyList;

    protected override BookScriptCmdPropertyList? DisplayCondition => propertyList;

    /// <summary>
    /// Borrowed from the narrator, so narration and role talk treat the same command kinds alike.
    /// </summary>
    protected override IReadOnlySet<ECmdType> SharedExcludeCmdTypes => BookScriptCmd_Narrator.LineKinds;

    public override ECmdType GetCmdType() => ECmdType.RoleTalk;

    public override string Format()
    {
        // The bracketed number appears only when it is not 0: "ann(smile,1)*normal:Hi " against
        // "ann(smile,1)[2]*normal:Hi ". The trailing space separates the message from a property
        // list appended below.
        var head = number2 == 0
            ? $"{role}({faceExpress},{speed})*{dialog}:{msg} "
            : $"{role}({faceExpress},{speed})[{number2}]*{dialog}:{msg} ";
        return propertyList == null ? head : head + propertyList;
    }

    /// <summary>
    /// Only think gives a thought; normal and shout are both shown as talk.
    /// </summary>
    public override EShownLine Kind => dialog == EDialog.think ? EShownLine.Thought : EShownLine.Talk;

    public override string Speaker => role;

    public override string Text => msg;

    public override EFaceExpress Face => faceExpress;

    /// <summary>
    /// Does nothing, so calling it on a talk line notes no resource problem.
    /// </summary>
    public override void CheckResExist() { }
}

public class BookScriptCmd_Message : BookScriptShownLineCmd
{
    public string msg = "";

    public override ECmdType GetCmdType() => ECmdType.Message;

    public override string Format() => $"Message: {msg}";

    /// <summary>
    /// Has no title to test, so a message is narration in every case.
    /// </summary>
    public override EShownLine Kind => EShownLine.Narration;

    public override string Text => msg;
}

public class BookScriptCmd_LetterContent : BookScriptShownLineCmd
{
    public string letterContent = "";

    public override ECmdType GetCmdType() => ECmdType.LetterContent;

    public override string Format() => $"letter {letterContent}";

    public override EShownLine Kind => EShownLine.Narration;

    // The written line breaks of a letter are not shown in the stream.
    public override string Text => letterContent.Replace("\\n ", "", StringComparison.Ordinal).Replace("\\n", "", StringComparison.Ordinal);
}

public class BookScriptCmd_PhoneCallBegin : BookScriptShownLineCmd
{
    public string roleName = "";
    public string sceneName = "";

    /// <summary>
    /// The notice goes by without a tap, as do the other begin and end notices of calls and texts.
    /// </summary>
    protected override bool WaitsForTap => false;

    public override ECmdType GetCmdType() => ECmdType.PhoneCallBegin;

    /// <summary>
    /// Names the caller's face as the resource this command needs; the scene is not listed.
    /// </summary>
    public override IEnumerable<ResourceRef> Resources => [new ResourceRef(EResourceUse.Face, roleName)];

    /// <summary>
    /// The scene is printed only when one is given: "*Call ann" or "*Call ann (scene:park)".
    /// </summary>
    public override string Format() => string.IsNullOrEmpty(sceneName) ? $"*Call {roleName}" : $"*Call {roleName} (scene:{sceneName})";

    public override EShownLine Kind => EShownLine.CallBegin;

    public override string Speaker => roleName;
}

public class BookScriptCmd_PhoneCallEnd : BookScriptShownLineCmd
{
    protected override bool WaitsForTap => false;

    public override ECmdType GetCmdType() => ECmdType.PhoneCallEnd;

    public override string Format() => "*Call end";

    /// <summary>
    /// Closes what a CallBegin line opened; it carries no role name of its own, so the display has
    /// to know which call is open.
    /// </summary>
    public override EShownLine Kind => EShownLine.CallEnd;
}

public class BookScriptCmd_PhoneTextBegin : BookScriptShownLineCmd
{
    public string roleName = "";
    public bool isMale;

    protected override bool WaitsForTap => false;

    public override ECmdType GetCmdType() => ECmdType.PhoneTextBegin;

    public override string Format() => $"*Text {roleName}";

    public override EShownLine Kind => EShownLine.TextBegin;

    public override string Speaker => roleName;
}

public class BookScriptCmd_PhoneTextEnd : BookScriptShownLineCmd
{
    protected override bool WaitsForTap => false;

    public override ECmdType GetCmdType() => ECmdType.PhoneTextEnd;

    public override string Format() => "*text End";

    /// <summary>
    /// The counterpart of TextBegin, likewise without a role name.
    /// </summary>
    public override EShownLine Kind => EShownLine.TextEnd;
}

public class BookScriptCmd_ShowPhone : BookScriptWaitingCmd
{
    public override ECmdType GetCmdType() => ECmdType.ShowPhone;

    public override string Format() => "*Show Phone";
}

/// <summary>
/// Asks for a name and waits; nothing here stores the answer. BookScriptCmd_Name, by contrast, sets
/// a name given in the script without asking.
/// </summary>
public class BookScriptCmd_Naming : BookScriptWaitingCmd
{
    public string roleName = "";
    public string msg = "";
    public string defaultName = "";
    public bool isLastName;

    public override ECmdType GetCmdType() => ECmdType.Naming;

    /// <summary>
    /// isLastName changes only the keyword: "*ann Naming:Your name? | Ann" becomes "*ann
    /// LastName:Your name? | Ann".
    /// </summary>
    public override string Format() => isLastName
        ? $"*{roleName} LastName:{msg} | {defaultName}"
        : $"*{roleName} Naming:{msg} | {defaultName}";
}

/// <summary>
/// Like BookScriptCmd_Naming, but for the country, so there is no role and no choice between first
/// and last name.
/// </summary>
public class BookScriptCmd_CountryName : BookScriptWaitingCmd
{
    public string msg = "";
    public string defaultName = "";

    public override ECmdType GetCmdType() => ECmdType.CountryName;

    public override string Format() => $"*Country Naming: {msg} | {defaultName}";
}

public class BookScriptCmd_Name : BookScriptCmd
{
    public string roleName = "";
    public string name = "";
    public bool isLastName;

    public override ECmdType GetCmdType() => ECmdType.Name;

    public override void Begin()
    {
        // The state is looked up at each run, because a resume walk swaps the reader's Story while
        // it replays. With no reader registered, the command does nothing.
        if (CmdContext.Story is not { } story)
        {
            return;
        }

        var role = story.GetRole(roleName);
        // One command sets one of the two names and leaves the other as it was.
        if (isLastName)
        {
            role.lastName = name;
        }
        else
        {
            role.nickName = name;
        }
    }

    /// <summary>
    /// Prints the same text for a nickname and a last name; isLastName does not show.
    /// </summary>
    public override string Format() => $"*{roleName} name {name}";
}

/// <summary>
/// Carries the background name for the letter and does not override Begin, so whatever shows it
/// must read letterBg from the command.
/// </summary>
public class BookScriptCmd_LetterBg : BookScriptCmd
{
    public string letterBg = "";

    public override ECmdType GetCmdType() => ECmdType.LetterBg;

    public override string Format() => $"*Letter {letterBg}";
}

public class BookScriptCmd_LetterFont : BookScriptCmd
{
    public string fontName = "";

    public override ECmdType GetCmdType() => ECmdType.LetterFont;

    public override string Format() => $"*letter font {fontName}";
}

public class BookScriptCmd_LetterSpineOpen : BookScriptWaitingCmd
{
    public override ECmdType GetCmdType() => ECmdType.LetterSpineOpen;

    /// <summary>
    /// Overrides Begin with nothing and does not call the base version, so starting this command
    /// has no effect of its own. BookScriptCmd_LetterSpineClose does the same.
    /// </summary>
    public override void Begin() { }

    public override string Format() => "*SpineOpen Letter Open";
}

public class BookScriptCmd_LetterSpineClose : BookScriptWaitingCmd
{
    public override ECmdType GetCmdType() => ECmdType.LetterSpineClose;

    public override void Begin() { }

    public override string Format() => "*SpineOpen Letter Close";
}
