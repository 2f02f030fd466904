/*
 * Plays short scripts through ReadingFixture to pin down how choices, conditions, item prompts and
 * countdowns behave. A test opens the chapter, runs frames until a choice waits, picks through the
 * recording view and then checks the shown lines, the story's choice record, the diamonds and the
 * book's bought items. Frames advance only when the test asks, so nothing moves between two
 * checks. Restart rebuilds the scene from saved records, which is how the tests separate saved
 * state from live state.
 */
using Tavrelo.Script.Model;
using Tavrelo.State;

namespace Tavrelo.Tests.Script.Runtime;

public sealed class ChoiceTests
{
    private const string PricedChoice = """
        # option_door
        A. Leave it
        B. Open it (cost: 10)
        A
        Mia: left
        B
        Mia: opened
        * * *
        Leo: after
        """;

    private static List<string> Lines(ReadingFixture read) => read.View.Stream.Select(s => s.Cmd.lineContent).ToList();

    [Fact]
    public void Taps_are_ignored_while_a_choice_waits_and_a_pick_enters_its_branch_then_the_story_climbs_back()
    {
        using var read = new ReadingFixture(PricedChoice, diamonds: 5);
        read.Open();
        read.ReadToChoice();
        Assert.Single(read.View.Choices);
        read.Tap();
        Assert.False(read.Interpreter.IsContinued());

        read.View.Pick("A");
        // ReadToChoice returns only at a choice or at the chapter's end, so with no second choice
        // it taps through the lines that follow the pick.
        read.ReadToChoice();
        read.Tap();
        read.ReadToChoice();
        Assert.Equal(["Mia: left", "Leo: after"], Lines(read));
        Assert.Equal("a", read.Story.GetChoiceOption("option_door"));
        Assert.Equal(5, read.Diamonds);
        // A free option is entered among the bought items too, with its letter in lower case.
        Assert.Equal(["1_option_door_a"], read.Book.m_buyItems!);
        Assert.Equal("a", BookGameRecord.GetChapterRecord(ReadingFixture.BookId)!.GetChoiceOption("option_door"));
    }

    [Fact]
    public void Short_of_diamonds_the_shop_is_asked_for_and_nothing_changes()
    {
        using var read = new ReadingFixture(PricedChoice, diamonds: 5);
        read.Open();
        read.ReadToChoice();
        // The view compares price and balance before it selects: 5 diamonds do not cover 10, so it
        // counts a shop request and the choice stays the current command.
        read.View.Pick("B");
        read.Frame(3);
        Assert.Equal(1, read.View.ShopRequests);
        Assert.True(read.Interpreter.IsCurCmdSwitchModule());
        Assert.Null(read.Story.GetChoiceOption("option_door"));
        Assert.Equal(5, read.Diamonds);
        Assert.Null(read.Book.m_buyItems);
    }

    [Fact]
    public void A_price_is_paid_once_per_chapter_and_a_bought_option_is_free_afterwards()
    {
        using var read = new ReadingFixture(PricedChoice, diamonds: 25);
        read.Open();
        read.ReadToChoice();
        read.View.Pick("B");
        Assert.Equal(15, read.Diamonds);
        var option = (BookScriptCmd_SelectBranchOption)read.View.Choices[0].mButtonCmdList[1]!;
        Assert.True(option.IsHasBuyOption());

        // The same chapter read again (a new reading of the book after a reset of the chapter).
        read.Restart();
        // Must follow Restart, which replaces Book with a new object, and precede Open, which
        // reads it.
        read.Book.m_iChapterState = BookData.StateReset;
        // Without its record the chapter starts from the top instead of resuming behind the
        // choice.
        Tavrelo.State.BookGameRecord.DelChapterRecord(ReadingFixture.BookId);
        read.Open();
        read.ReadToChoice();
        read.View.Pick("B");
        read.ReadToChoice();
        // 25 - 10 left 15, which would cover the price again, so a second charge would show here
        // as 5.
        Assert.Equal(15, read.Diamonds);
        Assert.Equal(["Mia: opened"], Lines(read).Take(1));
        Assert.Equal(["1_option_door_b"], read.Book.m_buyItems!);
    }

    [Theory]
    [InlineData(0, "Leo: none")]
    [InlineData(1, "Mia: first")]
    public void A_condition_structure_enters_the_first_branch_whose_condition_holds(int rings, string expected)
    {
        var script = """
            * condition
            A. (condition: ring)
            B. (condition: ring >= 1)
            A
            Mia: first
            B
            Mia: second
            * * *
            Leo: none
            """;
        using var read = new ReadingFixture(script);
        read.Open();
        // Items go in after Open has set up the story but before the first frame, when the
        // condition has not been tested yet. With one ring both conditions hold and A wins by
        // order; with none the structure is passed over.
        if (rings > 0)
        {
            read.Reader.AddItem("ring");
        }

        read.RunToWait();
        Assert.Equal(expected, Lines(read)[0]);
        Assert.Empty(read.View.Choices);
        Assert.Empty(read.Story.m_dicChoice);
    }

    [Theory]
    [InlineData("# option_gone\nA. (condition: ring) Only with the ring\nA\nMia: in a\n* * *\nLeo: after\n")]
    [InlineData("* item\nA. ring Use it (condition: key)\nA\nMia: in a\n* * *\nLeo: after\n")]
    public void A_choice_with_nothing_to_offer_does_not_hang_the_chapter(string script)
    {
        using var read = new ReadingFixture(script);
        read.Open();
        // RunToWait fails the test after its frame limit, so a choice that waited with no button
        // to press would end here.
        read.RunToWait();
        Assert.Equal(["Leo: after"], Lines(read));
        Assert.Empty(read.View.Choices);
        Assert.Contains(read.Warnings, w => w.Contains("has no option to offer", StringComparison.Ordinal));
    }

    [Fact]
    public void A_choice_without_an_opener_is_recorded_and_bought_under_a_name_from_its_position()
    {
        var script = "Mia: hello\nA. Free\nB. Paid (cost: 3)\nA\nMia: a\nB\nMia: b\n* * *\n";
        using var read = new ReadingFixture(script, diamonds: 10);
        read.Open();
        read.ReadToChoice();
        var choice = read.View.Choices[0];
        // The talk line takes position 0, which leaves 1 for the choice.
        Assert.Equal("@1", choice.optionName);
        read.View.Pick("B");
        Assert.Equal("b", read.Story.GetChoiceOption("@1"));
        Assert.Equal(["1_@1_b"], read.Book.m_buyItems!);
        Assert.Equal(7, read.Diamonds);
    }

    [Fact]
    public void A_countdown_is_armed_for_the_next_choice_and_a_resume_walk_arms_nothing()
    {
        var script = "* time 5 (default: B)\n# option_quick\nA. Fast\nB. Slow\nA\nMia: fast\nB\nMia: slow\n* * *\nLeo: end\n";
        using var read = new ReadingFixture(script);
        read.Open();
        read.ReadToChoice();
        Assert.Equal([(5f, "B")], read.View.TimedOptions);
        read.View.Pick("B");
        read.RunToWait();

        read.Restart();
        read.Open();
        // Restart clears the stream but keeps TimedOptions, so the first entry is left from the
        // first run and only a further one would come from resuming.
        Assert.Empty(read.View.TimedOptions.Skip(1));
        // No frame has run since Open: the resume itself puts the saved line back on the stream.
        Assert.Equal(["Mia: slow"], Lines(read));
    }

    [Fact]
    public void Searching_gives_the_main_character_the_named_item()
    {
        var script = "* searching\nA. desk\n* * *\nMia: done\n";
        using var read = new ReadingFixture(script);
        read.Open();
        read.ReadToChoice();
        read.View.Pick("A");
        read.RunToWait();
        Assert.Equal(1, read.Reader.ItemCount("desk"));
    }
}
