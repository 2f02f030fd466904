using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tavrelo.Platform;

/// <summary>
/// Build and run settings: <c>tavrelo.json</c> beside the program, overridden by environment variables
/// (<c>TAVRELO_</c> + the key in upper case) and by command-line options (<c>--Key value</c> or
/// <c>--key=value</c>, any letter case).
/// </summary>
public sealed partial class Settings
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

    // The record key and IV are secrets of the build: they come from the settings only, never from code.
    public string RecordKey => Get("RecordKey");
    public string RecordIV => Get("RecordIV");

    /// <summary>Why records can be neither read nor written with these settings; null when the key and IV are usable.</summary>
    public string? RecordKeyProblem => KeyProblem("RecordKey") ?? KeyProblem("RecordIV");

    /// <summary>Where the setting <see cref="RecordKeyProblem"/> is about can be given; null when the key and IV are usable.</summary>
    public string? RecordKeyProblemWhere => RecordKeySettings.FirstOrDefault(n => KeyProblem(n) != null) is { } name
        ? $"in {FileName}, {EnvironmentPrefix}{name.ToUpperInvariant()} or --{name}"
        : null;

    // A public address shown to readers, no secret: a default of its own is harmless.
    public string SupportMail => Get("SupportMail", "support@tavrelo.example");
    public int WindowWidth => GetInt("WindowWidth", 540);
    public int WindowHeight => GetInt("WindowHeight", 960);

    public IEnumerable<string> Keys => m_values.Keys;

    /// <summary>The settings the records are encrypted with.</summary>
    public static IReadOnlyList<string> RecordKeySettings { get; } = ["RecordKey", "RecordIV"];

    /// <summary>
    /// The settings that keep saved progress readable, the record key and the folder the records are in: all a
    /// settings file that did not read is searched for.
    /// </summary>
    public static IReadOnlyList<string> ProgressSettings { get; } = [.. RecordKeySettings, "DataDirectory"];

    /// <summary>What the settings file held that this program does not know, one sentence each, for the host to show once.</summary>
    public IReadOnlyList<string> Warnings => m_warnings;

    private readonly List<string> m_warnings = [];

    public string Get(string key, string fallback = "") =>
        m_values.TryGetValue(key, out var value) ? value : fallback;

    public int GetInt(string key, int fallback) =>
        int.TryParse(Get(key), out var value) ? value : fallback;

    public bool GetBool(string key, bool fallback) =>
        bool.TryParse(Get(key), out var value) ? value : fallback;

    public void Set(string key, string value) => m_values[key] = value;

    /// <summary>Loads the settings file (if present), then environment variables, then command-line options.</summary>
    /// <returns>The command-line words that were not settings.</returns>
    /// <exception cref="SettingsException">the settings file is not one JSON object, or cannot be read</exception>
    public static Settings Load(string? directory, IEnumerable<string> args, out List<string> rest,
        IDictionary<string, string>? environment = null, bool withoutFile = false)
    {
        var settings = new Settings();
        var file = FilePath(directory);
        if (!withoutFile && File.Exists(file))
        {
            string json;
            try
            {
                json = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SettingsException($"{FileName}: cannot be read: {e.Message}", e);
            }

            settings.ReadJson(json);
        }

        rest = settings.ReadOverrides(args, environment);
        return settings;
    }

    /// <summary>
    /// As <see cref="Load"/> for a settings file that did not read: of the file only the <see cref="ProgressSettings"/>
    /// are taken, each where it still stands whole on a line of its own and only once, so that saved progress stays
    /// readable; everything else is built in. Environment variables and options apply as always.
    /// </summary>
    public static Settings LoadDamaged(string? directory, IEnumerable<string> args, out List<string> rest,
        IDictionary<string, string>? environment = null)
    {
        var settings = new Settings();
        string? text = null;
        try
        {
            text = File.ReadAllText(FilePath(directory));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        foreach (var (key, value) in Salvage(text ?? ""))
        {
            settings.Set(key, value);
        }

        rest = settings.ReadOverrides(args, environment);
        return settings;
    }

    /// <summary>The <see cref="ProgressSettings"/> that read whole from the text of a damaged settings file, by name.</summary>
    public static Dictionary<string, string> Salvage(string text)
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var name in ProgressSettings)
        {
            var matches = SalvageLine().Matches(text).Where(m => string.Equals(m.Groups["name"].Value, name, StringComparison.OrdinalIgnoreCase)).ToList();
            if (matches.Count != 1)
            {
                // Absent, or there twice (say, both sides of a merge): no guess.
                continue;
            }

            try
            {
                if (JsonSerializer.Deserialize<string>(matches[0].Groups["value"].Value) is { } value)
                {
                    found[name] = value;
                }
            }
            catch (JsonException)
            {
            }
        }

        return found;
    }

    // "Name": "value" alone on its line, after an opening brace or a comma at most, before a comma or a closing brace at most.
    [GeneratedRegex("""^[ \t]*[{,]?[ \t]*"(?<name>[A-Za-z]+)"[ \t]*:[ \t]*(?<value>"(?:[^"\\\r\n]|\\.)*")[ \t]*[,}]?[ \t]*\r?$""", RegexOptions.Multiline)]
    private static partial Regex SalvageLine();

    private static string FilePath(string? directory) => Path.Combine(directory ?? AppContext.BaseDirectory, FileName);

    /// <summary>Environment variables, then the options that name a known setting.</summary>
    private List<string> ReadOverrides(IEnumerable<string> args, IDictionary<string, string>? environment)
    {
        var env = environment ?? ReadEnvironment();
        foreach (var (name, value) in env)
        {
            if (name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            {
                Set(name[EnvironmentPrefix.Length..], value);
            }
        }

        return ReadArguments(args);
    }

    /// <exception cref="SettingsException">with "tavrelo.json:LINE:COLUMN: ..." when the text is not one JSON object</exception>
    public void ReadJson(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SettingsException($"{FileName}:{(e.LineNumber ?? 0) + 1}:{(e.BytePositionInLine ?? 0) + 1}: {Plain(e.Message)}", e);
        }

        using var _ = doc;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new SettingsException($"{FileName}:1:1: the settings must be one JSON object ({{ \"Name\": value, ... }}), not {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}");
        }

        foreach (var property in doc.RootElement.EnumerateObject())
        {
            if (!s_knownKeys.Contains(property.Name) && !m_values.ContainsKey(property.Name))
            {
                var near = s_knownKeys.FirstOrDefault(k => string.Equals(Squash(k), Squash(property.Name), StringComparison.OrdinalIgnoreCase))
                    ?? CommandLineErrors.Suggest(property.Name, s_knownKeys);
                m_warnings.Add(near == null
                    ? $"{FileName}: unknown setting '{property.Name}' is ignored"
                    : $"{FileName}: unknown setting '{property.Name}' is ignored (did you mean '{near}'?)");
            }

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

    // The parser's message without its own position suffix: the position leads the line instead.
    private static string Plain(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).TrimEnd().TrimEnd('.');
    }

    private static string Squash(string key) => key.Replace("_", "", StringComparison.Ordinal).Replace("-", "", StringComparison.Ordinal);

    /// <summary>The settings this program reads.</summary>
    public static IEnumerable<string> KnownKeys => s_knownKeys.Order(StringComparer.Ordinal);

    private static readonly HashSet<string> s_knownKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "BuildType", "ContentServer", "ContentServerRelease", "TimeServers", "TimeServersRelease",
        "DataDirectory", "RecordKey", "RecordIV", "SupportMail", "WindowWidth", "WindowHeight",
    };

    private string? KeyProblem(string name)
    {
        var value = Get(name);
        if (value.Length == 0)
        {
            return $"the setting {name} is not set";
        }

        // Errors name the setting, never its value.
        return value.Length != 16 || value.Any(c => c > 127) ? $"the setting {name} must be 16 ASCII characters" : null;
    }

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

/// <summary>The settings file cannot be used; the message starts with where, as "tavrelo.json:LINE:COLUMN: ...".</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
