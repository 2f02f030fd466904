using SkiaSharp;
using Tavrelo.Cli.Commands;
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.State;
using Tavrelo.Testing;
using Tavrelo.UI;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// Sample chapters read headlessly in each stage layout and drawn, with the drawings measured where the layout
/// decides what shows: the picture's region, the sides of the bubbles, the choice panel's rows.
/// </summary>
[Long]
public sealed class PlayScreenshotTests : IDisposable
{
    private readonly string m_shots = Directory.CreateTempSubdirectory("tavrelo-shots-").FullName;

    public void Dispose() => Directory.Delete(m_shots, recursive: true);

    private SKBitmap Shot(PlayFixture game, string name)
    {
        var file = Path.Combine(m_shots, name + ".png");
        game.Host.Screenshot(file);
        if (Environment.GetEnvironmentVariable("TAVRELO_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(file, Path.Combine(keep, name + ".png"), overwrite: true);
        }

        return SKBitmap.Decode(file);
    }

    private static bool IsPaper(SKColor c) => Math.Abs(c.Red - 0xF4) < 6 && Math.Abs(c.Green - 0xF1) < 6 && Math.Abs(c.Blue - 0xEC) < 6;

    // Pixel rows of a UI rectangle on a 1080 x 1920 drawing, whose world y grows upwards.
    private static (int Top, int Bottom) Rows(RectTransform r) => ((int)(1920 - r.WorldRect.YMax), (int)(1920 - r.WorldRect.YMin));

    private static RectTransform Part(Transform t, int child) => (RectTransform)t.GetChild(child);

    // Pixels of the drawing inside a UI rectangle that pass the test.
    private static int Count(SKBitmap shot, RectTransform r, Func<SKColor, bool> test)
    {
        var w = r.WorldRect;
        var n = 0;
        for (var y = Math.Max(0, (int)(1920 - w.YMax)); y < Math.Min(1920, (int)(1920 - w.YMin)); y++)
        {
            for (var x = Math.Max(0, (int)w.XMin); x < Math.Min(1080, (int)w.XMax); x++)
            {
                n += test(shot.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    // How far along its track, from the left, a countdown bar is drawn in its fill colour.
    private static float BarDrawn(SKBitmap shot, RectTransform track)
    {
        var w = track.WorldRect;
        var y = (int)(1920 - w.Center.Y);
        var x = (int)w.XMin + 1;
        while (x < w.XMax && IsNear(shot.GetPixel(x, y), 0xFF, 0xD2, 0x4A))
        {
            x++;
        }

        return (x - w.XMin) / w.Width;
    }

    // The width of the columns of a rectangle that hold white lettering.
    private static int LetteredWidth(SKBitmap shot, RectTransform r)
    {
        var w = r.WorldRect;
        var columns = Enumerable.Range((int)w.XMin, (int)w.Width)
            .Where(x => Enumerable.Range((int)(1920 - w.YMax), (int)w.Height).Any(y => shot.GetPixel(x, y) is { Red: > 200, Green: > 200, Blue: > 200 }))
            .ToList();
        return columns.Count == 0 ? 0 : columns[^1] - columns[0] + 1;
    }

    private static bool IsNear(SKColor c, byte r, byte g, byte b) => Math.Abs(c.Red - r) < 14 && Math.Abs(c.Green - g) < 14 && Math.Abs(c.Blue - b) < 14;

    private static bool IsDark(SKColor c) => c is { Red: < 110, Green: < 110, Blue: < 110 };

    private static bool IsDiamondBlue(SKColor c) => c.Blue > c.Red + 40;

    private static bool IsBoughtGreen(SKColor c) => IsNear(c, 0x1E, 0x7A, 0x38);

    [Theory]
    [InlineData(EGameType.NoScene)]
    [InlineData(EGameType.TopScene)]
    [InlineData(EGameType.FullScene)]
    public void Each_layout_draws_the_picture_bubbles_and_choice_rows_where_they_belong(EGameType layout)
    {
        using var game = new PlayFixture();
        BookGameWorld.s_GameType = layout;
        var picks = "AAA";
        var at = 0;
        var checkedChoice = false;
        var code = game.Session.Read(PlayFixture.Book("QuietLine"), (options, _) =>
        {
            using var shot = Shot(game, $"{layout}-choice{at + 1}");
            var window = UIManager.GetWindow<UIBookGameWindow>()!;
            if (at == 0)
            {
                // The left margin, outside every item: the picture in a band at the top, behind everything, or not at all.
                Assert.Equal(layout != EGameType.NoScene, !IsPaper(shot.GetPixel(20, 200)));
                Assert.Equal(layout == EGameType.FullScene, !IsPaper(shot.GetPixel(10, 1520)));
                Assert.Equal(layout != EGameType.NoScene, window.m_rectScene!.GameObject.ActiveInHierarchy);

                // One dark-lettered row per option on show, each label readable against its button.
                var rows = window.m_choiceItems.Where(b => b.GameObject.ActiveSelf).ToList();
                Assert.Equal(options.Count, rows.Count);
                foreach (var row in rows)
                {
                    var (top, bottom) = Rows((RectTransform)row);
                    var y = (top + bottom) / 2;
                    var dark = Enumerable.Range(120, 500).Count(x => shot.GetPixel(x, y) is { Red: < 110, Green: < 110, Blue: < 110 });
                    Assert.True(dark > 20, $"{layout}: {dark} dark pixels in the label row at {y}");
                }

                checkedChoice = true;
            }

            return at < picks.Length ? picks[at++] : null;
        }, 2000, null);
        Assert.Equal(0, code);
        Assert.True(checkedChoice);
        Shot(game, $"{layout}-end").Dispose();
    }
    [Theory]
    [InlineData(EGameType.NoScene)]
    [InlineData(EGameType.TopScene)]
    [InlineData(EGameType.FullScene)]
    public void A_timed_priced_choice_and_the_end_panel_are_drawn_as_they_stand(EGameType layout)
    {
        // Saltmere's third choice: A and B free, C priced at 5, on a 12 second countdown.
        using var game = new PlayFixture();
        BookGameWorld.s_GameType = layout;
        var picks = "AAC";
        var at = 0;
        var code = game.Session.Read(PlayFixture.Book("Saltmere"), (options, _) =>
        {
            if (at == 2)
            {
                var window = UIManager.GetWindow<UIBookGameWindow>()!;
                var rows = window.m_choiceItems.Take(3).ToArray();
                using (var start = Shot(game, $"{layout}-saltmere-timed-start"))
                {
                    for (var i = 0; i < 3; i++)
                    {
                        var row = rows[i];
                        var priced = i == 2;
                        Assert.True(Count(start, Part(row, 1), IsDark) > 200, $"{layout}: label of row {i}");
                        Assert.Equal(priced, Count(start, Part(row, 2), IsDiamondBlue) > 100);
                        Assert.Equal(priced, Count(start, Part(row, 0), IsDark) > 40);
                        Assert.Equal(0, Count(start, Part(row, 3), IsBoughtGreen));
                        // One countdown for the choice, drawn above its first button where no button hides it.
                        Assert.Equal(i == 0, Part(row, 4).GameObject.ActiveSelf);
                        Assert.Equal(i == 0, Part(row, 5).GameObject.ActiveSelf);
                    }

                    Assert.True(BarDrawn(start, Part(rows[0], 4)) > 0.97f, $"{layout}: the countdown bar at the start");
                    Assert.True(Part(rows[0], 4).WorldRect.YMin >= Part(rows[0], 1).WorldRect.YMax, "the bar sits above the first option's label");
                    Assert.True(Part(rows[0], 5).WorldRect.YMin >= ((RectTransform)rows[0]).WorldRect.YMax - 1, "the seconds sit above the first button");
                }

                game.Host.RunFrames(60, 0.1f);
                using (var half = Shot(game, $"{layout}-saltmere-timed-half"))
                using (var start = SKBitmap.Decode(Path.Combine(m_shots, $"{layout}-saltmere-timed-start.png")))
                {
                    var row = rows[0];
                    Assert.InRange(BarDrawn(half, Part(row, 4)), 0.45f, 0.55f);
                    // "12" takes two digits' width, "6" one.
                    var seconds = Part(row, 5);
                    Assert.True(LetteredWidth(start, seconds) > 1.5f * LetteredWidth(half, seconds), $"{layout}: the seconds did not drop to one digit");
                }

                // Bought, the priced row carries its mark next time it shows.
                PlayFixture.Book("Saltmere").AddPayOption(window.cmdList[2].Sign());
                window.ShowChoiceCmd(window.m_choice!);
                game.Host.RunFrames(1);
                using (var bought = Shot(game, $"{layout}-saltmere-timed-bought"))
                {
                    Assert.True(Count(bought, Part(rows[2], 3), IsBoughtGreen) > 500);
                    Assert.Equal(0, Count(bought, Part(rows[0], 3), IsBoughtGreen));
                }
            }

            return at < picks.Length ? picks[at++] : null;
        }, 2000, null);
        Assert.Equal(0, code);
        Assert.Contains("pick: C", game.Lines);

        // Let the top bar finish sliding back in over the stream.
        game.Host.RunFrames(30, 0.02f);
        var end = UIManager.GetWindow<UIBookGameWindow>()!;
        var panel = end.m_btnEnd!.Transform;
        using var shot = Shot(game, $"{layout}-saltmere-end");
        Assert.True(IsNear(shot.GetPixel(180, 69), 0x1E, 0x22, 0x30), $"{layout}: the top bar is not over the stream");
        Assert.True(IsNear(shot.GetPixel(60, 1800), 0x1E, 0x22, 0x30), $"{layout}: the end panel is covered");
        var button = Part(panel, 3);
        Assert.True(Count(shot, button, c => IsNear(c, 0xFF, 0xC8, 0x40) || c is { Red: > 240, Green: > 170, Blue: < 120 }) > button.WorldRect.Width * button.WorldRect.Height / 3);
        // "Next Chapter" reads at 4.5:1 or better against its button, measured from the drawn pixels.
        var label = Part(button, 0).WorldRect;
        var lettering = Contrast.OfLettering(shot, (int)label.XMin, (int)(1920 - label.YMax), (int)label.XMax, (int)(1920 - label.YMin));
        Assert.True(lettering.Lettered > 300, $"{layout}: no title lettering");
        Assert.True(lettering.Ratio >= 4.5, $"{layout}: Next Chapter reads at {lettering.Ratio:F2}:1 ({lettering.Ink} on {lettering.Ground})");
        // Another chapter follows: its ticket price shows beside the button.
        Assert.True(Count(shot, Part(panel, 1), c => c.Red > 200 && c.Blue < 120) > 200);
        Assert.True(Count(shot, Part(panel, 2), c => c is { Red: > 240, Green: > 240, Blue: > 240 }) > 30);
        // Every sample book's title fits on one line between the close and diamond buttons.
        var title = end.m_textBook!;
        var titleRect = title.RectTransform!.WorldRect;
        Assert.True(titleRect.XMin >= ((RectTransform)end.m_btnClose!.Transform).WorldRect.XMax);
        Assert.True(titleRect.XMax <= ((RectTransform)end.m_btnDiamond!.Transform).WorldRect.XMin);
        var shown = title.Content;
        foreach (var book in Def.Get()!.ConfigBookData.values)
        {
            title.Content = book.GlobalName;
            Assert.True(title.PreferredWidth <= titleRect.Width, $"'{book.GlobalName}' is {title.PreferredWidth} wide");
        }

        title.Content = shown;

        // The stream is scrolled to its end, which sits on the panel's top edge.
        Assert.Equal(UIBookGameWindow.EndPanelBottom, ((RectTransform)end.m_scrollRect!.Content!).WorldRect.YMin, 1f);
    }
}
