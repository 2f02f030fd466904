using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Desktop.Tests;

/// <summary>
/// The program's runs where its store is at stake (a full disk, settings without a usable record key): a class of
/// their own, beside <see cref="ProgramRunTests"/>, so that the two run at the same time.
/// </summary>
public sealed class ProgramStorageTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "tavrelo-desktop-" + Guid.NewGuid().ToString("N"));

    public ProgramStorageTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Tavrelo.Tests.TestSupport.SmallDiskFact]
    public void On_a_full_disk_the_program_runs_on_says_progress_is_not_being_saved_and_leaves_the_store_as_it_was()
    {
        using var disk = Tavrelo.Tests.TestSupport.SmallDisk.TryMount(out var reason);
        Assert.True(disk != null, reason);
        var data = Path.Combine(disk.Path, "data");
        var (first, _, firstErr) = ProgramRunTests.RunProgram(["--frames", "5"], data);
        Assert.True(first == 0, firstErr);
        var store = File.ReadAllBytes(Path.Combine(data, "prefs.db"));

        disk.Fill();
        var (code, _, stderr) = ProgramRunTests.RunProgram(["--frames", "400"], data);

        Assert.True(code == 0, stderr);
        Assert.Contains("Not enough disk space: progress is not being saved", stderr, StringComparison.Ordinal);
        Assert.Equal(store, File.ReadAllBytes(Path.Combine(data, "prefs.db")));
    }

    [Fact]
    public void A_malformed_settings_file_gives_up_its_record_key_and_without_one_the_saved_progress_is_left_as_it_was()
    {
        var data = Path.Combine(m_dir, "data");
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "tavrelo.json"));
        Assert.Contains("\"WindowWidth\": 540", shipped, StringComparison.Ordinal);

        // One entry broken, the key's lines whole: the new user is saved, with the shipped key.
        var withKey = ProgramWithSettings("with-key", shipped.Replace("\"WindowWidth\": 540", "\"WindowWidth\" 540", StringComparison.Ordinal));
        var (code, _, stderr) = ProgramRunTests.RunProgram(["--until-lobby"], data, withKey);
        Assert.True(code == 0, stderr);
        Assert.Contains("tavrelo.json:", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("progress is not being saved", stderr, StringComparison.Ordinal);
        var store = Path.Combine(data, "prefs.db");
        var user = ReadUser(store, shipped);
        Assert.Contains("\"m_iId\"", user, StringComparison.Ordinal);

        // No key left to read: the game still reaches the lobby, says once that nothing is saved, and writes nothing.
        var saved = File.ReadAllBytes(store);
        var without = ProgramWithSettings("without-key", "{\n  \"BuildType\": \"Debug\",\n  \"WindowWidth\" 540\n}\n");
        (code, var stdout, stderr) = ProgramRunTests.RunProgram(["--until-lobby"], data, without);
        Assert.True(code == 0, stderr);
        Assert.Matches(@"^lobby first frame ", stdout);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(stderr, "The settings file tavrelo.json cannot be read: progress is not being saved"));
        Assert.Equal(saved, File.ReadAllBytes(store));
        Assert.Equal(user, ReadUser(store, shipped));
    }

    [Fact]
    public void Settings_without_a_record_key_tell_the_reader_once_and_an_environment_key_saves_again()
    {
        var data = Path.Combine(m_dir, "data");
        var program = ProgramWithSettings("no-key", "{ \"BuildType\": \"Debug\" }\n");

        var (code, _, stderr) = ProgramRunTests.RunProgram(["--frames", "400"], data, program);

        Assert.True(code == 0, stderr);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(stderr,
            @"The settings have no usable record key \(the setting RecordKey is not set\): progress is not being saved"));
        Assert.Empty(Keys(Path.Combine(data, "prefs.db")));

        var key = new Dictionary<string, string> { ["TAVRELO_RECORDKEY"] = "EnvRecordKey0016", ["TAVRELO_RECORDIV"] = "EnvRecordIV00016" };
        (code, _, stderr) = ProgramRunTests.RunProgram(["--until-lobby"], data, program, key);
        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("progress is not being saved", stderr, StringComparison.Ordinal);
        Assert.Contains("_UserData", Keys(Path.Combine(data, "prefs.db")));
    }

    /// <summary>
    /// The program in a folder of its own with <paramref name="settings"/> as its tavrelo.json: the program's files
    /// copied (the runtime takes its folder from their real place), the rest linked.
    /// </summary>
    private string ProgramWithSettings(string name, string settings)
    {
        var folder = Path.Combine(m_dir, name);
        Directory.CreateDirectory(folder);
        string[] own = ["Tavrelo.Desktop.dll", "Tavrelo.Desktop.deps.json", "Tavrelo.Desktop.runtimeconfig.json"];
        foreach (var entry in Directory.EnumerateFileSystemEntries(AppContext.BaseDirectory))
        {
            var entryName = Path.GetFileName(entry);
            var target = Path.Combine(folder, entryName);
            if (own.Contains(entryName))
            {
                File.Copy(entry, target);
            }
            else if (entryName != "tavrelo.json")
            {
                File.CreateSymbolicLink(target, entry);
            }
        }

        File.WriteAllText(Path.Combine(folder, "tavrelo.json"), settings);
        return Path.Combine(folder, "Tavrelo.Desktop.dll");
    }

    /// <summary>The user record of a store, decrypted with the record key of <paramref name="settingsJson"/>.</summary>
    private static string ReadUser(string storePath, string settingsJson)
    {
        using var run = RunContext.Enter(new RunContext());
        var settings = new Settings();
        settings.ReadJson(settingsJson);
        Settings.Current = settings;
        using var store = new SqlitePreferenceStore(storePath);
        Prefs.Store = store;
        return ITool.GetLocalRecord(UserDataManager.UserDataKey) ?? "(does not read)";
    }

    private static IReadOnlyList<string> Keys(string storePath)
    {
        using var store = new SqlitePreferenceStore(storePath);
        return store.Keys;
    }
}
