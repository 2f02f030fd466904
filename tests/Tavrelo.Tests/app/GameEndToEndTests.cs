/*
 * Plays one long session through taps and frames, then starts the game again and checks that
 * nothing was lost. The steps form a chain: each one relies on the balances, chapter state and
 * settings that the step before left behind, so their order can't change. GameRun supplies the
 * host, the window lookup and the storage that survives the restart. ReadToEnd plays a chapter
 * through, Entry finds a book's row in the lobby, and Snapshot captures the progress that is
 * compared across the two runs.
 */
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Runtime;
using Tavrelo.State;
using Tavrelo.Testing;
using Tavrelo.UI;

namespace Tavrelo.Tests.App;

/// <summary>The whole game on the headless host, from a fresh data directory, the way a new user plays it.</summary>
[Long]
public sealed class GameEndToEndTests : IDisposable
{
    private readonly GameRun m_run = new();

    public void Dispose() => m_run.Dispose();

    [Fact]
    public void A_new_user_signs_in_reads_two_chapters_resets_one_switches_sound_quits_and_finds_it_all_again()
    {
        var quits = 0;
        m_run.StartToLobby();
        // The hook belongs to the run just started; the fixture's end starts a fresh one.
        UILobbyTodayWindow.Quit = () => quits++;
        var entries = m_run.Window<UILobbyTodayWindow>()!.m_Content!;
        Assert.Equal(3, entries.ChildCount);
        // The ticket count is followed from here down to nothing: 3 now, 2 once the second chapter
        // is opened, 1 after entering the third and 0 after resetting it.
        Assert.Equal((3, 30), (GameRun.User.GetTicket(), GameRun.User.GetDiamond()));

        // The sign-in window comes up some time after the lobby does, so it's polled for.
        m_run.RunUntil(() => m_run.Window<UISignDaysWindow>() != null);
        m_run.Host.RunFrames(2);
        m_run.Tap(m_run.Window<UISignDaysWindow>()!.btnClaim!);
        m_run.Host.RunFrames(2);
        Assert.Equal(5, UIRoot.m_EffectCanvas!.Children.Count(c => c.GameObject.Name == "itemFly"));
        // Gives the flying icons time to finish; the claim has added 5 diamonds to the 30.
        m_run.Host.Advance(2.5);
        Assert.Equal(35, GameRun.User.GetDiamond());

        var first = entries.GetChild(0).GameObject.GetComponent<UILobbyRecommend>()!;
        // The id is kept because the lobby is left and entered again: the row is looked up afresh
        // by this id after each return.
        var bookId = first.m_BookId;
        m_run.Tap(first.m_BtnPlay!);
        var end = ReadToEnd();
        Assert.Equal("Next Chapter", Title(end));
        var book = Def.Get()!.m_BookDataManager.GetBook(bookId);
        // The chapter index counts from zero, so (0, finished) is the first chapter read to its
        // end.
        Assert.Equal((0, BookData.StateFinished), (book.m_iChapterIndex, book.m_iChapterState));

        m_run.Tap(end);
        Assert.Equal(2, GameRun.User.GetTicket());
        // ReadToEnd first waits for the end button to be hidden, so the first chapter's end panel
        // can't pass for the second's.
        ReadToEnd();
        Assert.Equal((1, BookData.StateFinished), (book.m_iChapterIndex, book.m_iChapterState));

        // Back in the lobby the book waits at its third chapter, not yet entered: reading on costs a ticket.
        m_run.Tap(m_run.Window<UIBookGameWindow>()!.m_btnClose!);
        m_run.RunUntil(() => m_run.Host.Engine.ActiveScene.Name == "Menu" && m_run.Window<UILobbyTodayWindow>() != null);
        m_run.Host.RunFrames(3);
        first = Entry(bookId);
        Assert.Equal("Play", first.m_TextPlay!.Content);
        m_run.Tap(first.m_BtnPlay!);
        m_run.RunUntil(() => m_run.Window<UIBookGameWindow>() is { IsReadingStarted: true });
        Assert.Equal((2, BookData.StateReading, 1), (book.m_iChapterIndex, book.m_iChapterState, GameRun.User.GetTicket()));
        m_run.Tap(m_run.Window<UIBookGameWindow>()!.m_btnClose!);
        m_run.RunUntil(() => m_run.Host.Engine.ActiveScene.Name == "Menu" && m_run.Window<UILobbyTodayWindow>() != null);
        m_run.Host.RunFrames(3);
        first = Entry(bookId);
        Assert.Equal("Resume", first.m_TextPlay!.Content);

        m_run.Tap(first.m_BtnReset!);
        m_run.Host.RunFrames(2);
        m_run.Tap(m_run.Window<UIResetWindow>()!.btnChapter!);
        m_run.Host.RunFrames(2);
        // Resetting the chapter keeps the index at 2 and takes the last ticket; the row goes back
        // from "Resume" to "Play".
        Assert.Equal((2, BookData.StateReset), (book.m_iChapterIndex, book.m_iChapterState));
        Assert.Equal(0, GameRun.User.GetTicket());
        Assert.Equal("Play", Entry(bookId).m_TextPlay!.Content);

        m_run.Tap(m_run.Window<UILobbyTopBar>()!.btnLogo!);
        m_run.Host.RunFrames(2);
        m_run.Tap(m_run.Window<UISidebarWindow>()!.btnSetting!);
        m_run.Host.RunFrames(2);
        var settings = m_run.Window<UISettingWindow>()!;
        Assert.Equal((1f, 1f), (VoicePlayers.Music!.Volume, VoicePlayers.Sound!.Volume));
        m_run.Tap(settings.btnMusic!);
        m_run.Tap(settings.btnSound!);
        Assert.Equal((0f, 0f), (VoicePlayers.Music.Volume, VoicePlayers.Sound.Volume));
        // Leaves music off and sound on. This mixed pair differs from the initial (1, 1), so the
        // check after the restart can tell stored settings from defaults.
        m_run.Tap(settings.btnSound!);
        Assert.Equal((0f, 1f), (VoicePlayers.Music.Volume, VoicePlayers.Sound.Volume));
        m_run.Tap(settings.btnClose!);
        m_run.Host.RunFrames(2);

        CloseEverythingAndQuit();
        Assert.Equal(1, quits);
        // Taken before the restart, as values: the next run builds its own user and book objects.
        var progress = Snapshot(book);

        m_run.StartToLobby();
        // Lets a second pass, so that the missing sign-in window means it stays away on the same
        // day and isn't just late.
        m_run.Host.Advance(1);
        Assert.Null(m_run.Window<UISignDaysWindow>());
        Assert.Equal(progress, Snapshot(Def.Get()!.m_BookDataManager.GetBook(bookId)));
        Assert.Equal("Play", Entry(bookId).m_TextPlay!.Content);
        Assert.Equal((0f, 1f), (VoicePlayers.Music!.Volume, VoicePlayers.Sound!.Volume));
        // The error list belongs to the GameRun and isn't cleared between starts, so this covers
        // both runs.
        Assert.True(m_run.Errors.Count == 0, string.Join("\n", m_run.Errors));
    }

    /// <summary>
    /// Reads the user of the current run, so the book passed in has to come from the same run.
    /// </summary>
    private static (int, int, int, int, bool, bool) Snapshot(BookData book)
    {
        var user = GameRun.User;
        return (book.m_iChapterIndex, book.m_iChapterState, user.GetTicket(), user.GetDiamond(),
            user.GetVoiceState(VoiceType.Music), user.GetVoiceState(VoiceType.Sound));
    }

    /// <summary>
    /// Single throws unless exactly one active row shows the book; inactive rows with the same id
    /// are passed over.
    /// </summary>
    private UILobbyRecommend Entry(int bookId) =>
        m_run.Window<UILobbyTodayWindow>()!.m_Content!.Children
            .Select(c => c.GameObject.GetComponent<UILobbyRecommend>()!)
            .Single(e => e.m_BookId == bookId && e.GameObject.ActiveSelf);

    /// <summary>Taps the panel whenever the story waits and the first option at each choice, until the end panel shows.</summary>
    private GameObject ReadToEnd()
    {
        m_run.RunUntil(() => m_run.Window<UIBookGameWindow>() is { IsReadingStarted: true, m_btnEnd.ActiveSelf: false });
        var choices = 0;
        // The condition is evaluated once before each frame and makes one tap at most, so the game
        // gets a frame to react to each. The limit is 120 s of real time.
        m_run.RunUntil(() =>
        {
            var window = m_run.Window<UIBookGameWindow>()!;
            var mgr = BookScriptCmdMgr.Get();
            // Without a script manager there's nothing to tap for, so only the end button's state
            // is reported.
            if (window.m_btnEnd!.ActiveSelf || mgr == null)
            {
                return window.m_btnEnd.ActiveSelf;
            }

            // Choices are tested before waiting, so an open choice gets a tap on an option and not
            // on the panel.
            if (window.m_groupChoice is { ActiveSelf: true })
            {
                choices++;
                // The tap goes to child 1 of the group, not child 0; reordering the children would
                // change what is chosen.
                m_run.Tap(window.m_groupChoice.Transform.GetChild(1).GameObject);
            }
            else if ((mgr.IsWaiting() && !mgr.IsCurCmdSwitchModule()) || mgr.IsFinish())
            {
                m_run.Tap(window.m_panel!);
            }

            return false;
        }, 120);
        m_run.Host.RunFrames(2);
        return m_run.Window<UIBookGameWindow>()!.m_btnEnd!;
    }

    /// <summary>
    /// Null when the panel has no text object of that name.
    /// </summary>
    private static string? Title(GameObject end) =>
        end.GetComponentsInChildren<Text>().FirstOrDefault(t => t.GameObject.Name == "lab_title")?.Content;

    private void CloseEverythingAndQuit()
    {
        m_run.Host.PressKey(Key.Escape);
        m_run.Host.RunFrames(2);
        var confirm = m_run.Window<UIConfirm2Window>()!;
        // Makes sure the dialog that Escape opened is the exit one before confirming it, which is
        // what calls the Quit hook.
        Assert.Equal(UILobbyTodayWindow.ExitContent, confirm.m_Content);
        m_run.Tap(confirm.btnConfirm!);
    }
}
