using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using SkiaSharp;
using Tavrelo.ContentHost;
using Tavrelo.Core;

namespace Tavrelo.Desktop.Tests;

/// <summary>
/// A new user's paths through the desktop program in a real X11 window (Xvfb, no window manager), driven
/// only by real pointer clicks and key presses from the X server, and watched through --transcript. Each path
/// is a class of its own, on a display of its own, so that the paths run at the same time.
/// </summary>
public abstract class RealWindowTests : IDisposable
{
    protected const string Lobby = "lobby first frame";
    protected string Folder { get; } = Directory.CreateTempSubdirectory("tavrelo-window-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }

    protected static bool IsStreamLine(string line) =>
        !line.StartsWith("scene: ", StringComparison.Ordinal) && !line.StartsWith("music: ", StringComparison.Ordinal)
        && !line.StartsWith("sound: ", StringComparison.Ordinal) && !line.StartsWith("end: ", StringComparison.Ordinal)
        && !line.StartsWith("choice: ", StringComparison.Ordinal) && !line.StartsWith("pick: ", StringComparison.Ordinal) && line != "shop"
        && !line.StartsWith(Lobby, StringComparison.Ordinal) && line.Contains(": ", StringComparison.Ordinal);

    private protected void Shot(ProgramInWindow game, string name)
    {
        var path = Path.Combine(Folder, name);
        Assert.Equal("shot " + path, game.Ask("shot " + path));
        using var bitmap = SKBitmap.Decode(path);
        Assert.True(bitmap is { Width: > 0 }, "no screenshot");
        var keep = Environment.GetEnvironmentVariable("TAVRELO_WINDOW_SHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        }
    }

    protected static string[] ProgramCommand(string[] args) =>
        [Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Path.Combine(AppContext.BaseDirectory, "Tavrelo.Desktop.dll"), .. args];

    protected static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tavrelo.slnx")))
            {
                return d.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Tavrelo.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>The sample content with another opening diamond balance (two digits, so the file keeps its size) and its file list entry to match.</summary>
    protected string CopyContent(string openingDiamonds)
    {
        var source = ContentServer.LocateContentRoot();
        var root = Path.Combine(Folder, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var disk = Path.Combine(root, "ResourcesDisk");
        var table = File.ReadAllText(Path.Combine(disk, "ConfigClient.txt"));
        var changed = table.Replace("\n5\t30\n", "\n5\t" + openingDiamonds + "\n", StringComparison.Ordinal);
        Assert.NotEqual(table, changed);
        File.WriteAllText(Path.Combine(disk, "ConfigClient.txt"), changed);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        hash.AppendData(Encoding.UTF8.GetBytes(changed));
        var md5 = Convert.ToHexString(hash.GetHashAndReset());
        var list = File.ReadAllLines(Path.Combine(disk, "FileSystem.txt")).Select(l =>
        {
            var cells = l.Split('\t');
            return cells[0] == "ConfigClient.txt"
                ? string.Join('\t', cells[0], changed.Length.ToString(CultureInfo.InvariantCulture), md5, cells[3])
                : l;
        });
        File.WriteAllLines(Path.Combine(disk, "FileSystem.txt"), list);
        return root;
    }
}

/// <summary>A new user reading a call, meeting the shop, leaving and resuming, by pointer clicks.</summary>
public sealed class NewUserWindowTests : RealWindowTests
{
    [RealWindowFact]
    public async Task A_new_user_taps_through_a_call_meets_the_shop_leaves_mid_chapter_resumes_finishes_and_goes_on()
    {
        // Content as shipped, but a new user starts with 2 diamonds: too few for the 5-diamond option.
        await using var content = new ContentServer(CopyContent(openingDiamonds: "02"));
        var address = await content.StartAsync();
        Assert.NotNull(address);
        using var display = new XDisplay();
        using var game = new ProgramInWindow(display, ProgramCommand(["--transcript", "--ContentServer", address + GameConst.DevBasePath]),
            new Dictionary<string, string> { ["TAVRELO_DATADIRECTORY"] = Path.Combine(Folder, "data") });

        game.WaitFor(l => l.StartsWith(Lobby, StringComparison.Ordinal), seconds: 30);
        game.Tap("signclose");
        Assert.Equal("balance tickets 3 diamonds 2", game.Ask("balance"));
        game.Tap("play QuietLine");

        var call = game.WaitFor("notice: Calling Theo", "stream");
        game.WaitFor("notice: Calling ended", "stream", call);
        var first = game.WaitFor("choice: A. Go to Theo's flat now | B. Call the police first", "stream", call);
        game.Tap("option A");
        game.WaitFor("pick: A", from: first);
        game.WaitFor("choice: A. Desk | B. Coat | C. Bin", "stream", call);
        game.Tap("option A");
        var priced = game.WaitFor("choice: A. Take the night bus alone | B. Let Jun drive you [5]", "stream", call);
        game.Tap("option B");
        // The click is told as the pick it was, then the shop opens instead.
        game.WaitFor("shop", from: game.WaitFor("pick: B", from: priced));
        Shot(game, "shop.png");
        game.Tap("shopclose");
        game.Tap("option A");
        game.WaitFor("pick: A", from: priced);
        const string Stop = "narration: Outside, the city thins into fields, and the fields into dark.";
        game.WaitFor(Stop, "stream", priced);
        Assert.Equal("balance tickets 3 diamonds 2", game.Ask("balance"));
        Shot(game, "left.png");

        // Leave mid-chapter by the reader's back button (the top bar first slides back in).
        game.Tap("top");
        game.Tap("back");
        game.WaitUntil(() => game.Where("play QuietLine") != null);
        // The lobby is built at the end of a frame and its entries fill in at the start of the next, before it is
        // drawn; a question answered in between would see the entry's first text.
        game.WaitFrames(2);
        Assert.EndsWith("| Resume", game.Ask("entry QuietLine"), StringComparison.Ordinal);

        var resumed = game.Lines.Count;
        game.Tap("play QuietLine");
        var again = game.WaitFor(Stop, from: resumed);
        // A second and a half of frames for anything that should not come.
        game.WaitFrames(90);
        var replay = game.Lines.Skip(resumed).ToList();
        Assert.Equal("scene: ql_street_rain", replay.Last(l => l.StartsWith("scene: ", StringComparison.Ordinal)));
        Assert.Contains("music: ql_music_tense", replay);
        // It waits at the line where the reader left: nothing of the stream after it until a tap.
        Assert.Equal(Stop, replay.Last(IsStreamLine));
        Shot(game, "resumed.png");

        var end = game.WaitFor("end: Next Chapter", "stream", again);
        Assert.Equal("balance tickets 3 diamonds 2", game.Ask("balance"));
        game.Tap("next");
        game.WaitFor(IsStreamLine, from: end + 1);
        Assert.Equal("balance tickets 2 diamonds 2", game.Ask("balance"));

        // Out of the reader, then the lobby's exit confirmation on the back key ends the program.
        game.Tap("top");
        game.Tap("back");
        game.WaitUntil(() => game.Where("play QuietLine") != null);
        game.Key("Escape");
        game.Tap("confirm");
        Assert.Equal(0, game.WaitForExit());
    }
}

/// <summary>The readme's run command on a machine that never ran the game, run twice.</summary>
public sealed class ReadmeRunWindowTests : RealWindowTests
{
    [RealWindowFact]
    public void The_readme_run_command_on_a_machine_that_never_ran_the_game_reads_a_chapter_and_keeps_it_all_after_closing()
    {
        using var display = new XDisplay();
        // A machine that never ran the game: an empty home for application data, nothing configured.
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(Folder, "share") };
        string[] run = ["dotnet", "run", "--project", Path.Combine(RepositoryRoot(), "src", "Tavrelo.Desktop"), "--", "--transcript"];
        // The first run built what the second starts: the second is the same game started again.
        string[] again = ["dotnet", "run", "--no-build", .. run[2..]];

        using (var game = new ProgramInWindow(display, run, environment))
        {
            game.WaitFor(l => l.StartsWith(Lobby, StringComparison.Ordinal), seconds: 60);
            Shot(game, "lobby.png");
            game.Tap("claim");
            game.WaitUntil(() => game.Ask("balance") == "balance tickets 3 diamonds 35");
            // The greeting may close by itself once the gift is claimed.
            game.TapIfShown("signclose");

            // The book is the lobby's last: the wheel brings it up.
            game.ScrollTo("play PellFinch");
            game.Tap("play PellFinch");
            var from = 0;
            while (true)
            {
                var at = game.WaitFor(l => l.StartsWith("choice: ", StringComparison.Ordinal) || l.StartsWith("end: ", StringComparison.Ordinal), "stream", from);
                if (game.Lines[at] == "end: Next Chapter")
                {
                    from = at + 1;
                    break;
                }

                game.Tap("option A");
                from = at + 1;
            }

            game.Tap("next");
            game.WaitFor(IsStreamLine, from: from);
            Assert.Equal("balance tickets 2 diamonds 35", game.Ask("balance"));
            game.RequestClose();
            Assert.Equal(0, game.WaitForExit());
        }

        Assert.True(Directory.EnumerateFiles(Path.Combine(Folder, "share"), "prefs.db", SearchOption.AllDirectories).Any(),
            "the records are not in the user's application data");

        using (var game = new ProgramInWindow(display, again, environment))
        {
            game.WaitFor(l => l.StartsWith(Lobby, StringComparison.Ordinal), seconds: 60);
            // A second and a half of frames for the greeting to show if it were to.
            game.WaitFrames(90);
            Assert.Null(game.Where("signclose"));
            Assert.Equal("balance tickets 2 diamonds 35", game.Ask("balance"));
            Assert.Equal("entry PellFinch Chapter 2 of 3 | Resume", game.Ask("entry PellFinch"));
            game.RequestClose();
            Assert.Equal(0, game.WaitForExit());
        }
    }
}

/// <summary>A reader who uses the keyboard alone.</summary>
public sealed class KeyboardWindowTests : RealWindowTests
{
    [RealWindowFact]
    public async Task A_reader_goes_from_the_lobby_into_a_chapter_and_picks_an_option_with_the_keyboard_alone()
    {
        await using var content = new ContentServer(ContentServer.LocateContentRoot());
        var address = await content.StartAsync();
        Assert.NotNull(address);
        using var display = new XDisplay();
        using var game = new ProgramInWindow(display, ProgramCommand(["--transcript", "--ContentServer", address + GameConst.DevBasePath]),
            new Dictionary<string, string> { ["TAVRELO_DATADIRECTORY"] = Path.Combine(Folder, "data") });

        game.WaitFor(l => l.StartsWith(Lobby, StringComparison.Ordinal), seconds: 30);
        // Escape closes the sign-in greeting; Tab walks the lobby until the ring is on the first book's play button.
        game.Key("Escape");
        game.WaitUntil(() => game.Where("signclose") == null);
        var play = game.Where("play QuietLine");
        Assert.NotNull(play);
        var onPlay = false;
        for (var i = 0; i < 40 && !onPlay; i++)
        {
            game.Key("Tab");
            onPlay = game.Ask("focus") == $"focus {play.Value.X} {play.Value.Y}";
        }

        Assert.True(onPlay, "Tab never reached the play button");
        Shot(game, "keyboard-lobby.png");
        var entered = game.Lines.Count;
        game.Key("Return");

        // Return reads on, line by line, until the first choice shows; the digit 2 picks its second option.
        const string Choice = "choice: A. Go to Theo's flat now | B. Call the police first";
        game.WaitFor("narration: Chapter One — The Call", from: entered, seconds: 30);
        for (var i = 0; i < 80 && !game.Lines.Skip(entered).Contains(Choice); i++)
        {
            game.Key("Return");
            game.WaitFrames(ProgramInWindow.TapFrames);
        }

        var choice = game.WaitFor(Choice, from: entered);
        game.Key("2");
        game.WaitFor("pick: B", from: choice);
        game.WaitFor("notice: Calling Okafor", from: choice);

        // The window carries the program's icon for the window manager.
        var icon = display.Run("xprop", "-id", game.Window.ToString(CultureInfo.InvariantCulture), "_NET_WM_ICON");
        Assert.Contains("Icon (128 x 128)", icon[..Math.Min(icon.Length, 200)], StringComparison.Ordinal);
        game.RequestClose();
        Assert.Equal(0, game.WaitForExit());
    }
}
