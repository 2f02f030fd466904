namespace Tavrelo.Script.Model;

/// <summary>How a line shown in the reading stream is drawn.</summary>
public enum EShownLine
{
    /// <summary>A speech bubble of the speaker.</summary>
    Talk,

    /// <summary>A thought bubble of the speaker.</summary>
    Thought,

    /// <summary>Narration: text with no speaker.</summary>
    Narration,

    /// <summary>A call begins with the speaker.</summary>
    CallBegin,

    CallEnd,

    /// <summary>Texting begins with the speaker.</summary>
    TextBegin,

    TextEnd,
}

/// <summary>A command the reading stream shows as one item: what the window draws and the transcript tells.</summary>
public interface IShownLine
{
    EShownLine Kind { get; }

    /// <summary>The role that speaks, is called or texted; empty text for narration.</summary>
    string Speaker { get; }

    /// <summary>What the line says, before display markup; empty text for a notice.</summary>
    string Text { get; }

    EFaceExpress Face { get; }
}

/// <summary>
/// A command the reading stream shows: begun, it hands itself to the reading window (unless its display
/// condition fails) and then waits for a tap; a resume walk hands it over again without saving.
/// </summary>
public abstract class BookScriptShownLineCmd : BookScriptWaitingCmd, IShownLine
{
    /// <summary>The condition the line is shown under; null when it is always shown.</summary>
    protected virtual BookScriptCmdPropertyList? DisplayCondition => null;

    /// <summary>False for a notice (a call or texting begins or ends), which goes on at once.</summary>
    protected virtual bool WaitsForTap => true;

    public abstract EShownLine Kind { get; }

    public virtual string Speaker => "";

    public virtual string Text => "";

    public virtual EFaceExpress Face => EFaceExpress.idle;

    public override void InitCmdList()
    {
        if (WaitsForTap)
        {
            AddWaitingComplete();
        }
    }

    public override void Begin()
    {
        base.Begin();
        DialogueLines.Show(this, DisplayCondition, true);
    }

    public override void ImmediateDo() => DialogueLines.Show(this, DisplayCondition, false);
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
        if (properties != null && !properties.IsConditionSuccess())
        {
            return;
        }

        // A resume walk holds its lines back until it knows it reaches the saved position.
        if (!isUpdate && cmd.cmdMgr is { IsGoingAndRun: true } walk)
        {
            walk.Replayed(cmd);
            return;
        }

        BookGameLinks.View?.AddBookScriptCmd(cmd, isUpdate);
    }

    /// <summary>Whether a narration title names a speaker; "..." stands for none.</summary>
    public static bool HasSpeaker(string title) => !string.IsNullOrEmpty(title) && title != "...";
}
