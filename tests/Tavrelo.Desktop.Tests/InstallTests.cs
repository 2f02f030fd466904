/*
 * Installs the program the way a user would and checks the result from outside, by exit codes,
 * output and files. The fixture's constructor works in a fixed order: get the published artifacts,
 * find the one archive, unpack it, run its install script. A step that fails throws, and the tests
 * fail with it. The tests share this one installation through the fixture's paths, so a test that
 * changes it must put it back or use a folder of its own under Root. External commands go through
 * Try, which never judges the exit code; Run adds the demand for 0.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tavrelo.Desktop.Tests;

/// <summary>
/// A clean clone of this repository's last commit, published with publish.sh, its archive unpacked and installed
/// under a private prefix, once for the tests of this class. Slow (a release build of both programs): test.sh
/// starts the same clone and publish before it builds, and names its folder in <see cref="EarlyVariable"/>.
/// </summary>
public sealed class InstalledRelease : IDisposable
{
    /// <summary>A folder where the clone is published into artifacts/, its output in publish.log, its exit code in status once done.</summary>
    public const string EarlyVariable = "TAVRELO_TEST_RELEASE";

    public InstalledRelease()
    {
        Directory.CreateDirectory(Root);
        // Unset and empty count the same: both lead to a clone and publish made here.
        if (Environment.GetEnvironmentVariable(EarlyVariable) is { Length: > 0 } early)
        {
            Artifacts = Path.Combine(early, "artifacts");
            // The wait must come before the archive is looked for, since the folder may still be
            // filling.
            WaitForEarlyPublish(early);
        }
        else
        {
            var repository = FindRepository();
            var clone = Path.Combine(Root, "clone");
            Run("git", ["clone", "--quiet", "--no-hardlinks", repository, clone], Root);
            Artifacts = Path.Combine(Root, "artifacts");
            // The script learns its output folder from the ARTIFACTS variable, which here lies
            // beside the clone, not in it.
            Run(Path.Combine(clone, "publish.sh"), [], clone, ("ARTIFACTS", Artifacts));
        }

        // Exactly one archive may match. None or two fail here, so a leftover of another version
        // is not installed by chance.
        var archive = Assert.Single(Directory.GetFiles(Artifacts, "tavrelo-*-linux-x64.tar.gz"));
        var unpacked = Path.Combine(Root, "unpacked");
        Directory.CreateDirectory(unpacked);
        Run("tar", ["-xzf", archive, "-C", unpacked], Root);
        var top = Assert.Single(Directory.GetDirectories(unpacked));
        Unpacked = top;
        // A prefix with a space: the install script must quote its paths.
        Prefix = Path.Combine(Root, "my prefix");
        Run(Path.Combine(top, "install.sh"), ["--prefix", Prefix], top);
    }

    /// <summary>
    /// Initializers run before the constructor's body, so the path is ready when the constructor
    /// creates the folder. The GUID keeps runs at the same time apart.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tavrelo-install-" + Guid.NewGuid().ToString("N"));

    public string Artifacts { get; }

    /// <summary>The archive's top folder, holding install.sh.</summary>
    public string Unpacked { get; }

    public string Prefix { get; }

    public string Game => Path.Combine(Prefix, "bin", "tavrelo-game");

    public string Tool => Path.Combine(Prefix, "bin", "tavrelo");

    public string SettingsFile => Path.Combine(Prefix, "lib", "tavrelo", "tavrelo.json");

    /// <summary>
    /// Takes the clone, the installation and the tests' data with it. Artifacts published early lie
    /// in their own folder and stay.
    /// </summary>
    public void Dispose() => Directory.Delete(Root, recursive: true);

    /// <summary>Runs a program to its end; answers its exit code and output, failing the test when it takes too long.</summary>
    public static (int Code, string Stdout, string Stderr) Try(string program, IEnumerable<string> args, string directory,
        params (string Name, string Value)[] environment)
    {
        var info = new ProcessStartInfo(program) { WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            // Each argument is handed over as it is, with no shell to split it, so a prefix with a
            // space arrives whole.
            info.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment)
        {
            // The child inherits this process's environment; a name given here is added or
            // replaces the inherited value.
            info.Environment[name] = value;
        }

        using var process = Process.Start(info)!;
        // Both reads start before the wait. A child that fills a pipe nobody empties would block
        // and run into the time limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(15)))
        {
            // A script's own children, such as a build, would live on if only the script were
            // killed.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{program} did not end");
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// For steps that must succeed: any exit code but 0 fails with both outputs in the message.
    /// Tests that expect another code, such as 2, call Try.
    /// </summary>
    private static void Run(string program, IEnumerable<string> args, string directory, params (string Name, string Value)[] environment)
    {
        var (code, stdout, stderr) = Try(program, args, directory, environment);
        Assert.True(code == 0, $"{program} {string.Join(' ', args)} exited {code}:\n{stdout}\n{stderr}");
    }

    private static void WaitForEarlyPublish(string folder)
    {
        var status = Path.Combine(folder, "status");
        var watch = Stopwatch.StartNew();
        // The status file's existence is the signal that the publish ended; its content is looked
        // at only afterwards.
        while (!File.Exists(status))
        {
            if (watch.Elapsed > TimeSpan.FromMinutes(15))
            {
                Assert.Fail($"the publish in {folder} did not end");
            }

            Thread.Sleep(200);
        }

        // Trimmed so that "0" with a line end still equals "0". The log is read to build the
        // message even on success, so publish.log must exist in both cases.
        var code = File.ReadAllText(status).Trim();
        Assert.True(code == "0", $"git clone and publish.sh exited {code}:\n{File.ReadAllText(Path.Combine(folder, "publish.log"))}");
    }

    private static string FindRepository()
    {
        // Climbs from the test's output folder towards the root, where Parent is null and the loop
        // ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            // Path.Exists takes a .git file as well as a folder, so a linked worktree is found
            // too.
            if (File.Exists(Path.Combine(dir.FullName, "publish.sh")) && Path.Exists(Path.Combine(dir.FullName, ".git")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no repository with publish.sh above " + AppContext.BaseDirectory);
    }
}

public sealed partial class InstallTests(InstalledRelease release) : IClassFixture<InstalledRelease>
{
    // The release build's content and time servers are on the internet; these tests use the built-in ones.
    private static readonly string[] s_offline = ["--ContentServerRelease=", "--TimeServersRelease="];

    [RealWindowFact]
    public void The_installed_game_reaches_the_lobby_under_an_X_server()
    {
        using var display = new XDisplay();
        using var game = new ProgramInWindow(display, [release.Game, "--until-lobby", "--DataDirectory", Path.Combine(release.Root, "data"), .. s_offline], new Dictionary<string, string>());

        Assert.True(game.WaitForExit(90) == 0, game.Stderr);
        Assert.Contains(game.Lines, l => LobbyLine().IsMatch(l));
        Assert.Contains("\"BuildType\": \"Release\"", File.ReadAllText(release.SettingsFile), StringComparison.Ordinal);
    }

    [Fact]
    public void The_installed_tool_checks_a_sample_book_and_tells_its_version()
    {
        var check = InstalledRelease.Try(release.Tool, ["check", "QuietLine"], release.Root);
        var version = InstalledRelease.Try(release.Tool, ["--version"], release.Root);

        Assert.True(check.Code == 0, check.Stderr);
        // The number of chapters is left open, but one book without errors or warnings is
        // required: "tavrelo check: 12 chapter(s) of 1 book(s), 0 error(s), 0 warning(s)" would
        // match.
        Assert.Matches(@"^tavrelo check: \d+ chapter\(s\) of 1 book\(s\), 0 error\(s\), 0 warning\(s\)$", check.Stdout.Trim());
        Assert.Matches(@"^tavrelo \d+\.\d+\.\d+\s*$", version.Stdout);
    }

    [Fact]
    public void The_menu_entry_starts_the_installed_game_with_icons_in_the_usual_sizes()
    {
        var entry = File.ReadAllLines(Path.Combine(release.Prefix, "share", "applications", "tavrelo.desktop"));

        Assert.Contains($"Exec={release.Game}", entry);
        Assert.Contains("Icon=tavrelo", entry);
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256 })
        {
            Assert.True(File.Exists(Path.Combine(release.Prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", "tavrelo.png")), $"no {size} px icon");
        }
    }

    [RealWindowFact]
    public void A_malformed_settings_file_stops_the_tool_and_shows_the_game_a_message_window()
    {
        // Kept for the finally block: the other tests use the same installation, and their order
        // is not to be relied on.
        var shipped = File.ReadAllText(release.SettingsFile);
        File.WriteAllText(release.SettingsFile, "{\n  \"BuildType\": \"Release\",\n  \"WindowWidth\" 540\n}\n");
        try
        {
            var tool = InstalledRelease.Try(release.Tool, ["check", "QuietLine"], release.Root);
            // The tool refuses to work with such a file, while the game below still ends with 0.
            Assert.Equal(2, tool.Code);
            Assert.StartsWith("tavrelo: tavrelo.json:3:17: ", tool.Stderr, StringComparison.Ordinal);

            using var display = new XDisplay();
            using var game = new ProgramInWindow(display, [release.Game, "--until-lobby", "--DataDirectory", Path.Combine(release.Root, "data-broken")], new Dictionary<string, string>());
            // The window names the file's place; once closed, the game goes on with its built-in settings.
            var box = WaitForWindow(display, "settings not used");
            display.RequestClose(box);
            Assert.True(game.WaitForExit(90) == 0, game.Stderr);
            Assert.Contains(game.Lines, l => LobbyLine().IsMatch(l));
            Assert.Contains("tavrelo.json:3:17: ", game.Stderr, StringComparison.Ordinal);
            // The broken file has no record key to give up: nothing is saved, and the reader was told.
            Assert.Contains(StorageNotices.SettingsUnreadableText, game.Stderr, StringComparison.Ordinal);
        }
        finally
        {
            File.WriteAllText(release.SettingsFile, shipped);
        }
    }

    [Fact]
    public void The_tool_package_installs_with_dotnet_tool_and_runs()
    {
        var tools = Path.Combine(release.Root, "dotnet-tools");
        // The dotnet command sets this variable to its own path for its children; without it, the
        // one on PATH is used.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // The tool path keeps the install out of the user's global tools, and the added source
        // lets dotnet find the package just published.
        var install = InstalledRelease.Try(dotnet, ["tool", "install", "--tool-path", tools, "--add-source", release.Artifacts, "tavrelo"], release.Root);
        Assert.True(install.Code == 0, install.Stdout + install.Stderr);

        var check = InstalledRelease.Try(Path.Combine(tools, "tavrelo"), ["check", "Saltmere"], release.Root);
        Assert.True(check.Code == 0, check.Stderr);
        Assert.EndsWith("of 1 book(s), 0 error(s), 0 warning(s)", check.Stdout.Trim(), StringComparison.Ordinal);
    }

    // xdotool does not match the message window's name (a UTF-8 one without a class); xwininfo lists it.
    [Fact]
    public void A_reinstall_keeps_changed_settings_and_an_uninstall_removes_the_programs()
    {
        // This test ends by uninstalling, so it works on a second prefix and leaves the shared
        // installation alone.
        var prefix = Path.Combine(release.Root, "second");
        var install = Path.Combine(release.Unpacked, "install.sh");
        // The prefix is given with an equals sign here and as a separate argument below, so both
        // forms are exercised.
        Assert.Equal(0, InstalledRelease.Try(install, [$"--prefix={prefix}"], release.Root).Code);
        var settings = Path.Combine(prefix, "lib", "tavrelo", "tavrelo.json");
        // Were the shipped text not found, Replace would change nothing and the check for 600
        // below would fail.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"WindowWidth\": 540", "\"WindowWidth\": 600", StringComparison.Ordinal));

        var again = InstalledRelease.Try(install, ["--prefix", prefix], release.Root);
        Assert.Equal(0, again.Code);
        Assert.Contains("\"WindowWidth\": 600", File.ReadAllText(settings), StringComparison.Ordinal);
        // The reinstall leaves the edited file in place and puts the shipped one beside it, under
        // the added ending.
        Assert.Contains("\"WindowWidth\": 540", File.ReadAllText(settings + ".shipped"), StringComparison.Ordinal);

        var removed = InstalledRelease.Try(install, ["--prefix", prefix, "--uninstall"], release.Root);
        Assert.Equal(0, removed.Code);
        Assert.False(Directory.Exists(Path.Combine(prefix, "lib", "tavrelo")));
        Assert.False(Path.Exists(Path.Combine(prefix, "bin", "tavrelo")));
        Assert.False(Path.Exists(Path.Combine(prefix, "share", "applications", "tavrelo.desktop")));
        // GetFiles throws on a missing folder, so the icons folder itself has to outlive the
        // uninstall; only the PNG files must be gone.
        Assert.Empty(Directory.GetFiles(Path.Combine(prefix, "share", "icons"), "*.png", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Polls the display's window tree until a title contains the text and answers that window's
    /// id; fails the test after 60 s.
    /// </summary>
    private static long WaitForWindow(XDisplay display, string title)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            // The exit code is ignored: a failed look gives no match and is simply repeated.
            var (_, tree, _) = InstalledRelease.Try("xwininfo", ["-display", display.Name, "-root", "-tree"], Path.GetTempPath());
            if (WindowLine().Matches(tree).FirstOrDefault(m => m.Groups[2].Value.Contains(title, StringComparison.Ordinal)) is { } found)
            {
                // The pattern leaves the 0x out of the group, so the digits are read as base 16:
                // "200003" gives 2097155.
                return Convert.ToInt64(found.Groups[1].Value, 16);
            }

            Thread.Sleep(200);
        }

        Assert.Fail($"no window titled '{title}' appeared");
        // Not reached, as Assert.Fail throws; the compiler still wants a value.
        return 0;
    }

    /// <summary>
    /// Group 1 is the id's hex digits, group 2 the title. Multiline lets the pattern start at each
    /// line of the tree, and windows listed without a quoted name do not match.
    /// </summary>
    [GeneratedRegex(@"^\s*0x([0-9a-f]+) ""([^""]*)""", RegexOptions.Multiline)]
    private static partial Regex WindowLine();

    /// <summary>
    /// Matches one whole line with exactly three decimals, such as "lobby first frame 1.234 s after
    /// process start".
    /// </summary>
    [GeneratedRegex(@"^lobby first frame \d+\.\d{3} s after process start$")]
    private static partial Regex LobbyLine();
}
