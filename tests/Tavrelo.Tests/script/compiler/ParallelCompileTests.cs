/*
 * Compiles the same script with ParallelCompile off and with the default settings, then requires
 * the same description and the same log from both. CompileAndDescribe flattens a compile result to
 * one string, BigScript builds long input from the golden scripts, and Record gathers log messages
 * in m_log from construction until Dispose. TakeLog empties m_log, so it has to run between two
 * compiles; otherwise the messages of one would be compared as part of the other.
 */
using System.Text;
using Tavrelo.Platform;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Runtime;

namespace Tavrelo.Tests.Script.Compiler;

/// <summary>A long script compiled in parts on several threads gives what the one-thread compile gives.</summary>
public sealed class ParallelCompileTests : IDisposable
{
    private readonly ScriptFixture m_fixture = new();
    private readonly List<string> m_log = [];

    public ParallelCompileTests() => Log.Written += Record;

    public void Dispose()
    {
        Log.Written -= Record;
        m_fixture.Dispose();
    }

    public static TheoryData<int, bool> Scripts() => new()
    {
        // Golden scripts as written, then with random edits: unmatched lines, errors and choices cut at part seams.
        { 1, false },
        { 2, true },
        { 3, true },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Parts_compile_to_the_same_commands_listing_and_log(int seed, bool altered)
    {
        // Both compilers get this one string, so a difference in the results can only come from
        // how they compile it.
        var script = BigScript(seed, altered, 60_000);
        var sequential = new BookScriptParserList { ParallelCompile = false };
        var parallel = new BookScriptParserList();

        var expected = CompileAndDescribe(sequential, script);
        var expectedLog = TakeLog();
        // The predicate compares with altered, so the check turns with the case: edited scripts
        // need at least one message holding "[script:", unedited ones at least one message without
        // it. An empty log fails both ways.
        Assert.Contains(expectedLog, l => l.Contains("[script:", StringComparison.Ordinal) == altered);

        // Twice: the second compile reuses the workers of the first.
        for (var round = 0; round < 2; round++)
        {
            var actual = CompileAndDescribe(parallel, script);
            Assert.Equal(expected, actual);
            Assert.Equal(expectedLog, TakeLog());
        }
    }

    [Fact]
    public void An_option_class_comes_from_an_announcer_in_an_earlier_part()
    {
        // The announcer sits near the end of the first part; its options run on into the next parts.
        var script = new StringBuilder("begin\n");
        // ParallelMinLines filler lines come first, so the script is longer than that limit before
        // the announcer is reached.
        for (var i = 0; i < BookScriptParserList.ParallelMinLines; i++)
        {
            script.Append("narrator: Line ").Append(i).Append('\n');
        }

        script.Append("* item ring, letter\n");
        for (var i = 0; i < 3000; i++)
        {
            script.Append("A. choice ").Append(i).Append('\n');
        }

        script.Append("* * *\nend\n");
        var sequential = CompileAndDescribe(new BookScriptParserList { ParallelCompile = false }, script.ToString());
        var sequentialLog = TakeLog();
        var compiler = new BookScriptParserList();
        var parallel = CompileAndDescribe(compiler, script.ToString());

        Assert.Equal(sequential, parallel);
        Assert.Equal(sequentialLog, TakeLog());
        var options = compiler.GetInitialFrame().cmdList.OfType<BookScriptCmd_SelectBranchOption>().ToList();
        Assert.Equal(3000, options.Count);
        Assert.All(options, o => Assert.IsType<BookScriptCmd_SelectBranchOption_ItemList>(o));
        // The announcer names two items, so just the first two of the 3000 options have a name to
        // check.
        Assert.Equal(["ring", "letter"], options.Take(2).Select(o => ((BookScriptCmd_SelectBranchOption_ItemList)o).itemName));
    }

    private static string CompileAndDescribe(BookScriptParserList compiler, string script)
    {
        compiler.ParseContent("book", 3, script);
        var initial = compiler.GetInitialFrame();
        var text = new StringBuilder(BookScriptListing.ToText(initial, compiler.BuildCmdTree()));
        // The listing is followed by type, chapter, source text and error of each command, so a
        // difference in one of these fails the comparison even if the listing were equal.
        foreach (var cmd in initial.cmdList)
        {
            text.Append(cmd.GetType().Name).Append('|').Append(cmd.chapterIndex).Append('|').Append(cmd.lineContent)
                .Append('|').Append(cmd.errorMsg).Append('\n');
        }

        // The last announcer is compiler state left after the parse. When it is null, the
        // null-conditional calls append nothing and the two descriptions can still be compared.
        var announcer = compiler.prevSelectBranch;
        text.Append("announcer ").Append(announcer?.GetCmdType()).Append(' ').Append(announcer?.lineNumber);
        return text.ToString();
    }

    private static string BigScript(int seed, bool altered, int lineCount)
    {
        // The order in which files are enumerated is not guaranteed, so the ordinal sort is what
        // makes a seed give the same script on each machine.
        var golden = Directory.EnumerateFiles(ScriptFixture.GoldenDir, "*.txt", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .SelectMany(f => File.ReadAllText(f).Split('\n'))
            .Where(l => !l.TrimStart().StartsWith("//end", StringComparison.Ordinal))
            .ToArray();
        var random = new Random(seed);
        const string edits = " ()[],;:}{*.#+-|/abcAZ09";
        var script = new StringBuilder();
        for (var i = 0; i < lineCount; i++)
        {
            var line = golden[i % golden.Length];
            if (altered && line.Length > 0 && random.Next(4) == 0)
            {
                // The index is below line.Length, so Remove has a character to take and index 0
                // cuts the line to nothing. For "A. Go" and index 2, the three edits give "A.Go",
                // "A.( Go" (if "(" is drawn) and "A.".
                var at = random.Next(line.Length);
                line = random.Next(3) switch
                {
                    0 => line.Remove(at, 1),
                    1 => line.Insert(at, edits[random.Next(edits.Length)].ToString()),
                    _ => line[..at],
                };
            }

            script.Append(line).Append('\n');
        }

        return script.ToString();
    }

    private List<string> TakeLog()
    {
        // The copy must come before Clear, since the caller keeps the returned list while m_log
        // fills again.
        var taken = m_log.ToList();
        m_log.Clear();
        return taken;
    }

    private void Record(LogLevel level, string message) => m_log.Add($"{level} {message}");
}
