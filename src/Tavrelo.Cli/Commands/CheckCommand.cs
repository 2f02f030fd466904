using Tavrelo.Cli.Check;
using Tavrelo.Platform;

namespace Tavrelo.Cli.Commands;

/// <summary>Checks books for authors; the checking itself is <see cref="LibraryCheck"/>, this class reads the options.</summary>
public sealed class CheckCommand : ICliCommand
{
    public string Name => "check";

    public string Summary => "check books' tables, chapters, jumps and resources before publishing";

    public string Help => """
        Usage: tavrelo check [--package DIR] [--content DIR] [--json] [--verbose] [--watch] BOOK...

        For each BOOK (its resource name in the book table) checks the book's tables and compiles and checks
        every chapter: lines that do not compile and why, choices and blocks left open, jumps that fail,
        names that are not in the tables, prices and conditions that cannot work, and files that the
        chapters use but the download table or the published list lack. Prints each problem as
        FILE:LINE:COLUMN: error|warning: MESSAGE, then a summary line.
        Exit code 0 when no error was found (warnings alone give 0), 1 when errors were found, 2 for bad
        arguments or a missing book.

          --package DIR   the package holding the books (default: ./package, else the nearest one above,
                          else the program's own)
          --content DIR   the content server's root (default: the "content" folder beside a package named
                          with --package, else ./content, else the nearest one above, else the one beside
                          the package)
          --json          print the problems and the summary as one JSON document
          --verbose       also print the program's own log lines on standard error
          --watch         check again whenever a script or table of the package changes; Ctrl+C ends
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (Watch.WatchLoop.Wants(args, out var once))
        {
            return Watch.WatchLoop.Rerun(this, once, stdout, stderr);
        }

        string? package = null, content = null;
        bool json = false, verbose = false;
        var books = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "--package" or "--content")
            {
                if (i + 1 >= args.Length)
                {
                    return Fail(stderr, $"{a} needs a value");
                }

                if (a == "--package")
                {
                    package = args[++i];
                }
                else
                {
                    content = args[++i];
                }
            }
            else if (a is "--json" or "--verbose")
            {
                json |= a == "--json";
                verbose |= a == "--verbose";
            }
            else if (a.StartsWith("--", StringComparison.Ordinal))
            {
                return Fail(stderr, $"unknown option '{a}'");
            }
            else
            {
                books.Add(a);
            }
        }

        if (books.Count == 0)
        {
            return Fail(stderr, "name at least one BOOK");
        }

        if (package != null && !Directory.Exists(package))
        {
            return Fail(stderr, $"no such package folder: {package}");
        }

        var cwd = Environment.CurrentDirectory;
        var named = package != null;
        package = Path.GetFullPath(package ?? PackageLocator.Package(cwd));
        content = Path.GetFullPath(content ?? PackageLocator.Content(cwd, package, named));
        var (result, problem) = RunCheck(new CheckOptions(books, package, content, cwd), verbose ? stderr : null);
        if (result == null)
        {
            return Fail(stderr, problem!);
        }

        if (json)
        {
            result.WriteJson(stdout);
        }
        else
        {
            result.WriteText(stdout);
        }

        return result.Errors > 0 ? 1 : 0;
    }

    /// <summary>
    /// One check of the books, as a function of its options: the program's log lines go to
    /// <paramref name="log"/> when one is given, else nowhere.
    /// </summary>
    public static (CheckResult? Result, string? Problem) RunCheck(CheckOptions options, TextWriter? log) =>
        ToolLog.Quiet(log, () => LibraryCheck.Run(options));

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"tavrelo check: {message}. Run 'tavrelo check --help' for usage.");
        return CliApp.Usage;
    }
}
