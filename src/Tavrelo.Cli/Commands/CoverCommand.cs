/*
 * Walks a book's reading paths and reports the lines and options that were not reached. Run turns
 * the arguments into numbers and a full package path, then calls Cover once, or hands it to
 * WatchLoop.Rerun to be called again on changes. Cover sets the shared PackageStore.Current, loads
 * the tables, finds the book, lets BookExplorer do the walk and passes the result to CoverReport
 * as text or JSON. Argument mistakes are caught in Run before a walk starts; an unknown book or
 * chapter can only be caught in Cover, once the tables are loaded.
 */
using System.CommandLine;
using System.Globalization;
using Tavrelo.Cli.Check;
using Tavrelo.Cli.Cover;
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Cli.Commands;

/// <summary>Walks every path through a book and names the lines no reader can reach.</summary>
public sealed class CoverCommand : CliCommand
{
    public override string Name => "cover";

    public override string Summary => "walk every path through a book and name the lines no reader reaches";

    public override string Help => """
        Usage: tavrelo cover [--package DIR] [--max-paths N] [--jobs N] [--json] [--watch] BOOK [--chapter N]

        Reads BOOK (its resource name or id in the book table) with the real compiler and interpreter along
        every path a reader can take: every option on show at every choice (priced ones with diamonds to pay
        and without), a countdown answered and run out, chapter after chapter from every distinct state the
        chapter before ended in. Walks that reach the same choice with the same story state are merged.
        Prints FILE:LINE: never reached for each line no path runs or shows, FILE:LINE: option X never offered
        for each option no path shows, a line per chapter and a summary.
        Exit code 0 when everything is reached, 1 when something is not, 2 for bad arguments.

          --package DIR   the package holding the books (default: ./package, else the nearest one above,
                          else the program's own); the walk needs no content folder
          --max-paths N   stop after N walks and say so (default 100000)
          --jobs N        walk on N threads (default: one per core); the findings are the same for any N
          --json          one JSON document instead of lines
          --chapter N     report chapter N alone (the chapters before it are still walked, for its start states)
          --watch         walk again whenever a script or table of the package changes; Ctrl+C ends
        """;

    private readonly Option<string> m_package = new("--package") { HelpName = "DIR", Description = "the package holding the books" };
    private readonly Option<string> m_maxPaths = new("--max-paths") { HelpName = "N", Description = "stop after N walks" };
    private readonly Option<string> m_jobs = new("--jobs") { HelpName = "N", Description = "walk on N threads" };
    private readonly Option<bool> m_json = new("--json") { Description = "one JSON document instead of lines" };
    private readonly Option<string> m_chapter = new("--chapter") { HelpName = "N", Description = "report chapter N alone" };
    private readonly Option<bool> m_watch = new(Watch.WatchLoop.Option) { Description = "walk again whenever the package changes" };
    /// <summary>
    /// Accepts any number of values so that Run can word the messages for a missing or a second
    /// BOOK itself.
    /// </summary>
    private readonly Argument<string[]> m_books = new("BOOK") { Arity = ArgumentArity.ZeroOrMore, Description = "the book to walk" };

    public override void Declare(Command command)
    {
        // The element type is spelled out because the list mixes string and bool options, which
        // share only the Option base.
        foreach (var option in new Option[] { m_package, m_maxPaths, m_jobs, m_json, m_chapter, m_watch })
        {
            command.Add(option);
        }

        command.Add(m_books);
    }

    public override int Run(ParseResult parse, TextWriter stdout, TextWriter stderr)
    {
        var package = parse.GetValue(m_package);
        var json = parse.GetValue(m_json);
        var books = parse.GetValue(m_books) ?? [];
        if (books.Length > 1)
        {
            return Fail(stderr, $"unexpected argument '{books[1]}'");
        }

        var book = books.FirstOrDefault();
        long maxPaths;
        int? chapter;
        int jobs;
        // Positive reports bad input by throwing, so one catch serves all three options and its
        // message becomes the error text.
        try
        {
            maxPaths = parse.GetValue(m_maxPaths) is { } paths ? Positive(paths, "--max-paths") : BookExplorer.DefaultMaxPaths;
            chapter = parse.GetValue(m_chapter) is { } n ? (int)Positive(n, "--chapter") : null;
            // The cap is applied before the cast, so the value fits an int: 5000 becomes 1024.
            // Without --jobs the explorer is handed 0, which leaves the thread count to it.
            jobs = parse.GetValue(m_jobs) is { } j ? (int)Math.Min(Positive(j, "--jobs"), 1024) : 0;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            return Fail(stderr, e.Message);
        }

        if (book == null)
        {
            return Fail(stderr, "name a BOOK");
        }

        // Only a folder named with --package is tested here; otherwise PackageLocator picks one
        // from the current folder.
        if (package != null && !Directory.Exists(package))
        {
            return Fail(stderr, $"no such package folder: {package}");
        }

        package = Path.GetFullPath(package ?? PackageLocator.Package(Environment.CurrentDirectory));
        // The path is made full before this point, so each rerun works on the same folder. A
        // rerun's report goes to the writer that the loop supplies, while errors still go straight
        // to stderr.
        return parse.GetValue(m_watch)
            ? Watch.WatchLoop.Rerun(Name, package, output => Cover(package, book, chapter, maxPaths, jobs, json, output, stderr), stdout, stderr)
            : Cover(package, book, chapter, maxPaths, jobs, json, stdout, stderr);
    }

    private int Cover(string package, string bookName, int? chapter, long maxPaths, int jobs, bool json, TextWriter stdout, TextWriter stderr)
    {
        // A new store and a new Def are made on each call, so a rerun under --watch does not carry
        // over the objects of the walk before. The store must be in place before the tables load.
        PackageStore.Current = new PackageStore(package);
        var def = new Def();
        def.LoadTables();
        // The resource name is tried first and the id second, so a book whose resource name is
        // '1001' wins over the book with id 1001. The id is compared as text, so '01001' does not
        // match it.
        var config = def.ConfigBookData.FindByResourceName(bookName)
            ?? def.ConfigBookData.values.FirstOrDefault(b => b.id.ToString(CultureInfo.InvariantCulture) == bookName);
        if (config == null)
        {
            return Fail(stderr, $"the package at {PackageLocator.Display(Environment.CurrentDirectory, package)} has no book '{bookName}' in its book table");
        }

        // Chapters count from 1 up to and including ChapterCount: with 5 chapters, 5 passes and 6
        // is refused. A null chapter makes the compare false, so a run over the whole book goes
        // on.
        if (chapter > config.ChapterCount)
        {
            return Fail(stderr, $"book '{config.ResourceName}' has {config.ChapterCount} chapter(s), not {chapter}");
        }

        var cover = new BookExplorer(config, maxPaths, jobs).Run(chapter);
        if (json)
        {
            CoverReport.WriteJson(cover, stdout);
        }
        else
        {
            CoverReport.WriteText(cover, stdout);
        }

        // The exit code comes from the walk's own Complete flag and is the same for text and JSON
        // output.
        return cover.Complete ? 0 : 1;
    }

    /// <summary>
    /// Reads a whole number above 0. NumberStyles.None allows digits only, so '-3', '+3' and
    /// '1,000' throw FormatException, and a number too long for a long throws OverflowException.
    /// '0' parses but then throws ArgumentException with the option's name. Callers must catch all
    /// three.
    /// </summary>
    private static long Positive(string text, string option)
    {
        var n = long.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        return n > 0 ? n : throw new ArgumentException($"{option} needs a number above 0");
    }
}
