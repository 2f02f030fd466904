/*
 * Opens the reading window on the QuietLine or Saltmere book and checks bubble sizes, thought
 * markers, priced and timed choices, item recycling, ticket spending and the end of the last
 * chapter. Most tests call ReadToChoice, which plays through the session until its letters run out
 * and so leaves the window on an open choice. They then call the window's methods directly and
 * move time on with RunFrames, whose second argument is the length of a frame in seconds. Balances
 * and book progress are reached through shared managers, and tests that need a certain chapter
 * state write it before entering the book.
 */
using System.Numerics;
using Tavrelo.Cli.Commands;
using Tavrelo.ContentHost;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Model;
using Tavrelo.State;
using Tavrelo.Testing;
using Tavrelo.UI;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// The reading window of a sample book, opened through the real game and held at a chosen choice so that its
/// behaviours can be poked at directly.
/// </summary>
[Long]
public sealed class PlayWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so each of them boots its own
    /// game and may change balances and progress freely.
    /// </summary>
    private readonly PlayFixture m_play = new();

    public void Dispose() => m_play.Dispose();

    /// <summary>Reads the book's current chapter, picking <paramref name="picks"/>, and stops at the next choice.</summary>
    private UIBookGameWindow ReadToChoice(string book, string picks = "")
    {
        // Each choice met takes the next letter, and null once they are used up ends the read with
        // that choice still open. "AA" therefore stops at the third choice.
        var at = 0;
        var code = m_play.Session.Read(PlayFixture.Book(book), (_, _) => at < picks.Length ? picks[at++] : null, 2000, null);
        // This code shows that the read stopped for want of a letter, not because the chapter
        // ended.
        Assert.Equal(PlaySession.NoLetterLeft, code);
        var window = UIManager.GetWindow<UIBookGameWindow>();
        Assert.NotNull(window);
        Assert.True(window.m_groupChoice!.ActiveSelf);
        // No download was slow or lost on the way, so no connection message is over the reader.
        Assert.Null(UIManager.GetWindow<UIConfirmPopupWindow>());
        return window;
    }

    private static int Diamonds => UserDataManager.Instance.m_UserData.GetDiamond();

    [Theory]
    [InlineData("Hi.", "short")]
    [InlineData("A line of moderate length here.", "line")]
    [InlineData("A long message that cannot fit on one line of a bubble, so it wraps onto a second and a third line before it ends, which makes it tall.", "tall")]
    public void Bubbles_are_sized_from_their_text(string text, string kind)
    {
        var window = ReadToChoice("QuietLine");
        var talk = new BookScriptCmd_RoleTalk { role = "Mara", msg = text };
        var item = window.AddScrollItemUI(talk)!;
        // Items are addressed by child index: in a speech item 1 is the bubble and 4 its text, and
        // the tests below also use 3 for the thought marker and 5 for the name.
        var bubble = item.GetChild(1).GameObject.RectTransform!;
        var label = item.GetChild(4).GameObject.GetComponent<Text>()!;
        // The expected sizes build on the label's own measurements, so they follow the font
        // instead of fixing pixel widths for each text.
        var width = label.PreferredWidth;
        var height = label.PreferredHeight;
        Assert.Contains("self", item.GameObject.Name, StringComparison.Ordinal);
        switch (kind)
        {
            case "short":
                Assert.True(width < 70 && height < 70, $"{width} x {height}");
                // Text narrower than 70 is treated as 70 wide, and 60 of padding makes 130. The
                // label's x follows from the same width: -(70 + 200) = -270.
                Assert.Equal(130f, bubble.SizeDelta.X);
                Assert.Equal(new Vector2(-70 - 200, -85), item.GetChild(4).GameObject.RectTransform!.AnchoredPosition);
                break;
            case "line":
                Assert.True(width is > 70 and < 820 && height < 70, $"{width} x {height}");
                // Between the limits the bubble follows the text: a width of 500 gives 560.
                Assert.Equal(width + 60, bubble.SizeDelta.X, 0.01f);
                break;
            default:
                Assert.True(height >= 70, $"{height}");
                // Wrapped text takes the full 820, so the bubble is 820 + 60 = 880 wide and the
                // label sits at -(820 + 200) = -1020.
                Assert.Equal(880f, bubble.SizeDelta.X);
                Assert.Equal(new Vector2(-1020, -85), item.GetChild(4).GameObject.RectTransform!.AnchoredPosition);
                break;
        }

        // Height has no upper limit: a text 40 high gives a bubble of 100 and, with another 100
        // around it, an item of 200.
        Assert.Equal(height + 60, bubble.SizeDelta.Y, 0.01f);
        Assert.Equal(height + 60 + 100, ((RectTransform)item).SizeDelta.Y, 0.01f);
    }

    /// <summary>
    /// The flag top chooses between the two narration commands, which must be drawn alike. A null
    /// name marks the rows that expect a plain narration box.
    /// </summary>
    [Theory]
    // A titled narration line speaks in a bubble under its title, on the side the title's name decides.
    [InlineData(false, "Chapter One", false, "other", "Chapter One")]
    [InlineData(false, "Mara", false, "self", "Mara")]
    [InlineData(true, "Chapter One", true, "other", "Chapter One")]
    // Untitled, or titled with the default, it is a narration box.
    [InlineData(false, "...", false, "narrator", null)]
    [InlineData(true, "", false, "narrator", null)]
    public void Titled_narration_is_drawn_as_a_bubble_of_its_title_and_never_as_a_thought(bool top, string title, bool think, string kind, string? name)
    {
        var window = ReadToChoice("QuietLine");
        // The sample chapter opens on its title as plain narration, not as a bubble of a faceless speaker.
        Assert.Equal("narration: Chapter One — The Call", m_play.Lines.First(l => l.Contains("The Call", StringComparison.Ordinal)));

        var dialog = think ? EDialog.think : EDialog.normal;
        BookScriptCmd line = top
            ? new BookScriptCmd_NarratorTop { title = title, msg = "The Call", dialog = dialog }
            : new BookScriptCmd_Narrator { title = title, msg = "The Call", dialog = dialog };
        var item = window.AddScrollItemUI(line)!;
        Assert.Contains(kind, item.GameObject.Name, StringComparison.Ordinal);
        if (name == null)
        {
            // A narration box holds its text in child 1, where a speech item has its bubble, so
            // the checks on speech parts below do not apply to it.
            Assert.Equal("The Call", item.GetChild(1).GameObject.GetComponent<Text>()!.Content);
            return;
        }

        Assert.Equal(name, item.GetChild(5).GameObject.GetComponent<Text>()!.Content);
        Assert.Equal("The Call", item.GetChild(4).GameObject.GetComponent<Text>()!.Content);
        // Holds for the row with EDialog.think as well: the marker stays hidden and the item is
        // not entered in the list of animated thoughts.
        Assert.False(item.GetChild(3).GameObject.ActiveSelf);
        Assert.DoesNotContain(window.talkThinkList, t => t.rootObj == item.GameObject);
    }

    [Theory]
    [InlineData("Mara", "self")]
    [InlineData("Theo", "other")]
    public void A_thought_shows_a_cloud_of_dots_under_the_bubble_one_two_three_in_turn(string speaker, string side)
    {
        var window = ReadToChoice("QuietLine");
        // One message fits on a line and the other wraps, so the marker's place is checked against
        // a low and a tall bubble.
        foreach (var msg in new[] { "Not now.", "A long thought that runs over the whole width of a bubble and wraps onto a second line of its own." })
        {
            var item = window.AddScrollItemUI(new BookScriptCmd_RoleTalk { role = speaker, msg = msg, dialog = EDialog.think })!;
            Assert.Contains(side, item.GameObject.Name, StringComparison.Ordinal);
            var marker = item.GetChild(3);
            Assert.True(marker.GameObject.ActiveSelf);
            Assert.Contains(window.talkThinkList, t => t.rootObj == item.GameObject);

            // The cloud hangs from the bubble's inner lower corner: over its edge, clear of the words, on screen,
            // with the dots (round ones) inside it.
            var bubble = ((RectTransform)item.GetChild(1)).WorldRect;
            var text = ((RectTransform)item.GetChild(4)).WorldRect;
            var cloud = ((RectTransform)marker).WorldRect;
            // World y grows upwards: the cloud's top must lie above the bubble's lower edge and
            // its bottom below it, while the top stays at or under the bottom of the text.
            Assert.True(cloud.YMax > bubble.YMin && cloud.YMin < bubble.YMin && cloud.YMax <= text.YMin, $"cloud {cloud}, bubble {bubble}, text {text}");
            // Own bubbles stand on the right, so their inner corner is the left one; for other
            // speakers it is the right one.
            Assert.True(side == "self" ? Math.Abs(cloud.XMin - bubble.XMin) < 10 : Math.Abs(cloud.XMax - bubble.XMax) < 10, $"cloud {cloud} at the corner of {bubble}");
            // 1080 is the fixture's default screen width.
            Assert.True(cloud.XMin >= 0 && cloud.XMax <= 1080, $"cloud {cloud} on screen");
            Assert.Equal("read_img_think", marker.GameObject.GetComponent<Image>()!.Sprite!.Name);
            for (var i = 0; i < marker.ChildCount; i++)
            {
                var dot = ((RectTransform)marker.GetChild(i)).WorldRect;
                Assert.True(dot.XMin >= cloud.XMin && dot.XMax <= cloud.XMax && dot.YMin >= cloud.YMin && dot.YMax <= cloud.YMax, $"dot {i} at {dot} in {cloud}");
                Assert.NotNull(marker.GetChild(i).GameObject.GetComponent<UIRoundRect>());
            }
        }

        // The last entry is the item added last, and its child 3 holds the dots.
        var shown = window.talkThinkList[^1].rootObj.Transform.GetChild(3);
        // Four steps take the counter through all three values and past the wrap, wherever it
        // starts.
        for (var step = 0; step < 4; step++)
        {
            var before = window.thinkCount;
            m_play.Host.RunFrames(2, 0.3f);
            // Two frames of 0.3 seconds must advance the counter by exactly one: 1 to 2, 2 to 3,
            // and 3 back to 1.
            Assert.Equal((before % 3) + 1, window.thinkCount);
            Assert.Equal(window.thinkCount, Enumerable.Range(0, shown.ChildCount).Count(i => shown.GetChild(i).GameObject.ActiveSelf));
        }
    }

    [Fact]
    public void A_priced_choice_shows_its_header_and_asks_for_the_shop_when_diamonds_are_short()
    {
        // Saltmere's third choice: three options, the last priced at 5, on a 12 second countdown defaulting to A.
        var window = ReadToChoice("Saltmere", "AA");
        var header = window.m_groupChoice!.Transform.GetChild(0).GameObject;
        Assert.Equal(3, window.cmdList.Count);
        Assert.True(header.ActiveSelf);
        // Each option adds 150, so three of them make 80 + 450 + 250 = 780.
        Assert.Equal(80f + (3 * 150f) + 250f, window.ChoiceHeight, 0.01f);
        // Slightly less than 12 seconds are left by now, so the label must not cut the fraction
        // off, which would show 11.
        Assert.All(window.mChoiceTimes, t => Assert.Equal("12", t.Content));
        // One frame has run since the choice showed.
        Assert.All(window.mChoiceSliders, s => Assert.Equal(1f, s.Value, 0.01f));

        // One diamond short of the price of 5.
        UserDataManager.Instance.m_UserData.m_Moneys[MoneyType.Diamond] = 4;
        window.SetChoice(2);
        Assert.Equal(1, m_play.Shops);
        // A refused pick leaves the choice open, so the player can still buy diamonds or take
        // another option.
        Assert.True(window.m_groupChoice.ActiveSelf);
        Assert.Equal(4, Diamonds);

        // Once bought the same option is taken without paying again.
        PlayFixture.Book("Saltmere").AddPayOption(window.cmdList[2].Sign());
        // The balance is still 4, below the price, so this pick succeeds only because the recorded
        // purchase skips both the check and the payment.
        window.SetChoice(2);
        Assert.Equal(1, m_play.Shops);
        Assert.False(window.m_groupChoice.ActiveSelf);
        Assert.Equal(4, Diamonds);
        // The story data keeps the option's letter in lower case under the name of its choice.
        Assert.Equal("c", BookReaderMgr.Get()!.storyData.GetChoiceOption(window.cmdList[2].switchModule!.optionName));
    }

    [Fact]
    public void Every_pick_is_told_before_its_price_is_checked_whether_tapped_typed_or_timed_out()
    {
        var window = ReadToChoice("Saltmere", "AA");
        var picked = new List<string>();
        void Note(BookScriptCmd_SelectBranchOption o) => picked.Add(o.option.ToUpperInvariant());
        // Subscribed after the read, so the two picks that led here are not noted. The event is
        // static, hence the removal in the finally block.
        UIBookGameWindow.ChoicePicked += Note;
        try
        {
            // There are only three options, so an index of 7 is ignored and raises no event.
            window.SetChoice(7);
            Assert.Empty(picked);

            // Too few diamonds: the pick is told, then the shop opens instead.
            UserDataManager.Instance.m_UserData.m_Moneys[MoneyType.Diamond] = 4;
            window.SetChoice(2);
            Assert.Equal(["C"], picked);
            Assert.Equal(1, m_play.Shops);

            // The countdown's default goes the same way.
            m_play.Host.RunFrames(130, 0.1f);
            // The 130 frames make 13 seconds, more than the 12 of the countdown. The default is
            // added after the refused C, which shows that the refusal did not stop the clock for
            // good.
            Assert.Equal(["C", "A"], picked);
            Assert.False(window.m_groupChoice!.ActiveSelf);
        }
        finally
        {
            UIBookGameWindow.ChoicePicked -= Note;
        }
    }

    [Fact]
    public void The_countdown_counts_down_and_picks_the_default_at_zero()
    {
        var window = ReadToChoice("Saltmere", "AA");
        // Three seconds pass on top of the frame already run, so just under 9 are left and the
        // label still reads 9, not 8.
        m_play.Host.RunFrames(30, 0.1f);
        Assert.All(window.mChoiceTimes, t => Assert.Equal("9", t.Content));
        Assert.All(window.mChoiceSliders, s => Assert.Equal(9f / 12f, s.Value, 0.02f));
        Assert.True(window.m_groupChoice!.ActiveSelf);

        // Together with the 30 frames before, this makes 12.1 seconds, just enough to pass zero.
        m_play.Host.RunFrames(91, 0.1f);
        Assert.False(window.m_groupChoice.ActiveSelf);
        Assert.Equal("a", BookReaderMgr.Get()!.storyData.GetChoiceOption(window.cmdList[0].switchModule!.optionName));
    }

    [Fact]
    public void Recycled_items_go_back_to_the_list_of_their_kind_and_unknown_ones_are_dropped()
    {
        var window = ReadToChoice("QuietLine");
        // Counts are taken first and compared as differences, because the read may already have
        // put items into these lists.
        var self = window.m_lisCahceSelfSay.Count;
        var phone = window.m_lisCahcePhone.Count;
        var lists = new[] { window.m_lisCahceSelfSay, window.m_lisCahceOtherSay, window.m_lisCahceNarrator, window.m_lisCahceScene, window.m_lisCahcePhone };
        var total = lists.Sum(l => l.Count);

        var stranger = GameObject.CreateUI("Mystery", window.Transform);
        // An item's kind is told from its object name. "Mystery" matches none, so the item is
        // switched off without entering a list.
        window.CacheScrollItem(stranger);
        Assert.Equal(total, lists.Sum(l => l.Count));
        Assert.False(stranger.ActiveSelf);

        // The names carry the "(Clone)" ending of instantiated items, which must not keep them
        // from being recognised.
        window.CacheScrollItem(GameObject.CreateUI("item_self_say(Clone)", window.Transform));
        window.CacheScrollItem(GameObject.CreateUI("item_phone(Clone)", window.Transform));
        Assert.Equal(self + 1, window.m_lisCahceSelfSay.Count);
        Assert.Equal(phone + 1, window.m_lisCahcePhone.Count);
    }

    private static int Tickets
    {
        get => UserDataManager.Instance.m_UserData.GetTicket();
        // Writes the balance directly, so a row can start from any number of tickets, whatever the
        // opening balance was.
        set => UserDataManager.Instance.m_UserData.m_Moneys[MoneyType.Ticket] = value;
    }

    /// <summary>
    /// The first chapter is free, and states 1 and 3 enter again without paying. State 0 after the
    /// first chapter costs a ticket, as does state 2, which also moves the index on: index 1 with 2
    /// tickets becomes index 2 with 1. Without a ticket neither the index nor the state changes.
    /// </summary>
    [Theory]
    // index, state, tickets -> entered, tickets after, index after
    [InlineData(0, 0, 0, true, 0, 0)]
    [InlineData(1, 0, 2, true, 1, 1)]
    [InlineData(1, 0, 0, false, 0, 1)]
    [InlineData(1, 2, 2, true, 1, 2)]
    [InlineData(1, 2, 0, false, 0, 1)]
    [InlineData(1, 3, 0, true, 0, 1)]
    [InlineData(1, 1, 0, true, 0, 1)]
    [InlineData(2, 2, 5, false, 5, 2)]
    public void Entering_a_book_spends_a_ticket_only_where_it_moves_on_to_a_new_chapter(int index, int state, int tickets, bool entered, int ticketsAfter, int indexAfter)
    {
        var book = PlayFixture.Book("QuietLine");
        book.m_iChapterIndex = index;
        book.m_iChapterState = state;
        Tickets = tickets;

        BookGameWorld.GotoGameWorld(book);

        // No frame has run since the call, so the loading window must open within GotoGameWorld
        // itself.
        Assert.Equal(entered, UIManager.GetWindow<UIBookLoadingWindow>() != null);
        Assert.Equal(ticketsAfter, Tickets);
        Assert.Equal(indexAfter, book.m_iChapterIndex);
        // Entry sets the state to 1 whatever it was before; a refusal leaves it as it stood.
        Assert.Equal(entered ? 1 : state, book.m_iChapterState);
        // Only a missing ticket asks for the shop; a finished last chapter does nothing at all.
        Assert.Equal(!entered && index < 2 ? 1 : 0, m_play.Shops);
    }

    [Fact]
    public void The_last_chapter_ends_with_Finished_and_its_button_leaves_the_reader()
    {
        var book = PlayFixture.Book("QuietLine");
        // Index 2 is the book's last chapter, and state 3 lets it be entered without a ticket or a
        // move of the index.
        book.m_iChapterIndex = 2;
        book.m_iChapterState = 3;
        var window = ReadToChoice("QuietLine");
        // Shows the end panel straight from the open choice, so the rest of the chapter need not
        // be read.
        window.ShowEnd();
        var title = window.m_btnEnd!.GetComponentsInChildren<Text>().First(t => t.GameObject.Name == "lab_title");
        Assert.Equal("Finished", title.Content);
        // Child 1 belongs to the ticket price of a following chapter, and here none follows.
        Assert.False(window.m_btnEnd.Transform.GetChild(1).GameObject.ActiveSelf);

        window.OnNextChaptetlicked();
        // The button only starts the return to the menu; the scene change needs frames to
        // complete.
        m_play.Host.RunFrames(3);
        Assert.Null(UIManager.GetWindow<UIBookGameWindow>());
        Assert.Equal(BookGameWorld.MenuScene, m_play.Host.Engine.ActiveScene.Name);
        // Leaving from the last chapter must not move the book past its end.
        Assert.Equal(2, book.m_iChapterIndex);
    }
}
