using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.Script.Model;

/// <summary>What the commands ask of the reading window; the window registers itself in <see cref="BookGameLinks.View"/>.</summary>
public interface IBookGameView
{
    /// <summary>Appends a line or notice to the stream; <paramref name="isUpdate"/> also saves the live story record.</summary>
    void AddBookScriptCmd(BookScriptCmd cmd, bool isUpdate);

    /// <summary>Shows the offered options of a choice as buttons.</summary>
    void ShowChoiceCmd(BookScriptCmd_SwitchModule choice);

    /// <summary>Arms the countdown of the next choice.</summary>
    void SetTimedOption(float time, string defaultOption);

    /// <summary>Shows the scene manager's current background.</summary>
    void ShowScene();
}

/// <summary>What the interpreter asks of the game world when a chapter runs out.</summary>
public interface IBookGameWorld
{
    void FinishChapter();
}

/// <summary>
/// The reading window, the game world, the reader and the interpreter as the running chapter sees them. Any
/// may be missing (tools, tests, a scene still coming up): every call through it is then skipped.
/// </summary>
public static class BookGameLinks
{
    public static IBookGameView? View
    {
        get => RunState.View;
        set => RunState.View = value;
    }

    public static IBookGameWorld? World
    {
        get => RunState.World;
        set => RunState.World = value;
    }

    /// <summary>The book reader of the reading scene; it registers itself when it comes up.</summary>
    public static IBookReader? Reader
    {
        get => RunState.Reader;
        set => RunState.Reader = value;
    }

    /// <summary>The interpreter of the reading scene, for commands that sit outside every frame.</summary>
    public static IBookScriptInterpreter? Interpreter
    {
        get => RunState.Interpreter;
        set => RunState.Interpreter = value;
    }

    /// <summary>The stage layout of the reading window; the start-up sequence sets it.</summary>
    public static EGameType GameType
    {
        get => GameWorldLink.GameType;
        set => GameWorldLink.GameType = value;
    }

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public IBookGameView? View;
        public IBookGameWorld? World;
        public IBookReader? Reader;
        public IBookScriptInterpreter? Interpreter;
    }
}
