/*
 * Sends the QuietLine book through BookGameWorld.GotoGameWorld and steps the headless host frame
 * by frame to check the loading window's downloads, progress, scene activation and connection
 * messages. xUnit builds the class anew for each test, so each one starts with its own PlayFixture
 * and an empty data folder. A test that needs the chapter's files on the device calls
 * ReadOnceAndLeave before it enters the book again. Log messages gather in m_log, from which
 * ReadyNotices counts how often the reader was announced. SlowActivation runs inside the engine's
 * frames and delays the scene load that the loading window has released.
 */
using Tavrelo.Cli.Commands;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Resources;
using Tavrelo.Testing;
using Tavrelo.UI;

namespace Tavrelo.Cli.Tests;

/// <summary>The chapter loading screen between the lobby's play call and the reading window, on a sample book.</summary>
[Long]
public sealed class PlayLoadingTests : IDisposable
{
    private readonly PlayFixture m_game = new();
    private readonly List<string> m_log = [];

    /// <summary>
    /// Field initialisers run before this body, so the messages logged while the game boots are not
    /// in m_log.
    /// </summary>
    public PlayLoadingTests() => Log.Written += OnLog;

    public void Dispose()
    {
        // Log.Written is static: a handler left on it would keep this instance alive and go on
        // collecting the messages of later tests.
        Log.Written -= OnLog;
        m_game.Dispose();
    }

    private void OnLog(LogLevel level, string message) => m_log.Add(message);

    /// <summary>
    /// Counts over the whole log at each call, so a test that has already read the chapter must
    /// compare with a count taken beforehand.
    /// </summary>
    private int ReadyNotices => m_log.Count(l => l.StartsWith("reading scene ready: QuietLine chapter 1", StringComparison.Ordinal));

    /// <summary>Reads QuietLine's first chapter to its first choice (its files are then on the device) and leaves for the lobby.</summary>
    private void ReadOnceAndLeave()
    {
        // With no letters to pick from, the read stops at the first choice and returns
        // NoLetterLeft.
        Assert.Equal(PlaySession.NoLetterLeft, m_game.Session.Read(PlayFixture.Book("QuietLine"), "", 2000, null));
        UIManager.GetWindow<UIBookGameWindow>()!.OnCloseClicked();
        m_game.Host.RunFrames(2);
        Assert.Equal(BookGameWorld.MenuScene, m_game.Host.Engine.ActiveScene.Name);
    }

    [Fact]
    public void A_chapter_already_on_the_device_is_ready_at_once_but_the_screen_stays_a_second()
    {
        ReadOnceAndLeave();
        BookGameWorld.GotoGameWorld(PlayFixture.Book("QuietLine"));
        var loading = UIManager.GetWindow<UIBookLoadingWindow>()!;
        m_game.Host.RunFrames(1);

        // The chapter names its files, but none needed fetching, so the batch finished within the starting frame.
        Assert.NotEmpty(loading.mDownloadList.mUrlList);
        Assert.Empty(loading.mDownloadList.mFileList);
        Assert.True(loading.mDownloadList.IsCompleted());
        Assert.Null(ResDownloadMgr.Get()!.GetCurDownloadInfo());
        Assert.Equal("100%", loading.texProcess!.Content);
        Assert.Equal(1f, loading.sliProcess!.Value);
        Assert.NotNull(loading.operation);

        var engine = m_game.Host.Engine;
        double? activatedAfter = null;
        // Stops at the first frame that has the reader scene active; if none of the 200 does,
        // activatedAfter stays null and the assertion below fails.
        for (var frame = 0; frame < 200 && activatedAfter == null; frame++)
        {
            m_game.Host.RunFrames(1);
            if (engine.ActiveScene.Name == BookReaderScene.SceneName)
            {
                // Measured from the window's own start time, so the frame already run before this
                // loop counts too.
                activatedAfter = engine.RealtimeSinceStartup - loading.m_fBeginTime;
            }
        }

        Assert.NotNull(activatedAfter);
        // The window keeps its start as a float: measured against the engine's double clock it may fall a hair short of 1.
        Assert.InRange(activatedAfter.Value, 1.0 - 1e-5, 1.0 + (3 * HeadlessHost.DefaultFrameTime));
        Assert.Null(UIManager.GetWindow<UIBookLoadingWindow>());
        Assert.NotNull(UIManager.GetWindow<UIBookGameWindow>());
    }

    [Fact]
    public void The_reader_is_told_once_however_long_the_scene_takes_to_activate()
    {
        ReadOnceAndLeave();
        var before = ReadyNotices;
        BookGameWorld.GotoGameWorld(PlayFixture.Book("QuietLine"));
        var loading = UIManager.GetWindow<UIBookLoadingWindow>()!;
        var holder = new GameObject("SlowActivation");
        // The holder must survive the change to the reader scene, or the hold would end with the
        // old scene; that is also why the test destroys it itself.
        GameObject.DontDestroyOnLoad(holder);
        var slow = holder.AddComponent<SlowActivation>();
        // Passed as a delegate so that the component looks the operation up at each frame, even if
        // the window sets it later.
        slow.Operation = () => loading.operation;
        slow.Frames = 40;

        // These frames have to cover both the second the loading screen stays up and the 40 frames
        // of the hold.
        m_game.Host.RunFrames(180);

        Assert.Equal(0, slow.Frames);
        // Frames fell from 40 to 0 while Held rose from 0 to 40, which proves that the activation
        // really was delayed.
        Assert.Equal(40, slow.Held);
        Assert.Equal(BookReaderScene.SceneName, m_game.Host.Engine.ActiveScene.Name);
        Assert.Equal(before + 1, ReadyNotices);
        Assert.Single(UIManager.s_lisWindows.OfType<UIBookGameWindow>());
        GameObject.Destroy(holder);
    }

    [Fact]
    public void A_failed_time_check_shows_its_connection_message()
    {
        BookGameWorld.GotoGameWorld(PlayFixture.Book("QuietLine"));
        // Raises the error event directly, so the test needs no time request that really fails.
        EvtDispatcher.Dispatch(EvtType.GetTimeError);
        m_game.Host.RunFrames(1);
        Assert.Equal("Please check your connection.Then login again.", UIManager.GetWindow<UIConfirmPopupWindow>()?.m_Log);
    }

    [Fact]
    public void A_chapter_that_cannot_be_fetched_shows_the_connection_message_and_the_reader_still_opens()
    {
        // Nothing of the chapter is on the device yet, so with the server stopped before entry its
        // files cannot be had.
        m_game.StopServer();
        BookGameWorld.GotoGameWorld(PlayFixture.Book("QuietLine"));
        for (var frame = 0; frame < 5000 && UIManager.GetWindow<UIBookGameWindow>() == null; frame++)
        {
            m_game.Host.RunFrames(1);
            // Requests fail in real time, not in simulated frames; without the pause the 5000
            // frames could run out before the failures arrive.
            Thread.Sleep(1);
        }

        Assert.Equal("Please check your connection. Then login again.", UIManager.GetWindow<UIConfirmPopupWindow>()?.m_Log);
        Assert.NotNull(UIManager.GetWindow<UIBookGameWindow>());
    }

    /// <summary>Holds a scene load back for a number of frames once the loading screen allowed it, as a slow device would.</summary>
    private sealed class SlowActivation : Component
    {
        /// <summary>
        /// Tells an activation this component switched off from one the loading screen has not
        /// allowed yet; both read as false on the operation.
        /// </summary>
        private bool m_holding;

        public Func<SceneLoadOperation?> Operation { get; set; } = () => null;
        public int Frames { get; set; }
        public int Held { get; private set; }

        protected override void LateUpdate()
        {
            if (Operation() is not { } op || (!m_holding && !op.AllowSceneActivation))
            {
                return;
            }

            // With Frames at 40, the first call after the release switches activation off and
            // leaves 39. The fortieth leaves 0, and the next one switches it on again.
            m_holding = Frames > 0;
            op.AllowSceneActivation = !m_holding;
            if (m_holding)
            {
                Frames--;
                Held++;
            }
        }
    }
}
