/*
 * Prints the contents of a data directory's preference store as text or as one JSON array. Run
 * picks the keys, has Describe turn each into an Entry while the store is open, and passes the
 * finished list to WriteText or WriteJson. Describe sorts a value into absent, int, string or
 * record, and tries to decrypt only a record, and only when the settings hold a usable key. A
 * value that cannot be decrypted or parsed becomes a status on its entry, so one bad record does
 * not stop the listing.
 */
using System.CommandLine;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Cli.Commands;

/// <summary>Shows what a data directory's preference store holds, local records decrypted.</summary>
public sealed class RecordsCommand : CliCommand
{
    public override string Name => "records";

    public override string Summary => "show the saved records of a data directory";

    public override string Help => """
        Usage: tavrelo records [--data DIR] [--json] [KEY...]

        Lists the keys of the preference store in DIR (default: the data directory the game uses, from the
        settings; it is the player's store, not a folder of a book) and prints each value. Local records are
        decrypted with the record key and IV of the settings (--RecordKey, --RecordIV, TAVRELO_RECORDKEY, ...
        override them) and their JSON is indented; without a usable key they are listed, not decrypted.
        A record that does not decrypt or is not JSON is shown as such. A record that the game could not
        read is kept under KEY.unreadable (KEY.unreadable.2, ... for later ones) and listed as a kept copy.

          --data DIR   the data directory holding the store file
          --json       one JSON array of {key, kind, status, value} for scripts
          KEY...       only these keys; a key that is absent makes the exit code 1
        """;

    private readonly Option<string> m_data = new("--data") { HelpName = "DIR", Description = "the data directory holding the store file" };
    private readonly Option<bool> m_json = new("--json") { Description = "one JSON array of {key, kind, status, value}" };
    private readonly Argument<string[]> m_keys = new("KEY") { Arity = ArgumentArity.ZeroOrMore, Description = "only these keys" };

    public override void Declare(Command command)
    {
        command.Add(m_data);
        command.Add(m_json);
        command.Add(m_keys);
    }

    public override int Run(ParseResult parse, TextWriter stdout, TextWriter stderr)
    {
        var dataDir = parse.GetValue(m_data);
        var json = parse.GetValue(m_json);
        // An empty list stands for every key in the store; otherwise the entries follow the order
        // of the arguments.
        var keys = parse.GetValue(m_keys)?.ToList() ?? [];
        var dir = Path.GetFullPath(dataDir ?? DataDirectory.Default());
        var file = Path.Combine(dir, SqlitePreferenceStore.DefaultFileName);
        if (!File.Exists(file))
        {
            stderr.WriteLine($"tavrelo records: no preference store in {dir} (looked for {SqlitePreferenceStore.DefaultFileName}).");
            return CliApp.Usage;
        }

        // A key problem is only a warning: the listing goes on and Describe is told not to
        // decrypt.
        var keyProblem = Settings.Current.RecordKeyProblem;
        if (keyProblem != null)
        {
            stderr.WriteLine($"tavrelo records: {keyProblem} ({Settings.Current.RecordKeyProblemWhere}): local records are listed, not decrypted.");
        }

        List<Entry> entries;
        try
        {
            using var store = new SqlitePreferenceStore(file);
            var wanted = keys.Count > 0 ? keys : store.Keys.ToList();
            // ToList makes Describe run now; a lazy query would first read the store after the
            // using had closed it.
            entries = wanted.Select(k => Describe(store, k, keyProblem == null)).ToList();
        }
        catch (Exception e) when (e is PreferenceStoreDamagedException or Microsoft.Data.Sqlite.SqliteException)
        {
            stderr.WriteLine($"tavrelo records: {e.Message}. The game sets a damaged store aside at its next start.");
            return 1;
        }

        if (json)
        {
            WriteJson(entries, stdout);
        }
        else
        {
            foreach (var e in entries)
            {
                WriteText(e, stdout);
            }
        }

        // Only a requested key that is missing gives 1; a record that is there but does not
        // decrypt still gives 0.
        return entries.Any(e => e.Kind == "absent") ? 1 : 0;
    }

    /// <summary>
    /// Value is null, an int, a string or a JsonElement, and both writers choose their form by that
    /// type. BackupOf is worked out from the key alone: "user.unreadable.2" is a kept copy of
    /// "user", while a key that starts with the suffix has no name before it and gives null.
    /// </summary>
    private sealed record Entry(string Key, string Kind, string Status, object? Value)
    {
        /// <summary>The key whose unreadable record this one keeps; null for every other key.</summary>
        public string? BackupOf => Key.IndexOf(ITool.UnreadableSuffix, StringComparison.Ordinal) is var at and > 0 ? Key[..at] : null;
    }

    /// <summary>
    /// The default passed to GetString; the leading NUL keeps it apart from ordinary stored text.
    /// </summary>
    private const string NotString = "\0not a string";

    /// <summary>
    /// The tests run from the outside in: is the key there, is it a string, does it carry the
    /// record prefix, can it be decrypted, is the result JSON. Each failure returns an entry with
    /// the last form of the value that could be reached.
    /// </summary>
    private static Entry Describe(SqlitePreferenceStore store, string key, bool canDecrypt)
    {
        if (!store.HasKey(key))
        {
            return new Entry(key, "absent", "absent", null);
        }

        // HasKey has already answered yes, so getting the default back means that the value is not
        // a string, and it is read as an int.
        var text = store.GetString(key, NotString);
        if (text == NotString)
        {
            return new Entry(key, "int", "ok", store.GetInt(key));
        }

        // Text without the prefix was not encrypted. It is parsed only if it starts like an object
        // or array, so a plain "42" or "true" stays a string.
        if (!text.StartsWith(ITool.AesPrefix, StringComparison.Ordinal))
        {
            return LooksLikeJson(text) && TryParse(text) is { } plainDoc
                ? new Entry(key, "string", "plain document", plainDoc)
                : new Entry(key, "string", "ok", text);
        }

        if (!canDecrypt)
        {
            return new Entry(key, "record", "not decrypted: no usable record key", text);
        }

        string? plain;
        try
        {
            // The prefix is a marker and not part of the ciphertext, so it is cut off first.
            plain = ITool.AesDecrypt(text[ITool.AesPrefix.Length..]);
        }
        catch (Exception ex) when (ex is CryptographicException or DecoderFallbackException)
        {
            // A wrong key usually shows as bad padding, a CryptographicException; when the padding
            // happens to fit, the bytes may still fail to decode as text.
            return new Entry(key, "record", "does not decrypt (another key or IV, or damaged)", text);
        }

        if (plain == null)
        {
            // A null result has two readings, told apart by length: nothing after the prefix is an
            // empty record, anything else was not Base64.
            return text.Length == ITool.AesPrefix.Length
                ? new Entry(key, "record", "empty", null)
                : new Entry(key, "record", "not Base64", text);
        }

        // Here any JSON value counts, so a record that decrypts to a bare number is "ok" too.
        return TryParse(plain) is { } doc
            ? new Entry(key, "record", "ok", doc)
            : new Entry(key, "record", "decrypted, not JSON", plain);
    }

    /// <summary>
    /// A cheap look at the first character after white space; "[draft" passes it and is then turned
    /// down by TryParse. Empty text matches neither pattern.
    /// </summary>
    private static bool LooksLikeJson(string text) => text.TrimStart() is ['{', ..] or ['[', ..];

    private static JsonElement? TryParse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The element points into the document's memory, which is released on return; the
            // clone can outlive it.
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void WriteText(Entry e, TextWriter stdout)
    {
        // The status is left out when it adds nothing: an int prints as "gold (int)", a missing
        // key as "gold (absent)", a bad record as "gold (record: not Base64)".
        var status = e.Status == "ok" || e.Status == e.Kind ? "" : $": {e.Status}";
        var backup = e.BackupOf == null ? "" : $", kept copy of {e.BackupOf} that did not read";
        stdout.WriteLine($"{e.Key} ({e.Kind}{backup}{status})");
        var value = e.Value switch
        {
            null => null,
            JsonElement element => StateJson.Indent(element.GetRawText()),
            _ => Convert.ToString(e.Value, System.Globalization.CultureInfo.InvariantCulture),
        };
        if (value != null)
        {
            // Each line is indented on its own so that multi-line JSON stays under its key.
            foreach (var line in value.Split('\n'))
            {
                stdout.WriteLine("  " + line);
            }
        }
    }

    private static void WriteJson(List<Entry> entries, TextWriter stdout)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            writer.WriteStartArray();
            foreach (var e in entries)
            {
                writer.WriteStartObject();
                writer.WriteString("key", e.Key);
                writer.WriteString("kind", e.Kind);
                writer.WriteString("status", e.Status);
                // A null string is written as JSON null, so the property is present on every
                // entry.
                writer.WriteString("backupOf", e.BackupOf);
                writer.WritePropertyName("value");
                switch (e.Value)
                {
                    case null:
                        writer.WriteNullValue();
                        break;
                    case int n:
                        writer.WriteNumberValue(n);
                        break;
                    case JsonElement element:
                        element.WriteTo(writer);
                        break;
                    default:
                        writer.WriteStringValue(e.Value.ToString());
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }

        stdout.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
    }
}
