/*
 * Tests how the records command shows a store of preferences and encrypted records, and how play
 * and records behave with a bad key or a damaged store. The constructor fills a SQLite store in a
 * temporary folder with one entry for each kind and state, by way of the static Prefs.Store and
 * Settings.Current that the saving code reads. The tool then runs as a separate process on that
 * folder and is judged by its output, its exit code and the bytes of the store file. Dispose puts
 * the static values back.
 */
using System.Diagnostics;
using System.Text.Json;
using Tavrelo.Platform;
using Tavrelo.State;
using Tavrelo.Testing;

namespace Tavrelo.Cli.Tests.Commands;

[Long]
public sealed class RecordsCommandTests : IDisposable
{
    /// <summary>
    /// Key and IV are 16 ASCII characters each, the length the tool requires; other lengths are
    /// reported as a setting at fault.
    /// </summary>
    private const string Key = "CliRecordKey0016";
    private const string IV = "CliRecordIV00016";

    private readonly string m_dir = Directory.CreateTempSubdirectory("tavrelo-records-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so these two fields hold the values from
    /// before the test replaces them.
    /// </summary>
    private readonly Settings m_oldSettings = Settings.Current;
    private readonly IPreferenceStore m_oldStore = Prefs.Store;

    public RecordsCommandTests()
    {
        // The using declaration closes the store when the constructor ends, before the tool's
        // process opens the file.
        using var store = new SqlitePreferenceStore(Path.Combine(m_dir, SqlitePreferenceStore.DefaultFileName));
        Prefs.Store = store;
        Settings.Current = WithKey(Key);
        Prefs.SetInt("_UserId", 12345678);
        Prefs.SetString("LastLoginTime", "03/05/2026 08:00:00");
        ITool.SaveLocalRecord("_UserData", """{"m_iId":12345678,"m_sUniqueId":"林"}""");
        // Encrypted properly, but the text inside is not JSON; this must be told apart from a
        // record that does not decrypt.
        ITool.SaveLocalRecord("cipher of text", "not json");
        // 'AES=' marks a value as an encrypted record. Written directly, this entry and the next
        // carry the mark with something that is not Base64 and with nothing at all.
        Prefs.SetString("broken base64", "AES=%%");
        Prefs.SetString("empty record", "AES=");
        Prefs.SetString("plain document", """{"chapter":2}""");
        // The settings change between two saves, so the next record is encrypted with a key the
        // tool will not be given.
        Settings.Current = WithKey("AnotherRecordKey");
        ITool.SaveLocalRecord("other key", """{"chapter":2}""");
        // Takes the SQLite store out of the static property before it is closed, so no later code
        // reaches a closed store.
        Prefs.Store = new MemoryPreferenceStore();
    }

    public void Dispose()
    {
        Settings.Current = m_oldSettings;
        Prefs.Store = m_oldStore;
        Directory.Delete(m_dir, recursive: true);
    }

    private static Settings WithKey(string key)
    {
        var settings = new Settings();
        settings.Set("RecordKey", key);
        settings.Set("RecordIV", IV);
        return settings;
    }

    /// <summary>
    /// The test's own words come last, after a valid data folder, key and IV. Tests that need a
    /// different folder or key call Tool directly.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args) =>
        Tool(["records", "--data", m_dir, "--RecordKey", Key, "--RecordIV", IV, .. args]);

    // The tool runs as its own process, as support and authors run it, from its build beside this one.
    private static (int Code, string Out, string Err) Tool(string[] args)
    {
        // The tool's path mirrors this test's own: '<root>/tests/Tavrelo.Cli.Tests/bin/X/' becomes
        // '<root>/src/Tavrelo.Cli/bin/X/'. Configuration and framework folders therefore match,
        // and the tool has to be built for the same ones. The last occurrence counts, in case the
        // root's own path contains the marker.
        var marker = $"{Path.DirectorySeparatorChar}tests{Path.DirectorySeparatorChar}Tavrelo.Cli.Tests{Path.DirectorySeparatorChar}";
        var baseDir = AppContext.BaseDirectory;
        var at = baseDir.LastIndexOf(marker, StringComparison.Ordinal);
        Assert.True(at >= 0, $"unexpected test folder {baseDir}");
        var tool = Path.Combine(baseDir[..at], "src", "Tavrelo.Cli", baseDir[(at + marker.Length)..], "Tavrelo.Cli.dll");
        Assert.True(File.Exists(tool), $"the tool is not built: {tool}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each word as it is, so keys with spaces such as 'empty record' need
        // no quoting.
        info.ArgumentList.Add(tool);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        // Stderr is read in the background while stdout is read to its end. Reading them one after
        // the other could hang, once the child fills the pipe that nobody is reading.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout, stderr.Result);
    }

    /// <summary>
    /// Parsing and writing again removes differences in spacing and escaping, so values are
    /// compared by content.
    /// </summary>
    private static string Compact(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return JsonSerializer.Serialize(doc.RootElement);
    }

    [Fact]
    public void Json_output_lists_every_key_with_its_kind_status_and_decrypted_value()
    {
        var (code, output, stderr) = Run("--json");

        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(output);
        // ToDictionary throws on a repeated key, so each key must be listed once.
        var byKey = doc.RootElement.EnumerateArray().ToDictionary(
            e => e.GetProperty("key").GetString()!,
            e => (e.GetProperty("kind").GetString(), e.GetProperty("status").GetString(), Compact(e.GetProperty("value").GetRawText())));
        // The value for 'other key' is taken from the output itself, as its encrypted text is not
        // known here; the assertion after this one checks that it is still the stored, encrypted
        // form.
        Assert.Equal(new Dictionary<string, (string?, string?, string)>
        {
            ["_UserId"] = ("int", "ok", "12345678"),
            ["LastLoginTime"] = ("string", "ok", "\"03/05/2026 08:00:00\""),
            ["_UserData"] = ("record", "ok", Compact("""{"m_iId":12345678,"m_sUniqueId":"林"}""")),
            ["cipher of text"] = ("record", "decrypted, not JSON", "\"not json\""),
            ["broken base64"] = ("record", "not Base64", "\"AES=%%\""),
            ["empty record"] = ("record", "empty", "null"),
            ["plain document"] = ("string", "plain document", """{"chapter":2}"""),
            ["other key"] = ("record", "does not decrypt (another key or IV, or damaged)", byKey["other key"].Item3),
        }, byKey);
        Assert.StartsWith("\"AES=", byKey["other key"].Item3, StringComparison.Ordinal);
    }

    [Fact]
    public void Text_output_indents_the_documents_and_shows_the_chosen_keys_only()
    {
        // The keys are printed in the order asked for. The last one does not exist: it is shown as
        // absent and turns the exit code to 1, while the others are still printed.
        var (code, output, _) = Run("_UserData", "empty record", "_UserId", "missing");

        Assert.Equal(1, code);
        Assert.Equal(
            "_UserData (record)\n  {\n    \"m_iId\": 12345678,\n    \"m_sUniqueId\": \"林\"\n  }\n" +
            "empty record (record: empty)\n_UserId (int)\n  12345678\nmissing (absent)\n",
            output);
    }

    [Fact]
    public void A_directory_without_a_store_is_reported_and_left_without_one()
    {
        // Lies inside the folder that does hold a store, so a search in the parent folder would be
        // noticed.
        var empty = Path.Combine(m_dir, "empty");
        Directory.CreateDirectory(empty);

        var (code, _, stderr) = Tool(["records", "--data", empty]);

        Assert.Equal(2, code);
        Assert.Contains("no preference store in", stderr, StringComparison.Ordinal);
        // Opening a SQLite database can create the file, so the command must find out that there
        // is none without leaving one behind.
        Assert.Empty(Directory.GetFiles(empty));
    }

    [Fact]
    public void A_kept_copy_of_an_unreadable_record_is_listed_as_such_and_reads_with_the_right_key()
    {
        // A block, not a declaration, so the store is closed before the tool reads the file.
        using (var store = new SqlitePreferenceStore(Path.Combine(m_dir, SqlitePreferenceStore.DefaultFileName)))
        {
            Prefs.Store = store;
            Settings.Current = WithKey(Key);
            ITool.SaveLocalRecord("Book_3_Chapter_Record", """{"cmdIndex":40}""");
            // A run with another key saves over it; the good record is kept first.
            Settings.Current = WithKey("AnotherRecordKey");
            // The record already there cannot be read with this key, so saving first moves it to
            // the same name with '.unreadable' added.
            ITool.SaveLocalRecord("Book_3_Chapter_Record", """{"cmdIndex":3}""");
            Prefs.Store = new MemoryPreferenceStore();
        }

        var (code, output, stderr) = Run("Book_3_Chapter_Record.unreadable");

        Assert.True(code == 0, stderr);
        // The value 40 is the first save, read with the first key; 3 would mean the later record
        // was shown.
        Assert.Equal("Book_3_Chapter_Record.unreadable (record, kept copy of Book_3_Chapter_Record that did not read)\n  {\n    \"cmdIndex\": 40\n  }\n", output);
    }

    [Fact]
    public void Without_a_record_key_records_are_listed_undecrypted_and_play_reads_on_saving_nothing()
    {
        // An empty value is a setting not set: nothing in the program stands in for it.
        var (code, output, stderr) = Tool(["records", "--data", m_dir, "--RecordKey=", "--RecordIV", IV, "--json"]);

        Assert.True(code == 0, stderr);
        // The whole text is compared: one notice for the run, not one for each record.
        Assert.Equal("tavrelo records: the setting RecordKey is not set (in tavrelo.json, TAVRELO_RECORDKEY or --RecordKey): local records are listed, not decrypted.\n", stderr);
        using var doc = JsonDocument.Parse(output);
        var status = doc.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("key").GetString()!, e => e.GetProperty("status").GetString());
        // Without a key no decryption is tried, so both encrypted records get the same status,
        // even the one written with another key. Plain values are not affected.
        Assert.Equal(("not decrypted: no usable record key", "not decrypted: no usable record key", "ok", "plain document"),
            (status["_UserData"], status["other key"], status["_UserId"], status["plain document"]));

        var file = Path.Combine(m_dir, SqlitePreferenceStore.DefaultFileName);
        // Taken before play runs and compared afterwards, to show that playing without a usable
        // key writes nothing to the store.
        var saved = File.ReadAllBytes(file);
        // The key has five characters instead of 16. The forty picks of A let the chapter run to
        // its end without input.
        var (played, lines, playErr) = Tool(["play", "--book", "QuietLine", "--data", m_dir, "--RecordKey", "short", "--pick", new string('A', 40)]);

        Assert.True(played == 0, playErr);
        Assert.EndsWith("end: Next Chapter\n", lines, StringComparison.Ordinal);
        Assert.Equal("tavrelo play: the setting RecordKey must be 16 ASCII characters (in tavrelo.json, TAVRELO_RECORDKEY or --RecordKey): progress is not being saved.\n", playErr);
        Assert.Equal(saved, File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData("records", "--RecordIV=", "the setting RecordIV is not set (in tavrelo.json, TAVRELO_RECORDIV or --RecordIV): local records are listed")]
    [InlineData("play", "--RecordIV=short", "the setting RecordIV must be 16 ASCII characters (in tavrelo.json, TAVRELO_RECORDIV or --RecordIV): progress is not")]
    public void A_record_key_problem_says_where_to_give_the_setting_at_fault(string command, string setting, string told)
    {
        string[] args = command == "play" ? ["play", "--book", "QuietLine", "--pick", new string('A', 40)] : ["records"];

        // The key is valid and only the IV is wrong, so the message has to name RecordIV and its
        // own variable and option.
        var (code, _, stderr) = Tool([.. args, "--data", m_dir, "--RecordKey", Key, setting]);

        Assert.True(code == 0, stderr);
        // In both commands the problem is a notice, not a failure: the exit code is 0 and the work
        // goes on.
        Assert.StartsWith($"tavrelo {command}: {told}", stderr, StringComparison.Ordinal);
    }

    public static TheoryData<string> Damages => ["random bytes", "cut short"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_answered_with_a_plain_error_and_exit_code_1_by_every_command_that_reads_it(string damage)
    {
        var file = Path.Combine(m_dir, SqlitePreferenceStore.DefaultFileName);
        var bytes = File.ReadAllBytes(file);
        if (damage == "random bytes")
        {
            // The fixed seed gives the same damage on every run. It overwrites the whole file, so
            // not even the SQLite header is left.
            new Random(7).NextBytes(bytes);
        }
        else
        {
            // The first half stays as it was, header included, so the damage shows only when the
            // missing part is needed or the size is checked.
            bytes = bytes[..(bytes.Length / 2)];
        }

        File.WriteAllBytes(file, bytes);

        foreach (var args in new[] { new[] { "records", "--data", m_dir }, ["play", "--book", "QuietLine", "--data", m_dir] })
        {
            var (code, output, stderr) = Tool(args);
            Assert.Equal(1, code);
            Assert.Contains($"the preference store {file} is damaged", stderr, StringComparison.Ordinal);
            // Lines of a .NET stack trace begin with this text; the user must get the message
            // alone.
            Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
        }

        // A damaged store may still be recoverable, so neither command may repair, replace or
        // empty it.
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }
}
