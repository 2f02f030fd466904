namespace Tavrelo.Script.Model;

/// <summary>What a running command asks of the interpreter that runs it.</summary>
public interface IBookScriptInterpreter
{
    /// <summary>True while a resume walk replays the chapter up to the saved position.</summary>
    bool IsGoingAndRun { get; }

    /// <summary>The command that announced the choice whose options come next.</summary>
    BookScriptCmd? optionTypeCmd { get; set; }

    bool curCloseUpWindow { get; set; }

    bool pushCloseAllWindow { get; set; }

    BookScriptCmd? GetCurCmd();

    /// <summary>Descends into a frame, which starts again from its first command.</summary>
    void LoadFrame(BookScriptCmdFrame newFrame);

    /// <summary>Jumps to a flag, searching from the innermost frame outward.</summary>
    void Goto(string flag);

    /// <summary>Enters the branch of the choice in progress labelled <paramref name="flag"/>, when it has one.</summary>
    void SelectOption(string flag);

    /// <summary>Lets the waiting command go on, as a tap does.</summary>
    void Continue();

    bool IsContinued();

    void UseContinue();

    /// <summary>The pick a resume walk follows at a choice; outside a walk, the current state's.</summary>
    string? RecordedChoice(string optionName);

    /// <summary>Something the resume walk found to disagree with the saved record.</summary>
    void NoteResumeDifference(string what);

    /// <summary>A line the resume walk passed, shown once the walk reaches its target.</summary>
    void Replayed(BookScriptCmd line);
}
