/*
 * Adds the missing download rows to a book's resource table and reports each one. Run reads its
 * arguments by hand, lets PackageLocator settle which folders to write to and read from, and
 * leaves the compiling and writing to ResListWriter. Each refusal goes through Fail, which prints
 * one line and gives the usage exit code.
 */
using Tavrelo.Cli.Check;

namespace Tavrelo.Cli.Commands;

/// <summary>Writes a book's download table (book_res_list) from what its chapter scripts use.</summary>
public sealed class ReslistCommand : ICliCommand
{
    public string Name => "reslist";

    public string Summary => "write a book's book_res_list rows from what its chapters use";

    public string Help => """
        Usage: tavrelo reslist [--package DIR] [--content DIR] [--verbose] BOOK

        Compiles every chapter of BOOK and adds to books/BOOK/config/book_res_list.txt a row for each
        background, music, sound and speaker's face a chapter uses and the table does not list for that
        chapter. Rows already in the table are kept as they are; 'tavrelo check' warns about rows no chapter
        uses. File names are taken from the content root's published list when it has the file.
        Exit code 0 when the table was written, 2 for bad arguments or a missing book.

          --package DIR   the package holding the book (default: ./package, else the nearest one above;
                          never the program's own copy, which a build or a reinstall replaces)
          --content DIR   the content server's root (default: beside a package named with --package, else
                          ./content, else the nearest one above)
          --verbose       also print the program's own log lines on standard error
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? package = null, content = null, book = null;
        var verbose = false;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // The value is taken with ++i, so the loop does not see it again as a BOOK; when an
            // option is repeated, the last value wins.
            if (a is "--package" or "--content")
            {
                if (i + 1 >= args.Length)
                {
                    return Fail(stderr, $"{a} needs a value");
                }

                (package, content) = a == "--package" ? (args[++i], content) : (package, args[++i]);
            }
            else if (a == "--verbose")
            {
                verbose = true;
            }
            else if (a.StartsWith("--", StringComparison.Ordinal))
            {
                return Fail(stderr, $"unknown option '{a}'");
            }
            else if (book == null)
            {
                book = a;
            }
            else
            {
                return Fail(stderr, $"one BOOK only, got '{book}' and '{a}'");
            }
        }

        if (book == null)
        {
            return Fail(stderr, "name the BOOK");
        }

        // Only a folder named by the user is checked here; a default one is looked for by
        // ForWriting below.
        if (package != null && !Directory.Exists(package))
        {
            return Fail(stderr, $"no such package folder: {package}");
        }

        var cwd = Environment.CurrentDirectory;
        // Takes the options as given, null where absent, and returns both folders settled, or null
        // when there is no package to write to. From here on the two variables hold the settled
        // folders.
        if (PackageLocator.ForWriting(cwd, package, content) is not { } folders)
        {
            return Fail(stderr, PackageLocator.NoPackageToWrite);
        }

        (package, content) = folders;
        // The write happens inside this call, with the program's log lines sent to standard error
        // or dropped; null means the book table has no such book.
        var written = ToolLog.Quiet(verbose ? stderr : null, () => ResListWriter.Write(package, content, book));
        if (written is not { } done)
        {
            return Fail(stderr, $"the package at {PackageLocator.Display(cwd, package)} has no book '{book}' in its book table");
        }

        foreach (var (chapter, file) in done.Added)
        {
            stdout.WriteLine($"added: chapter {chapter} {file.Type} {file.FileName}");
        }

        // Nothing to add is a success too: it prints "0 row(s)" and returns 0.
        stdout.WriteLine($"tavrelo reslist: {done.Added.Count} row(s) added to {PackageLocator.Display(cwd, done.Path)}");
        return 0;
    }

    /// <summary>
    /// Returns the exit code so that a caller can report and leave in one statement; messages come
    /// without a final dot because one is added here.
    /// </summary>
    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"tavrelo reslist: {message}. Run 'tavrelo reslist --help' for usage.");
        return CliApp.Usage;
    }
}
