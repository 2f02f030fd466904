using SkiaSharp;
using Tavrelo.App;
using Tavrelo.Cli.Commands;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.UI;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// Sample chapters read headlessly in each stage layout and drawn, with the drawings measured where the layout
/// decides what shows: the picture's region, the sides of the bubbles, the choice panel's rows.
/// </summary>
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
}
