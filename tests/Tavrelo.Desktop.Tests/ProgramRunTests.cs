using System.Diagnostics;
using SkiaSharp;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Desktop.Tests;

public sealed class ProgramRunTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "tavrelo-desktop-" + Guid.NewGuid().ToString("N"));

    public ProgramRunTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void A_run_of_some_frames_writes_the_window_as_PNG_and_exits_0()
    {
        var shot = Path.Combine(m_dir, "shots", "start.png");
        var data = Path.Combine(m_dir, "data");

        var (code, _, stderr) = RunProgram(["--frames", "5", "--screenshot", shot, "--WindowWidth", "360", "--WindowHeight", "640"], data);

        Assert.True(code == 0, stderr);
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal((360, 640), (bitmap.Width, bitmap.Height));
        // The start screen: a dark background over nearly all of it, the name in white.
        var pixels = bitmap.Pixels;
        Assert.True(pixels.Count(p => p.Red + p.Green + p.Blue > 30) > pixels.Length * 0.9, "the screenshot is blank");
        Assert.InRange(pixels.Count(p => p.Red > 240 && p.Green > 240 && p.Blue > 240), 500, 20000);
        // The data directory of the settings got the log and the preference store.
        Assert.Contains("Tavrelo starting", File.ReadAllText(Path.Combine(data, DesktopProgram.LogFileName)));
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));
    }

    [Fact]
    public void Until_lobby_runs_a_new_user_to_the_lobby_reports_when_it_was_drawn_and_exits_0()
    {
        var shot = Path.Combine(m_dir, "lobby.png");

        var (code, stdout, stderr) = RunProgram(["--until-lobby", "--screenshot", shot], Path.Combine(m_dir, "data"));

        Assert.True(code == 0, stderr);
        Assert.Matches(@"^lobby first frame \d+\.\d{3} s after process start$", stdout.Trim());
        using var bitmap = SKBitmap.Decode(shot);
        // The lobby's top bar is dark; the start screen's background is dark all over.
        var pixels = bitmap.Pixels;
        Assert.True(pixels.Count(p => p.Red + p.Green + p.Blue > 600) > pixels.Length / 3, "not the lobby");
    }

    [Fact]
    public void Play_opens_the_book_once_the_lobby_shows_and_says_when_its_first_line_was_on_screen()
    {
        // About 3 s of the 15 that 900 frames take here: room for a loaded machine, where start-up and the
        // download run slower in wall time while the frames keep their pace.
        var (code, stdout, stderr) = RunProgram(["--play", "QuietLine", "--frames", "900"], Path.Combine(m_dir, "data"));

        Assert.True(code == 0, stderr);
        Assert.Matches(@"(?m)^lobby first frame \d+\.\d{3} s after process start\r?\nfirst chapter line \d+ ms after the play call\r?$", stdout);
    }

    [Fact]
    public void A_damaged_store_is_set_aside_once_and_the_program_starts_with_a_new_one()
    {
        var data = Path.Combine(m_dir, "data");
        Directory.CreateDirectory(data);
        var damaged = new byte[8192];
        new Random(4).NextBytes(damaged);
        File.WriteAllBytes(Path.Combine(data, "prefs.db"), damaged);

        for (var run = 0; run < 2; run++)
        {
            var (code, _, stderr) = RunProgram(["--frames", "5"], data);
            Assert.True(code == 0, stderr);
            var aside = Assert.Single(Directory.GetFiles(data, "prefs.db.damaged-*"));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
        }

        Assert.Contains("the damaged preference store was moved to", File.ReadAllText(Path.Combine(data, DesktopProgram.LogFileName)));
    }

    [Tavrelo.Tests.TestSupport.SmallDiskFact]
    public void On_a_full_disk_the_program_runs_on_says_progress_is_not_being_saved_and_leaves_the_store_as_it_was()
    {
        using var disk = Tavrelo.Tests.TestSupport.SmallDisk.TryMount(out var reason);
        Assert.True(disk != null, reason);
        var data = Path.Combine(disk.Path, "data");
        var (first, _, firstErr) = RunProgram(["--frames", "5"], data);
        Assert.True(first == 0, firstErr);
        var store = File.ReadAllBytes(Path.Combine(data, "prefs.db"));

        disk.Fill();
        var (code, _, stderr) = RunProgram(["--frames", "400"], data);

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
        var (code, _, stderr) = RunProgram(["--until-lobby"], data, withKey);
        Assert.True(code == 0, stderr);
        Assert.Contains("tavrelo.json:", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("progress is not being saved", stderr, StringComparison.Ordinal);
        var store = Path.Combine(data, "prefs.db");
        var user = ReadUser(store, shipped);
        Assert.Contains("\"m_iId\"", user, StringComparison.Ordinal);

        // No key left to read: the game still reaches the lobby, says once that nothing is saved, and writes nothing.
        var saved = File.ReadAllBytes(store);
        var without = ProgramWithSettings("without-key", "{\n  \"BuildType\": \"Debug\",\n  \"WindowWidth\" 540\n}\n");
        (code, var stdout, stderr) = RunProgram(["--until-lobby"], data, without);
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

        var (code, _, stderr) = RunProgram(["--frames", "400"], data, program);

        Assert.True(code == 0, stderr);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(stderr,
            @"The settings have no usable record key \(the setting RecordKey is not set\): progress is not being saved"));
        Assert.Empty(Keys(Path.Combine(data, "prefs.db")));

        var key = new Dictionary<string, string> { ["TAVRELO_RECORDKEY"] = "EnvRecordKey0016", ["TAVRELO_RECORDIV"] = "EnvRecordIV00016" };
        (code, _, stderr) = RunProgram(["--until-lobby"], data, program, key);
        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("progress is not being saved", stderr, StringComparison.Ordinal);
        Assert.Contains("_UserData", Keys(Path.Combine(data, "prefs.db")));
    }

    [Theory]
    [InlineData("--play", "", "--play needs the name or id of a book")]
    [InlineData("--frames", "none", "--frames needs a whole number")]
    [InlineData("--screenshot", "", "--screenshot needs the path")]
    [InlineData("--fullscreen", "yes", "Unknown option '--fullscreen'")]
    [InlineData("--frams", "3", "Unknown option '--frams' (did you mean '--frames'?)")]
    [InlineData("--frames=0", "--gallery", "--frames needs a whole number")]
    public void A_bad_option_is_refused_with_exit_code_2(string option, string value, string message)
    {
        var (code, _, stderr) = RunProgram([option, value], Path.Combine(m_dir, "data"));

        Assert.Equal(2, code);
        Assert.Contains(message, stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_prints_the_program_and_its_version_without_opening_a_window()
    {
        var (code, stdout, stderr) = RunProgram(["--version"], Path.Combine(m_dir, "data"));

        Assert.True(code == 0, stderr);
        Assert.Matches(@"^Tavrelo \d+\.\d+\.\d+\S*\r?\n$", stdout);
        Assert.False(Directory.Exists(Path.Combine(m_dir, "data")));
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

    private static (int Code, string Stdout, string Stderr) RunProgram(string[] args, string dataDirectory, string? program = null,
        Dictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(program ?? Path.Combine(AppContext.BaseDirectory, "Tavrelo.Desktop.dll"));
        foreach (var (name, value) in environment ?? [])
        {
            info.Environment[name] = value;
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        info.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        info.Environment["TAVRELO_DATADIRECTORY"] = dataDirectory;
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not exit within 30 s");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
