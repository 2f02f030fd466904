using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Model;
using Tavrelo.State;

namespace Tavrelo.Cli.Cover;

/// <summary>
/// The process-wide settings a walk reads and changes, set for the walk and put back after it: records in
/// memory, a user of its own, no stage pictures, the compiler's log kept off the screen.
/// </summary>
internal sealed class CoverScope : IDisposable
{
    private readonly IPreferenceStore m_store = Prefs.Store;
    private readonly bool m_stderr = Log.WriteToStandardError;
    private readonly EGameType m_gameType = BookGameLinks.GameType;
    private readonly IBookGameView? m_view = BookGameLinks.View;
    private readonly IBookGameWorld? m_world = BookGameLinks.World;
    private readonly Engine? m_engine = Engine.Current;
    private readonly Settings m_settings = Settings.Current;

    public CoverScope()
    {
        Prefs.Store = new MemoryPreferenceStore();
        // The records live in memory for the walk alone, so a key of the walk's own serves; the user's is not needed.
        var settings = new Settings();
        settings.Set("RecordKey", "tavrelo-cover-16");
        settings.Set("RecordIV", "tavrelo-cover-iv");
        Settings.Current = settings;
        Log.WriteToStandardError = false;
        // Backgrounds are not drawn: the walk needs the story, not the stage.
        BookGameLinks.GameType = EGameType.NoScene;
        UserDataManager.ResetInstance();
        var user = UserDataManager.Instance.m_UserData;
        user.m_iId = 1;
        user.m_sUniqueId = "cover";
    }

    public void Dispose()
    {
        Prefs.Store = m_store;
        Settings.Current = m_settings;
        Log.WriteToStandardError = m_stderr;
        BookGameLinks.GameType = m_gameType;
        BookGameLinks.View = m_view;
        BookGameLinks.World = m_world;
        Engine.Current = m_engine;
        UserDataManager.ResetInstance();
    }
}
