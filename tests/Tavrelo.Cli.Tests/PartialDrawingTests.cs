using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Testing;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// Drawing only what changed gives, at every frame of a chapter read, the very pixels a whole redraw gives.
/// </summary>
[Long]
public sealed class PartialDrawingTests
{
    [Theory]
    [InlineData(EGameType.NoScene, "QuietLine", "AAA", 1080)]
    [InlineData(EGameType.FullScene, "Saltmere", "AAC", 1080)]
    // The window's default size: reference units fall between pixels, so edges are antialiased everywhere.
    [InlineData(EGameType.FullScene, "PellFinch", "AAA", 540)]
    public void Every_frame_of_a_chapter_read_matches_a_whole_redraw_pixel_for_pixel(EGameType layout, string book, string picks, int width)
    {
        using var game = new PlayFixture(width, width * 16 / 9);
        BookGameWorld.s_GameType = layout;
        using var whole = new SkiaRenderer(game.Host.Renderer.PixelWidth, game.Host.Renderer.PixelHeight) { FullRedraws = true };
        var frames = 0;
        var partial = 0;
        var mismatches = new List<string>();
        var full = game.Host.Renderer.PixelWidth * game.Host.Renderer.PixelHeight;
        game.Host.Renderer.Rendered += () =>
        {
            frames++;
            var drawn = game.Host.Renderer.LastDrawn.Sum(r => (long)r.Width * r.Height);
            partial += drawn < full ? 1 : 0;
            whole.Render(game.Host.Engine);
            var a = game.Host.Renderer.Bitmap.GetPixelSpan();
            var b = whole.Bitmap.GetPixelSpan();
            if (!a.SequenceEqual(b) && mismatches.Count < 5)
            {
                var at = 0;
                while (a[at] == b[at])
                {
                    at++;
                }

                var pixel = at / 4;
                mismatches.Add($"frame {frames}: first differing pixel at ({pixel % whole.PixelWidth}, {pixel / whole.PixelWidth})");
            }
        };

        Assert.Equal(0, game.Session.Read(PlayFixture.Book(book), picks, 2000, null));
        Assert.Empty(mismatches);
        // The read exercised the partial drawing, not only whole ones.
        Assert.True(partial > frames / 10, $"{partial} of {frames} frames drew only a part");
    }
}
