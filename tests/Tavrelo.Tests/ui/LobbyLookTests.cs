using SkiaSharp;
using Tavrelo.Config;
using Tavrelo.State;
using Tavrelo.Tests.App;
using Tavrelo.UI;

namespace Tavrelo.Tests.UI;

/// <summary>
/// The lobby's windows as drawn, measured in the pixels of the headless host (1080 by 1920, one pixel per
/// reference unit). TAVRELO_LOBBY_SHOTS names a folder for the pictures.
/// </summary>
public sealed class LobbyLookTests : IDisposable
{
    private static readonly SKColor s_white = SKColors.White;
    private static readonly SKColor s_pink = SKColor.Parse("#E5577A");
    private static readonly SKColor s_blue = SKColor.Parse("#4F7FE0");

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
        Assert.Equal([s_blue, s_pink], both.Buttons);

        (book.m_iChapterIndex, book.m_iChapterState) = (1, BookData.StateNotEntered);
        var bookOnly = ResetWindowRuns("reset-book-only");
        Assert.Equal([s_pink], bookOnly.Buttons);

        // The same margins above the first row and below the last, and a panel one row shorter.
        Assert.InRange(bookOnly.Top - both.Top, -2, 2);
        Assert.InRange(bookOnly.Bottom - both.Bottom, -2, 2);
        Assert.InRange(both.Panel - bookOnly.Panel, 170, 190);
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
