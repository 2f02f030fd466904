/*
 * Compares two sets for each chapter: the (choice line, option letter) pairs collected from the
 * compiled command tree, and the pairs entered by real runs of the play command. The chapters go
 * in order, and each run works on a copy of a data folder, which from the second chapter on was
 * left by a run of the chapter before. Read hands the command a callback that picks the letters
 * and adds confirmed picks to the shared set. The loop ends when that set covers the targets or no
 * starting folder yields anything new.
 */
using Tavrelo.Cli.Commands;
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.State;
using Tavrelo.Testing;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// Every chapter of every sample book read through the real game, with picks that between them enter every
/// option of every choice the reader is shown. The options to reach come from the chapter's compiled command
/// tree; the picks are made along the way (an option not yet entered first), so that options offered only for an
/// item got earlier, or priced ones, are reached from a record where they can be.
/// </summary>
[Long]
public abstract class PlayBranchTests(string bookName, ITestOutputHelper output) : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("tavrelo-branches-").FullName;
    private int m_runs;
    /// <summary>
    /// Numbers the folders under m_root, so that each NewDir call gets a name of its own.
    /// </summary>
    private int m_dirs;

    public void Dispose()
    {
        Directory.Delete(m_root, recursive: true);
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void Every_option_of_every_chapter_is_entered_and_each_read_reaches_the_end_panel()
    {
        var chapters = Targets(bookName);
        var fresh = NewDir();
        // The data folders the current chapter may start from: one empty folder for the first
        // chapter, then the folders kept from the chapter before.
        List<string> bases = [fresh];
        for (var chapter = 0; chapter < chapters.Count; chapter++)
        {
            var targets = chapters[chapter];
            // A chapter without targets would skip the loops below, leave ends empty and so give
            // the next chapter no folder to start from.
            Assert.NotEmpty(targets);
            var entered = new HashSet<(int Line, string Letter)>();
            var ends = new List<string>();
            var last = chapter == chapters.Count - 1;
            foreach (var start in bases)
            {
                while (!targets.IsSubsetOf(entered))
                {
                    // Reading changes the data folder, so each run gets a copy and the start stays
                    // usable for the next run.
                    var dir = CopyOf(start);
                    var before = entered.Count;
                    var (code, lines, letters) = Read(bookName, dir, entered);
                    Assert.True(code == 0, $"{bookName} chapter {chapter + 1} picks '{letters}' ended with {code}:\n{string.Join('\n', lines.TakeLast(5))}");
                    Assert.Equal(last ? "end: Finished" : "end: Next Chapter", lines[^1]);
                    Assert.StartsWith("scene: ", lines[0], StringComparison.Ordinal);
                    // Nothing new from this start: without the break, an option that can't be
                    // reached from it would keep the loop going forever. The next start may hold a
                    // record that does reach it.
                    if (entered.Count == before)
                    {
                        break;
                    }

                    output.WriteLine($"{bookName} chapter {chapter + 1}: --pick {letters}");
                    ends.Add(dir);
                }

                if (targets.IsSubsetOf(entered))
                {
                    break;
                }
            }

            var missing = targets.Except(entered).Select(t => $"line {t.Line} {t.Letter}");
            Assert.True(targets.IsSubsetOf(entered), $"{bookName} chapter {chapter + 1}: never entered {string.Join(", ", missing)}");
            // Only folders whose run entered something new are kept. Since targets is not empty
            // and was covered, there is at least one.
            bases = ends;
        }

        output.WriteLine($"{m_runs} reads");
    }

    /// <summary>Per chapter, the (choice line, option letter) pairs a reader can be offered.</summary>
    private static List<HashSet<(int Line, string Letter)>> Targets(string bookName)
    {
        // The current package is static state, so the finally block restores it even when an
        // assertion in between throws.
        var previous = PackageStore.Current;
        try
        {
            PackageStore.Current = new PackageStore(PackageStore.Locate());
            var def = new Def();
            def.LoadTables();
            var config = def.ConfigBookData.FindByResourceName(bookName)!;
            var reader = new BookReaderMgr();
            reader.OpenBook(config);
            var result = new List<HashSet<(int, string)>>();
            for (var chapter = 1; chapter <= config.ChapterCount; chapter++)
            {
                Assert.True(reader.LoadChapterScript(chapter, out var text));
                var compiler = new BookScriptParserList(new BookReaderScriptData(reader));
                // Chapters count from 1 when the script is loaded and from 0 when it is parsed.
                compiler.ParseContent(bookName, chapter - 1, text);
                var targets = new HashSet<(int, string)>();
                Collect(compiler.BuildCmdTree(), targets);
                result.Add(targets);
            }

            return result;
        }
        finally
        {
            PackageStore.Current = previous;
        }
    }

    private static void Collect(BookScriptCmdFrame frame, HashSet<(int, string)> targets)
    {
        foreach (var cmd in frame.cmdList)
        {
            if (cmd is not BookScriptCmd_SwitchModule choice)
            {
                continue;
            }

            // Conditions decide for themselves and outfit choices show nothing: neither is the reader's pick.
            if (choice is not (BookScriptCmd_SwitchModule_Condition or BookScriptCmd_SwitchModule_Avatar))
            {
                foreach (var option in choice.GetButtonCmdList().OfType<BookScriptCmd_SelectBranchOption>())
                {
                    // The key is the choice's index and the letter in upper case; Pick builds its
                    // pairs the same way, or the two sets would never meet.
                    targets.Add((choice.index, option.option.ToUpperInvariant()));
                }
            }

            // The branches of skipped kinds are searched too, because a choice nested inside a
            // condition is still one the reader can be offered.
            foreach (var branch in choice.GetBranchList())
            {
                Collect(branch.frame, targets);
            }
        }
    }

    private (int Code, List<string> Lines, string Letters) Read(string bookName, string dir, HashSet<(int Line, string Letter)> entered)
    {
        m_runs++;
        var letters = new System.Text.StringBuilder();
        (int, string)? pending = null;
        // A letter counts as entered only once the read has moved past its choice. If A is
        // returned and the same choice then asks again with attempt 1, pending is overwritten by
        // the next letter and A is never recorded.
        void Accept()
        {
            if (pending is { } p)
            {
                entered.Add(p);
                letters.Append(p.Item2);
            }

            pending = null;
        }

        char? Pick(IReadOnlyList<BookScriptCmd_SelectBranchOption> shown, int attempt)
        {
            // A second attempt at the same choice means the last letter opened the shop instead.
            if (attempt == 0)
            {
                Accept();
            }

            var line = shown.Count > 0 ? shown[0].switchModule?.index ?? -1 : -1;
            // OrderBy is stable, so options not yet entered come first and each group keeps the
            // order shown: with A already entered, A, B, C becomes B, C, A. The order holds across
            // attempts at one choice, since entered changes only at attempt 0, before this line.
            var order = shown.OrderBy(o => entered.Contains((line, o.option.ToUpperInvariant())) ? 1 : 0).ToList();
            // Each option of this choice has been tried once, so no letter is left to offer.
            if (attempt >= order.Count)
            {
                return null;
            }

            var letter = order[attempt].option.ToUpperInvariant();
            pending = (line, letter);
            return letter[0];
        }

        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = new PlayCommand().Run(["--book", bookName, "--data", dir], stdout, stderr, Pick);
        // No later choice follows the last pick to confirm it, so a read that ended well does so
        // here.
        if (code == 0)
        {
            Accept();
        }

        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList(), letters.ToString());
    }

    private string NewDir() => Directory.CreateDirectory(Path.Combine(m_root, (m_dirs++).ToString(System.Globalization.CultureInfo.InvariantCulture))).FullName;

    private string CopyOf(string source)
    {
        var target = NewDir();
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        return target;
    }
}

// A class for each sample book, so that the books are read at the same time.
public sealed class QuietLineBranchTests(ITestOutputHelper output) : PlayBranchTests("QuietLine", output);

public sealed class SaltmereBranchTests(ITestOutputHelper output) : PlayBranchTests("Saltmere", output);

public sealed class PellFinchBranchTests(ITestOutputHelper output) : PlayBranchTests("PellFinch", output);
