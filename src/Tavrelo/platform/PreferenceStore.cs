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
    public static void DeleteKey(string key) => Store.DeleteKey(key);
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
/// The preference store on an SQLite file in WAL mode. Every write is one committed transaction with a
/// full sync, so a killed process or a power cut loses nothing that a write had reported done. Reads are
/// served from memory.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    public const string DefaultFileName = "prefs.db";

    private readonly SqliteConnection m_connection;
    private readonly SqliteCommand m_upsert;
    private readonly SqliteCommand m_delete;
    private readonly Dictionary<string, object> m_cache = new(StringComparer.Ordinal);
    private readonly object m_gate = new();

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
        m_connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        Execute("CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY NOT NULL, value TEXT) WITHOUT ROWID;");
        Execute("INSERT OR IGNORE INTO meta (name, value) VALUES ('format', 'tavrelo-prefs 1');");

        using (var read = m_connection.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, value FROM prefs;";
            using var reader = read.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                m_cache[key] = reader.GetInt32(1) == 0 ? reader.GetInt32(2) : reader.GetString(2);
            }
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
            return m_cache.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Write(key, 0, value);

    public void SetString(string key, string value) => Write(key, 1, value);

    public void DeleteKey(string key)
    {
        lock (m_gate)
        {
            m_delete.Parameters["$key"].Value = key;
            m_delete.ExecuteNonQuery();
            m_cache.Remove(key);
        }
    }

    public void Dispose()
    {
        lock (m_gate)
        {
            m_upsert.Dispose();
            m_delete.Dispose();
            m_connection.Dispose();
        }
    }

    private void Write(string key, int kind, object value)
    {
        lock (m_gate)
        {
            // A single statement outside an explicit transaction is its own committed transaction.
            m_upsert.Parameters["$key"].Value = key;
            m_upsert.Parameters["$kind"].Value = kind;
            m_upsert.Parameters["$value"].Value = value;
            m_upsert.ExecuteNonQuery();
            m_cache[key] = value;
        }
    }

    private void Execute(string sql)
    {
        using var command = m_connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
