using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Runtime;
using Tavrelo.UI;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// Drives a sample chapter of the game booted by <see cref="PlayFixture"/> on its manual clock, frame by frame,
/// the way a reader would: into the chapter from the lobby's world, then by keys and taps. Every line the
/// reader is shown is kept with the clock's time.
/// </summary>
internal sealed class ReaderDrive : IDisposable
{
    private readonly PlayFixture m_play;
    private readonly ReaderTranscript m_transcript;

    public ReaderDrive(PlayFixture play)
    {
        m_play = play;
        m_transcript = new ReaderTranscript(l => Lines.Add((Host.Clock.Seconds, l)), () => Host.AudioDevice.Entries);
    }

    public HeadlessHost Host => m_play.Host;

    /// <summary>Each line told, with the clock's seconds when it was.</summary>
    public List<(double Time, string Line)> Lines { get; } = [];

    /// <summary>The stream's lines only (bubbles, narration and notices), in order.</summary>
    public List<string> Stream => Lines.Select(l => l.Line).Where(IsStreamLine).ToList();

    public UIBookGameWindow Window => UIManager.GetWindow<UIBookGameWindow>() ?? throw new InvalidOperationException("no reading window");

    public static BookScriptCmdMgr Interpreter => BookScriptCmdMgr.Get() ?? throw new InvalidOperationException("no interpreter");

    public static bool AtChoice => UIManager.GetWindow<UIBookGameWindow>() is { m_groupChoice.ActiveSelf: true } && BookScriptCmdMgr.Get() is { } m && m.IsCurCmdSwitchModule();

    public static bool AtLine => BookScriptCmdMgr.Get() is { } m && m.IsWaiting() && !m.IsCurCmdSwitchModule() && !m.IsContinued();

    public static bool IsStreamLine(string l) =>
        !(l.StartsWith("music: ", StringComparison.Ordinal) || l.StartsWith("sound: ", StringComparison.Ordinal)
          || l.StartsWith("scene: ", StringComparison.Ordinal) || l.StartsWith("choice: ", StringComparison.Ordinal)
          || l.StartsWith("end: ", StringComparison.Ordinal) || l.StartsWith("pick: ", StringComparison.Ordinal) || l == "shop");

    /// <summary>Enters the book's current chapter and runs until its window waits on a line.</summary>
    public UIBookGameWindow Enter(string book)
    {
        BookGameWorld.GotoGameWorld(PlayFixture.Book(book));
        Assert.NotNull(UIManager.GetWindow<UIBookLoadingWindow>());
        Until(() => UIManager.GetWindow<UIBookGameWindow>() is { IsReadingStarted: true } && (AtLine || AtChoice), "the chapter's first line");
        return Window;
    }

    /// <summary>Runs frames until <paramref name="done"/>; downloads get real time to arrive.</summary>
    public void Until(Func<bool> done, string what, int maxFrames = 20_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return;
            }

            Frame();
        }

        Assert.Fail("never reached: " + what + "; open: " + string.Join(", ", UIManager.s_lisWindows.Select(w => w.GetType().Name))
            + (BookScriptCmdMgr.Get() is { } m ? $"; waiting {m.IsWaiting()}, choice {m.IsCurCmdSwitchModule()}, continued {m.IsContinued()}, finished {m.IsFinish()}" : "; no interpreter"));
    }

    public void Frame()
    {
        Host.RunFrames(1);
        Thread.Sleep(Tavrelo.Resources.ResDownloadMgr.Get()?.GetCurWebRequest() is { IsDone: false } ? 5 : 0);
        m_transcript.Poll();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of the game's clock.</summary>
    public void Run(double seconds)
    {
        var end = Host.Clock.Seconds + seconds;
        while (Host.Clock.Seconds < end - 1e-9)
        {
            Frame();
        }
    }

    public void Press(Key key)
    {
        Host.PressKey(key);
        m_transcript.Poll();
    }

    /// <summary>Taps on through lines (Enter) until a choice shows.</summary>
    public void ReadToChoice(int maxLines = 200)
    {
        for (var i = 0; i < maxLines; i++)
        {
            Until(() => AtLine || AtChoice, "a line or a choice");
            if (AtChoice)
            {
                return;
            }

            Press(Key.Enter);
        }

        Assert.Fail("no choice came");
    }

    /// <summary>Reads on by <paramref name="count"/> lines with Enter, ending at a line that waits.</summary>
    public void ReadLines(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Until(() => AtLine, "a line");
            Press(Key.Enter);
        }

        Until(() => AtLine || AtChoice, "a line or a choice");
    }

    public void Dispose() => m_transcript.Dispose();
}
