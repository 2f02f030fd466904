/*
 * Checks how settings are put together from built-in values, a JSON file, environment variables
 * and command-line options, each overriding the one before. Tests that need a file write it to a
 * fresh temporary directory and delete that afterwards, even on failure. Each load is given its
 * environment as a dictionary, so variables of the machine running the tests don't matter. Load
 * rejects a file that doesn't parse; LoadDamaged then accepts it, keeping a few entries and taking
 * the rest from the built-in values and the overrides.
 */
using System.Text.Json;
using Tavrelo.Platform;

namespace Tavrelo.Tests.Platform;

public sealed class SettingsTests
{
    [Fact]
    public void Environment_overrides_the_file_and_the_command_line_overrides_both()
    {
        var dir = Directory.CreateTempSubdirectory("tavrelo-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, Settings.FileName),
                """{ "ContentServer": "http://file/", "TimeServers": "a;b:124", "WindowWidth": 600, "SupportMail": "x@y" }""");
            var env = new Dictionary<string, string> { ["TAVRELO_CONTENTSERVER"] = "http://env/", ["TAVRELO_WINDOWWIDTH"] = "700" };
            // WindowWidth is 600 in the file, 700 in the environment and 800 here, and 800 wins.
            // An option's name matches in any case, and its value may follow as the next argument
            // or after an equals sign. Arguments that match no setting come back in rest, in their
            // order.
            var settings = Settings.Load(dir, ["--windowwidth", "800", "play", "--SupportMail=z@w", "--unknown"], out var rest, env);

            Assert.Equal("http://env/", settings.ContentServer);
            Assert.Equal(800, settings.WindowWidth);
            Assert.Equal("z@w", settings.SupportMail);
            Assert.Equal(["a", "b:124"], settings.TimeServers);
            Assert.Equal(["play", "--unknown"], rest);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("{\n  \"WindowWidth\": 600,\n  \"BuildType\" \"Release\"\n}", "tavrelo.json:3:15: ")]
    [InlineData("{ \"WindowWidth\": 600,, }", "tavrelo.json:1:22: ")]
    [InlineData("{\n  \"BuildType\": \"Rel", "tavrelo.json:2:")]
    [InlineData("[1, 2]", "tavrelo.json:1:1: the settings must be one JSON object")]
    public void A_malformed_file_is_reported_by_line_and_column(string json, string start)
    {
        var e = Assert.Throws<SettingsException>(() => LoadFrom(json));
        Assert.StartsWith(start, e.Message, StringComparison.Ordinal);
        // The JSON parser's own message carries its position under this name, counted from 0,
        // which would contradict the position at the front.
        Assert.DoesNotContain("LineNumber", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Unknown_settings_are_warned_about_once_each_with_the_near_name()
    {
        var settings = LoadFrom("""{ "WindowWidht": 600, "Fullscreen": true, "WindowHeight": 700 }""");

        Assert.Equal(
        [
            "tavrelo.json: unknown setting 'WindowWidht' is ignored (did you mean 'WindowWidth'?)",
            "tavrelo.json: unknown setting 'Fullscreen' is ignored",
        ], settings.Warnings);
        // The misspelt width has no effect, so the built-in 540 stands, while the valid height
        // after it is still applied.
        Assert.Equal((540, 700), (settings.WindowWidth, settings.WindowHeight));
    }

    [Fact]
    public void No_record_key_is_built_in_and_the_environment_or_an_option_can_give_one()
    {
        // withoutFile keeps a settings file that happens to lie in the temporary directory from
        // being read.
        var none = Settings.Load(Path.GetTempPath(), [], out _, new Dictionary<string, string>(), withoutFile: true);
        Assert.Equal(("", ""), (none.RecordKey, none.RecordIV));
        Assert.Equal("the setting RecordKey is not set", none.RecordKeyProblem);

        var env = new Dictionary<string, string> { ["TAVRELO_RECORDKEY"] = "EnvRecordKey0016", ["TAVRELO_RECORDIV"] = "short" };
        var given = Settings.Load(Path.GetTempPath(), [], out _, env, withoutFile: true);
        Assert.Equal("the setting RecordIV must be 16 ASCII characters", given.RecordKeyProblem);
        // Arguments can be applied to settings already loaded. The problem is worked out from the
        // current values, so a valid IV clears it.
        given.ReadArguments(["--RecordIV=ArgRecordIV00016"]);
        Assert.Null(given.RecordKeyProblem);
    }

    /// <summary>
    /// Each row is damaged differently. An entry is kept if it is a whole string entry whose line
    /// holds no other entry; braces, a leading comma, CRLF and another letter case do no harm, and
    /// escapes are decoded. Two entries with different values cancel each other, since neither can
    /// be preferred. The number has sixteen digits, the right length for a key, but is dropped for
    /// not being a string.
    /// </summary>
    public static TheoryData<string, string, string?, string?> DamagedFiles() => new()
    {
        // what the file holds, then the key and the IV that still read from it
        { "broken elsewhere", "{\n  \"RecordKey\": \"FileRecordKey016\",\n  \"RecordIV\": \"FileRecordIV0016\",\n  \"WindowWidth\" 540\n}\n", "FileRecordKey016", "FileRecordIV0016" },
        { "CRLF, first and last entry, an escape", "{ \"recordkey\": \"File\\u0052ecordKey016\"\r\n, \"RecordIV\": \"FileRecordIV0016\" }\r\n\"x\"", "FileRecordKey016", "FileRecordIV0016" },
        { "the key's own line broken", "{\n  \"RecordKey\": \"FileRecordKey016,\n  \"RecordIV\": \"FileRecordIV0016\"\n}\n", null, "FileRecordIV0016" },
        { "twice, as after a merge", "{\n<<<<<<< ours\n  \"RecordKey\": \"FileRecordKey016\",\n=======\n  \"RecordKey\": \"OtherRecordKey16\",\n>>>>>>> theirs\n  \"RecordIV\": \"FileRecordIV0016\"\n}\n", null, "FileRecordIV0016" },
        { "commented out, or not alone on its line", "{\n  // \"RecordKey\": \"FileRecordKey016\",\n  \"a\": 1, \"RecordIV\": \"FileRecordIV0016\",\n", null, null },
        { "a number", "{\n  \"RecordKey\": 1234567890123456,\n  \"RecordIV\": \"FileRecordIV0016\"\n", null, "FileRecordIV0016" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_up_only_the_record_key_entries_that_still_read_whole(string name, string text, string? key, string? iv)
    {
        var found = Settings.Salvage(text);

        // A null in the row means the entry must be absent. The row's name serves only the failure
        // message.
        Assert.True(key == found.GetValueOrDefault("RecordKey") && iv == found.GetValueOrDefault("RecordIV"),
            $"{name}: {string.Join(", ", found.Select(p => $"{p.Key}={p.Value}"))}");
        Assert.Empty(found.Keys.Except(["RecordKey", "RecordIV"]));
    }

    [Fact]
    public void Loading_a_damaged_file_keeps_its_record_key_the_rest_built_in_and_overrides_on_top()
    {
        var dir = Directory.CreateTempSubdirectory("tavrelo-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, Settings.FileName),
                "{\n  \"WindowWidth\": 600,\n  \"RecordKey\": \"FileRecordKey016\",\n  \"RecordIV\": \"FileRecordIV0016\"\n  \"BuildType\": \"Release\"\n}\n");
            // The comma missing after RecordIV makes the normal load fail, which is the state
            // LoadDamaged is meant for.
            Assert.Throws<SettingsException>(() => Settings.Load(dir, [], out _, new Dictionary<string, string>()));

            var env = new Dictionary<string, string> { ["TAVRELO_RECORDIV"] = "EnvRecordIV00016" };
            var settings = Settings.LoadDamaged(dir, ["--WindowHeight", "700", "--gallery"], out var rest, env);

            Assert.Equal(("FileRecordKey016", "EnvRecordIV00016"), (settings.RecordKey, settings.RecordIV));
            // WindowWidth stands whole in the file as 600, yet the built-in 540 is used: ordinary
            // settings are not recovered from a damaged file. The height comes from the option.
            Assert.Equal((540, 700, false), (settings.WindowWidth, settings.WindowHeight, settings.IsRelease));
            Assert.Equal(["--gallery"], rest);
            Assert.Empty(settings.Warnings);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_file_still_names_the_data_directory_that_holds_the_progress_its_key_reads()
    {
        var dir = Directory.CreateTempSubdirectory("tavrelo-settings-").FullName;
        try
        {
            var data = Path.Combine(dir, "my data");
            // Serialize quotes and escapes the path, which a backslash in it would otherwise turn
            // into broken JSON on its own line.
            File.WriteAllText(Path.Combine(dir, Settings.FileName),
                "{\n  \"DataDirectory\": " + JsonSerializer.Serialize(data) + ",\n  \"RecordKey\": \"FileRecordKey016\",\n  \"RecordIV\": \"FileRecordIV0016\"\n  \"BuildType\": \"Release\"\n}\n");

            var settings = Settings.LoadDamaged(dir, [], out _, new Dictionary<string, string>());

            Assert.Equal((data, "FileRecordKey016"), (settings.DataDirectory, settings.RecordKey));
            Assert.Equal(data, DataDirectory.Default(settings));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Settings LoadFrom(string json)
    {
        var dir = Directory.CreateTempSubdirectory("tavrelo-settings-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, Settings.FileName), json);
            // The settings are fully read before the finally block deletes the directory, and a
            // SettingsException passes through to the caller after the same clean-up.
            return Settings.Load(dir, [], out _, new Dictionary<string, string>());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
