/*
 * Reads one chapter of a book headlessly and turns the outcome into an exit code. The parsing Run
 * checks the options, enters a run context of its own, points the package store and data directory
 * at the chosen folders and hands over to Play. Play starts a content server, opens the preference
 * store, boots a PlaySession, waits for the file list, fetches the client table and only then
 * reads. Letters at choices come from --pick, or from a picker that the four-argument Run leaves
 * in m_picker for the length of one call. The server, the store and a temporary data folder are
 * released however the read ends.
 */
using System.CommandLine;
using Tavrelo.Cli.Check;
using Tavrelo.Config;
using Tavrelo.ContentHost;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Script.Model;
using Tavrelo.State;

namespace Tavrelo.Cli.Commands;

/// <summary>Reads a book headlessly through the real game and prints what a reader sees and hears.</summary>
public sealed class PlayCommand : CliCommand
{
    public override string Name => "play";

    public override string Summary => "read a book headlessly, tapping and picking, and print what shows";

    public override string Help => """
        Usage: tavrelo play [--package DIR] [--content DIR] [--data DIR] --book NAME [--pick LETTERS]
                            [--max-taps N] [--screenshot-each DIR] [--verbose]

        Opens the book as the lobby's play button does, waits for the chapter's files (served from the
        content folder by an embedded content host), and reads the chapter: a tap whenever the story waits,
        the next letter of --pick at each choice. Prints one line per thing shown or heard and stops at the
        chapter-end panel. Records stay in --data (a temporary folder by default), so a second run with the
        same folder resumes or goes on to the next chapter.

          --book NAME            the book's resource name or id (see package/Config/ConfigBookData)
          --pick LETTERS         option letters in order, e.g. ABA; a choice with no letter left ends with exit code 3
          --max-taps N           give up after N taps (default 2000), exit code 1
          --screenshot-each DIR  a PNG of the screen before every tap, choice and the end panel
          --verbose              also print the game's own log lines on standard error

        The package and content folders default to ./package and ./content, else the nearest ones above,
        else the program's own.
        """;

    private readonly Option<string> m_package = new("--package") { HelpName = "DIR", Description = "the package holding the books" };
    private readonly Option<string> m_content = new("--content") { HelpName = "DIR", Description = "the content folder to serve" };
    private readonly Option<string> m_data = new("--data") { HelpName = "DIR", Description = "where the records stay" };
    private readonly Option<string> m_book = new("--book") { HelpName = "NAME", Description = "the book's resource name or id" };
    private readonly Option<string> m_pick = new("--pick") { HelpName = "LETTERS", Description = "option letters in order" };
    private readonly Option<string> m_maxTaps = new("--max-taps") { HelpName = "N", Description = "give up after N taps" };
    private readonly Option<string> m_shots = new("--screenshot-each") { HelpName = "DIR", Description = "a PNG before every tap" };
    private readonly Option<bool> m_verbose = new("--verbose") { Description = "also print the game's own log lines" };
    /// <summary>
    /// Non-null only while the four-argument Run is active; it carries the picker to the parsing
    /// Run, whose parameters have no place for it.
    /// </summary>
    private Func<IReadOnlyList<BookScriptCmd_SelectBranchOption>, int, char?>? m_picker;

    public override void Declare(Command command)
    {
        foreach (var option in new Option[] { m_package, m_content, m_data, m_book, m_pick, m_maxTaps, m_shots, m_verbose })
        {
            command.Add(option);
        }
    }

    /// <summary>As the command line, but with the letters at choices coming from <paramref name="picker"/> instead of --pick.</summary>
    public int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<IReadOnlyList<BookScriptCmd_SelectBranchOption>, int, char?>? picker)
    {
        // The finally clears the field even when the run throws, so a later run without a picker
        // goes back to the letters of --pick.
        m_picker = picker;
        try
        {
            return Run(args, stdout, stderr);
        }
        finally
        {
            m_picker = null;
        }
    }

    public override int Run(ParseResult parse, TextWriter stdout, TextWriter stderr)
    {
        // Each play is a run of its own: nothing of it is left behind, and plays on other threads do not meet it.
        var settings = Settings.Current;
        using var run = RunContext.Enter(new RunContext());
        // The settings are read before the new context is entered and assigned again inside it, so
        // the play keeps the caller's settings, including the record key that OpenStore checks.
        Settings.Current = settings;
        var picker = m_picker;
        string? package = parse.GetValue(m_package), content = parse.GetValue(m_content), data = parse.GetValue(m_data);
        string? book = parse.GetValue(m_book), shots = parse.GetValue(m_shots);
        var picks = parse.GetValue(m_pick) ?? "";
        var verbose = parse.GetValue(m_verbose);
        var maxTaps = 2000;
        // NumberStyles.None takes bare digits only: "-1", "+5", "1,000" and a number too big for
        // an int all end here. Without the option the parse is skipped and 2000 stands. Zero is
        // accepted, and the read then gives up at the first tap it would make.
        if (parse.GetValue(m_maxTaps) is { } taps && !int.TryParse(taps, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out maxTaps))
        {
            stderr.WriteLine($"tavrelo play: --max-taps needs a whole number of taps, got '{taps}'.");
            return CliApp.Usage;
        }

        // Checked before any folder is created, so a usage error has no temporary data directory
        // to clean up.
        if (book == null)
        {
            stderr.WriteLine("tavrelo play: --book NAME is required.");
            return CliApp.Usage;
        }

        var packageDir = Path.GetFullPath(package ?? PackageLocator.Package(Environment.CurrentDirectory));
        // The default content folder depends on the package folder, so that one is resolved first;
        // the last argument tells the locator whether the package was named by the user or found
        // by default.
        var contentDir = Path.GetFullPath(content ?? PackageLocator.Content(Environment.CurrentDirectory, packageDir, package != null));
        // Remembers that the folder is created here, because dataDir no longer shows it; the
        // finally below deletes only such a folder and leaves one given with --data alone.
        var temporary = data == null;
        var dataDir = Path.GetFullPath(data ?? Directory.CreateTempSubdirectory("tavrelo-play-").FullName);
        try
        {
            PackageStore.Current = new PackageStore(packageDir);
            DataDirectory.Path = dataDir;
            // Play closes its host and store before it returns, so the store file is no longer
            // held open by them when the finally deletes a temporary folder.
            return ToolLog.Quiet(verbose ? stderr : null, () => Play(book, picks, picker, maxTaps, shots, contentDir, dataDir, stdout, stderr));
        }
        catch (PreferenceStoreDamagedException e)
        {
            // OpenStore catches only SQLite errors, so a damaged store passes through it and ends
            // the play here. The final dot of the message is trimmed because the sentence adds its
            // own.
            stderr.WriteLine($"tavrelo play: {e.Message.TrimEnd('.')}. Move the file away or use another --data directory.");
            return 1;
        }
        finally
        {
            if (temporary)
            {
                try
                {
                    // An I/O error while deleting leaves the folder behind but does not replace
                    // the exit code the play has already earned.
                    Directory.Delete(dataDir, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    /// <summary>
    /// The data directory's store; on a disk that refuses it, a copy in memory, and without a usable record key
    /// the store read and never written; either way the reader is told nothing is saved.
    /// </summary>
    private static IPreferenceStore OpenStore(string path, TextWriter stderr)
    {
        try
        {
            var store = new SqlitePreferenceStore(path);
            // The store is opened before the key is checked because both outcomes need it:
            // returned as it is when there is no key problem, wrapped against writing when there
            // is one.
            if (Settings.Current.RecordKeyProblem is not { } problem)
            {
                return store;
            }

            // No record would read, and one written now would stand over the one the right key reads.
            stderr.WriteLine($"tavrelo play: {problem} ({Settings.Current.RecordKeyProblemWhere}): progress is not being saved.");
            return new ReadOnlyPreferenceStore(store);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            stderr.WriteLine($"tavrelo play: the store {path} cannot be written ({e.Message.TrimEnd('.')}); reading on from a copy in memory, progress is not saved.");
            return SqlitePreferenceStore.ReadOnlyCopy(path);
        }
    }

    private static int Play(string bookName, string picks, Func<IReadOnlyList<BookScriptCmd_SelectBranchOption>, int, char?>? picker, int maxTaps, string? shots, string contentDir, string dataDir, TextWriter stdout, TextWriter stderr)
    {
        var server = new ContentServer(contentDir);
        // The start runs on a pool thread, so its continuations do not need the thread that blocks
        // here; GetResult rethrows a failure as itself, not inside an AggregateException.
        var baseUrl = Task.Run(() => server.StartAsync()).GetAwaiter().GetResult();
        try
        {
            // These constants are set before Boot, which adds the download and file list
            // components and already runs a first frame.
            GameConst.editorMode = false;
            GameConst.ProjectType = 1;
            GameConst.CDN_URL_DEV = baseUrl ?? "";
            // Store and host are disposed in reverse order on leaving the try block: first the
            // host, then the store it may still use, and last, in the finally, the server.
            using var store = OpenStore(Path.Combine(dataDir, SqlitePreferenceStore.DefaultFileName), stderr);
            using var host = new HeadlessHost(1080, 1920);
            Prefs.Store = store;
            PlaySession.Boot(host);
            var session = new PlaySession(host, stdout.WriteLine);
            var books = Def.Get()?.m_BookDataManager;
            // The name matches without regard to case, the id only as its exact invariant digits:
            // for a book with id 7, "7" matches and "07" does not. The first matching row wins.
            // Def is a component added by Boot, so the lookup cannot move above it.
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

            // Both overloads read the same way; the one with letters wraps the string in a picker
            // that returns null once the letters are used up.
            var code = picker == null
                ? session.Read(books.GetBook(row.id), picks, maxTaps, shots)
                : session.Read(books.GetBook(row.id), picker, maxTaps, shots);
            // Code 1 covers both too many taps and too many frames without a tap or pick. The
            // other codes, 3 for no letter left and 4 for a chapter that was not entered, are
            // passed on without a message.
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
