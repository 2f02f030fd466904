/*
 * Compiles one chapter script, taken from a file or from a book, and prints what the compiler made
 * of it. Run checks the arguments, points the shared PackageStore.Current at the chosen package,
 * picks the data that tells the compiler which names exist, loads the text and bundles it all into
 * a CompileInput. Compile then passes the text through ChapterChecker, writes the listing to
 * stdout and the problems to stderr, and turns errors into the exit code. The store has to be set
 * before the book is looked up, because the book table belongs to the current package.
 */
using System.CommandLine;
using Tavrelo.Cli.Check;
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.State;

namespace Tavrelo.Cli.Commands;

/// <summary>Compiles one chapter script and prints its listing: the initial frame with sections, then the tree.</summary>
public sealed class CompileCommand : CliCommand
{
    public override string Name => "compile";

    public override string Summary => "compile a chapter script and print its commands";

    public override string Help => """
        Usage: tavrelo compile [--package DIR] [--book NAME] [--words FILE] [--verbose] (--chapter N | FILE)

        Opens book NAME from the package (its tables give the roles, items and resources the script may
        name), compiles the script FILE or the book's chapter N, and prints the initial frame (line, kind, section, remaining lines, text) and the command tree.
        The script's problems go to standard error as FILE:LINE:COLUMN: error|warning: MESSAGE, the same
        reasons 'tavrelo check' gives. Exit code 0 when the script has no error (warnings alone give 0), 1 when
        it has errors (the listing is still printed), 2 for bad arguments or a missing file or book.

          --package DIR   the package to read chapters from (default: ./package, else the nearest one above,
                          else the program's own)
          --book NAME     the book to open (its resource name in the book table)
          --words FILE    word lists instead of a book's tables, one "kind: a, b" line each: roles, unknown, main,
                          itemprop, itemsign, searching, effect, item, video; "avatar: role slot name number cost"
                          and "avatarname: name number description" add table rows
          --chapter N     compile the package's chapter N of the book
          --verbose       also print the compiler's own log lines on standard error
        """;

    private readonly Option<string> m_package = new("--package") { HelpName = "DIR", Description = "the package to read chapters from" };
    private readonly Option<string> m_book = new("--book") { HelpName = "NAME", Description = "the book to open" };
    private readonly Option<string> m_words = new("--words") { HelpName = "FILE", Description = "word lists instead of a book's tables" };
    /// <summary>
    /// Kept as text so that Run can parse it and word the refusal itself.
    /// </summary>
    private readonly Option<string> m_chapter = new("--chapter") { HelpName = "N", Description = "compile the package's chapter N of the book" };
    private readonly Option<bool> m_verbose = new("--verbose") { Description = "also print the compiler's own log lines" };
    /// <summary>
    /// Accepts zero values because --chapter can replace FILE, and more than one so that Run can
    /// name the surplus file in its own message.
    /// </summary>
    private readonly Argument<string[]> m_files = new("FILE") { Arity = ArgumentArity.ZeroOrMore, Description = "the script to compile" };

    public override void Declare(Command command)
    {
        command.Add(m_package);
        command.Add(m_book);
        command.Add(m_words);
        command.Add(m_chapter);
        command.Add(m_verbose);
        command.Add(m_files);
    }

    public override int Run(ParseResult parse, TextWriter stdout, TextWriter stderr)
    {
        string? package = parse.GetValue(m_package), book = parse.GetValue(m_book), words = parse.GetValue(m_words);
        var verbose = parse.GetValue(m_verbose);
        var files = parse.GetValue(m_files) ?? [];
        if (files.Length > 1)
        {
            return Fail(stderr, $"only one script file, got '{files[0]}' and '{files[1]}'");
        }

        var file = files.FirstOrDefault();
        int? chapter = null;
        if (parse.GetValue(m_chapter) is { } v)
        {
            // Chapter 0 is accepted here; '-1' and 'two' are refused.
            if (!int.TryParse(v, out var n) || n < 0)
            {
                return Fail(stderr, $"--chapter needs a chapter number, got '{v}'");
            }

            chapter = n;
        }

        // The two null tests are equal when both FILE and --chapter are given or when both are
        // missing, so one compare refuses both cases. After it, a null file means chapter has a
        // value.
        if ((file == null) == (chapter == null))
        {
            return Fail(stderr, "give either a script FILE or --chapter N");
        }

        if (package != null && !Directory.Exists(package))
        {
            return Fail(stderr, $"no such package folder: {package}");
        }

        // The author's package where they work, else the program's own.
        package ??= PackageLocator.Package(Environment.CurrentDirectory);
        // The store is replaced only when the folder differs from the current root. Everything
        // below reads through PackageStore.Current, so this must come before the tables load and
        // the book opens.
        if (Path.GetFullPath(package) != PackageStore.Current.Root)
        {
            PackageStore.Current = new PackageStore(package);
        }

        // Starts with word lists that nothing has filled. An opened book replaces them, and
        // --words further down replaces either one, so the last source given wins.
        IBookScriptData data = new BookScriptWordLists();
        BookReaderMgr? reader = null;
        if (book != null)
        {
            var def = new Def();
            def.LoadTables();
            // Matches the resource name only; a numeric book id is not tried here.
            var config = def.ConfigBookData.FindByResourceName(book);
            if (config == null)
            {
                return Fail(stderr, $"the package at {PackageStore.Current.Root} has no book '{book}' in its book table");
            }

            reader = new BookReaderMgr();
            // Quiet takes a function with a result, hence the unused 0. Passing null instead of
            // stderr is how the log lines are left out without --verbose.
            ToolLog.Quiet(verbose ? stderr : null, () => { reader.OpenBook(config); return 0; });
            data = new BookReaderScriptData(reader);
        }

        string text;
        string source;
        if (file != null)
        {
            if (!File.Exists(file))
            {
                return Fail(stderr, $"no such file: {file}");
            }

            source = file;
            text = File.ReadAllText(file);
        }
        else if (reader == null)
        {
            return Fail(stderr, "--chapter needs --book NAME");
        }
        else if (!reader.LoadChapterScript(chapter!.Value, out text))
        {
            return Fail(stderr, $"book '{book}' has no script for chapter {chapter}");
        }
        else
        {
            // The source names the script in problem lines. When the store finds no path, the
            // label alone is used, such as chapter(3) for chapter 3.
            source = PackageStore.Current.Find($"Books/{book}/script/chapter({chapter})", ".txt") ?? $"chapter({chapter})";
        }

        // Read after the script, so a missing script is reported before a bad word list. Every
        // problem in the list is printed before the command gives up, and nothing is compiled from
        // a list that has one.
        if (words != null)
        {
            if (!File.Exists(words))
            {
                return Fail(stderr, $"no such word-list file: {words}");
            }

            var problems = new List<string>();
            data = BookScriptWordListsReader.Parse(File.ReadAllText(words), problems);
            if (problems.Count > 0)
            {
                foreach (var p in problems)
                {
                    stderr.WriteLine($"tavrelo compile: {words}: {p}");
                }

                return CliApp.Usage;
            }
        }

        // Without --book the book name comes from the script's file name, so 'intro.txt' compiles
        // as book 'intro', and a script given as FILE counts as chapter 0.
        return Compile(new CompileInput(book ?? Path.GetFileNameWithoutExtension(source), chapter ?? 0, text, source, data, reader, verbose), stdout, stderr);
    }

    private static int Compile(CompileInput input, TextWriter stdout, TextWriter stderr) =>
        ToolLog.Quiet(input.Verbose ? stderr : null, () =>
        {
            // The order matters: Check is the one call that receives the script text, so the
            // compiler has nothing to list until it has run. The frame and tree are then read from
            // that same compiler.
            var compiler = new BookScriptParserList(input.Data);
            var problems = new DiagnosticList(PackageLocator.Display(Environment.CurrentDirectory, input.Source));
            ChapterChecker.Check(compiler, BookWords.From(input.Data, input.Reader), input.Book, input.Chapter, input.Text, problems);
            BookScriptListing.Write(compiler.GetInitialFrame(), compiler.BuildCmdTree(), stdout);
            foreach (var problem in problems.Sorted())
            {
                stderr.WriteLine(problem.ToString());
            }

            // The listing and the problems are already out by now, so errors change the exit code
            // but hide no output. Two warnings and no error give 0; one error gives 1.
            return problems.Items.Any(p => p.Severity == Severity.Error) ? 1 : 0;
        });

    /// <summary>
    /// Data and Reader can come from different places: with both --book and --words, Data holds the
    /// word lists while Reader is still the opened book. Reader is null without --book.
    /// </summary>
    private sealed record CompileInput(string Book, int Chapter, string Text, string Source, IBookScriptData Data, BookReaderMgr? Reader, bool Verbose);
}
