using System.Text.Json;

namespace Tavrelo.Platform;

/// <summary>
/// Build and run settings: <c>tavrelo.json</c> beside the program, overridden by environment variables
/// (<c>TAVRELO_</c> + the key in upper case) and by command-line options (<c>--Key value</c> or
/// <c>--key=value</c>, any letter case).
/// </summary>
public sealed class Settings
{
    public const string FileName = "tavrelo.json";
    public const string EnvironmentPrefix = "TAVRELO_";

    private readonly Dictionary<string, string> m_values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The settings of this run; replaced by the host at start-up.</summary>
    public static Settings Current
    {
        get => RunContext.Current.Settings;
        set => RunContext.Current.Settings = value;
    }

    public string BuildType => Get("BuildType", "Debug");
    public bool IsRelease => string.Equals(BuildType, "Release", StringComparison.OrdinalIgnoreCase);

    /// <summary>Content-server base address for this build type; empty means the embedded content host.</summary>
    public string ContentServer => IsRelease ? Get("ContentServerRelease") : Get("ContentServer");

    /// <summary>Time servers (host or host:port) for this build type; empty means the embedded responder.</summary>
    public IReadOnlyList<string> TimeServers => SplitList(IsRelease ? Get("TimeServersRelease") : Get("TimeServers"));

    public string DataDirectory => Get("DataDirectory");
    public string RecordKey => Get("RecordKey");
    public string RecordIV => Get("RecordIV");
    public string SupportMail => Get("SupportMail");
    public int WindowWidth => GetInt("WindowWidth", 540);
    public int WindowHeight => GetInt("WindowHeight", 960);

    public IEnumerable<string> Keys => m_values.Keys;

    public string Get(string key, string fallback = "") =>
        m_values.TryGetValue(key, out var value) ? value : fallback;

    public int GetInt(string key, int fallback) =>
        int.TryParse(Get(key), out var value) ? value : fallback;

    public bool GetBool(string key, bool fallback) =>
        bool.TryParse(Get(key), out var value) ? value : fallback;

    public void Set(string key, string value) => m_values[key] = value;

    /// <summary>Loads the settings file (if present), then environment variables, then command-line options.</summary>
    /// <returns>The command-line words that were not settings.</returns>
    public static Settings Load(string? directory, IEnumerable<string> args, out List<string> rest,
        IDictionary<string, string>? environment = null)
    {
        var settings = new Settings();
        directory ??= AppContext.BaseDirectory;
        var file = Path.Combine(directory, FileName);
        if (File.Exists(file))
        {
            settings.ReadJson(File.ReadAllText(file));
        }

        var env = environment ?? ReadEnvironment();
        foreach (var (name, value) in env)
        {
            if (name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            {
                settings.Set(name[EnvironmentPrefix.Length..], value);
            }
        }

        rest = settings.ReadArguments(args);
        return settings;
    }

    public void ReadJson(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        foreach (var property in doc.RootElement.EnumerateObject())
        {
            m_values[property.Name] = property.Value.ValueKind switch
            {
                JsonValueKind.String => property.Value.GetString() ?? "",
                JsonValueKind.Array => string.Join(';', property.Value.EnumerateArray().Select(e => e.ToString())),
                _ => property.Value.GetRawText(),
            };
        }
    }

    /// <summary>Takes the options that name a known setting; everything else is returned in order.</summary>
    public List<string> ReadArguments(IEnumerable<string> args)
    {
        var rest = new List<string>();
        var list = args.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            var arg = list[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                rest.Add(arg);
                continue;
            }

            var body = arg[2..];
            var eq = body.IndexOf('=', StringComparison.Ordinal);
            var key = eq >= 0 ? body[..eq] : body;
            if (!IsKnownKey(key))
            {
                rest.Add(arg);
                continue;
            }

            if (eq >= 0)
            {
                m_values[key] = body[(eq + 1)..];
            }
            else if (i + 1 < list.Count)
            {
                m_values[key] = list[++i];
            }
            else
            {
                rest.Add(arg);
            }
        }

        return rest;
    }

    private static readonly HashSet<string> s_knownKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "BuildType", "ContentServer", "ContentServerRelease", "TimeServers", "TimeServersRelease",
        "DataDirectory", "RecordKey", "RecordIV", "SupportMail", "WindowWidth", "WindowHeight",
    };

    private bool IsKnownKey(string key) => s_knownKeys.Contains(key) || m_values.ContainsKey(key);

    private static Dictionary<string, string> ReadEnvironment()
    {
        var result = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (System.Collections.DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            result[(string)entry.Key] = entry.Value as string ?? "";
        }

        return result;
    }

    private static List<string> SplitList(string text) =>
        text.Split([';', ','], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
}
