using System.CommandLine;
using Tavrelo.Cli.Check;
using Tavrelo.Platform;

namespace Tavrelo.Cli.Commands;

/// <summary>Checks books for authors; the checking itself is <see cref="LibraryCheck"/>, this class reads the options.</summary>
public sealed class CheckCommand : CliCommand
{
    public override string Name => "check";

    public override string Summary => "check books' tables, chapters, jumps and resources before publishing";

    public override string Help => """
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

    private readonly Option<string> m_package = new("--package") { HelpName = "DIR", Description = "the package holding the books" };
    private readonly Option<string> m_content = new("--content") { HelpName = "DIR", Description = "the content server's root" };
    private readonly Option<bool> m_json = new("--json") { Description = "print the problems and the summary as one JSON document" };
    private readonly Option<bool> m_verbose = new("--verbose") { Description = "also print the program's own log lines" };
    private readonly Option<bool> m_watch = new(Watch.WatchLoop.Option) { Description = "check again whenever the package changes" };
    private readonly Argument<string[]> m_books = new("BOOK") { Arity = ArgumentArity.ZeroOrMore, Description = "the books to check" };

    public override void Declare(Command command)
    {
        command.Add(m_package);
        command.Add(m_content);
        command.Add(m_json);
        command.Add(m_verbose);
        command.Add(m_watch);
        command.Add(m_books);
    }

    public override int Run(ParseResult parse, TextWriter stdout, TextWriter stderr)
    {
        string? package = parse.GetValue(m_package), content = parse.GetValue(m_content);
        var books = parse.GetValue(m_books)?.ToList() ?? [];
        bool json = parse.GetValue(m_json), verbose = parse.GetValue(m_verbose);
        if (!parse.GetValue(m_watch))
        {
            return Check(package, content, books, json, verbose, stdout, stderr);
        }

        var root = package ?? PackageLocator.Package(Environment.CurrentDirectory);
        return Watch.WatchLoop.Rerun(Name, root, output => Check(package, content, books, json, verbose, output, stderr), stdout, stderr);
    }

    private int Check(string? package, string? content, List<string> books, bool json, bool verbose, TextWriter stdout, TextWriter stderr)
    {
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
}
