/*
 * Creates a book in a package and its matching content folder. Run first checks everything that
 * can be checked without writing: the name, title, folders, book table, and whether the name or id
 * is taken. It then works out the ids and a short name from the existing rows and hands them to
 * BookScaffold, which writes the files. Last, it runs PackCommand on the same content root, so
 * that the remote file list includes the new files.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;
using Tavrelo.Cli.Check;
using Tavrelo.Cli.NewBook;
using Tavrelo.Config;

namespace Tavrelo.Cli.Commands;

/// <summary>Makes a new book that check and play accept at once.</summary>
public sealed partial class NewCommand : CliCommand
{
    public override string Name => "new";

    public override string Summary => "make a new book with a first chapter that reads at once";

    public override string Help => """
        Usage: tavrelo new [--package DIR] [--content DIR] BOOK --title "TITLE" [--id N]

        Makes the book BOOK (a folder name: letters and digits, starting with a letter): its row in
        Config/ConfigBookData.txt (the next free id, or N), its tables with header rows and two characters,
        a cover, a first chapter with a background, narration, two speakers and a choice, and in the content
        folder its background and face icons; then lists the content folder again (as tavrelo pack does).
        'tavrelo check BOOK' and 'tavrelo play --book BOOK' pass on it at once.
        Exit code 0 when made, 1 when writing failed, 2 for bad arguments or a name or id already taken.

          --package DIR   the package to add the book to (default: ./package, else the nearest one above;
                          never the program's own copy, which a build or a reinstall replaces)
          --content DIR   the content server's root (default: the "content" folder beside a package named
                          with --package, else ./content, else the nearest one above, else the one beside
                          the package)
          --title TITLE   the title the lobby shows
          --id N          the book's id (it keys the readers' saved progress; never change it once published)
        """;

    private readonly Option<string> m_package = new("--package") { HelpName = "DIR", Description = "the package to add the book to" };
    private readonly Option<string> m_content = new("--content") { HelpName = "DIR", Description = "the content server's root" };
    private readonly Option<string> m_title = new("--title") { HelpName = "TITLE", Description = "the title the lobby shows" };
    private readonly Option<string> m_id = new("--id") { HelpName = "N", Description = "the book's id" };
    /// <summary>
    /// Accepts any number of values so that Run can word the messages for a missing or a second
    /// name itself.
    /// </summary>
    private readonly Argument<string[]> m_names = new("BOOK") { Arity = ArgumentArity.ZeroOrMore, Description = "the new book's folder name" };

    public override void Declare(Command command)
    {
        foreach (var option in new[] { m_package, m_content, m_title, m_id })
        {
            command.Add(option);
        }

        command.Add(m_names);
    }

    public override int Run(ParseResult parse, TextWriter stdout, TextWriter stderr)
    {
        string? package = parse.GetValue(m_package), content = parse.GetValue(m_content), title = parse.GetValue(m_title);
        var names = parse.GetValue(m_names) ?? [];
        if (names.Length > 1)
        {
            return Fail(stderr, $"unexpected argument '{names[1]}'");
        }

        var name = names.FirstOrDefault();
        int? id = null;
        if (parse.GetValue(m_id) is { } text)
        {
            // Digits only, so '-5' is refused here. '0' parses and is refused further down,
            // together with ids already taken.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                return Fail(stderr, $"--id needs a whole number, got '{text}'");
            }

            id = n;
        }

        // The name becomes a folder name and a table value, so its form is checked before it is
        // used in a path. A missing name gets its own message.
        if (name == null || !BookName().IsMatch(name))
        {
            return Fail(stderr, name == null ? "name the BOOK" : $"'{name}' is not a book name: letters and digits, starting with a letter");
        }

        if (string.IsNullOrWhiteSpace(title))
        {
            return Fail(stderr, "give the book a --title");
        }

        // The locator settles both folders together, from the options or the current folder. Null
        // means there is no package to write to; otherwise the pair replaces both variables, which
        // are non-null from there on.
        if (PackageLocator.ForWriting(Environment.CurrentDirectory, package, content) is not { } folders)
        {
            return Fail(stderr, PackageLocator.NoPackageToWrite);
        }

        (package, content) = folders;
        var table = Path.Combine(package, "Config", "ConfigBookData.txt");
        if (!File.Exists(table))
        {
            return Fail(stderr, $"no book table at {table}");
        }

        // PackCommand, run at the end, needs this folder too. Testing it now stops the command
        // before a single file is written.
        if (!Directory.Exists(Path.Combine(content, PackCommand.RootDir)))
        {
            return Fail(stderr, $"no {PackCommand.RootDir} folder in {content} (give the content root with --content DIR)");
        }

        var books = new ConfigBookDataList();
        books.LoadContent(table, File.ReadAllText(table));
        var rows = books.values;
        // Names are compared without regard to case, so 'moon' clashes with 'Moon'. The folder
        // tests also catch a folder that has no row in the table, and look under both spellings
        // because they are different folders on a case-sensitive file system.
        if (rows.Any(b => string.Equals(b.ResourceName, name, StringComparison.OrdinalIgnoreCase))
            || Directory.Exists(Path.Combine(package, "books", name)) || Directory.Exists(Path.Combine(package, "Books", name)))
        {
            return Fail(stderr, $"a book '{name}' is already in {package}");
        }

        // The next id is one above the highest, not the first gap: ids 1001 and 1007 give 1008. An
        // empty table starts at 1001, and the separate test is needed because Max throws on an
        // empty list.
        var bookId = id ?? (rows.Count == 0 ? 1001 : rows.Max(b => b.id) + 1);
        // Covers a typed id and a computed one alike. The id keys the readers' saved progress, so
        // two books must not share one.
        if (bookId <= 0 || rows.Any(b => b.id == bookId))
        {
            return Fail(stderr, $"id {bookId} is taken or not above 0");
        }

        // Follows the same highest-plus-one rule, but starts at 1 and cannot be set from the
        // command line.
        var bigBookId = rows.Count == 0 ? 1 : rows.Max(b => b.BigBookId) + 1;
        var scaffold = new BookScaffold(package, content, name, title, bookId, bigBookId, ShortName(name, rows));
        // Disk and permission errors become a message and exit code 1; other exceptions pass
        // through to the caller.
        try
        {
            scaffold.Write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"tavrelo new: cannot write the book: {e.Message}");
            return 1;
        }

        foreach (var file in scaffold.Written)
        {
            stdout.WriteLine("  " + file);
        }

        // Runs after the scaffold because the list records the size and MD5 of files that must
        // already exist. If packing fails, the book's files are already written, so only the exit
        // code changes, to 1.
        var packed = new PackCommand().Run(["--content", content], stdout, stderr);
        stdout.WriteLine($"tavrelo new: book '{name}' (id {bookId}) made; try 'tavrelo check {name}' and 'tavrelo play --book {name}'");
        return packed == 0 ? 0 : 1;
    }

    // Face icons are named after the short name, so it must not be another book's.
    private static string ShortName(string name, List<ConfigBookData> rows)
    {
        // Two or more capitals form the stem, so 'RiverHouse' gives 'RH'. With fewer, the first
        // two letters are used in upper case, so 'Moon' gives 'MO'. Math.Min keeps the range valid
        // for a one-letter name.
        var capitals = new string([.. name.Where(char.IsUpper)]);
        var stem = capitals.Length >= 2 ? capitals : name[..Math.Min(2, name.Length)].ToUpperInvariant();
        var candidate = stem;
        // Numbers start at 2: if 'RH' is taken, 'RH2' is tried, then 'RH3', until no row has the
        // candidate in any letter case.
        for (var n = 2; rows.Any(b => string.Equals(b.ShortName, candidate, StringComparison.OrdinalIgnoreCase)); n++)
        {
            candidate = stem + n.ToString(CultureInfo.InvariantCulture);
        }

        return candidate;
    }

    /// <summary>
    /// ASCII letters and digits only, with a letter first: 'Moon2' matches, '2Moon' and 'my-book'
    /// do not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9]*$")]
    private static partial Regex BookName();

}
