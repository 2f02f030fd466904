/*
 * Runs the built desktop program as a child process, without a screen or sound device, and judges
 * it by exit code, output, log, store and screenshot. Each test goes through RunProgram, which
 * sets the drivers and data directory by environment variables and returns once the child has
 * ended. The test framework makes a new instance per test, so each test starts with an empty
 * folder, deleted afterwards. ProgramStorageTests uses RunProgram too, with its own copies of the
 * program.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Tavrelo.Desktop.Tests;

public sealed class ProgramRunTests : IDisposable
{
    /// <summary>
    /// ProgramStorageTests uses the same prefix and may run at the same time; the GUID keeps the
    /// folders apart.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "tavrelo-desktop-" + Guid.NewGuid().ToString("N"));

    public ProgramRunTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void A_run_of_some_frames_writes_the_window_as_PNG_and_exits_0()
    {
        // The shots folder is not created here, so the program has to make it.
        var shot = Path.Combine(m_dir, "shots", "start.png");
        var data = Path.Combine(m_dir, "data");

        var (code, _, stderr) = RunProgram(["--frames", "5", "--screenshot", shot, "--WindowWidth", "360", "--WindowHeight", "640"], data);

        Assert.True(code == 0, stderr);
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        Assert.Equal((360, 640), (bitmap.Width, bitmap.Height));
        // The start screen: a dark background over nearly all of it, the name in white.
        var pixels = bitmap.Pixels;
        // Counts pixels that are more than nearly black. Of 360 x 640 = 230400, over 207360 must
        // be.
        Assert.True(pixels.Count(p => p.Red + p.Green + p.Blue > 30) > pixels.Length * 0.9, "the screenshot is blank");
        // Too few white pixels mean the name was not drawn; more than 20000, about 9 % of the
        // window, mean something else was.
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
        // A sum above 600 of at most 765 is a light pixel, and more than a third must be light.
        Assert.True(pixels.Count(p => p.Red + p.Green + p.Blue > 600) > pixels.Length / 3, "not the lobby");
    }

    [Fact]
    public void Play_opens_the_book_once_the_lobby_shows_and_says_when_its_first_line_was_on_screen()
    {
        // About 3 s of the 15 that 900 frames take here: room for a loaded machine, where start-up and the
        // download run slower in wall time while the frames keep their pace.
        var (code, stdout, stderr) = RunProgram(["--play", "QuietLine", "--frames", "900"], Path.Combine(m_dir, "data"));

        Assert.True(code == 0, stderr);
        // The two lines must follow each other directly, the lobby's first; other output may stand
        // around them.
        Assert.Matches(@"(?m)^lobby first frame \d+\.\d{3} s after process start\r?\nfirst chapter line \d+ ms after the play call\r?$", stdout);
    }

    [Fact]
    public void A_damaged_store_is_set_aside_once_and_the_program_starts_with_a_new_one()
    {
        var data = Path.Combine(m_dir, "data");
        Directory.CreateDirectory(data);
        var damaged = new byte[8192];
        // The fixed seed gives the same bytes in each test run.
        new Random(4).NextBytes(damaged);
        File.WriteAllBytes(Path.Combine(data, "prefs.db"), damaged);

        // The first run moves the damaged store away. The second must accept the new one: a second
        // move would leave two files and fail Assert.Single.
        for (var run = 0; run < 2; run++)
        {
            var (code, _, stderr) = RunProgram(["--frames", "5"], data);
            Assert.True(code == 0, stderr);
            var aside = Assert.Single(Directory.GetFiles(data, "prefs.db.damaged-*"));
            // The store is set aside byte for byte, not repaired or cut.
            Assert.Equal(damaged, File.ReadAllBytes(aside));
        }

        Assert.Contains("the damaged preference store was moved to", File.ReadAllText(Path.Combine(data, DesktopProgram.LogFileName)));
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
        // The value is passed even when empty, as an argument of its own. In the last case the bad
        // value sits in the option itself and "--gallery" is just the next argument.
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
        // Asking for the version must not even create the data directory.
        Assert.False(Directory.Exists(Path.Combine(m_dir, "data")));
    }

    /// <summary>
    /// Runs the program to its end and answers its exit code and output. A caller may name another
    /// copy of the program, as one with its own settings file, and add environment variables.
    /// </summary>
    internal static (int Code, string Stdout, string Stderr) RunProgram(string[] args, string dataDirectory, string? program = null,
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

        // Set after the caller's variables, so these three win over equal names there.
        info.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        info.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        info.Environment["TAVRELO_DATADIRECTORY"] = dataDirectory;
        using var process = Process.Start(info)!;
        // Reading starts before the wait, or a full pipe could hold the child up until the limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // The longest run here, 900 frames, takes about 15 s, so a lower limit leaves a slow
        // machine little room.
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not exit within 30 s");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
