/*
 * Feeds the compiler hostile, very long and deeply nested scripts and checks that each line still
 * yields a command or an error and that no text is lost or reordered. The tests compile through
 * ScriptFixture, whose Errors list collects what is logged at error level. Where the tree matters,
 * BuildCmdTree is called after the compile, as it works on the compiler's current result.
 */
using System.Text;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.Testing;

namespace Tavrelo.Tests.Script.Compiler;

[Long]
public sealed class RobustnessTests : IDisposable
{
    private readonly ScriptFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    public static TheoryData<string, int> Inputs()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(1234);
        var bytes = new byte[64 * 1024];
        random.NextBytes(bytes);
        // The number is the expected count of lines that are neither blank nor comments; -1 skips
        // that check where the count is not known beforehand.
        return new TheoryData<string, int>
        {
            // Random bytes decode to some text with line feeds; whatever it holds, each line is a command or an error.
            { Encoding.Latin1.GetString(bytes), -1 },
            { "Anna: " + new string('x', 1024 * 1024), 1 },
            { "Anna: (((((( ((( {{{{ }}}} ))) (cost: (5)", 1 },
            { "* + mask ((((, ))))", 1 },
            { string.Join("\n", Enumerable.Repeat(" ()[],;:}*.#+-| ", 1000)), 1000 },
            { "{{{{{{{{{{{\n}}}}}}}}}}}\n((((((((\n))))))))", 4 },
        };
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Any_input_compiles_to_commands_and_errors(string script, int expectedLines)
    {
        var cmds = m_fixture.Compile(script);
        var tree = m_fixture.Compiler.BuildCmdTree();

        var lines = script.Split('\n').Count(l => l.Trim().Length > 0 && !l.Trim().StartsWith("//", StringComparison.Ordinal));
        // The compiler can close a script with an end command of its own, which has no source
        // text. It is recognised by its empty lineContent and taken off before the counts are
        // compared.
        var endAdded = cmds.Count > 0 && cmds[^1].lineContent.Length == 0 ? 1 : 0;
        // With "//end" in the script the number of commands need not match the number of lines, so
        // the comparison is left out.
        if (!script.Contains("//end", StringComparison.Ordinal))
        {
            Assert.Equal(lines, cmds.Count - endAdded);
        }

        if (expectedLines >= 0)
        {
            Assert.Equal(expectedLines, lines);
        }

        Assert.NotNull(tree);
        // Each error command must be logged exactly once. The prefix holds "book", the default
        // book name of ScriptFixture.Compile.
        Assert.Equal(cmds.Count(c => c.GetCmdType() == ECmdType.Error), m_fixture.Errors.Count(e => e.StartsWith("[book book]", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_option_line_with_240000_property_values_keeps_every_value_in_order(bool interleaved)
    {
        // Each "tag:" starts the property again, so its values are joined one by one; a cost between them interrupts the run.
        const int Values = 240_000;
        var line = new StringBuilder("A. Go (");
        for (var i = 0; i < Values; i++)
        {
            // Interleaved, the line starts "tag: v0 cost: 1 tag: v1 tag: v2 cost: 1", so a cost
            // follows each even value.
            line.Append("tag: v").Append(i).Append(interleaved && i % 2 == 0 ? " cost: 1 " : " ");
        }

        var option = (BookScriptCmd_SelectBranchOption)m_fixture.Line(line.Append(')').ToString());

        var tag = option.propertyList!.GetTagProperty();
        Assert.Equal(string.Join(' ', Enumerable.Range(0, Values).Select(i => "v" + i)), tag);
        // The cost appears 120,000 times in the interleaved line and still reads 1: repeated costs
        // are not added up.
        Assert.Equal(interleaved ? 1 : 0, option.propertyList.GetCostProperty());
        Assert.Null(option.errorMsg);
    }

    [Fact]
    public void Twenty_thousand_unclosed_choices_nest_and_list_without_running_out_of_stack()
    {
        const int Depth = 20_000;
        var script = new StringBuilder("begin\n");
        for (var i = 0; i < Depth; i++)
        {
            // The final "A" opens the first branch and nothing closes it, so the next choice lands
            // inside it.
            script.Append("# option_").Append(i).Append("\nA. Left\nB. Right\nA\n");
        }

        m_fixture.Compile(script.Append("end\n").ToString());
        var tree = m_fixture.Compiler.BuildCmdTree();
        var listing = BookScriptListing.ToText(m_fixture.Compiler.GetInitialFrame(), tree).Split('\n').SkipWhile(l => l != "tree").ToList();

        // Each choice sits in the first branch of the one before, two steps deeper; the end is in the last one.
        // Past 40 steps a line is indented no further and names its depth, so the listing stays linear.
        var choices = listing.Where(l => l.EndsWith("\tSwitchModule\t", StringComparison.Ordinal)).ToList();
        Assert.Equal(Depth, choices.Count);
        // An indent is two spaces a step and a choice lies two steps below the last, so
        // choices[20] is at step 40 with 80 spaces, the last one without a depth label. Its number
        // is 21 because "begin" has number 0.
        Assert.Equal(new string(' ', 80) + "21\tSwitchModule\t", choices[20]);
        Assert.Equal(new string(' ', 80) + "[depth 42] 22\tSwitchModule\t", choices[21]);
        // The text ends in a line feed, so the last element of the split is empty and the end
        // command is the one before it.
        Assert.Equal(new string(' ', 80) + $"[depth {2 * Depth}] {Depth + 1}\tEnd\tend", listing[^2]);
        // The bound is 20 million characters. Without the cap on indents, the choice lines alone
        // would take about 4 * 20,000 * 20,000 / 2 = 800 million.
        Assert.True(listing.Sum(l => l.Length + 1) < 200 * 5 * Depth);
        // The result is the next free index: "begin", 20,000 choices and "end" take 0 to 20,001.
        Assert.Equal(Depth + 2, BookScriptParserCmdTree.SetFrameCmdIndex(tree, 0));
    }

    [Fact]
    public void A_200000_line_chapter_compiles_every_line()
    {
        var script = new StringBuilder();
        for (var i = 0; i < 50_000; i++)
        {
            script.Append("Anna (smile): Line ").Append(i).Append('\n');
            script.Append("narrator: Some narration.\n");
            script.Append("A. Pick (cost: 1)\n");
            script.Append("A\n");
        }

        var cmds = m_fixture.Compile(script.ToString());

        // Four commands for each of the 50,000 rounds, plus the end command that the compiler
        // adds.
        Assert.Equal(200_001, cmds.Count);
        Assert.Equal(50_000, cmds.Count(c => c is BookScriptCmd_SelectBranchOption { propertyList.costCount: 1 }));
        Assert.Empty(m_fixture.Errors);
    }

    [Fact]
    public void Repeated_and_many_distinct_short_words_keep_their_own_text()
    {
        // More distinct words than the compiler shares, each twice and in its own spelling, and some too long to share.
        var script = new StringBuilder();
        for (var i = 0; i < 6000; i++)
        {
            script.Append("* goto Flag").Append(i).Append('\n');
            script.Append("* goto flag").Append(i).Append('\n');
        }

        script.Append("* goto a_flag_name_longer_than_sixteen\n");

        var flags = m_fixture.Compile(script.ToString()).OfType<BookScriptCmd_Goto>().Select(c => c.flag).ToList();

        Assert.Equal(12_001, flags.Count);
        for (var i = 0; i < 6000; i++)
        {
            // Round i wrote its capitalised flag at 2 * i and the lower-case one right after it.
            // Assert.Equal is case-sensitive here, so sharing one text for both spellings would
            // fail.
            Assert.Equal($"Flag{i}", flags[2 * i]);
            Assert.Equal($"flag{i}", flags[(2 * i) + 1]);
        }

        Assert.Equal("a_flag_name_longer_than_sixteen", flags[^1]);
    }
}
