/*
 * Checks a whole set of books in one run and returns either the sorted findings or one line of
 * text saying why the run could not start. Run makes the given package current, loads the list of
 * published files and hands over to Check. Check reads the book table, opens the books, compiles
 * their chapters in parallel and then puts the results together book by book on one thread. Checks
 * that need all chapters of a book, such as repeated choice names, run in that last stage, because
 * the parallel stage sees one chapter at a time.
 */
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.State;

namespace Tavrelo.Cli.Check;

/// <summary>
/// What to check, where: the books, the package and content roots, the folder paths are shown from, and how
/// many chapters may compile at once (-1: as many as there are cores).
/// </summary>
public sealed record CheckOptions(IReadOnlyList<string> Books, string Package, string Content, string WorkingDirectory, int Parallelism = -1)
{
    /// <summary>
    /// Relative to the content root. It is also shown in messages, and ResListWriter reads the same
    /// list through it.
    /// </summary>
    public const string RemoteListPath = "ResourcesDisk/FileSystem.txt";
}

/// <summary>
/// Checks the tables and every chapter of the books given. Chapters of all books are compiled and checked in
/// parallel; the result is in a stable order whatever the timing: books as given, tables, then chapters.
/// </summary>
public static class LibraryCheck
{
    /// <summary>The problems found, or a usage problem (a missing book or list) as text.</summary>
    public static (CheckResult? Result, string? Problem) Run(CheckOptions options)
    {
        var remotePath = Path.Combine(options.Content, CheckOptions.RemoteListPath);
        if (!File.Exists(remotePath))
        {
            return (null, $"no {CheckOptions.RemoteListPath} under {Show(options, options.Content)} (give the content root with --content DIR)");
        }

        var package = new PackageStore(options.Package);
        var previous = PackageStore.Current;
        // Set before any table is loaded, since Def is not told which package to use.
        // PackageStore.Current outlives this call, so the finally block restores it on every way
        // out, early returns and exceptions included.
        PackageStore.Current = package;
        try
        {
            var remote = new FileList();
            remote.Load(remotePath);
            return Check(options, package, remote);
        }
        finally
        {
            PackageStore.Current = previous;
        }
    }

    private static (CheckResult?, string?) Check(CheckOptions options, PackageStore package, FileList remote)
    {
        var bookTable = TableChecker.Read(package, "Config/ConfigBookData");
        if (bookTable == null)
        {
            return (null, $"the package at {Show(options, package.Root)} has no Config/ConfigBookData.txt");
        }

        var bookTableOut = new DiagnosticList(Show(options, bookTable.Path));
        TableChecker.Check(bookTable, typeof(ConfigBookData), bookTableOut,
            "the books share one saved progress, so reading one overwrites the other's");
        var def = new Def();
        def.LoadTables();

        var books = new List<BookContext>();
        foreach (var name in options.Books)
        {
            var config = def.ConfigBookData.FindByResourceName(name);
            if (config == null)
            {
                // One unknown book ends the run with a usage problem, and no findings are returned
                // for the other books.
                return (null, $"the package at {Show(options, package.Root)} has no book '{name}' in its book table");
            }

            // Finds the row again in the raw table only for its line number, where problems about
            // the book as a whole are reported.
            var row = bookTable.Rows.Find(r => bookTable.Cell(r, "ResourceName").Trim().Equals(name, StringComparison.OrdinalIgnoreCase));
            books.Add(BookContext.Open(config, row.Line, package));
        }

        CheckBookRows(bookTable, books, bookTableOut);

        // Every chapter of every book is one piece of work; each writes only its own list.
        var work = books.SelectMany(b => b.Scripts.Keys.Where(c => c <= b.Config.ChapterCount).Select(c => (Book: b, Chapter: c))).ToArray();
        var results = new (ChapterFacts Facts, DiagnosticList Output)[work.Length];
        // Each turn writes only results[i], so no lock is needed and the order of the work array
        // survives whatever the timing. Anything added to the body must keep to that rule.
        // ParallelOptions rejects a limit of 0, and an exception in a turn, such as an unreadable
        // script, comes out of Parallel.For as an AggregateException.
        Parallel.For(0, work.Length, new ParallelOptions { MaxDegreeOfParallelism = options.Parallelism }, i =>
        {
            var (book, chapter) = work[i];
            var path = book.Scripts[chapter];
            var output = new DiagnosticList(Show(options, path));
            var text = File.ReadAllText(path);
            var facts = book.WithCompiler(compiler => ChapterChecker.Check(compiler, book.Words, book.Name, chapter, text, output));
            // Worked out here so that the resource check, which runs after the parallel stage,
            // gets it with the facts.
            facts.Files = ChapterResources.Needed(book, facts, remote);
            results[i] = (facts, output);
        });

        var all = new List<Diagnostic>(bookTableOut.Sorted());
        var chapters = 0;
        foreach (var book in books)
        {
            var mine = Enumerable.Range(0, work.Length).Where(i => work[i].Book == book).ToDictionary(i => work[i].Chapter, i => results[i]);
            // Counted before CheckBook runs, because that call adds the chapters beyond
            // ChapterCount to the same dictionary; the summary should count only chapters that
            // were compiled.
            chapters += mine.Count;
            all.AddRange(CheckBook(options, book, remote, mine));
        }

        return (new CheckResult(all, books.Count, chapters), null);
    }

    /// <summary>The book table's rows of the books checked: a script for every chapter it counts, a cover.</summary>
    private static void CheckBookRows(TableChecker.Table table, List<BookContext> books, DiagnosticList output)
    {
        foreach (var book in books)
        {
            var count = book.Config.ChapterCount;
            // Looks one chapter past the highest script at most, which is enough to find the first
            // gap and keeps a huge ChapterCount from being walked. With a count of 10 and scripts
            // 1, 2 and 4 the range is 1 to 5, 3 and 5 are missing, and 3 is reported. With no
            // scripts only chapter 1 is tried, and a count below 1 gives an empty range.
            var missing = Enumerable.Range(1, Math.Max(0, Math.Min(count, (book.Scripts.Count > 0 ? book.Scripts.Keys.Max() : 0) + 1)))
                .Where(c => !book.Scripts.ContainsKey(c)).ToList();
            if (missing.Count > 0)
            {
                var first = missing[0];
                output.Error(book.TableLine, 1, $"book '{book.Name}' counts {count} chapter(s) but chapter {first} has no script " +
                    $"(Books/{book.Name}/script/chapter({first}).txt): readers stop there");
            }
            else if (count < 1)
            {
                output.Error(book.TableLine, 1, $"book '{book.Name}' counts {count} chapters: readers cannot open it");
            }

            if (book.Package.Find($"Books/{book.Name}/cover/cover_{book.Name}", ".png", ".jpg") == null)
            {
                output.Warning(book.TableLine, 1, $"book '{book.Name}' has no cover (Books/{book.Name}/cover/cover_{book.Name}.png): the lobby shows a blank one");
            }
        }

        // Goes through the whole book table, not just the books asked for. TryAdd keeps the first
        // line, so a third row with the same name also points back to the first; rows without a
        // name are skipped.
        var ids = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        foreach (var row in table.Rows)
        {
            var name = table.Cell(row, "ResourceName").Trim();
            if (name.Length > 0 && !ids.TryAdd(name, row.Line))
            {
                output.Error(row.Line, 1, $"book '{name}' is in the book table twice (first at line {ids[name]}): only the first is ever opened");
            }
        }
    }

    /// <summary>
    /// Runs the checks that span one book and returns its findings in order: tables first, then
    /// chapters by number. It adds to the dictionary and to the lists it is given, so the findings
    /// are sorted only at the end, when no check will add more.
    /// </summary>
    private static IEnumerable<Diagnostic> CheckBook(CheckOptions options, BookContext book, FileList remote,
        Dictionary<int, (ChapterFacts Facts, DiagnosticList Output)> chapters)
    {
        var tables = new List<DiagnosticList>();
        DiagnosticList? resOut = null;
        TableChecker.Table? resTable = null;
        foreach (var (file, rowType) in TableChecker.BookTables)
        {
            // A table that cannot be read is passed over without a finding here; a missing
            // book_res_list is still dealt with below.
            if (TableChecker.Read(book.Package, $"books/{book.Name}/config/{file}") is not { } table)
            {
                continue;
            }

            var output = new DiagnosticList(Show(options, table.Path));
            TableChecker.Check(table, rowType, output);
            tables.Add(output);
            if (file == "book_res_list")
            {
                (resOut, resTable) = (output, table);
            }
        }

        // Without a download table the resource check still needs somewhere to report, so it gets
        // a list under the path where the table would be.
        resOut ??= new DiagnosticList(Show(options, book.TablePath("book_res_list")));
        new ResourceChecker(book, remote, CheckOptions.RemoteListPath).Check(resTable, chapters, resOut);
        CheckOptionNames(chapters);

        // Comes after the resource and choice name checks, so scripts that readers never reach
        // take no part in them. Their facts stay empty and the warning is their only finding.
        foreach (var (chapter, path) in book.Scripts.Where(s => s.Key > book.Config.ChapterCount))
        {
            var output = new DiagnosticList(Show(options, path));
            output.Warning(1, 1, $"chapter {chapter} is beyond the book's ChapterCount {book.Config.ChapterCount}: readers never reach it");
            chapters[chapter] = (new ChapterFacts(), output);
        }

        // When the table was read, its list is already among the tables; adding resOut again would
        // print each of its problems twice.
        return tables.Concat(resTable == null ? [resOut] : []).SelectMany(t => t.Sorted())
            .Concat(chapters.OrderBy(c => c.Key).SelectMany(c => c.Value.Output.Sorted()));
    }

    /// <summary>Choices are recorded and bought by name: a name used twice shares one record (and in a chapter, one purchase).</summary>
    private static void CheckOptionNames(Dictionary<int, (ChapterFacts Facts, DiagnosticList Output)> chapters)
    {
        // Holds the first use of each name, ignoring case. Chapters are taken in number order so
        // that "first" means first in the book, and later uses never replace it: a third use is
        // also reported against the first.
        var first = new Dictionary<string, (int Chapter, int Line)>(StringComparer.OrdinalIgnoreCase);
        foreach (var (chapter, (facts, output)) in chapters.OrderBy(c => c.Key))
        {
            foreach (var use in facts.OptionNames)
            {
                if (first.TryGetValue(use.Name, out var at))
                {
                    // Purchases are kept per chapter, picks per book.
                    output.Error(use.Line, use.Column, at.Chapter == chapter
                        ? $"the choice name '{use.Name}' is used twice (first at line {at.Line}): both choices share one record and one purchase, " +
                          "so a paid option bought in one shows as bought in the other"
                        : $"the choice name '{use.Name}' is used twice (first at chapter {at.Chapter}, line {at.Line}): both choices share one " +
                          "record of the pick, so the pick of one stands for the other when a chapter is resumed");
                }
                else
                {
                    first[use.Name] = (chapter, use.Line);
                }
            }
        }
    }

    private static string Show(CheckOptions options, string path) => PackageLocator.Display(options.WorkingDirectory, path);
}
