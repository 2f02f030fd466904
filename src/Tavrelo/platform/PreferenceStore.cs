using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tavrelo.Platform;

/// <summary>The key-value preference store: int and string values by string key.</summary>
public interface IPreferenceStore : IDisposable
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    IReadOnlyList<string> Keys { get; }

    /// <summary>
    /// Sets a string made only when first read or saved: a store that commits in the background makes it on
    /// its writer. Reads see it at once, as <see cref="SetString"/>'s.
    /// </summary>
    void SetText(string key, DeferredText value) => SetString(key, value.Text);

    /// <summary>
    /// Holds the writes that follow, until the matching <see cref="EndBatch"/>, to be saved together: one
    /// transaction, one sync. Reads see them at once. Batches nest; the outermost end saves. A store whose
    /// writes cost nothing to save takes them one by one.
    /// </summary>
    void BeginBatch() { }

    /// <summary>Ends a <see cref="BeginBatch"/>; the outermost end saves what the batch wrote before it returns.</summary>
    void EndBatch() { }

    /// <summary>
    /// Ends a <see cref="BeginBatch"/> as <see cref="EndBatch"/> does, but the outermost end hands the commit to
    /// the store's writer and returns before the sync: the next save, <see cref="WaitForSaves"/> or disposing
    /// the store waits for it first.
    /// </summary>
    void EndBatchInBackground() => EndBatch();

    /// <summary>Returns once every save handed to the writer has been committed, or refused and held for the next save.</summary>
    void WaitForSaves() { }
}

/// <summary>A string value made once, by whichever thread needs it first: a reader or the store's writer.</summary>
public sealed class DeferredText(Func<string> make)
{
    private readonly Lazy<string> m_text = new(make, LazyThreadSafetyMode.ExecutionAndPublication);
    private int m_told;

    // What the key held before this text was set over it (a string, an int, an unmade text, or null for
    // nothing), kept by the store until the text is made: a text that cannot be made leaves the key as it was.
    internal object? Before;

    public string Text => m_text.Value;

    internal bool IsMade => m_text.IsValueCreated;

    /// <summary>The text, or what the key held before it when the text cannot be made (told once).</summary>
    internal object? Made(string key)
    {
        try
        {
            var text = m_text.Value;
            Before = null;
            return text;
        }
        catch (Exception e)
        {
            if (Interlocked.Exchange(ref m_told, 1) == 0)
            {
                Log.Error($"prefs: the value of {key} could not be made, it keeps the one before: {e.Message}");
            }

            return Before is DeferredText before ? before.Made(key) : Before;
        }
    }
}

/// <summary>A batch of writes on one store, ended (and saved) when disposed.</summary>
public readonly struct PreferenceBatch(IPreferenceStore store, bool inBackground = false) : IDisposable
{
    public void Dispose()
    {
        if (inBackground)
        {
            store.EndBatchInBackground();
        }
        else
        {
            store.EndBatch();
        }
    }
}

/// <summary>The store of this run the game writes to; the host opens it at start-up.</summary>
public static class Prefs
{
    public static IPreferenceStore Store
    {
        get => RunContext.Current.Store;
        set => RunContext.Current.Store = value;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetText(string key, DeferredText value) => Store.SetText(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>The writes until the batch is disposed saved together, in one synced commit.</summary>
    public static PreferenceBatch Batch()
    {
        var store = Store;
        store.BeginBatch();
        return new PreferenceBatch(store);
    }

    /// <summary>
    /// The writes until the batch is disposed saved together in one synced commit that the store's writer makes
    /// while this thread goes on; <see cref="WaitForSaves"/> (or any later save) waits for it.
    /// </summary>
    public static PreferenceBatch BackgroundBatch()
    {
        var store = Store;
        store.BeginBatch();
        return new PreferenceBatch(store, inBackground: true);
    }

    /// <summary>Waits for a commit handed to the store's writer, if it has not finished.</summary>
    public static void WaitForSaves() => Store.WaitForSaves();
}

/// <summary>A store that lives as long as the process; for tests and tools.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> m_values = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Keys => m_values.Keys.Order(StringComparer.Ordinal).ToList();
    public bool HasKey(string key) => m_values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => m_values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue = "") => m_values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => m_values[key] = value;
    public void SetString(string key, string value) => m_values[key] = value;
    public void DeleteKey(string key) => m_values.Remove(key);
    public void Dispose() { }
}

/// <summary>
/// Reads what another store holds and keeps this run's writes and deletions in memory, above it: for a run
/// that must not change what is saved. Disposing it disposes the store below.
/// </summary>
public sealed class ReadOnlyPreferenceStore(IPreferenceStore below) : IPreferenceStore
{
    private readonly MemoryPreferenceStore m_written = new();
    private readonly HashSet<string> m_deleted = new(StringComparer.Ordinal);
    private readonly object m_gate = new();

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (m_gate)
            {
                return below.Keys.Where(k => !m_deleted.Contains(k)).Union(m_written.Keys).Order(StringComparer.Ordinal).ToList();
            }
        }
    }

    public bool HasKey(string key)
    {
        lock (m_gate)
        {
            return m_written.HasKey(key) || (!m_deleted.Contains(key) && below.HasKey(key));
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_gate)
        {
            return m_written.HasKey(key) ? m_written.GetInt(key, defaultValue) : m_deleted.Contains(key) ? defaultValue : below.GetInt(key, defaultValue);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_gate)
        {
            return m_written.HasKey(key) ? m_written.GetString(key, defaultValue) : m_deleted.Contains(key) ? defaultValue : below.GetString(key, defaultValue);
        }
    }

    public void SetInt(string key, int value)
    {
        lock (m_gate)
        {
            m_written.SetInt(key, value);
        }
    }

    public void SetString(string key, string value)
    {
        lock (m_gate)
        {
            m_written.SetString(key, value);
        }
    }

    public void DeleteKey(string key)
    {
        lock (m_gate)
        {
            m_written.DeleteKey(key);
            m_deleted.Add(key);
        }
    }

    public void Dispose() => below.Dispose();
}

/// <summary>
/// The preference store on an SQLite file in WAL mode. Every write is one committed transaction with a
/// full sync, so a killed process or a power cut loses nothing that a write had reported done; the writes of a
/// batch are one such transaction, saved before the batch's end returns, or for a batch ended in the background
/// by the store's writer thread before the next save or wait. Reads are served from memory. A write the disk
/// refuses (full, read-only) is kept in memory, logged, and written again with the next write; what was saved
/// before stays as it was.
/// </summary>
public sealed partial class SqlitePreferenceStore : IPreferenceStore
{
    public const string DefaultFileName = "prefs.db";

    private const int KindInt = 0;
    private const int KindString = 1;

    private readonly SqliteConnection m_connection;
    private readonly SqliteCommand m_upsert;
    private readonly SqliteCommand m_delete;
    private readonly Dictionary<string, object> m_cache = new(StringComparer.Ordinal);

    // Writes the disk refused, by key, in the order made: a value, or null for a deletion.
    private Dictionary<string, object?> m_unsaved = new(StringComparer.Ordinal);
    private readonly object m_gate = new();

    // Batches open on each thread; while above zero, that thread's writes wait in m_unsaved for the outermost
    // end. Another thread's writes are saved at once, and take what waits with them: earlier, never later.
    private readonly ThreadLocal<int> m_batchDepth = new();

    // The disk refused the last save; what it refused is in m_unsaved.
    private bool m_failing;
    private long m_commits;

    /// <summary>Opens or creates the store; <see cref="PreferenceStoreDamagedException"/> when the file is not a sound store.</summary>
    public SqlitePreferenceStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        m_connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            m_connection.Open();
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");
            var check = Scalar("PRAGMA quick_check;");
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                throw new PreferenceStoreDamagedException(Path, check ?? "the integrity check gave no answer");
            }

            Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            Execute("CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY NOT NULL, value TEXT) WITHOUT ROWID;");
            Execute("INSERT OR IGNORE INTO meta (name, value) VALUES ('format', 'tavrelo-prefs 1');");
            ReadAll();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            // 11 is a malformed file, 26 a file that is no database at all.
            m_connection.Dispose();
            throw new PreferenceStoreDamagedException(Path, e.Message);
        }
        catch
        {
            m_connection.Dispose();
            throw;
        }

        m_upsert = m_connection.CreateCommand();
        m_upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
                               "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        m_upsert.Parameters.Add("$key", SqliteType.Text);
        m_upsert.Parameters.Add("$kind", SqliteType.Integer);
        // The value's type follows the value: INTEGER for ints, TEXT for strings.
        m_upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        m_upsert.Prepare();

        m_delete = m_connection.CreateCommand();
        m_delete.CommandText = "DELETE FROM prefs WHERE key = $key;";
        m_delete.Parameters.Add("$key", SqliteType.Text);
        m_delete.Prepare();
    }

    public string Path { get; }

    /// <summary>Raised, on the writing thread, when a write fails after writes had worked; the text says why.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Writes are waiting in memory because the disk refused them.</summary>
    public bool HasUnsavedWrites
    {
        get
        {
            lock (m_gate)
            {
                WaitForHanded();
                return m_failing;
            }
        }
    }

    /// <summary>Transactions committed to the file since it was opened: one per write, or per batch.</summary>
    public long Commits
    {
        get
        {
            lock (m_gate)
            {
                WaitForHanded();
                return m_commits;
            }
        }
    }

    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (m_gate)
            {
                return m_cache.Keys.Order(StringComparer.Ordinal).ToList();
            }
        }
    }

    /// <summary>
    /// Moves a damaged store file (with its journal files) aside as "prefs.db.damaged-TIME" so a new one can
    /// be made in its place; answers the new name of the damaged file.
    /// </summary>
    public static string MoveAside(string path, DateTime now)
    {
        var full = System.IO.Path.GetFullPath(path);
        var aside = $"{full}.damaged-{now:yyyyMMdd-HHmmss}";
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = $"{full}.damaged-{now:yyyyMMdd-HHmmss}-{n}";
        }

        File.Move(full, aside);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(full + suffix))
            {
                File.Move(full + suffix, aside + suffix);
            }
        }

        return aside;
    }

    /// <summary>
    /// What a store file holds, read without writing anything beside it (no journal, no lock), into memory:
    /// for a run whose disk refuses the store. Values only in an unmerged journal are not seen. Empty when
    /// the file cannot be read at all.
    /// </summary>
    public static MemoryPreferenceStore ReadOnlyCopy(string path)
    {
        var copy = new MemoryPreferenceStore();
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            return copy;
        }

        try
        {
            var uri = new Uri(full).AbsoluteUri + "?immutable=1";
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = uri,
                Mode = SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString());
            connection.Open();
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT key, kind, value FROM prefs;";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                if (!reader.IsDBNull(0))
                {
                    switch (ReadValue(reader))
                    {
                        case int n:
                            copy.SetInt(reader.GetValue(0).ToString() ?? "", n);
                            break;
                        case string text:
                            copy.SetString(reader.GetValue(0).ToString() ?? "", text);
                            break;
                    }
                }
            }
        }
        catch (SqliteException e)
        {
            Log.Error($"prefs: {full} cannot be read either: {e.Message}");
        }

        return copy;
    }

    public bool HasKey(string key)
    {
        lock (m_gate)
        {
            return m_cache.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_gate)
        {
            return m_cache.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_gate)
        {
            return m_cache.TryGetValue(key, out var v) ? (v is DeferredText text ? text.Made(key) : v) as string ?? defaultValue : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Write(key, value);

    public void SetString(string key, string value) => Write(key, value);

    public void SetText(string key, DeferredText value)
    {
        lock (m_gate)
        {
            value.Before = m_cache.GetValueOrDefault(key) is DeferredText { IsMade: true } made ? made.Text : m_cache.GetValueOrDefault(key);
            Write(key, value);
        }
    }

    public void DeleteKey(string key) => Write(key, null);

    public void BeginBatch()
    {
        lock (m_gate)
        {
            m_batchDepth.Value++;
        }
    }

    public void EndBatch()
    {
        lock (m_gate)
        {
            if (m_batchDepth.Value == 0)
            {
                throw new InvalidOperationException("prefs: a batch ended that was not begun");
            }

            if (--m_batchDepth.Value == 0 && m_unsaved.Count > 0)
            {
                SaveUnsaved(m_unsaved.Keys.Last());
            }
        }
    }

    public void EndBatchInBackground()
    {
        lock (m_gate)
        {
            if (m_batchDepth.Value == 0)
            {
                throw new InvalidOperationException("prefs: a batch ended that was not begun");
            }

            if (--m_batchDepth.Value != 0 || m_unsaved.Count == 0)
            {
                return;
            }

            Hand(m_unsaved.Keys.Last());
        }

        m_wake.Release();
    }

    public void WaitForSaves()
    {
        lock (m_gate)
        {
            WaitForHanded();
        }
    }

    public void Dispose()
    {
        lock (m_gate)
        {
            if (m_closing || !StopWriter())
            {
                return;
            }

            m_wake.Release();
            // A batch left open still saves what it wrote.
            if (m_unsaved.Count > 0 && !m_failing)
            {
                SaveUnsaved(m_unsaved.Keys.Last());
            }

            if (m_unsaved.Count > 0)
            {
                Log.Error($"prefs: {m_unsaved.Count} values could not be saved before closing: {string.Join(", ", m_unsaved.Keys)}");
            }

            m_upsert.Dispose();
            m_delete.Dispose();
            m_connection.Dispose();
            m_batchDepth.Dispose();
        }

        ForgetProcessEnd();
        m_writer?.Join();
        m_wake.Dispose();
    }

    /// <summary>Reads every row; a row whose kind or value is not what it should be is left out and logged.</summary>
    private void ReadAll()
    {
        using var read = m_connection.CreateCommand();
        read.CommandText = "SELECT key, kind, value FROM prefs;";
        using var reader = read.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0))
            {
                Log.Error("prefs: a row without a key was left out");
                continue;
            }

            var key = reader.GetValue(0).ToString() ?? "";
            var value = ReadValue(reader);
            if (value == null)
            {
                Log.Error($"prefs: the stored value of {key} is not of its kind; it reads as absent");
                continue;
            }

            m_cache[key] = value;
        }
    }

    private static object? ReadValue(SqliteDataReader reader)
    {
        if (reader.GetValue(1) is not long kind)
        {
            return null;
        }

        return (kind, reader.GetValue(2)) switch
        {
            (KindInt, long n) when n is >= int.MinValue and <= int.MaxValue => (int)n,
            // Text of a whole number where a number belongs still reads as that number.
            (KindInt, string text) when int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) => n,
            (KindString, string text) => text,
            _ => null,
        };
    }

    private void Write(string key, object? value)
    {
        lock (m_gate)
        {
            if (value == null)
            {
                m_cache.Remove(key);
            }
            else
            {
                m_cache[key] = value;
            }

            m_unsaved.Remove(key);
            m_unsaved[key] = value;
            if (m_batchDepth.Value == 0)
            {
                SaveUnsaved(key);
            }
        }
    }

    private void Execute(string sql)
    {
        using var command = m_connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private string? Scalar(string sql)
    {
        using var command = m_connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar()?.ToString();
    }
}

/// <summary>A store file that SQLite cannot read as a sound database: random bytes, cut short, or damaged inside.</summary>
public sealed class PreferenceStoreDamagedException(string path, string reason)
    : Exception($"the preference store {path} is damaged ({reason})")
{
    public string StorePath { get; } = path;
}
