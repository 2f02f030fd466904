using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Compiler;
using Tavrelo.State;

namespace Tavrelo.Cli.Commands;

/// <summary>Compiles one chapter script and prints its listing: the initial frame with sections, then the tree.</summary>
public sealed class CompileCommand : ICliCommand
{
    public string Name => "compile";

    public string Summary => "compile a chapter script and print its commands";

    public string Help => """
        Usage: tavrelo compile [--package DIR] [--book NAME] [--words FILE] (--chapter N | FILE)

        Opens book NAME from the package (its tables give the roles, items and resources the script may
        name), compiles the script FILE or the book's chapter N, and prints the initial frame (line, kind, section, remaining lines, text) and the command tree.
        The compiler's messages go to standard error. Exit code 0 when the script compiled (errors in the
        script are reported, not fatal), 2 for bad arguments or a missing file or book.

          --package DIR   the package to read chapters from (default: the program's package)
          --book NAME     the book to open (its resource name in the book table)
          --words FILE    word lists instead of a book's tables, one "kind: a, b" line each: roles, unknown, main,
                          itemprop, itemsign, searching, effect, item, video; "avatar: role slot name number cost"
                          and "avatarname: name number description" add table rows
          --chapter N     compile the package's chapter N of the book
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? package = null, book = null, words = null, file = null;
        int? chapter = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "--package" or "--book" or "--words" or "--chapter")
            {
                if (i + 1 >= args.Length)
                {
                    return Fail(stderr, $"{a} needs a value");
                }

                var v = args[++i];
                switch (a)
                {
                    case "--package": package = v; break;
                    case "--book": book = v; break;
                    case "--words": words = v; break;
                    default:
                        if (!int.TryParse(v, out var n) || n < 0)
                        {
                            return Fail(stderr, $"--chapter needs a chapter number, got '{v}'");
                        }

                        chapter = n;
                        break;
                }
            }
            else if (a.StartsWith("--", StringComparison.Ordinal))
            {
                return Fail(stderr, $"unknown option '{a}'");
            }
            else if (file == null)
            {
                file = a;
            }
            else
            {
                return Fail(stderr, $"only one script file, got '{file}' and '{a}'");
            }
        }

        if ((file == null) == (chapter == null))
        {
            return Fail(stderr, "give either a script FILE or --chapter N");
        }

        if (package != null)
        {
            if (!Directory.Exists(package))
            {
                return Fail(stderr, $"no such package folder: {package}");
            }

            PackageStore.Current = new PackageStore(package);
        }

        IBookScriptData data = new BookScriptWordLists();
        BookReaderMgr? reader = null;
        if (book != null)
        {
            var def = new Def();
            def.LoadTables();
            var config = def.ConfigBookData.FindByResourceName(book);
            if (config == null)
            {
                return Fail(stderr, $"the package at {PackageStore.Current.Root} has no book '{book}' in its book table");
            }

            reader = new BookReaderMgr();
            reader.OpenBook(config);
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
            source = $"chapter({chapter})";
        }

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

        return Compile(book ?? Path.GetFileNameWithoutExtension(source), chapter ?? 0, text, data, stdout, stderr);
    }

    private static int Compile(string book, int chapter, string text, IBookScriptData data, TextWriter stdout, TextWriter stderr)
    {
        var previousStderr = Log.WriteToStandardError;
        void Forward(LogLevel level, string message) => stderr.WriteLine(level == LogLevel.Error ? $"[error] {message}" : $"[info] {message}");
        Log.WriteToStandardError = false;
        Log.Written += Forward;
        try
        {
            var compiler = new BookScriptParserList(data);
            compiler.ParseContent(book, chapter, text);
            BookScriptListing.Write(compiler.GetInitialFrame(), compiler.BuildCmdTree(), stdout);
            return 0;
        }
        finally
        {
            Log.Written -= Forward;
            Log.WriteToStandardError = previousStderr;
        }
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"tavrelo compile: {message}. Run 'tavrelo compile --help' for usage.");
        return CliApp.Usage;
    }
}
