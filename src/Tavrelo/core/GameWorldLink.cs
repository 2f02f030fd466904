using Tavrelo.Platform;

namespace Tavrelo.Core;

/// <summary>
/// How the lobby and the start-up reach the game world (the reading side): entering a book, the book read
/// in this run, and the stage layout of the device. The game world installs itself here when it registers.
/// </summary>
public static class GameWorldLink
{
    public static Action<int> GotoGameWorld
    {
        get => RunState.GotoGameWorld;
        set => RunState.GotoGameWorld = value;
    }

    /// <summary>The table id of the book read in this run; 0 for none.</summary>
    public static Func<int> CurrentBookId
    {
        get => RunState.CurrentBookId;
        set => RunState.CurrentBookId = value;
    }

    /// <summary>The stage layout of the reading window in this run: the one place it is kept.</summary>
    public static EGameType GameType
    {
        get => RunState.GameType;
        set => RunState.GameType = value;
    }

    /// <summary>Back to a game world that is not registered (a new run in the same process).</summary>
    public static void Reset() => RunContext.Current.Put<OfRun>(null);

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    private sealed class OfRun
    {
        public Action<int> GotoGameWorld = bookId => Log.Error($"GotoGameWorld {bookId}: no game world is registered");
        public Func<int> CurrentBookId = () => 0;
        public EGameType GameType = EGameType.TopScene;
    }
}
