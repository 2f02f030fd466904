using Tavrelo.Platform;

namespace Tavrelo.App;

/// <summary>
/// How the lobby and the start-up reach the game world (the reading side): entering a book, the book read
/// in this run, and the stage layout of the device. The game world installs itself here when it registers.
/// </summary>
public static class GameWorldLink
{
    public static Action<int> GotoGameWorld { get; set; } = bookId => Log.Error($"GotoGameWorld {bookId}: no game world is registered");

    /// <summary>The table id of the book read in this run; 0 for none.</summary>
    public static Func<int> CurrentBookId { get; set; } = () => 0;

    public static Func<EGameType> GetGameType { get; set; } = () => s_gameType;

    public static Action<EGameType> SetGameType { get; set; } = type => s_gameType = type;

    private static EGameType s_gameType = EGameType.TopScene;

    /// <summary>Back to a game world that is not registered (a new run in the same process).</summary>
    public static void Reset()
    {
        GotoGameWorld = bookId => Log.Error($"GotoGameWorld {bookId}: no game world is registered");
        CurrentBookId = () => 0;
        s_gameType = EGameType.TopScene;
        GetGameType = () => s_gameType;
        SetGameType = type => s_gameType = type;
    }
}
