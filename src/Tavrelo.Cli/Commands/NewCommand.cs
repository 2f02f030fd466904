using System.Globalization;
using System.Text.RegularExpressions;
using Tavrelo.Cli.NewBook;
using Tavrelo.Config;
using Tavrelo.Platform;

namespace Tavrelo.Cli.Commands;

/// <summary>Makes a new book that check and play accept at once.</summary>
public sealed partial class NewCommand : ICliCommand
{
    public string Name => "new";

    public string Summary => "make a new book with a first chapter that reads at once";

    public string Help => """
        Usage: tavrelo new [--package DIR] [--content DIR] BOOK --title "TITLE" [--id N]

        Makes the book BOOK (a folder name: letters and digits, starting with a letter): its row in
        Config/ConfigBookData.txt (the next free id, or N), its tables with header rows and two characters,
        a cover, a first chapter with a background, narration, two speakers and a choice, and in the content
        folder its background and face icons; then lists the content folder again (as tavrelo pack does).
        'tavrelo check BOOK' and 'tavrelo play --book BOOK' pass on it at once.
        Exit code 0 when made, 1 when writing failed, 2 for bad arguments or a name or id already taken.

          --package DIR   the package to add the book to (default: the program's package)
          --content DIR   the content server's root (default: the "content" folder beside the package)
          --title TITLE   the title the lobby shows
          --id N          the book's id (it keys the readers' saved progress; never change it once published)
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? package = null, content = null, name = null, title = null;
        int? id = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--package": package = Next(); break;
                    case "--content": content = Next(); break;
                    case "--title": title = Next(); break;
                    case "--id": id = int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture); break;
                    default:
                        if (args[i].StartsWith("--", StringComparison.Ordinal) || name != null)
                        {
                            return Fail(stderr, $"unexpected argument '{args[i]}'");
                        }

                        name = args[i];
                        break;
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                return Fail(stderr, e.Message);
            }
        }

        if (name == null || !BookName().IsMatch(name))
        {
            return Fail(stderr, name == null ? "name the BOOK" : $"'{name}' is not a book name: letters and digits, starting with a letter");
        }

        if (string.IsNullOrWhiteSpace(title))
        {
            return Fail(stderr, "give the book a --title");
        }

        package = Path.GetFullPath(package ?? PackageStore.Current.Root);
        content = Path.GetFullPath(content ?? Path.Combine(Path.GetDirectoryName(package) ?? ".", "content"));
        var table = Path.Combine(package, "Config", "ConfigBookData.txt");
        if (!File.Exists(table))
        {
            return Fail(stderr, $"no book table at {table}");
        }

        if (!Directory.Exists(Path.Combine(content, PackCommand.RootDir)))
        {
            return Fail(stderr, $"no {PackCommand.RootDir} folder in {content} (give the content root with --content DIR)");
        }

        var books = new ConfigBookDataList();
        books.LoadContent(table, File.ReadAllText(table));
        var rows = books.values;
        if (rows.Any(b => string.Equals(b.ResourceName, name, StringComparison.OrdinalIgnoreCase))
            || Directory.Exists(Path.Combine(package, "books", name)) || Directory.Exists(Path.Combine(package, "Books", name)))
        {
            return Fail(stderr, $"a book '{name}' is already in {package}");
        }

        var bookId = id ?? (rows.Count == 0 ? 1001 : rows.Max(b => b.id) + 1);
        if (bookId <= 0 || rows.Any(b => b.id == bookId))
        {
            return Fail(stderr, $"id {bookId} is taken or not above 0");
        }

        var bigBookId = rows.Count == 0 ? 1 : rows.Max(b => b.BigBookId) + 1;
        var scaffold = new BookScaffold(package, content, name, title, bookId, bigBookId, ShortName(name, rows));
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

        var packed = new PackCommand().Run(["--content", content], stdout, stderr);
        stdout.WriteLine($"tavrelo new: book '{name}' (id {bookId}) made; try 'tavrelo check {name}' and 'tavrelo play --book {name}'");
        return packed == 0 ? 0 : 1;
    }

    // Face icons are named after the short name, so it must not be another book's.
    private static string ShortName(string name, List<ConfigBookData> rows)
    {
        var capitals = new string([.. name.Where(char.IsUpper)]);
        var stem = capitals.Length >= 2 ? capitals : name[..Math.Min(2, name.Length)].ToUpperInvariant();
        var candidate = stem;
        for (var n = 2; rows.Any(b => string.Equals(b.ShortName, candidate, StringComparison.OrdinalIgnoreCase)); n++)
        {
            candidate = stem + n.ToString(CultureInfo.InvariantCulture);
        }

        return candidate;
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9]*$")]
    private static partial Regex BookName();

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"tavrelo new: {message}. Run 'tavrelo new --help' for usage.");
        return CliApp.Usage;
    }
}
