/*
 * Checks the lobby's book entries, reset window, shop, reward effect and feedback chat by the
 * state of their components. The constructor brings a new user to the lobby and gets the sign-in
 * window out of the way. Tests then write book or user data directly, open a window or dispatch an
 * event, let some frames run and compare texts, balances and child objects.
 */
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.State;
using Tavrelo.Testing;
using Tavrelo.Tests.App;
using Tavrelo.UI;

namespace Tavrelo.Tests.UI;

[Long]
public sealed class LobbyWindowsTests : IDisposable
{
    private readonly GameRun m_run = new();

    public LobbyWindowsTests()
    {
        m_run.StartToLobby();
        // Closing the sign-in window before it has been shown would let it open later, over the
        // window under test.
        m_run.RunUntil(() => UILobbyWindow.m_showSignWindow);
        UIManager.CloseUI<UISignDaysWindow>();
        m_run.Host.RunFrames(2);
    }

    public void Dispose() => m_run.Dispose();

    /// <summary>
    /// The index counts from 0, so index 2 is the last of three chapters. The ticket badge shows
    /// for a later chapter not yet entered, but not for the first chapter or one already being
    /// read.
    /// </summary>
    [Theory]
    [InlineData(2, BookData.StateFinished, "Finished", false, false)]
    [InlineData(1, BookData.StateReading, "Resume", false, true)]
    [InlineData(2, BookData.StateNotEntered, "Play", true, true)]
    [InlineData(0, BookData.StateNotEntered, "Play", false, true)]
    public void A_book_entry_shows_its_state(int index, int state, string label, bool badge, bool playable)
    {
        var book = Def.Get()!.m_BookDataManager.GetBook(1001);
        book.m_iChapterIndex = index;
        book.m_iChapterState = state;
        var entry = m_run.Window<UILobbyTodayWindow>()!.m_Content!.GetChild(0).GameObject.GetComponent<UILobbyRecommend>()!;
        // The book was changed behind the entry's back, so it has to be told to read it again.
        entry.Refresh();

        Assert.Equal((label, badge, playable), (entry.m_TextPlay!.Content, entry.ticketFrame!.ActiveSelf, entry.m_BtnPlay!.Interactable));
        Assert.Equal($"Chapter {index + 1} of 3", entry.m_TexChapterid!.Content);
    }

    [Fact]
    public void Resetting_a_later_chapter_without_tickets_opens_the_popup_and_changes_nothing()
    {
        var book = Def.Get()!.m_BookDataManager.GetBook(1002);
        (book.m_iChapterIndex, book.m_iChapterState) = (1, BookData.StateReading);
        // With no tickets left, the reset of a later chapter, which costs one, has to be refused.
        GameRun.User.m_Moneys[MoneyType.Ticket] = 0;
        var reset = UIResetWindow.Open(1002, null)!;
        m_run.Host.RunFrames(2);
        Assert.True(reset.btnChapter!.ActiveSelf && reset.ticketFrame!.ActiveSelf);
        m_run.Tap(reset.btnChapter);

        Assert.Equal(UIResetWindow.NotEnoughTickets, m_run.Window<UIConfirmPopupWindow>()!.m_Log);
        Assert.Equal(BookData.StateReading, book.m_iChapterState);
        // The reset window closes even though the reset was refused.
        Assert.Null(m_run.Window<UIResetWindow>());
    }

    [Fact]
    public void A_test_purchase_credits_and_saves_the_amount_and_flies_it_into_the_top_bar()
    {
        var shop = UIManager.OpenUI<UIShopWindow>()!;
        m_run.Host.RunFrames(3);
        Assert.Equal(UIShopWindow.TestStoreNote, shop.texNote!.Content);
        var chest = shop.m_Items.Single(i => i.m_Offer!.awardNum == 150);
        m_run.Tap(chest.Child("BtnBuy")!);
        var confirm = m_run.Window<UIConfirm2Window>()!;
        Assert.Contains("nothing is charged", confirm.m_Content, StringComparison.Ordinal);
        Assert.Equal(30, GameRun.User.GetDiamond()); // nothing before the user confirms
        m_run.Tap(confirm.btnConfirm!);

        // The 30 diamonds from before plus the 150 of the offer.
        Assert.Equal(180, GameRun.User.GetDiamond());
        m_run.Host.RunFrames(2);
        Assert.Equal(10, UIRoot.m_EffectCanvas!.Children.Count(c => c.GameObject.Name == "itemFly"));
        // Gives the ten icons time to land before the top bar's number is read.
        m_run.Host.Advance(3);
        Assert.Equal("180", m_run.Window<UILobbyTopBar>()!.texNum1!.Content);
        // Drops the user data in memory, so the 180 below can only come from what was saved.
        UserDataManager.ResetInstance();
        UserDataManager.Instance.LoadUserData();
        Assert.Equal(180, GameRun.User.GetDiamond());
    }

    [Fact]
    public void A_reward_of_nothing_flies_no_icon_and_the_same_question_asked_twice_shows_twice()
    {
        EvtDispatcher.Dispatch(EvtType.EffectAddMoney, new List<object> { 1, 0 });
        m_run.Host.RunFrames(2);
        Assert.DoesNotContain(UIRoot.m_EffectCanvas!.Children, c => c.GameObject.Name == "itemFly");

        var feedback = UIManager.OpenUI<UIFeedbackWindow>()!;
        m_run.Host.RunFrames(2);
        feedback.Ask(2);
        feedback.Ask(2);
        m_run.Host.RunFrames(2);
        // Children without a bubble component, such as the question buttons, yield null and drop
        // out.
        var bubbles = feedback.content!.Children.Select(c => c.GameObject.GetComponent<UIFeedbackBubble>()?.m_Content).Where(t => t != null).ToList();
        var row = Def.Get()!.ConfigFeedbackData.values[2];
        Assert.Equal([UIFeedbackWindow.Greeting, row.title, row.answer, row.title, row.answer], bubbles);
        m_run.Tap(feedback.btnEmail!);
        // Single also proves that one tap opened exactly one link.
        Assert.Equal($"mailto:support@tavrelo.example?subject=Game=Tavrelo | Version=1.0.3 | ID={GameRun.User.m_iId}&body=", m_run.Opened.Single());
    }
}
