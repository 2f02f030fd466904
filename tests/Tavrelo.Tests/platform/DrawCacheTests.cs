/*
 * Compares pixels to show that cached drawings of texts and sliced images are renewed when a
 * property changes. A table of named changes feeds the theory; each case builds the same scene
 * twice in separate hosts, once changed after a first drawing and once before it. Both pictures
 * must match byte for byte, so the scene has to be built identically each time.
 */
using System.Numerics;
using SkiaSharp;
using Tavrelo.Platform;
using static Tavrelo.Tests.TestSupport.UiFixture;

namespace Tavrelo.Tests.Platform;

/// <summary>
/// Texts and nine-sliced images keep what they drew to play it back; a change to any of their properties
/// must show as if the graphic were new. Each case draws a scene, changes one thing and draws again (only the
/// changed pixels), and compares that with the scene built already changed and drawn once, whole.
/// </summary>
public sealed class DrawCacheTests
{
    /// <summary>
    /// Hands out the names, not the delegates, so each case shows up under a readable name. The
    /// body is evaluated on each read; an initialiser here would run before the field below is set.
    /// </summary>
    public static TheoryData<string> Changes => [.. s_changes.Keys];

    /// <summary>
    /// Each entry changes what Scene sets up. The text box starts at 600 x 200, so the width and
    /// height cases each alter one side.
    /// </summary>
    private static readonly Dictionary<string, Action<Text, Image>> s_changes = new()
    {
        ["text content"] = (t, _) => t.Content = "Another line, of another length altogether",
        ["text colour"] = (t, _) => t.Color = new Color(0.8f, 0.1f, 0.1f),
        ["text size"] = (t, _) => t.FontSize = 52,
        ["text alignment"] = (t, _) => t.Alignment = TextAnchor.LowerRight,
        ["text width"] = (t, _) => t.RectTransform!.SizeDelta = new Vector2(300f, 200f),
        ["text height"] = (t, _) => t.RectTransform!.SizeDelta = new Vector2(600f, 400f),
        ["text truncated"] = (t, _) =>
        {
            // Truncation shows only when lines do not fit, so the box also shrinks from 200 to 60
            // high.
            t.VerticalOverflow = VerticalWrapMode.Truncate;
            t.RectTransform!.SizeDelta = new Vector2(600f, 60f);
        },
        ["bubble size"] = (_, i) => i.RectTransform!.SizeDelta = new Vector2(420f, 260f),
        ["bubble tint"] = (_, i) => i.Color = new Color(0.5f, 0.9f, 1f),
        ["bubble faded"] = (_, i) => i.GameObject.AddComponent<CanvasGroup>().Alpha = 0.4f,
        ["bubble centre off"] = (_, i) => i.FillCenter = false,
        ["bubble picture"] = (_, i) => i.Sprite = NineSlice(SKColors.Orange),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_text_or_bubble_draws_as_a_new_one_would(string change)
    {
        byte[] changed;
        using (var host = Host())
        {
            var (text, image) = Scene();
            Draw(host);
            s_changes[change](text, image);
            Draw(host);
            // Guards the comparison itself: had the second drawing covered the whole page, the
            // case would not exercise a partial redraw.
            Assert.True(host.Renderer.LastDrawn.Sum(r => r.Width * r.Height) < Width * Height, "the second drawing was whole");
            // Copied, because the host and its bitmap are disposed before the comparison.
            changed = host.Renderer.Bitmap.GetPixelSpan().ToArray();
        }

        using (var host = Host())
        {
            var (text, image) = Scene();
            // Applied before anything is drawn, so no earlier drawing can be played back here.
            s_changes[change](text, image);
            Draw(host);
            var fresh = host.Renderer.Bitmap.GetPixelSpan();
            Assert.True(fresh.SequenceEqual(changed), $"after a change of {change} the drawing differs from a new one");
        }
    }

    private static (Text, Image) Scene()
    {
        var canvas = Canvas("UI");
        Fill(Box("Page", canvas, 0, 0, Width, Height), Color.White);
        var image = Box("Bubble", canvas, 100, 300, 360, 180).AddComponent<Image>();
        image.Sprite = NineSlice(SKColors.SkyBlue);
        image.Type = ImageType.Sliced;
        var text = Box("Label", canvas, 100, 1000, 600, 200).AddComponent<Text>();
        text.Content = "A line of the story, long enough to wrap";
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleCenter;
        return (text, image);
    }

    // 30 x 30 pixels: a darker 10-pixel border around the given colour.
    private static Sprite NineSlice(SKColor fill)
    {
        using var bitmap = new SKBitmap(30, 30);
        // Half of each channel: orange (255, 165, 0) gets a border of (127, 82, 0). The next step
        // paints the middle square, from 10 to 20, in the full colour.
        bitmap.Erase(new SKColor((byte)(fill.Red / 2), (byte)(fill.Green / 2), (byte)(fill.Blue / 2)));
        using (var canvas = new SKCanvas(bitmap))
        {
            using var paint = new SKPaint { Color = fill };
            canvas.DrawRect(10, 10, 10, 10, paint);
        }

        // The slice borders equal the painted 10-pixel border, so the middle square is what
        // stretches, and what vanishes when FillCenter is off.
        return Sprite.Create(new Texture2D(bitmap, "bubble"), new Vector4(10, 10, 10, 10));
    }
}
