/*
 * Tests the cover command, which walks a book's chapters along the paths a reader can take and
 * names lines and options that no path reaches. Each test writes short scripts through CoverBook,
 * runs the tool and compares its printed lines, so the line numbers and totals follow from the
 * scripts and change with them. The totals leave out flags, the bare A and B branch labels and the
 * closing "* * *". A finding gives exit code 1, a fully covered book 0, and refused arguments
 * CliApp.Usage.
 */
using System.Text.Json;

namespace Tavrelo.Cli.Tests.Cover;

public sealed class CoverCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's scripts. The table
    /// counts two chapters, which is why most tests write a second one even when it is only begin
    /// and end.
    /// </summary>
    private readonly CoverBook m_book = new(chapters: 2);

    public void Dispose() => m_book.Dispose();

    /// <summary>
    /// Builds the start of a finding as the tool prints it, with the script's full path: path:5:
    /// option B never offered.
    /// </summary>
    private string At(int chapter, int line, string text) => $"{m_book.Script(chapter)}:{line}: {text}";

    [Fact]
    public void An_option_no_path_can_show_and_a_flag_section_no_jump_takes_are_named_with_their_lines()
    {
        m_book.Chapter(1,
            "begin",
            "narrator: The door is locked.",
            "#option_t1_door",
            "A. Knock",
            "B. Use the key (condition: key)",
            "A",
            "narrator: Nobody answers.",
            "B",
            "narrator: The door opens.",
            "* * *",
            "* goto after",
            "secret",
            "narrator: A hidden room.",
            "after",
            "* goto secret (condition: clue >= 5)",
            "Mia: Time to go.",
            "end");
        m_book.Chapter(2, "begin", "end");

        var (code, lines) = m_book.Run("cover", "tide");

        // No line gives the key or five clues: option B, its branch and the flag section stay dark; the flags only skip.
        Assert.Equal(
        [
            At(1, 5, "option B never offered"),
            At(1, 9, "never reached"),
            At(1, 13, "never reached"),
            "chapter 1: 9 of 12 lines reached, 2 paths, 2 states",
            "chapter 2: 2 of 2 lines reached, 1 paths, 1 states",
            "tavrelo cover: tide: 11 of 14 lines reached in 2 chapter(s), 3 paths, 3 states; 2 never reached, 1 option(s) never offered",
        ], lines);
        Assert.Equal(1, code);
    }

    [Fact]
    public void A_counter_set_in_chapter_one_decides_chapter_two_both_ways_and_a_value_no_path_reaches_is_named()
    {
        m_book.Chapter(1,
            "begin",
            "#option_t1_help",
            "A. Help him",
            "B. Walk on",
            "A",
            "* clue + 1",
            "narrator: He thanks you.",
            "B",
            "narrator: You walk on.",
            "* * *",
            "end");
        m_book.Chapter(2,
            "begin",
            "* goto grateful (condition: clue >= 1)",
            "narrator: A stranger ignores you.",
            "* goto done",
            "grateful",
            "narrator: The stranger remembers you.",
            "* goto twice (condition: clue >= 2)",
            "* goto done",
            "twice",
            "narrator: He helped you twice.",
            "done",
            "end");

        var (code, lines) = m_book.Run("cover", "tide");

        // Chapter 2 starts from both states chapter 1 ends in: with one clue and with none. Two clues never happen.
        Assert.Equal(
        [
            "chapter 1: 8 of 8 lines reached, 3 paths, 2 states",
            At(2, 10, "never reached"),
            "chapter 2: 8 of 9 lines reached, 2 paths, 2 states",
            "tavrelo cover: tide: 16 of 17 lines reached in 2 chapter(s), 5 paths, 4 states; 1 never reached, 0 option(s) never offered",
        ], lines);
        Assert.Equal(1, code);

        // Chapter 2 alone is still read from the states chapter 1 ends in.
        var (_, alone) = m_book.Run("cover", "tide", "--chapter", "2");
        // Only the first two lines are compared, so the book summary of a single-chapter run is
        // not checked here.
        Assert.Equal([At(2, 10, "never reached"), "chapter 2: 8 of 9 lines reached, 2 paths, 2 states"], alone[..2]);
    }

    [Fact]
    public void Loops_that_end_by_a_counter_or_by_coming_back_to_a_choice_end_and_one_that_never_ends_is_named()
    {
        // The first loop ends by its counter: clue is 1, then 2, and both jump back; at 3 the
        // condition fails and the walk goes on to the choice.
        m_book.Chapter(1,
            "begin",
            "again",
            "narrator: Knock.",
            "* clue + 1",
            "* goto again (condition: clue < 3)",
            "ask",
            "#option_t1_ask",
            "A. Ask once more",
            "B. Go in",
            "A",
            "Leo: Still nobody.",
            "* goto ask",
            "B",
            "narrator: The door opens.",
            "* * *",
            "end");
        m_book.Chapter(2, "begin", "round", "narrator: Round and round.", "* goto round", "end");

        var (code, lines) = m_book.Run("cover", "tide");

        // The choice met again with the same state is merged, so asking once more does not go on for ever.
        Assert.Equal(
        [
            "chapter 1: 11 of 11 lines reached, 3 paths, 2 states",
            At(2, 4, "the story loops here for ever without a choice"),
            At(2, 5, "never reached"),
            "chapter 2: 3 of 4 lines reached, 1 paths, 1 states",
        ], lines[..4]);
        Assert.Equal(1, code);
    }

    [Fact]
    public void A_priced_option_is_read_with_diamonds_to_pay_without_them_and_with_the_last_of_them()
    {
        m_book.Chapter(1,
            "begin",
            "#option_t1_cake",
            "A. Buy the cake (cost: 5)",
            "B. Leave",
            "A",
            "narrator: Delicious.",
            "* goto taxi (cost: 3)",
            "narrator: Full, and with nothing left for a taxi, you walk.",
            "* goto home",
            "taxi",
            "narrator: You take a taxi home.",
            "home",
            "B",
            "narrator: You leave hungry.",
            "* * *",
            "end");
        m_book.Chapter(2,
            "begin",
            "* goto taxi (cost: 3)",
            "narrator: You walk home in the rain.",
            "* goto home",
            "taxi",
            "narrator: You take a taxi.",
            "home",
            "end");

        var (code, lines) = m_book.Run("cover", "tide");

        // An empty purse and a full one. Without diamonds a tap on the cake opens the shop (a path that ends
        // there) or the reader buys some first; with them the cake is paid, and it may take the last of them, which
        // is the only way to line 8. Chapter 2 is read with both purses the first one ends in.
        Assert.Equal(
        [
            "chapter 1: 11 of 11 lines reached, 8 paths, 4 states",
            "chapter 2: 6 of 6 lines reached, 2 paths, 2 states",
            "tavrelo cover: tide: 17 of 17 lines reached in 2 chapter(s), 10 paths, 6 states; 0 never reached, 0 option(s) never offered",
        ], lines);
        // No line is missed and no option stays hidden, so the run counts as clean.
        Assert.Equal(0, code);
    }

    [Fact]
    public void A_countdown_is_answered_and_run_out_and_a_default_that_is_not_on_show_adds_no_path()
    {
        m_book.Chapter(1,
            "begin",
            "* time 5 (default: B)",
            "#option_t1_wire",
            "A. Cut the red wire",
            "B. Cut the blue wire",
            "A",
            "narrator: Click.",
            "B",
            "narrator: Silence.",
            "* * *",
            "end");
        // These options have no branches, so A leads straight on to the end. The start and A make
        // the 2 paths; a countdown that picked the hidden B would show up as a third.
        m_book.Chapter(2,
            "begin",
            "* time 5 (default: B)",
            "#option_t2_wire",
            "A. Cut the red wire",
            "B. Cut the blue wire (condition: key)",
            "* * *",
            "end");

        var (code, lines) = m_book.Run("cover", "tide");

        // Chapter 1: the start, A, B and B by the countdown; the run-out meets B's state and merges with it.
        // Chapter 2: B is hidden, so the countdown cannot pick it and only A is walked.
        Assert.Equal(
        [
            "chapter 1: 8 of 8 lines reached, 4 paths, 2 states",
            At(2, 5, "option B never offered"),
            "chapter 2: 5 of 6 lines reached, 2 paths, 2 states",
        ], lines[..3]);
        Assert.Equal(1, code);
    }

    [Fact]
    public void The_walk_limit_stops_and_says_so_and_json_carries_the_same_findings()
    {
        m_book.Chapter(1,
            "begin",
            "#option_t1_door",
            "A. Knock",
            "B. Use the key (condition: key)",
            "A",
            "B",
            "narrator: The door opens.",
            "* * *",
            "end");
        m_book.Chapter(2, "begin", "end");

        var (stoppedCode, stopped) = m_book.Run("cover", "tide", "--max-paths", "1");
        // The output is an array of lines, so this asks for one line equal to the whole text, not
        // for a part of one.
        Assert.Contains("tavrelo cover: stopped after 1 paths (--max-paths); lines listed as never reached may still be reachable", stopped);
        Assert.Equal(1, stoppedCode);

        var (code, lines) = m_book.Run("cover", "--json", "tide");
        // Run has split the output into lines, so they are joined again before parsing.
        using var json = JsonDocument.Parse(string.Join("\n", lines));
        var root = json.RootElement;
        Assert.Equal(1, code);
        // The two flags differ: complete is false because there are findings, stopped is false
        // because this run had no --max-paths to cut it short.
        Assert.False(root.GetProperty("complete").GetBoolean());
        Assert.False(root.GetProperty("stopped").GetBoolean());
        var first = root.GetProperty("chapters")[0];
        Assert.Equal([7], first.GetProperty("neverReached").EnumerateArray().Select(e => e.GetInt32()));
        var offered = Assert.Single(first.GetProperty("neverOffered").EnumerateArray());
        Assert.Equal((4, "B"), (offered.GetProperty("line").GetInt32(), offered.GetProperty("option").GetString()));
    }

    [Fact]
    public void A_chapter_the_book_table_counts_but_the_package_lacks_is_named_and_fails_the_walk()
    {
        m_book.Chapter(1, "begin", "narrator: Only one chapter.", "end");

        var (code, lines) = m_book.Run("cover", "tide");

        Assert.Equal(
        [
            "chapter 1: 3 of 3 lines reached, 1 paths, 1 states",
            At(2, 1, "the package has no script for chapter 2"),
        ], lines[..2]);
        Assert.Equal(1, code);
    }

    [Fact]
    public void Run_from_the_books_folder_without_package_it_walks_the_files_there_and_takes_no_content_option()
    {
        m_book.Chapter(1, "begin", "* goto after", "narrator: Skipped.", "after", "end");
        m_book.Chapter(2, "begin", "end");
        var scripts = Path.GetDirectoryName(m_book.Script(1))!;

        // CoverBook.Run adds --package to each call, so these runs go through ToolProcess, with
        // the folder to run in as the first argument. The same finding must be printed relative to
        // that folder: package/Books/... from the top, only the file name from the script folder.
        var here = ToolProcess.Run(m_book.Dir, "cover", "tide");
        var nested = ToolProcess.Run(scripts, "cover", "tide");
        var content = ToolProcess.Run(m_book.Dir, "cover", "--content", m_book.Content, "tide");

        // The exit code is checked with Assert.True so that a failure shows the tool's standard
        // error.
        Assert.True(here.Code == 1, here.Stderr);
        Assert.StartsWith("package/Books/tide/script/chapter(1).txt:3: never reached\nchapter 1: ", here.Stdout, StringComparison.Ordinal);
        Assert.Equal("", here.Stderr);
        Assert.StartsWith("chapter(1).txt:3: never reached\n", nested.Stdout, StringComparison.Ordinal);
        // The content folder does exist, so the refusal is about the option and not about its
        // value.
        Assert.Equal(CliApp.Usage, content.Code);
        Assert.StartsWith("tavrelo cover: unknown option '--content'", content.Stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--max-paths", "0")]
    [InlineData("--chapter", "3")]
    [InlineData("nobook")]
    public void Bad_arguments_are_refused_with_exit_code_2(params string[] args)
    {
        // Both chapters are valid, so only the argument can be the reason for a refusal: a limit
        // of 0, a chapter past the second, or an unknown book.
        m_book.Chapter(1, "begin", "end");
        m_book.Chapter(2, "begin", "end");
        var stderr = new StringWriter();
        // Calls CliApp directly because CoverBook.Run fails on error text. "nobook" stands in
        // place of the book's name; the other cases are options and follow "tide".
        var code = CliApp.Run(["cover", "--package", m_book.Package, .. (args[0] == "nobook" ? args : ["tide", .. args])], new StringWriter(), stderr);
        Assert.Equal(CliApp.Usage, code);
        Assert.StartsWith("tavrelo cover: ", stderr.ToString(), StringComparison.Ordinal);
    }
}
