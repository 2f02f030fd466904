using System.Globalization;
using Tavrelo.Cli.Cover;
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Cli.Commands;

/// <summary>Walks every path through a book and names the lines no reader can reach.</summary>
public sealed class CoverCommand : ICliCommand
{
    public string Name => "cover";

    public string Summary => "walk every path through a book and name the lines no reader reaches";

    public string Help => """
        Usage: tavrelo cover [--package DIR] [--content DIR] [--max-paths N] [--json] [--watch] BOOK [--chapter N]

        Reads BOOK (its resource name or id in the book table) with the real compiler and interpreter along
        every path a reader can take: every option on show at every choice (priced ones with diamonds to pay
        and without), a countdown answered and run out, chapter after chapter from every distinct state the
        chapter before ended in. Walks that reach the same choice with the same story state are merged.
        Prints FILE:LINE: never reached for each line no path runs or shows, FILE:LINE: option X never offered
        for each option no path shows, a line per chapter and a summary.
        Exit code 0 when everything is reached, 1 when something is not, 2 for bad arguments.

          --package DIR   the package holding the books (default: the program's package)
          --content DIR   the content server's root; accepted as check accepts it, the walk needs no files from it
          --max-paths N   stop after N walks and say so (default 100000)
          --json          one JSON document instead of lines
          --chapter N     report chapter N alone (the chapters before it are still walked, for its start states)
          --watch         walk again whenever a script or table of the package changes; Ctrl+C ends
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (Watch.WatchLoop.Wants(args, out var once))
        {
            return Watch.WatchLoop.Rerun(this, once, stdout, stderr);
        }

        string? package = null, book = null;
        var maxPaths = BookExplorer.DefaultMaxPaths;
        int? chapter = null;
        var json = false;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--package": package = Next(); break;
                    case "--content": _ = Next(); break;
                    case "--max-paths": maxPaths = Positive(Next(), "--max-paths"); break;
                    case "--chapter": chapter = (int)Positive(Next(), "--chapter"); break;
                    case "--json": json = true; break;
                    default:
                        if (args[i].StartsWith("--", StringComparison.Ordinal) || book != null)
                        {
                            return Fail(stderr, $"unexpected argument '{args[i]}'");
                        }

                        book = args[i];
                        break;
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                return Fail(stderr, e.Message);
            }
        }

        if (book == null)
        {
            return Fail(stderr, "name a BOOK");
        }

        if (package != null)
        {
            if (!Directory.Exists(package))
            {
                return Fail(stderr, $"no such package folder: {package}");
            }

            PackageStore.Current = new PackageStore(package);
        }

        return Cover(book, chapter, maxPaths, json, stdout, stderr);
    }

    private static int Cover(string bookName, int? chapter, long maxPaths, bool json, TextWriter stdout, TextWriter stderr)
    {
        var def = new Def();
        def.LoadTables();
        var config = def.ConfigBookData.FindByResourceName(bookName)
            ?? def.ConfigBookData.values.FirstOrDefault(b => b.id.ToString(CultureInfo.InvariantCulture) == bookName);
        if (config == null)
        {
            return Fail(stderr, $"the package at {PackageStore.Current.Root} has no book '{bookName}' in its book table");
        }

        if (chapter > config.ChapterCount)
        {
            return Fail(stderr, $"book '{config.ResourceName}' has {config.ChapterCount} chapter(s), not {chapter}");
        }

        var cover = new BookExplorer(config, maxPaths).Run(chapter);
        if (json)
        {
            CoverReport.WriteJson(cover, stdout);
        }
        else
        {
            CoverReport.WriteText(cover, stdout);
        }

        return cover.Complete ? 0 : 1;
    }

    private static long Positive(string text, string option)
    {
        var n = long.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        return n > 0 ? n : throw new ArgumentException($"{option} needs a number above 0");
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"tavrelo cover: {message}. Run 'tavrelo cover --help' for usage.");
        return CliApp.Usage;
    }
}
