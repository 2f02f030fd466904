using Tavrelo.Config;
using Tavrelo.ContentHost;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Script.Runtime;
using Tavrelo.State;

namespace Tavrelo.Cli.Commands;

/// <summary>Reads a book headlessly through the real game and prints what a reader sees and hears.</summary>
public sealed class PlayCommand : ICliCommand
{
    public string Name => "play";

    public string Summary => "read a book headlessly, tapping and picking, and print what shows";

    public string Help => """
        Usage: tavrelo play [--package DIR] [--content DIR] [--data DIR] --book NAME [--pick LETTERS]
                            [--max-taps N] [--screenshot-each DIR]

        Opens the book as the lobby's play button does, waits for the chapter's files (served from the
        content folder by an embedded content host), and reads the chapter: a tap whenever the story waits,
        the next letter of --pick at each choice. Prints one line per thing shown or heard and stops at the
        chapter-end panel. Records stay in --data (a temporary folder by default), so a second run with the
        same folder resumes or goes on to the next chapter.

          --book NAME            the book's resource name or id (see package/Config/ConfigBookData)
          --pick LETTERS         option letters in order, e.g. ABA; a choice with no letter left ends with exit code 3
          --max-taps N           give up after N taps (default 2000), exit code 1
          --screenshot-each DIR  a PNG of the screen before every tap, choice and the end panel
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr) => Run(args, stdout, stderr, null);

    /// <summary>As the command line, but with the letters at choices coming from <paramref name="picker"/> instead of --pick.</summary>
    public int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<IReadOnlyList<BookScriptCmd_SelectBranchOption>, int, char?>? picker)
    {
        // Each play is a run of its own: nothing of it is left behind, and plays on other threads do not meet it.
        using var run = RunContext.Enter(new RunContext());
        Settings.Current = Settings.Load(null, args, out var rest);
        args = [.. rest];
        string? package = null, content = null, data = null, book = null, shots = null;
        var picks = "";
        var maxTaps = 2000;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            try
            {
                switch (args[i])
                {
                    case "--package": package = Next(); break;
                    case "--content": content = Next(); break;
                    case "--data": data = Next(); break;
                    case "--book": book = Next(); break;
                    case "--pick": picks = Next(); break;
                    case "--max-taps": maxTaps = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--screenshot-each": shots = Next(); break;
                    default:
                        stderr.WriteLine($"tavrelo play: unknown option '{args[i]}'. Run 'tavrelo play --help'.");
                        return CliApp.Usage;
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                stderr.WriteLine("tavrelo play: " + e.Message);
                return CliApp.Usage;
            }
        }

        if (book == null)
        {
            stderr.WriteLine("tavrelo play: --book NAME is required.");
            return CliApp.Usage;
        }

        var packageDir = Path.GetFullPath(package ?? PackageStore.Locate());
        var contentDir = Path.GetFullPath(content ?? Path.Combine(Path.GetDirectoryName(packageDir)!, "content"));
        var temporary = data == null;
        var dataDir = Path.GetFullPath(data ?? Directory.CreateTempSubdirectory("tavrelo-play-").FullName);
        try
        {
            PackageStore.Current = new PackageStore(packageDir);
            DataDirectory.Path = dataDir;
            return Play(book, picks, picker, maxTaps, shots, contentDir, dataDir, stdout, stderr);
        }
        finally
        {
            if (temporary)
            {
                try
                {
                    Directory.Delete(dataDir, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static int Play(string bookName, string picks, Func<IReadOnlyList<BookScriptCmd_SelectBranchOption>, int, char?>? picker, int maxTaps, string? shots, string contentDir, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        var server = new ContentServer(contentDir);
        var baseUrl = Task.Run(() => server.StartAsync()).GetAwaiter().GetResult();
        try
        {
            GameConst.editorMode = false;
            GameConst.ProjectType = 1;
            GameConst.CDN_URL_DEV = baseUrl ?? "";
            using var store = new SqlitePreferenceStore(Path.Combine(dataDir, SqlitePreferenceStore.DefaultFileName));
            using var host = new HeadlessHost(1080, 1920);
            Prefs.Store = store;
            PlaySession.Boot(host);
            var session = new PlaySession(host, stdout.WriteLine);
            var books = Def.Get()?.m_BookDataManager;
            var row = Def.Get()?.ConfigBookData.values.FirstOrDefault(b =>
                string.Equals(b.ResourceName, bookName, StringComparison.OrdinalIgnoreCase) || b.id.ToString(System.Globalization.CultureInfo.InvariantCulture) == bookName);
            if (books == null || row == null)
            {
                stderr.WriteLine($"tavrelo play: no book '{bookName}' in the book table.");
                return CliApp.Usage;
            }

            if (!session.WaitForFiles())
            {
                stderr.WriteLine("tavrelo play: the content server's file list did not arrive.");
                return 1;
            }

            if (!session.GiveOpeningBalances())
            {
                stderr.WriteLine("tavrelo play: the client table did not arrive from the content server.");
                return 1;
            }

            var code = picker == null
                ? session.Read(books.GetBook(row.id), picks, maxTaps, shots)
                : session.Read(books.GetBook(row.id), picker, maxTaps, shots);
            if (code == 1)
            {
                stderr.WriteLine("tavrelo play: the chapter did not reach its end panel.");
            }

            return code;
        }
        finally
        {
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }
}
