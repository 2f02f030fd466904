using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.State;
using Tavrelo.Testing;
using Tavrelo.UI;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// The reader's comforts in a sample chapter on the manual clock: auto-advance, fast-forward through lines
/// read before, and the keys that drive them (read-aloud is in <see cref="ReadAloudTests"/>).
/// </summary>
[Long]
public sealed class ReaderComfortTests : IDisposable
{
    private readonly PlayFixture m_play = new();
    private readonly ReaderDrive m_drive;

    public ReaderComfortTests() => m_drive = new ReaderDrive(m_play);

    public void Dispose()
    {
        m_drive.Dispose();
        m_play.Dispose();
    }

    private int StreamCount => m_drive.Stream.Count;

    // Seconds from the moment the newest line was told until the next one is.
    private double WaitForNextLine(double within = 60)
    {
        var count = StreamCount;
        var shown = m_drive.Lines.Last(l => ReaderDrive.IsStreamLine(l.Line)).Time;
        m_drive.Until(() => StreamCount > count || m_drive.Host.Clock.Seconds - shown > within, "the next line");
        Assert.True(StreamCount > count, $"no line followed within {within} s");
        return m_drive.Lines.Last(l => ReaderDrive.IsStreamLine(l.Line)).Time - shown;
    }

    [Fact]
    public void Auto_advance_waits_by_the_line_length_stops_at_a_choice_and_Space_holds_it()
    {
        ReaderSettings.AutoAdvance = true;
        m_drive.Enter("QuietLine");
        Assert.Equal("narration: Chapter One — The Call", m_drive.Stream[0]);
        var shortText = m_drive.Window.LastLineText;
        var afterShort = WaitForNextLine();
        var longText = m_drive.Window.LastLineText;
        var afterLong = WaitForNextLine();

        // Each pause is the one the speed gives for the line's length, to within a frame.
        Assert.InRange(afterShort, ReaderSettings.AutoPauseSeconds(shortText.Length, 1), ReaderSettings.AutoPauseSeconds(shortText.Length, 1) + 0.05);
        Assert.InRange(afterLong, ReaderSettings.AutoPauseSeconds(longText.Length, 1), ReaderSettings.AutoPauseSeconds(longText.Length, 1) + 0.05);
        Assert.True(afterLong > afterShort + 1.5, $"a line of {longText.Length} characters stays longer than one of {shortText.Length}: {afterLong} s against {afterShort} s");

        // On by itself through the call, up to the first choice, and no further: a choice waits for the reader.
        m_drive.Until(() => ReaderDrive.AtChoice, "the first choice", maxFrames: 60 * 240);
        var atChoice = StreamCount;
        m_drive.Run(5);
        Assert.True(ReaderDrive.AtChoice);
        Assert.Equal(atChoice, StreamCount);

        m_drive.Press(Key.Digit1);
        m_drive.Until(() => StreamCount > atChoice, "the line after the pick");
        m_drive.Press(Key.Space);
        Assert.True(m_drive.Window.IsAutoPaused);
        var held = StreamCount;
        m_drive.Run(30);
        Assert.Equal(held, StreamCount);
        m_drive.Press(Key.Space);
        Assert.False(m_drive.Window.IsAutoPaused);
        m_drive.Run(ReaderSettings.AutoPauseSeconds(m_drive.Window.LastLineText.Length, 1) + 0.1);
        Assert.True(StreamCount > held, "auto-advance goes on after Space again");
    }

    [Fact]
    public void Fast_forward_passes_the_lines_read_before_and_stops_at_the_choice_and_at_the_first_unread_line()
    {
        // A first read: up to the first choice, option A, and three lines into its branch.
        var book = PlayFixture.Book("QuietLine");
        m_drive.Enter("QuietLine");
        m_drive.ReadToChoice();
        var firstToChoice = m_drive.Stream;
        m_drive.Press(Key.Digit1);
        m_drive.ReadLines(2);
        var firstAfterPick = m_drive.Stream.Skip(firstToChoice.Count).ToList();
        Assert.True(firstAfterPick.Count >= 3, string.Join(" / ", firstAfterPick));

        m_drive.Window.OnCloseClicked();
        m_drive.Until(() => m_drive.Host.Engine.ActiveScene.Name == "Menu", "the lobby's scene");
        Def.Get()!.m_BookDataManager.ResetChapter(book.GetId());
        var from = m_drive.Lines.Count;
        m_drive.Enter("QuietLine");
        List<string> Again() => m_drive.Lines.Skip(from).Select(l => l.Line).Where(ReaderDrive.IsStreamLine).ToList();

        m_drive.Press(Key.F);
        m_drive.Until(() => ReaderDrive.AtChoice, "the choice", maxFrames: 2000);
        Assert.Equal(firstToChoice, Again());
        Assert.False(m_drive.Window.IsFastForwarding);

        m_drive.Press(Key.Digit1);
        m_drive.Until(() => ReaderDrive.AtLine, "the branch");
        // This time by the button beside the picture.
        m_drive.Host.Tap(m_drive.Window.Transform.Find("BtnSkip")!.RectTransform!.WorldRect.Center);
        m_drive.Until(() => !m_drive.Window.IsFastForwarding, "the end of fast-forward", maxFrames: 2000);
        m_drive.Run(10);
        var again = Again().Skip(firstToChoice.Count).ToList();
        Assert.Equal(firstAfterPick, again.Take(firstAfterPick.Count));
        Assert.True(again.Count > firstAfterPick.Count, "it goes on to a line not read before");
        Assert.True(ReaderDrive.AtLine, "it waits at the first line not read before");
        Assert.DoesNotContain(again[^1], firstAfterPick);
    }

    [Fact]
    public void Tab_walks_the_readers_buttons_with_the_ring_and_Enter_opens_the_settings()
    {
        var window = m_drive.Enter("QuietLine");
        m_drive.Press(Key.Right);
        Assert.False(window.isShowTopGroup);
        m_drive.Run(0.5);
        m_drive.Press(Key.Tab);
        Assert.Same(window.m_btnClose, KeyboardFocus.Get()!.Focused);
        Assert.True(window.isShowTopGroup, "the top bar comes back for its buttons");
        m_drive.Press(Key.Tab);
        Assert.Same(window.m_btnOption, KeyboardFocus.Get()!.Focused);
        var lines = StreamCount;
        m_drive.Press(Key.Enter);
        Assert.NotNull(UIManager.GetWindow<UISettingWindow>());
        Assert.Equal(lines, StreamCount);
        m_drive.Press(Key.Escape);
        Assert.Null(UIManager.GetWindow<UISettingWindow>());
        Assert.NotNull(UIManager.GetWindow<UIBookGameWindow>());

        // The right arrow reads on and lets go of the ring.
        m_drive.Press(Key.Right);
        m_drive.Until(() => StreamCount > lines, "the next line");
        Assert.Null(KeyboardFocus.Get()!.Focused);
    }
}
