/*
 * Checks whole books, printing problems chapter by chapter and telling by the exit code whether
 * there were any. Run reads the words, selects the package, loads the published list and resolves
 * the book names before the first chapter is compiled. A BookChecker per book then takes its
 * chapters in order and keeps the counts that Run adds up. A chapter's findings come from the
 * compiled commands, the compiler's pair and jump check, and a lookup of the named resources; they
 * are gathered first and printed by line.
 */
using System.Text.RegularExpressions;
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Resources;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Runtime;
using Tavrelo.State;

namespace Tavrelo.Cli.Commands;

/// <summary>
/// Checks books for authors: compiles every chapter, runs the pair and jump checks, and makes sure every
/// background, music and sound a script names is in the book's resource lists and on the content server.
/// </summary>
public sealed partial class CheckCommand : ICliCommand
{
    private const string RemoteListPath = "ResourcesDisk/FileSystem.txt";

    public string Name => "check";

    public string Summary => "check books' chapters, jumps and resources before publishing";

    public string Help => """
        Usage: tavrelo check [--package DIR] [--content DIR] [--watch] BOOK...

        For each BOOK (its resource name in the book table) compiles every chapter, checks that begin/end
        pairs match and that every jump has its flag, and that every background, music and sound the
        scripts name is in the book's resource lists and its file is listed in the content root's
        ResourcesDisk/FileSystem.txt. Prints each problem as FILE:LINE: MESSAGE, then a summary.
        Exit code 0 when nothing was found, 1 when problems were found, 2 for bad arguments or a missing book.

          --package DIR   the package holding the books (default: the program's package)
          --content DIR   the content server's root (default: the "content" folder beside the package)
          --watch         check again whenever a script or table of the package changes; Ctrl+C ends
        """;

    public int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Comes before the option loop, which has no case for --watch and would refuse it as an
        // unknown option.
        if (Watch.WatchLoop.Wants(args, out var once))
        {
            return Watch.WatchLoop.Rerun(this, once, stdout, stderr);
        }

        string? package = null, content = null;
        var books = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "--package" or "--content")
            {
                // The next word is taken as the value whatever it looks like, so "--package
                // --content" names a folder called "--content". When an option is repeated, the
                // last value wins.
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

        if (package != null)
        {
            if (!Directory.Exists(package))
            {
                return Fail(stderr, $"no such package folder: {package}");
            }

            // Replaces the process-wide store that the rest of the run reads. It has to happen
            // before the content default below, which is derived from this store's Root.
            PackageStore.Current = new PackageStore(package);
        }

        // The default is a sibling of the package: a Root of /srv/pkg gives /srv/content. A Root
        // with no parent falls back to "content" under the current directory.
        content ??= Path.Combine(Path.GetDirectoryName(PackageStore.Current.Root) ?? ".", "content");
        var remotePath = Path.Combine(content, RemoteListPath);
        if (!File.Exists(remotePath))
        {
            return Fail(stderr, $"no {RemoteListPath} under {content} (give the content root with --content DIR)");
        }

        var remote = new FileList();
        remote.Load(remotePath);

        var def = new Def();
        def.LoadTables();
        // Names are resolved in full before any chapter is checked, so a misspelt last book ends
        // with exit code 2 and no partial report. A book named twice is kept twice, and its
        // chapters and problems count twice.
        var configs = new List<ConfigBookData>();
        foreach (var name in books)
        {
            var config = def.ConfigBookData.FindByResourceName(name);
            if (config == null)
            {
                return Fail(stderr, $"the package at {PackageStore.Current.Root} has no book '{name}' in its book table");
            }

            configs.Add(config);
        }

        var problems = 0;
        var chapters = 0;
        // Saved so that the finally block puts back the caller's setting even when a checker
        // throws.
        var previousStderr = Log.WriteToStandardError;
        // Every problem is printed from the commands themselves; the compiler's own log would repeat them.
        Log.WriteToStandardError = false;
        try
        {
            foreach (var config in configs)
            {
                var book = new BookChecker(config, remote, stdout);
                book.Run();
                problems += book.Problems;
                chapters += book.Chapters;
            }
        }
        finally
        {
            Log.WriteToStandardError = previousStderr;
        }

        stdout.WriteLine($"tavrelo check: {chapters} chapter(s) of {configs.Count} book(s), {problems} problem(s)");
        return problems == 0 ? 0 : 1;
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"tavrelo check: {message}. Run 'tavrelo check --help' for usage.");
        return CliApp.Usage;
    }

    /// <summary>
    /// Captures the first word of a line when a colon, "(", "[" or "*" follows it, with or without
    /// spaces between. "Anna (happy): hi" gives "Anna"; "hello there: hi" does not match, because
    /// another word follows the first.
    /// </summary>
    [GeneratedRegex(@"^\s*([^\s:(\[*]+)\s*[:(\[*]")]
    private static partial Regex SpeakerRegex();

    /// <summary>One book: opened once, its chapters compiled by one compiler, as the reader would.</summary>
    private sealed class BookChecker(ConfigBookData config, FileList remote, TextWriter stdout)
    {
        /// <summary>
        /// Shared by all chapters of the book: the scripts, the role list and the resource rows are
        /// all asked of this one reader.
        /// </summary>
        private readonly BookReaderMgr m_reader = new();

        public int Problems { get; private set; }

        public int Chapters { get; private set; }

        public void Run()
        {
            m_reader.OpenBook(config);
            var compiler = new BookScriptParserList(new BookReaderScriptData(m_reader));
            // Chapters are numbered from 1 up to and including ChapterCount; a count of 0 checks
            // nothing and adds nothing to the totals.
            for (var chapter = 1; chapter <= config.ChapterCount; chapter++)
            {
                CheckChapter(compiler, chapter);
            }
        }

        private void CheckChapter(BookScriptParserList compiler, int chapter)
        {
            var scriptName = string.Format(null, "Books/{0}/script/chapter({1})", config.ResourceName, chapter);
            // Used for display only. When the script is not found, the path it was looked for
            // under the package root is shown instead, without the ".txt".
            var file = DisplayPath(PackageStore.Current.Find(scriptName, ".txt") ?? Path.Combine(PackageStore.Current.Root, scriptName));
            if (!m_reader.LoadChapterScript(chapter, out var text))
            {
                Report(file, 1, "加载章节脚本信息失败 章节Index=" + chapter);
                return;
            }

            Chapters++;
            compiler.ParseContent(config.ResourceName, chapter, text);
            var commands = compiler.GetInitialFrame().cmdList;
            var found = new List<(int Line, string Message)>();
            foreach (var cmd in commands)
            {
                if (cmd is BookScriptCmd_Error)
                {
                    found.Add((cmd.lineNumber, UnmatchedMessage(chapter, cmd)));
                }
                else if (!string.IsNullOrEmpty(cmd.errorMsg))
                {
                    // Compiled commands count lines from 0, so LineOf adds one: a lineNumber of 4
                    // is printed as 5. In the branch above the number already starts at 1, and 4
                    // stays 4.
                    found.Add((LineOf(cmd), cmd.errorMsg));
                }
            }

            // The compiler closes every script with an End of its own; an unopened pair on it is not the author's.
            var appendedEnd = commands.Count > 0 && commands[^1] is BookScriptCmd_End { lineContent: "" } end ? end : null;
            compiler.CheckGrammer();
            foreach (var (cmd, msg) in compiler.Problems)
            {
                // Skips that one command object only. When the script's last command is not such
                // an End, appendedEnd is null and every problem is kept.
                if (cmd != appendedEnd)
                {
                    found.Add((LineOf(cmd), cmd is BookScriptCmd_Goto g ? $"{msg}: {g.flag}" : msg));
                }
            }

            foreach (var cmd in commands)
            {
                if (CheckResource(cmd) is { } message)
                {
                    found.Add((LineOf(cmd), message));
                }
            }

            // The sort is stable, so problems on the same line keep the order they were found in:
            // compile errors, then pairs and jumps, then resources.
            foreach (var (line, message) in found.OrderBy(p => p.Line))
            {
                Report(file, line, message);
            }
        }

        /// <summary>The compiler's unmatched-line text, with a hint when the speaker is not one of the book's roles.</summary>
        private string UnmatchedMessage(int chapter, BookScriptCmd cmd)
        {
            var message = $"no command matches this line [book {config.ResourceName}][chapter {chapter}][line {cmd.lineNumber}][script:{cmd.lineContent}]";
            var speaker = SpeakerRegex().Match(cmd.lineContent);
            if (speaker.Success)
            {
                var name = speaker.Groups[1].Value.ToLowerInvariant();
                // The name is looked up in lower case, while the hint shows it as typed.
                // "narrator" is exempt and never gets the hint.
                if (name != "narrator" && !m_reader.GetRoleList().Contains(name))
                {
                    message += $" (no role '{speaker.Groups[1].Value}' in the book's role list)";
                }
            }

            return message;
        }

        /// <summary>
        /// Returns the first problem only, so a command naming two missing files shows the second
        /// once the first is settled. Null means there is nothing to report.
        /// </summary>
        private string? CheckResource(BookScriptCmd cmd)
        {
            foreach (var resource in cmd.Resources)
            {
                var name = resource.Name;
                var notFound = resource.Use switch
                {
                    EResourceUse.Background => "BgResName not found:",
                    EResourceUse.Music => "MusicResName file not found:",
                    EResourceUse.Sound => "PlayMusic music name not found:",
                    _ => null,
                };
                // Uses other than background, music and sound have no message and are passed over,
                // as is a resource without a name.
                if (notFound == null || string.IsNullOrEmpty(name))
                {
                    continue;
                }

                var row = m_reader.configResList.FindRes(resource.SubDir, name);
                if (row == null)
                {
                    return notFound + name;
                }

                // The published list is searched by a key in lower case with "/" for each "-": a
                // local path of "Bg-Park.png" is looked up as "bg/park.png". The message keeps the
                // path unconverted.
                var key = row.LocalPath().ToLowerInvariant().Replace('-', '/');
                if (remote.FindInfo(key) == null)
                {
                    return $"{name}: {row.LocalPath()} is not listed in {RemoteListPath}";
                }
            }

            return null;
        }

        private void Report(string file, int line, string message)
        {
            Problems++;
            stdout.WriteLine($"{file}:{line}: {message}");
        }

        // Unmatched lines carry their 1-based number; compiled commands the 0-based one.
        private static int LineOf(BookScriptCmd cmd) => cmd is BookScriptCmd_Error ? cmd.lineNumber : cmd.lineNumber + 1;

        private static string DisplayPath(string full)
        {
            // Paths under the current directory are shortened: from /work, /work/pkg/a.txt prints
            // as pkg/a.txt. One outside it would start with "..", so the full path is printed.
            var relative = Path.GetRelativePath(Environment.CurrentDirectory, full);
            return relative.StartsWith("..", StringComparison.Ordinal) ? full : relative;
        }
    }
}
