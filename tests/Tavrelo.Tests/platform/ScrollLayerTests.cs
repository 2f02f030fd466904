/*
 * Compares frames that reuse kept pixels with frames drawn from nothing, and checks that the kept
 * pixels are let go. Build makes one scene under a masked scroll view and hands back its parts as
 * a Scene. The first test runs the s_steps changes over that scene in order, drawing after each
 * with the host's renderer and then with a fresh one. The second hides the graphics and reads the
 * renderer's count of kept bytes. Picture, Pixels and Png supply images whose parts differ, so
 * that a misplaced drawing shows.
 */
using System.Numerics;
using SkiaSharp;
using Tavrelo.Platform;
using Tavrelo.UI;
using static Tavrelo.Tests.TestSupport.UiFixture;

namespace Tavrelo.Tests.Platform;

/// <summary>
/// A masked scroll view's content is drawn from pixels kept per graphic. Whatever changes in or around it,
/// each frame must be the one a whole redraw gives: one scene goes through a run of changes, and after each
/// the frame drawn from what was kept is compared with a renderer that draws everything anew.
/// </summary>
public sealed class ScrollLayerTests
{
    /// <summary>
    /// References to the parts that the steps change. Holding them, rather than searching by name,
    /// lets a step bring back an item that an earlier step switched off.
    /// </summary>
    private sealed class Scene
    {
        public required RectTransform View;
        public required RectTransform Content;
        public required Image Bubble;
        public required Text Line;
        public required RawImage Face;
        public required GameObject Item;
        public required GameObject Second;
        public required GameObject Shade;
    }

    /// <summary>
    /// The order matters, since each step starts from the state the last one left. "item faded in"
    /// needs the CanvasGroup that "item fading" added, "mask off" needs the RectMask2D from the
    /// step before it, and the scale of 1.25 stays on for all later steps. "face downloaded" loads
    /// new pixels into the same texture object, so a renderer that only compared texture references
    /// would miss it, while "bubble picture" swaps the sprite itself.
    /// </summary>
    private static readonly (string Name, Action<Scene, HeadlessHost> Change)[] s_steps =
    [
        ("scroll between pixels", (s, _) => s.Content.AnchoredPosition += new Vector2(0f, 0.37f)),
        ("bubble tint", (s, _) => s.Bubble.Color = new Color(0.4f, 0.8f, 1f)),
        ("item fading", (s, _) => s.Item.AddComponent<CanvasGroup>().Alpha = 0.45f),
        ("scroll far", (s, _) => s.Content.AnchoredPosition += new Vector2(0f, 100.6f)),
        ("item faded in", (s, _) => s.Item.GetComponent<CanvasGroup>()!.Alpha = 1f),
        ("bubble picture", (s, _) => s.Bubble.Sprite = Picture(SKColors.Orange, 30)),
        ("face downloaded", (s, _) => s.Face.Texture!.LoadImage(Png(SKColors.Purple))),
        ("text colour", (s, _) => s.Line.Color = new Color(0.8f, 0.1f, 0.1f)),
        ("text content and scroll", (s, _) =>
        {
            // New text and a new position reach the renderer in the same frame, so moving the old
            // pixels is not enough.
            s.Line.Content = "Another line, longer, that wraps over more of the bubble";
            s.Content.AnchoredPosition -= new Vector2(0f, 41.2f);
        }),
        ("item hidden", (s, _) => s.Item.SetActive(false)),
        ("item back", (s, _) => s.Item.SetActive(true)),
        ("items swapped", (s, _) => s.Second.Transform.SetAsFirstSibling()),
        ("shade raised over the content", (s, _) => s.Shade.Transform.SetAsLastSibling()),
        ("shade back under it", (s, _) => s.Shade.Transform.SetAsFirstSibling()),
        ("item moved between pixels", (s, _) => s.Second.RectTransform!.AnchoredPosition += new Vector2(3.3f, -7.7f)),
        ("mask inside an item", (s, _) => s.Second.AddComponent<RectMask2D>()),
        ("mask off", (s, _) => s.Second.GetComponent<RectMask2D>()!.Enabled = false),
        ("view moved", (s, _) => s.View.AnchoredPosition += new Vector2(0f, 12.5f)),
        ("content scaled", (s, _) => s.Content.LocalScale = new Vector3(1.25f, 1.25f, 1f)),
        ("smaller window", (_, h) => h.Renderer.Resize(540, 960)),
        ("scroll in the small window", (s, _) => s.Content.AnchoredPosition += new Vector2(0f, 33.3f)),
        ("window back", (_, h) => h.Renderer.Resize(Width, Height)),
        ("scroll after the resize", (s, _) => s.Content.AnchoredPosition -= new Vector2(0f, 77.7f)),
    ];

    [Fact]
    public void Every_frame_through_changes_in_and_around_the_scroll_view_matches_a_whole_redraw()
    {
        using var host = Host();
        var scene = Build();
        // This first frame gives the renderer something to keep; without it the first step would
        // have no earlier pixels to reuse.
        Draw(host);
        var mismatches = new List<string>();
        foreach (var (name, change) in s_steps)
        {
            change(scene, host);
            Draw(host);
            // Made anew for each step at the host's current size, so it carries nothing over from
            // earlier steps and the two pixel spans stay equal in length after a resize.
            using var whole = new SkiaRenderer(host.Renderer.PixelWidth, host.Renderer.PixelHeight) { FullRedraws = true };
            whole.Render(host.Engine);
            if (!host.Renderer.Bitmap.GetPixelSpan().SequenceEqual(whole.Bitmap.GetPixelSpan()))
            {
                // Names are gathered instead of failing at once, so one run lists each step that
                // went wrong. A fault that persists in the kept pixels can also name the steps
                // after it.
                mismatches.Add(name);
            }
        }

        Assert.Empty(mismatches);
    }

    [Theory]
    [InlineData("view hidden")]
    [InlineData("content emptied")]
    public void Pixels_kept_for_the_scroll_view_go_when_its_graphics_do(string how)
    {
        using var host = Host();
        var scene = Build();
        // A long line: its box is several times the view's.
        var tall = Box("Tall", scene.Content.GameObject, 0, 100, 1000, 1000).AddComponent<Text>();
        tall.Content = string.Join(" ", Enumerable.Repeat("a long paragraph of narration", 20));
        Draw(host);
        // Proves that something was kept, without which the zero at the end would mean nothing.
        Assert.True(host.Renderer.KeptLayerBytes > 0);
        if (how == "view hidden")
        {
            scene.View.GameObject.SetActive(false);
        }
        else
        {
            // Only the content's children are switched off here. The view and Shade stay active,
            // so reaching zero also requires that Shade, which lies outside the content, holds no
            // kept bytes.
            foreach (var child in scene.Content.Children.ToList())
            {
                child.GameObject.SetActive(false);
            }
        }

        Draw(host);
        Assert.Equal(0, host.Renderer.KeptLayerBytes);
    }

    private static Scene Build()
    {
        var canvas = Canvas("UI");
        var back = Box("Back", canvas, 0, 0, Width, Height).AddComponent<Image>();
        back.Sprite = Picture(SKColors.DarkSeaGreen, 7);
        var view = Box("View", canvas, 40, 200, 1000, 1400);
        view.AddComponent<RectMask2D>();
        // Beside the content in the view, drawn under it or over it by its place among the view's children.
        var shade = Box("Shade", view, 0, 500, 1000, 700);
        Fill(shade, new Color(0.2f, 0.1f, 0.3f, 0.6f));
        // The content starts 600 outside the 1400-high view. Item at 1500 therefore spans 900 to
        // 1200 of the view and Second at 1100.5 spans 500.5 to 750.5, so both are visible and both
        // overlap Shade, which spans 500 to 1200.
        var content = Box("Content", view, 0, -600, 1000, 2600).RectTransform!;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        var item = Box("Item", content.GameObject, 20, 1500, 900, 300);
        var bubble = item.AddComponent<Image>();
        bubble.Sprite = Picture(SKColors.SkyBlue, 30);
        bubble.Type = ImageType.Sliced;
        var line = Box("Line", item, 150, 40, 700, 220).AddComponent<Text>();
        line.Content = "A line of the story, long enough to wrap";
        line.Alignment = TextAnchor.MiddleCenter;
        var face = Box("Face", item, 10, 100, 120.5f, 120.5f).AddComponent<RawImage>();
        face.Texture = new Texture2D(Pixels(SKColors.Gray), "face");
        var second = Box("Second", content.GameObject, 60.25f, 1100.5f, 700, 250);
        second.AddComponent<UIRoundRect>().Color = new Color(1f, 0.9f, 0.6f, 0.8f);
        // The label reaches 30 + 1000 = 1030 in a 700-wide parent, so 330 units stick out for the
        // "mask inside an item" step to cut off.
        Box("Label", second, 30, 30, 1000, 180).AddComponent<Text>().Content = "A second line that runs past its bubble's edge";
        return new Scene { View = view.RectTransform!, Content = content, Bubble = bubble, Line = line, Face = face, Item = item, Second = second, Shade = shade };
    }

    // A border darker than the middle, so that stretching and slicing show.
    private static Sprite Picture(SKColor fill, int side)
    {
        // With a side of 30 the bright square covers 10 to 20 and the border is 10 wide; with 7 a
        // third is 2.33, so the square's edges fall between pixels.
        using var bitmap = new SKBitmap(side, side);
        bitmap.Erase(new SKColor((byte)(fill.Red / 2), (byte)(fill.Green / 2), (byte)(fill.Blue / 2)));
        using (var canvas = new SKCanvas(bitmap))
        {
            using var paint = new SKPaint { Color = fill };
            canvas.DrawRect(side / 3f, side / 3f, side / 3f, side / 3f, paint);
        }

        return Sprite.Create(new Texture2D(bitmap, "picture"), new Vector4(side / 3f, side / 3f, side / 3f, side / 3f));
    }

    private static SKBitmap Pixels(SKColor fill)
    {
        var bitmap = new SKBitmap(16, 16);
        bitmap.Erase(fill);
        // One white pixel off the centre makes a flipped or shifted picture differ from the right
        // one. The caller owns the returned bitmap.
        bitmap.SetPixel(3, 3, SKColors.White);
        return bitmap;
    }

    private static byte[] Png(SKColor fill)
    {
        using var bitmap = Pixels(fill);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        // ToArray copies the bytes out, so they outlive the bitmap and the encoded data disposed
        // on return.
        return data.ToArray();
    }
}
