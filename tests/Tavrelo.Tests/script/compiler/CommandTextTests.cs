/*
 * Compiles lines inside a whole script and, through the fixture, on their own, and holds the two
 * results against each other by type, formatted text, error and message. Further tests cover texts
 * overwritten after compiling, how an option line splits into head, jump flag and closing words,
 * which option strings are shared, and that a compiler moved on to another script no longer keeps
 * the old one alive. xUnit makes a new instance for each test case, so no case sees the compiler
 * state another left behind.
 */
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;

namespace Tavrelo.Tests.Script.Compiler;

/// <summary>Commands of a whole script keep the same line and text as a line compiled on its own.</summary>
public sealed class CommandTextTests : IDisposable
{
    /// <summary>
    /// These lines must have no blanks at either end: the test pads them itself and then expects
    /// lineContent to equal the bare line.
    /// </summary>
    private static readonly string[] s_lines =
    [
        "Anna (smile): Good morning,  Ben. Did you sleep well?",
        "Ben (laugh, 1.5): Like a stone. (tag: record)",
        "Mary: Hi",
        "Ann * think: (quietly) what now?",
        "narrator: The kitchen smells of coffee.",
        "narrator: Title | A night  of\tstorms (message: storm)",
        "narrator * and : and then",
        "narrator: x",
        "confess",
        "stranger things happen",
        "* goto confess",
    ];

    private readonly ScriptFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    private const int Repeats = 50;

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void Script_commands_match_lines_compiled_alone(string newline)
    {
        // Indented and repeated, so the lines sit at many places of one script.
        var body = Enumerable.Range(0, Repeats).SelectMany(_ => s_lines.Select(l => "  " + l + " "));
        var script = string.Join(newline, ["begin", .. body, "end"]);
        var compiler = new BookScriptParserList(m_fixture.Words);
        compiler.ParseContent("book", 1, script);
        // With Begin and End gone, command i stems from line i % 11 of s_lines: command 13, for
        // instance, must be "Mary: Hi".
        var commands = compiler.GetInitialFrame().cmdList.Where(c => c.GetCmdType() is not (ECmdType.Begin or ECmdType.End)).ToList();

        // Guards the index mapping below, since a line that gave no command, or two, would shift
        // all that follow; 11 lines times 50 make 550.
        Assert.Equal(s_lines.Length * Repeats, commands.Count);
        for (var i = 0; i < commands.Count; i++)
        {
            var line = s_lines[i % s_lines.Length];
            var alone = m_fixture.Line(line);
            var cmd = commands[i];
            // The padding is trimmed from lineContent, and with "\r\n" the carriage return must be
            // gone too.
            Assert.Equal(line, cmd.lineContent);
            Assert.Equal(alone.GetType(), cmd.GetType());
            Assert.Equal(alone.Format(), cmd.Format());
            Assert.Equal(alone.errorMsg, cmd.errorMsg);
            Assert.Equal(Msg(alone), Msg(cmd));
        }

        // Words the line spaces unevenly are joined by one space, so those texts are not slices of the line.
        Assert.Contains(commands, c => Msg(c) == "Good morning, Ben. Did you sleep well?");
        // Only spaces are collapsed; the tab stays inside its word, and the part before "|" is not
        // in msg.
        Assert.Contains(commands, c => Msg(c) == "A night of\tstorms");
        Assert.Contains(commands, c => Msg(c) == "The kitchen smells of coffee.");
    }

    [Fact]
    public void Texts_set_after_compiling_replace_the_script_slices()
    {
        var cmd = (BookScriptCmd_RoleTalk)m_fixture.Compile("begin\nAnna: Hello there\nend\n")[1];
        Assert.Equal("Hello there", cmd.msg);
        // msg has been read by now, so the new value must win over a text already handed out;
        // lineContent is set without an earlier read.
        cmd.msg = "changed";
        cmd.lineContent = "other";
        Assert.Equal("changed", cmd.msg);
        Assert.Equal("other", cmd.lineContent);
    }

    [Theory]
    [InlineData("A. Run * goto away", "Run", "away", "")]
    [InlineData("A. Run * Goto Away", "Run", "Away", "")]
    [InlineData("A. Run (cost: 5) * goto away", "Run", "away", "")]
    [InlineData("A. Run * goto away*x", "Run", "away x", "")]
    [InlineData("A. Run * goto gotoland", "Run", "land", "")]
    [InlineData("A. Run * goto", "Run", "", "")]
    [InlineData("A.  Run (tag: x)  and more ", "Run", "", "and more")]
    [InlineData("A. (tag: x)", "( tag: x)", "", "")]
    [InlineData("A. x * goto  a  b", "x", "a b", "")]
    [InlineData("A. x *goto a", "x", "a", "")]
    public void An_option_line_gives_its_text_jump_flag_and_closing_words(string line, string head, string flag, string end)
    {
        // The expected parts pin some less obvious rules: "away*x" gives the flag "away x" because
        // the star turns into a space, "gotoland" gives "land" because goto is also cut from the
        // start of a word, and a list right after "A." stays in the head.
        var option = (BookScriptCmd_SelectBranchOption)m_fixture.Line(line);
        Assert.Equal((head, flag, end), (option.headMsg, option.gotoFlag, option.endMsg));
    }

    [Fact]
    public void Repeated_short_option_texts_are_one_string_and_long_ones_keep_their_text()
    {
        var script = "begin\n" + string.Concat(Enumerable.Repeat(
            "A. Run (tag: fast) * goto away\nB. A much longer option text than sixteen (message: a long property value here)\nA\nB\n* * *\naway\n", 3)) + "end\n";
        var options = m_fixture.Compile(script).OfType<BookScriptCmd_SelectBranchOption>().ToList();

        // Three repeats give two options each; the bare "A" and "B" lines open branches and are
        // not counted.
        Assert.Equal(6, options.Count);
        var runs = options.Where(o => o.option == "A").ToList();
        var longs = options.Where(o => o.option == "B").ToList();
        Assert.All(runs, o => Assert.Equal(("Run", "away", "fast"), (o.headMsg, o.gotoFlag, o.propertyList!.GetTagProperty())));
        // Same compares references, so equal text in separate strings would fail here. The long
        // texts are compared by value only.
        Assert.All(runs, o => Assert.Same(runs[0].headMsg, o.headMsg));
        Assert.All(runs, o => Assert.Same(runs[0].gotoFlag, o.gotoFlag));
        Assert.All(runs, o => Assert.Same(runs[0].propertyList!.GetTagProperty(), o.propertyList!.GetTagProperty()));
        Assert.All(longs, o => Assert.Equal(
            ("A much longer option text than sixteen", "a long property value here"),
            (o.headMsg, o.propertyList!.GetMessageProperty())));
    }

    [Fact]
    public void A_compiler_lets_go_of_the_script_once_its_commands_are_dropped()
    {
        var compiler = new BookScriptParserList(m_fixture.Words);
        var script = CompileAndForget(compiler);
        compiler.ParseContent("book", 1, "begin\nend\n");

        // The second collection reclaims what was still held by objects waiting for their
        // finalizers during the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(script.IsAlive);
        // Using the compiler after the collections keeps it reachable until here, so the script
        // cannot have died merely because its compiler did.
        Assert.Equal("end", compiler.curContent);
    }

    /// <summary>
    /// Inlined into the caller, the script reference could live on in the caller's frame and keep
    /// the string from being collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference CompileAndForget(BookScriptParserList compiler)
    {
        // Built at run time, because a literal would be interned and never collected.
        var script = "begin\n" + string.Concat(Enumerable.Repeat("Anna: Hello there\nA. Go (tag: x)\nnarrator: Rain.\n", 2000)) + "end\n";
        compiler.ParseContent("book", 1, script);
        Assert.Equal("Hello there", ((BookScriptCmd_RoleTalk)compiler.GetInitialFrame().cmdList[1]).msg);
        return new WeakReference(script);
    }

    private static string? Msg(BookScriptCmd cmd) => cmd switch
    {
        BookScriptCmd_RoleTalk r => r.msg,
        BookScriptCmd_Narrator n => n.msg,
        _ => null,
    };
}
