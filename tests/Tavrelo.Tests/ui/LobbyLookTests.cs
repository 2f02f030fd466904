using SkiaSharp;
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.State;
using Tavrelo.Testing;
using Tavrelo.Tests.App;
using Tavrelo.UI;

namespace Tavrelo.Tests.UI;

/// <summary>
/// The lobby's windows as drawn, measured in the pixels of the headless host (1080 by 1920, one pixel per
/// reference unit). TAVRELO_LOBBY_SHOTS names a folder for the pictures.
/// </summary>
[Long]
public sealed class LobbyLookTests : IDisposable
{
    private static readonly SKColor s_white = SKColors.White;
    private static readonly SKColor s_pink = SKColor.Parse("#E5577A");
    private static readonly SKColor s_blue = SKColor.Parse("#2F5FC0");
    private static readonly SKColor s_buttonPink = SKColor.Parse("#C7365B");

    private readonly GameRun m_run = new();
    private readonly string? m_shots = Environment.GetEnvironmentVariable("TAVRELO_LOBBY_SHOTS");

    public LobbyLookTests()
    {
        m_run.StartToLobby();
        m_run.RunUntil(() => UILobbyWindow.m_showSignWindow);
        UIManager.CloseUI<UISignDaysWindow>();
        m_run.Host.RunFrames(2);
    }

    public void Dispose() => m_run.Dispose();

    [Fact]
    public void The_reset_window_closes_up_when_only_the_book_can_be_reset()
    {
        var book = Def.Get()!.m_BookDataManager.GetBook(1001);
        (book.m_iChapterIndex, book.m_iChapterState) = (1, BookData.StateReading);
        var both = ResetWindowRuns("reset-both");
        Assert.Equal([s_blue, s_buttonPink], both.Buttons);

        (book.m_iChapterIndex, book.m_iChapterState) = (1, BookData.StateNotEntered);
        var bookOnly = ResetWindowRuns("reset-book-only");
        Assert.Equal([s_buttonPink], bookOnly.Buttons);

        // The same margins above the first row and below the last, and a panel one row shorter.
        Assert.InRange(bookOnly.Top - both.Top, -2, 2);
        Assert.InRange(bookOnly.Bottom - both.Bottom, -2, 2);
        Assert.InRange(both.Panel - bookOnly.Panel, 170, 190);
    }

    [Fact]
    public void A_settings_switch_shows_its_knob_on_the_side_and_in_the_colour_of_its_state()
    {
        var settings = UIManager.OpenUI<UISettingWindow>()!;
        m_run.Host.Advance(1);
        var on = Knob(Render("settings-on"), settings.sliMusic!);
        Assert.True(Near(on.Track, s_pink) && Near(on.Knob, s_white), $"on: {on}");
        Assert.True(on.Centre > 0.5f, $"the knob of a switch that is on sits right, at {on.Centre}");

        m_run.Tap(settings.btnMusic!);
        m_run.Host.Advance(0.5);
        Assert.False(GameRun.User.GetVoiceState(VoiceType.Music));
        var off = Knob(Render("settings-music-off"), settings.sliMusic!);
        Assert.True(Near(off.Track, SKColor.Parse("#D8D8E0")) && Near(off.Knob, SKColor.Parse("#8E8E9C")), $"off: {off}");
        Assert.True(off.Centre < 0.5f, $"the knob of a switch that is off sits left, at {off.Centre}");
        Assert.Equal(on.Width, off.Width);
        Assert.Equal(on, Knob(Render("settings-sound-on"), settings.sliSound!) with { Centre = on.Centre });
    }

    // Across the middle of a switch: the track's colour at its ends, the knob's colour, where the knob's
    // centre lies along the track (0 to 1) and its width. The knob must lie wholly inside the track.
    private static (SKColor Track, SKColor Knob, float Centre, int Width) Knob(SKBitmap bitmap, Component slider)
    {
        var rect = slider.RectTransform!.WorldRect;
        var (left, right) = ((int)MathF.Round(rect.XMin), (int)MathF.Round(rect.XMax));
        var row = Enumerable.Range(left, right - left).Select(x => bitmap.GetPixel(x, bitmap.Height - (int)rect.Center.Y)).ToList();
        // A few pixels in from the round ends, past their smoothing.
        var track = row[4];
        Assert.True(Near(track, row[^5]), "one track colour at both ends");
        var inner = Enumerable.Range(4, row.Count - 8).Where(i => !Near(row[i], track)).ToList();
        Assert.NotEmpty(inner);
        var (start, end) = (inner[0], inner[^1]);
        Assert.True(start > 4 && end < row.Count - 5, "the knob stays inside the track");
        var knob = row[(start + end) / 2];
        return (track, knob, (start + end) / 2f / row.Count, end - start + 1);
    }

    [Fact]
    public void Feedback_bubbles_and_questions_take_the_height_of_their_wrapped_text_and_stack_without_gaps_or_overlaps()
    {
        var rows = Def.Get()!.ConfigFeedbackData.values;
        rows[0].title = "When I come back to a book after a few days away, why does it sometimes start me at the beginning of the chapter again?";
        var feedback = UIManager.OpenUI<UIFeedbackWindow>()!;
        m_run.Host.Advance(1);
        var questions = ChatBoxes(Render("feedback"), feedback);
        Assert.Equal(1 + rows.Count, questions.Count);
        Assert.True(questions[1].Height > questions[2].Height + 60, "the long question wraps and its button grows");

        feedback.Ask(0);
        feedback.Ask(2);
        m_run.Host.Advance(1);
        var chat = ChatBoxes(Render("feedback-asked"), feedback);
        Assert.True(chat.Count >= 4, $"the end of the chat shows, {chat.Count} items");
        Assert.True(chat[^2].Height < 100, $"a one-line question is one line tall, not {chat[^2].Height}");
    }

    // The items of the chat wholly inside its viewport, top down, as drawn: each one's box (found from its
    // colour down a column near its left edge) holds its text with room to spare and no more than the
    // padding, and the list leaves the same spacing between each two.
    private static List<(int Top, int Height)> ChatBoxes(SKBitmap bitmap, UIFeedbackWindow window)
    {
        var viewport = window.Transform.Find("Scroll View/Viewport")!.RectTransform!.WorldRect;
        var boxes = new List<(int Top, int Height)>();
        foreach (var item in window.content!.Children)
        {
            var rect = item.RectTransform!.WorldRect;
            if (rect.YMax > viewport.YMax || rect.YMin < viewport.YMin)
            {
                continue;
            }

            var title = item.GameObject.GetComponent<UIFeedbackTitle>() != null;
            var box = title ? item : item.Find("LeftFrame/ImgBg")!;
            var colour = box.GameObject.GetComponent<Image>()!.Color.ToSKColor();
            var area = box.RectTransform!.WorldRect;
            var x = (int)area.XMin + (title ? 20 : 4);
            var middle = bitmap.Height - (int)area.Center.Y;
            var top = middle;
            while (top > 0 && Near(bitmap.GetPixel(x, top - 1), colour))
            {
                top--;
            }

            var bottom = middle;
            while (bottom < bitmap.Height - 1 && Near(bitmap.GetPixel(x, bottom + 1), colour))
            {
                bottom++;
            }

            var ink = Enumerable.Range(top, bottom - top + 1)
                .Where(y => Enumerable.Range(x, (int)area.XMax - x - 4).Any(px => !Near(bitmap.GetPixel(px, y), colour)))
                .ToList();
            Assert.NotEmpty(ink);
            var height = bottom - top + 1;
            Assert.True(ink[0] - top >= 10 && bottom - ink[^1] >= 10, $"the text sits inside its box: box {top}-{bottom}, text {ink[0]}-{ink[^1]}");
            Assert.True(height - (ink[^1] - ink[0] + 1) <= (title ? 70 : 60), $"the box is no taller than its text needs: box {height}, text {ink[^1] - ink[0] + 1}");
            boxes.Add((top, height));
        }

        for (var i = 1; i < boxes.Count; i++)
        {
            var gap = boxes[i].Top - (boxes[i - 1].Top + boxes[i - 1].Height);
            Assert.InRange(gap, 19, 21);
        }

        return boxes;
    }

    // Down a column through the buttons' left part: the white above the first button, below the last, the
    // panel's whole height and the buttons' colours in order.
    private (int Top, int Bottom, int Panel, List<SKColor> Buttons) ResetWindowRuns(string shot)
    {
        UIResetWindow.Open(1001, null);
        m_run.Host.Advance(1);
        var bitmap = Render(shot);
        UIManager.CloseUI<UIResetWindow>();
        m_run.Host.RunFrames(2);

        var runs = Runs(bitmap, x: 250);
        var first = runs.FindIndex(r => r.Colour == s_white && r.Length > 20);
        var last = runs.FindLastIndex(r => r.Colour == s_white && r.Length > 20);
        Assert.True(first >= 0 && last > first, "the panel is drawn");
        var buttons = runs.Skip(first + 1).Take(last - first - 1).Where(r => r.Length > 50).ToList();
        return (runs[first].Length, runs[last].Length, runs[last].Start + runs[last].Length - runs[first].Start,
            buttons.Select(r => r.Colour).ToList());
    }

    private SKBitmap Render(string shot)
    {
        var renderer = m_run.Host.Renderer;
        renderer.Render(m_run.Host.Engine);
        if (m_shots != null)
        {
            renderer.SavePng(Path.Combine(m_shots, $"lobby-{shot}.png"));
        }

        return renderer.Bitmap.Copy();
    }

    private static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) <= 3 && Math.Abs(a.Green - b.Green) <= 3 && Math.Abs(a.Blue - b.Blue) <= 3;

    /// <summary>Runs of equal colour down one column of pixels, from the top.</summary>
    private static List<(SKColor Colour, int Start, int Length)> Runs(SKBitmap bitmap, int x)
    {
        var runs = new List<(SKColor Colour, int Start, int Length)>();
        for (var y = 0; y < bitmap.Height; y++)
        {
            var c = bitmap.GetPixel(x, y);
            if (runs.Count > 0 && runs[^1].Colour == c)
            {
                runs[^1] = runs[^1] with { Length = runs[^1].Length + 1 };
            }
            else
            {
                runs.Add((c, y, 1));
            }
        }

        return runs;
    }
}
