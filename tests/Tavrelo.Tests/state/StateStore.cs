using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Tests.State;

/// <summary>How a state test reaches its records: the same in-memory store, or a real file closed and reopened in between.</summary>
public enum StoreRun
{
    Direct,
    Reopened,
}

/// <summary>
/// The preference store, settings and run of one state test: each test starts in a fresh run. <see cref="Reload"/> stands for
/// the end of one run and the start of the next: with <see cref="StoreRun.Reopened"/> the SQLite file is
/// closed and opened again, so what follows reads only what reached the disk.
/// </summary>
public sealed class StateStore : IDisposable
{
    public const string Key = "TestRecordKey016";
    public const string IV = "TestRecordIV0016";

    public static readonly TheoryData<StoreRun> Runs = new(StoreRun.Direct, StoreRun.Reopened);

    private readonly string? m_dir;

    public StateStore(StoreRun run)
    {
        Run = run;
        Settings.Current = WithKey(Key, IV);
        if (run == StoreRun.Reopened)
        {
            m_dir = Directory.CreateTempSubdirectory("tavrelo-state-").FullName;
            Prefs.Store = new SqlitePreferenceStore(Path.Combine(m_dir, SqlitePreferenceStore.DefaultFileName));
        }
        else
        {
            Prefs.Store = new MemoryPreferenceStore();
        }

        UserDataManager.NetworkTime = () => default;
        Log.WriteToStandardError = false;
        Log.Written += OnLog;
    }

    public StoreRun Run { get; }

    public List<(LogLevel Level, string Text)> Logs { get; } = [];

    public static Settings WithKey(string key, string iv)
    {
        var settings = new Settings();
        settings.Set("RecordKey", key);
        settings.Set("RecordIV", iv);
        return settings;
    }

    /// <summary>Ends the run: the store is reopened from its file and the process-wide managers start over.</summary>
    public void Reload()
    {
        if (Run == StoreRun.Reopened)
        {
            var path = ((SqlitePreferenceStore)Prefs.Store).Path;
            Prefs.Store.Dispose();
            Prefs.Store = new SqlitePreferenceStore(path);
        }

        UserDataManager.ResetInstance();
    }

    /// <summary>Every key with its value, for checking that nothing changed.</summary>
    public static Dictionary<string, string> Snapshot() =>
        Prefs.Store.Keys.ToDictionary(k => k, k => Prefs.GetString(k, "int:" + Prefs.GetInt(k)));

    public IEnumerable<string> LogTexts(LogLevel level) => Logs.Where(l => l.Level == level).Select(l => l.Text);

    public void Dispose()
    {
        Log.Written -= OnLog;
        Log.WriteToStandardError = true;
        Prefs.Store.Dispose();
        if (m_dir != null)
        {
            Directory.Delete(m_dir, recursive: true);
        }
    }

    private void OnLog(LogLevel level, string text) => Logs.Add((level, text));
}
