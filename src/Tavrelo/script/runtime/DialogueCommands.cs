/*
 * Shows story lines in the reading window and holds the script data they are shown from. When a
 * spoken line, letter or phone notice starts, Begin runs the base step and passes the command to
 * DialogueLines.Show; a replay enters through ImmediateDo, which makes the same call with false.
 * Show tests the line's display condition and hands the window the command itself, to be read
 * through its IShownLine members. The name command writes to a role of the story instead. The
 * phone display, naming prompts and letter staging add little beyond their type, their data and a
 * listing text.
 */
using Tavrelo.Script.Compiler;

namespace Tavrelo.Script.Runtime;

// Dialogue and narration lines, the phone notices, naming and letter staging.

public class BookScriptCmd_Narrator : BookScriptWaitingCmd, IShownLine
{
    /// <summary>
    /// Held as a slice so that SetMsg can point into a larger source string; msg turns it into a
    /// string when read.
    /// </summary>
    private TextSlice m_msg = TextSlice.Of("");

    public string msg
    {
        get => m_msg.Text;
        set => m_msg = TextSlice.Of(value);
    }

    /// <summary>Makes the text the slice of <paramref name="source"/> at <paramref name="start"/>.</summary>
    internal void SetMsg(string source, int start, int length) => m_msg = new TextSlice(source, start, length);

    /// <summary>
    /// Replaces the slice with one built from its own text, so the line no longer refers to the
    /// source string given to SetMsg. The wording stays the same.
    /// </summary>
    internal override void OwnTexts()
    {
        base.OwnTexts();
        m_msg = TextSlice.Of(m_msg.Text);
    }
    public bool isAnd;
    public EDialog dialog;
    public string title = "...";
    public BookScriptCmdPropertyList? propertyList;

    // One set for every line of both kinds; a line that is asked for its own set gets a copy.
    internal static readonly HashSet<ECmdType> LineKinds = NewLineKinds();

    /// <summary>
    /// Hands out the static set itself, which role talk returns too, so a kind added to or removed
    /// from it changes both classes at once.
    /// </summary>
    protected override IReadOnlySet<ECmdType> SharedExcludeCmdTypes => LineKinds;

    public override ECmdType GetCmdType() => ECmdType.Narrator;

    public override void InitCmdList() => AddWaitingComplete();

    public override void Begin()
    {
        // The base step runs before the display condition is tested, so the command has begun even
        // when Show then drops the line.
        base.Begin();
        DialogueLines.Show(this, propertyList, true);
    }

    /// <summary>
    /// The replay path calls Show directly and skips Begin, so the base step of a waiting command
    /// is not run from here.
    /// </summary>
    public override void ImmediateDo() => DialogueLines.Show(this, propertyList, false);

    public override string Format() => isAnd
        ? $"Narrator * and {dialog} : {title} | {msg}"
        : $"Narrator * {dialog} : {title} | {msg}";

    // Narration with a title is spoken by the title, in a bubble.
    public EShownLine Kind => DialogueLines.HasSpeaker(title) ? EShownLine.Talk : EShownLine.Narration;

    public string Speaker => title;

    public string Text => msg;

    public EFaceExpress Face => EFaceExpress.idle;

    /// <summary>Line kinds after which a replayed line need not be fast-forwarded.</summary>
    private static HashSet<ECmdType> NewLineKinds() =>
        [ECmdType.Narrator, ECmdType.RoleTalk, ECmdType.Naming, ECmdType.Message, ECmdType.SwitchModuleAvatar];
}

/// <summary>
/// Its text is a plain string rather than a slice, so there is no OwnTexts override to keep in
/// step. The excluded kinds are the inherited ones, not the set shared by narrator and role talk.
/// </summary>
public class BookScriptCmd_NarratorTop : BookScriptWaitingCmd, IShownLine
{
    public string title = "";
    public string msg = "";
    public EDialog dialog;
    public string roleName = "...";
    public BookScriptCmdPropertyList? propertyList;

    public override ECmdType GetCmdType() => ECmdType.NarratorTop;

    public override void InitCmdList() => AddWaitingComplete();

    public override void Begin()
    {
        base.Begin();
        DialogueLines.Show(this, propertyList, true);
    }

    public override void ImmediateDo() => DialogueLines.Show(this, propertyList, false);

    public override string Format() => $"Narrator*Top {dialog}: {title} | {msg}";

    /// <summary>
    /// The title alone decides: "" or "..." gives Narration, while a title such as "Anna" gives
    /// Talk and is also returned as Speaker.
    /// </summary>
    public EShownLine Kind => DialogueLines.HasSpeaker(title) ? EShownLine.Talk : EShownLine.Narration;

    public string Speaker => title;

    public string Text => msg;

    public EFaceExpress Face => EFaceExpress.idle;
}

public class BookScriptCmd_RoleTalk : BookScriptWaitingCmd, IShownLine
{
    public EFaceExpress faceExpress;
    public EDialog dialog;
    private TextSlice m_msg = TextSlice.Of("");

    public string msg
    {
        get => m_msg.Text;
        set => m_msg = TextSlice.Of(value);
    }

    /// <summary>Makes the text the slice of <paramref name="source"/> at <paramref name="start"/>.</summary>
    internal void SetMsg(string source, int start, int length) => m_msg = new TextSlice(source, start, length);

    /// <summary>
    /// Must cover each slice this class holds: a slice field added later needs the same treatment
    /// here, or it would go on pointing into its source string.
    /// </summary>
    internal override void OwnTexts()
    {
        base.OwnTexts();
        m_msg = TextSlice.Of(m_msg.Text);
    }
    public string role = "";
    public float number2;
    public float speed;
    public BookScriptCmdPropertyList? propertyList;

    protected override IReadOnlySet<ECmdType> SharedExcludeCmdTypes => BookScriptCmd_Narrator.LineKinds;

    public override ECmdType GetCmdType() => ECmdType.RoleTalk;

    public override void InitCmdList() => AddWaitingComplete();

    public override void Begin()
    {
        base.Begin();
        DialogueLines.Show(this, propertyList, true);
    }

    public override void ImmediateDo() => DialogueLines.Show(this, propertyList, false);

    public override string Format()
    {
        // A zero number2 is left out of the listing. With role Anna, face idle, speed 1, dialog
        // think and text Hi, the head is "Anna(idle,1)*think:Hi "; with number2 at 2 it is
        // "Anna(idle,1)[2]*think:Hi ". The trailing space separates the head from the property
        // list.
        var head = number2 == 0
            ? $"{role}({faceExpress},{speed})*{dialog}:{msg} "
            : $"{role}({faceExpress},{speed})[{number2}]*{dialog}:{msg} ";
        return propertyList == null ? head : head + propertyList;
    }

    /// <summary>
    /// Only think gives a thought bubble; any other dialog value is drawn as speech, and the role
    /// is the speaker in both cases.
    /// </summary>
    public EShownLine Kind => dialog == EDialog.think ? EShownLine.Thought : EShownLine.Talk;

    public string Speaker => role;

    public string Text => msg;

    public EFaceExpress Face => faceExpress;

    /// <summary>
    /// The empty override replaces the inherited check, so calling it on a talk line does nothing.
    /// </summary>
    public override void CheckResExist() { }
}

/// <summary>
/// Has no property list and passes null to Show, so no condition can hide a message.
/// </summary>
public class BookScriptCmd_Message : BookScriptWaitingCmd, IShownLine
{
    public string msg = "";

    public override ECmdType GetCmdType() => ECmdType.Message;

    public override void InitCmdList() => AddWaitingComplete();

    public override void Begin()
    {
        base.Begin();
        DialogueLines.Show(this, null, true);
    }

    public override void ImmediateDo() => DialogueLines.Show(this, null, false);

    public override string Format() => $"Message: {msg}";

    public EShownLine Kind => EShownLine.Narration;

    public string Speaker => "";

    public string Text => msg;

    public EFaceExpress Face => EFaceExpress.idle;
}

public class BookScriptCmd_LetterContent : BookScriptWaitingCmd, IShownLine
{
    /// <summary>
    /// Kept as written, and Format prints it that way. Text strips each written backslash-n pair,
    /// taking the form with a following space first: "Dear \n Anna" becomes "Dear Anna". Stripping
    /// the short form first would leave both spaces in place.
    /// </summary>
    public string letterContent = "";

    public override ECmdType GetCmdType() => ECmdType.LetterContent;

    public override void InitCmdList() => AddWaitingComplete();

    public override void Begin()
    {
        base.Begin();
        DialogueLines.Show(this, null, true);
    }

    public override void ImmediateDo() => DialogueLines.Show(this, null, false);

    public override string Format() => $"letter {letterContent}";

    public EShownLine Kind => EShownLine.Narration;

    public string Speaker => "";

    // The written line breaks of a letter are not shown in the stream.
    public string Text => letterContent.Replace("\\n ", "", StringComparison.Ordinal).Replace("\\n", "", StringComparison.Ordinal);

    public EFaceExpress Face => EFaceExpress.idle;
}

public class BookScriptCmd_PhoneCallBegin : BookScriptWaitingCmd, IShownLine
{
    public string roleName = "";
    public string sceneName = "";

    public override ECmdType GetCmdType() => ECmdType.PhoneCallBegin;

    /// <summary>
    /// Names the role's face as the one resource of the call. It is built from roleName at each
    /// read, so roleName must be set before the resources are asked for.
    /// </summary>
    public override IEnumerable<ResourceRef> Resources => [new ResourceRef(EResourceUse.Face, roleName)];

    public override void Begin()
    {
        base.Begin();
        DialogueLines.Show(this, null, true);
    }

    public override void ImmediateDo() => DialogueLines.Show(this, null, false);

    /// <summary>
    /// The scene is listed only when there is one: "*Call Anna" without it, "*Call Anna
    /// (scene:cafe)" with it.
    /// </summary>
    public override string Format() => string.IsNullOrEmpty(sceneName) ? $"*Call {roleName}" : $"*Call {roleName} (scene:{sceneName})";

    public EShownLine Kind => EShownLine.CallBegin;

    public string Speaker => roleName;

    public string Text => "";

    public EFaceExpress Face => EFaceExpress.idle;
}

/// <summary>
/// Carries no role, so code that needs to know whose call has ended must take it from the line that
/// began the call.
/// </summary>
public class BookScriptCmd_PhoneCallEnd : BookScriptWaitingCmd, IShownLine
{
    public override ECmdType GetCmdType() => ECmdType.PhoneCallEnd;

    public override void Begin()
    {
        base.Begin();
        DialogueLines.Show(this, null, true);
    }

    public override void ImmediateDo() => DialogueLines.Show(this, null, false);

    public override string Format() => "*Call end";

    public EShownLine Kind => EShownLine.CallEnd;

    public string Speaker => "";

    public string Text => "";

    public EFaceExpress Face => EFaceExpress.idle;
}

public class BookScriptCmd_PhoneTextBegin : BookScriptWaitingCmd, IShownLine
{
    public string roleName = "";
    public bool isMale;

    public override ECmdType GetCmdType() => ECmdType.PhoneTextBegin;

    public override void Begin()
    {
        base.Begin();
        DialogueLines.Show(this, null, true);
    }

    public override void ImmediateDo() => DialogueLines.Show(this, null, false);

    public override string Format() => $"*Text {roleName}";

    /// <summary>
    /// Kind is what tells this notice from a call with the same role, since Speaker is filled alike
    /// and Text is empty for both.
    /// </summary>
    public EShownLine Kind => EShownLine.TextBegin;

    public string Speaker => roleName;

    public string Text => "";

    public EFaceExpress Face => EFaceExpress.idle;
}

public class BookScriptCmd_PhoneTextEnd : BookScriptWaitingCmd, IShownLine
{
    public override ECmdType GetCmdType() => ECmdType.PhoneTextEnd;

    public override void Begin()
    {
        base.Begin();
        DialogueLines.Show(this, null, true);
    }

    public override void ImmediateDo() => DialogueLines.Show(this, null, false);

    public override string Format() => "*text End";

    public EShownLine Kind => EShownLine.TextEnd;

    public string Speaker => "";

    public string Text => "";

    public EFaceExpress Face => EFaceExpress.idle;
}

/// <summary>
/// Not an IShownLine and never passed to DialogueLines here, so beginning it runs just the
/// inherited step.
/// </summary>
public class BookScriptCmd_ShowPhone : BookScriptWaitingCmd
{
    public override ECmdType GetCmdType() => ECmdType.ShowPhone;

    public override string Format() => "*Show Phone";
}

public class BookScriptCmd_Naming : BookScriptWaitingCmd
{
    public string roleName = "";
    public string msg = "";
    public string defaultName = "";
    /// <summary>
    /// Selects the label in the listing: "LastName" when true, "Naming" when false.
    /// </summary>
    public bool isLastName;

    public override ECmdType GetCmdType() => ECmdType.Naming;

    public override string Format() => isLastName
        ? $"*{roleName} LastName:{msg} | {defaultName}"
        : $"*{roleName} Naming:{msg} | {defaultName}";
}

public class BookScriptCmd_CountryName : BookScriptWaitingCmd
{
    public string msg = "";
    public string defaultName = "";

    public override ECmdType GetCmdType() => ECmdType.CountryName;

    public override string Format() => $"*Country Naming: {msg} | {defaultName}";
}

/// <summary>
/// Unlike the naming prompts, this is not a waiting command: it already holds the name and stores
/// it when begun.
/// </summary>
public class BookScriptCmd_Name : BookScriptCmd
{
    public string roleName = "";
    public string name = "";
    public bool isLastName;

    public override ECmdType GetCmdType() => ECmdType.Name;

    public override void Begin()
    {
        // Story is null when there is no reader or the reader holds no story data; the name is
        // then not stored and nothing is reported.
        if (CmdContext.Story is not { } story)
        {
            return;
        }

        var role = story.GetRole(roleName);
        // One command sets one part of the name and leaves the other as it was, so giving a role
        // both takes two commands.
        if (isLastName)
        {
            role.lastName = name;
        }
        else
        {
            role.nickName = name;
        }
    }

    public override string Format() => $"*{roleName} name {name}";
}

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
    /// Empty on purpose of overriding: base.Begin is not called, so the inherited start of a
    /// waiting command does not run. The closing command does the same.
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

/// <summary>Hands dialogue lines to the reading window.</summary>
internal static class DialogueLines
{
    /// <summary>
    /// Appends the line unless its display condition fails; <paramref name="isUpdate"/> is true when the line
    /// is begun (the window then saves the story) and false while a resume walk replays it.
    /// </summary>
    public static void Show(BookScriptCmd cmd, BookScriptCmdPropertyList? properties, bool isUpdate)
    {
        // Tested on first showing and again on replay, so a replayed line follows the condition's
        // result at that moment. A null list means the line has no condition.
        if (properties != null && !properties.IsConditionSuccess())
        {
            return;
        }

        // With no view present the line is dropped silently; it is not queued for a view that
        // appears later.
        BookGameLinks.View?.AddBookScriptCmd(cmd, isUpdate);
    }

    /// <summary>Whether a narration title names a speaker; "..." stands for none.</summary>
    public static bool HasSpeaker(string title) => !string.IsNullOrEmpty(title) && title != "...";
}
