/*
 * Draws small interface trees without a window and judges the result by its pixels. Tests build a
 * tree with the fixture's canvas and box helpers, render a frame, and read colours back either in
 * reference units, 1080 by 1920 with y upwards, or straight from the bitmap, where y runs
 * downwards. The text tests find ink against a white page and compare it with the layout's own
 * line counts and sizes. The last tests leave drawing aside and check how textures decode
 * pictures, refuse bytes that are none, and refuse sizes above the limit.
 */
using System.Numerics;
using SkiaSharp;
using Tavrelo.Platform;
using Tavrelo.Testing;
using static Tavrelo.Tests.TestSupport.UiFixture;

namespace Tavrelo.Tests.Platform;

[Long]
public sealed class RendererTests
{
    private const int Border = 10;

    /// <summary>30 × 30 pixels: red corners, blue edges, green centre, each 10 pixels.</summary>
    private static Sprite NineSliceSprite()
    {
        using var bitmap = new SKBitmap(30, 30);
        for (var y = 0; y < 30; y++)
        {
            for (var x = 0; x < 30; x++)
            {
                // True for x from 0 to 9 and from 20 to 29, the two outer thirds.
                var edgeX = x < Border || x >= 30 - Border;
                var edgeY = y < Border || y >= 30 - Border;
                // Both flags mean a corner, one an edge and none the centre, so a pixel's colour
                // tells which slice it came from.
                bitmap.SetPixel(x, y, edgeX && edgeY ? SKColors.Red : edgeX || edgeY ? SKColors.Blue : SKColors.Lime);
            }
        }

        return Sprite.Create(new Texture2D(bitmap, "nine"), new Vector4(Border, Border, Border, Border));
    }

    [Theory]
    [InlineData(60, 60)]
    [InlineData(300, 120)]
    [InlineData(120, 500)]
    public void A_sliced_image_keeps_its_corners_and_edges_and_stretches_its_centre(int w, int h)
    {
        using var host = Host();
        var canvas = Canvas("UI");
        var image = Box("Panel", canvas, 100, 100, w, h).AddComponent<Image>();
        image.Sprite = NineSliceSprite();
        image.Type = ImageType.Sliced;
        Draw(host);

        const float x0 = 100, y0 = 100;
        // Each point lies 5 units in from two sides, the middle of a corner that is still 10 wide.
        // Corners stretched with the box would pass here, which is why their width is measured
        // below.
        foreach (var (cx, cy) in new[] { (x0 + 5, y0 + 5), (x0 + w - 5, y0 + 5), (x0 + 5, y0 + h - 5), (x0 + w - 5, y0 + h - 5) })
        {
            Assert.True(IsRed(At(host, cx, cy)), $"corner at {cx},{cy} is {At(host, cx, cy)}");
        }

        // The middles of the left edge, the top edge and the centre, in that order.
        Assert.True(IsBlue(At(host, x0 + 5, y0 + h / 2f)));
        Assert.True(IsBlue(At(host, x0 + w / 2f, y0 + h - 5)));
        Assert.True(IsGreen(At(host, x0 + w / 2f, y0 + h / 2f)));

        // Along the middle row the centre covers all but the two borders; along the bottom row the corner stays 10 wide.
        var midRow = Enumerable.Range(100, w).Count(x => IsGreen(At(host, x, y0 + h / 2f)));
        Assert.InRange(midRow, w - 2 * Border - 2, w - 2 * Border);
        // Walks right from the left side, 5 units above the bottom, until the first blue pixel. A
        // run of 9 to 11 shows that the corner kept its size whatever the width of the box.
        var cornerRun = Enumerable.Range(100, w).TakeWhile(x => !IsBlue(At(host, x, y0 + 5))).Count();
        Assert.InRange(cornerRun, Border - 1, Border + 1);
        Assert.False(IsRed(At(host, x0 - 2, y0 + 5)), "nothing drawn left of the rectangle");
    }

    [Fact]
    public void Slices_meet_without_seams_at_fractional_pixel_positions()
    {
        // Half-size window: reference units fall on half pixels, and the box starts off the pixel grid.
        using var host = new HeadlessHost(540, 960);
        using var bitmap = new SKBitmap(30, 30);
        // One flat colour in all nine slices, so a gap or a doubly blended joint would show as a
        // pixel of another colour.
        bitmap.Erase(SKColors.Orange);
        var canvas = Canvas("UI");
        var image = Box("Bubble", canvas, 100.3f, 100.7f, 301.5f, 121.3f).AddComponent<Image>();
        image.Sprite = Sprite.Create(new Texture2D(bitmap, "flat"), new Vector4(Border, Border, Border, Border));
        image.Type = ImageType.Sliced;
        host.Renderer.Render(host.Engine);

        // The box covers pixel columns 50.15 to 200.9 and rows 849 to 909.65 (y down); every pixel well inside
        // it, across all three slices in each direction, is the sprite's colour.
        var pixels = host.Renderer.Bitmap;
        // Columns 52 to 198 and, on the next line, rows 851 to 907. They stay clear of the box's
        // blended outline but cross the joints, which lie about 5 pixels inside it since a 10-unit
        // border is half as many pixels here.
        Assert.All(Enumerable.Range(52, 147).Select(x => pixels.GetPixel(x, 879)), c => Assert.Equal(SKColors.Orange, c));
        Assert.All(Enumerable.Range(851, 57).Select(y => pixels.GetPixel(125, y)), c => Assert.Equal(SKColors.Orange, c));
    }

    [Fact]
    public void A_sliced_image_smaller_than_its_borders_shrinks_the_corners_to_fit()
    {
        using var host = Host();
        var image = Box("Panel", Canvas("UI"), 100, 100, 12, 12).AddComponent<Image>();
        image.Sprite = NineSliceSprite();
        image.Type = ImageType.Sliced;
        Draw(host);

        // Two borders of 10 do not fit into 12, so the corners shrink to 6 each and cover the 144
        // pixels between them. Asking for 100 leaves room for blending where they meet.
        var red = Enumerable.Range(100, 12).SelectMany(x => Enumerable.Range(100, 12).Select(y => At(host, x, y))).Count(IsRed);
        Assert.True(red >= 100, $"only {red} of 144 pixels are corner red");
        // Row 106 runs through the middle of the box, where a leftover centre would show as green.
        Assert.DoesNotContain(Enumerable.Range(100, 12).Select(x => At(host, x, 106)), c => IsGreen(c));
    }

    /// <summary>
    /// Puts a label with its lower left corner at 100, 1000 on a white page, so that the ink stands
    /// out from the background. The tests' numbers build on that corner. The object is returned as
    /// well, for tests that resize the label after measuring it.
    /// </summary>
    private static (Text Text, GameObject Go) WhitePageWithText(string content, float w, float h, Color color)
    {
        var canvas = Canvas("UI");
        Fill(Box("Page", canvas, 0, 0, Width, Height), Color.White);
        var go = Box("Label", canvas, 100, 1000, w, h);
        var text = go.AddComponent<Text>();
        text.Content = content;
        text.FontSize = 40;
        text.Color = color;
        return (text, go);
    }

    /// <summary>Rows (reference y, top first) that hold a pixel matching <paramref name="ink"/> between x0 and x1.</summary>
    private static List<int> InkedRows(HeadlessHost host, Func<SKColor, bool> ink, int x0 = 0, int x1 = Width)
    {
        var rows = new List<int>();
        // At counts y upwards, so going down from Height - 1 lists the top row first, the order
        // that Bands expects.
        for (var y = Height - 1; y >= 0; y--)
        {
            for (var x = x0; x < x1; x++)
            {
                if (ink(At(host, x, y)))
                {
                    rows.Add(y);
                    // One matching pixel is enough, and leaving the loop keeps the row from being
                    // listed twice.
                    break;
                }
            }
        }

        return rows;
    }

    /// <summary>
    /// Counts runs of adjacent rows, which stand for lines of text. A new band starts where the
    /// step down is more than 1: rows 50, 49, 48, 30, 29 give 2 bands, since 48 to 30 is a gap. An
    /// empty list gives 0.
    /// </summary>
    private static int Bands(List<int> rowsTopFirst)
    {
        var bands = 0;
        for (var i = 0; i < rowsTopFirst.Count; i++)
        {
            if (i == 0 || rowsTopFirst[i - 1] - rowsTopFirst[i] > 1)
            {
                bands++;
            }
        }

        return bands;
    }

    /// <summary>
    /// Works in bitmap columns, so the result compares with reference units only where the host
    /// draws one pixel to a unit. Without any ink it returns int.MaxValue and -1, which fails the
    /// range checks of its callers.
    /// </summary>
    private static (int Left, int Right) InkColumns(HeadlessHost host, Func<SKColor, bool> ink)
    {
        var bitmap = host.Renderer.Bitmap;
        int left = int.MaxValue, right = -1;
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                if (ink(bitmap.GetPixel(x, y)))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                }
            }
        }

        return (left, right);
    }

    [Fact]
    public void Wrapped_text_draws_one_band_of_ink_per_line_inside_its_width_and_preferred_height()
    {
        using var host = Host();
        var (text, _) = WhitePageWithText("The quick brown fox jumps over the lazy dog while the cat watches from the window", 400, 600, Color.Black);
        text.Alignment = TextAnchor.UpperLeft;
        Draw(host);

        var rows = InkedRows(host, IsDark);
        var lines = text.CurrentLayout.Lines.Count;
        // Guards the test itself: with one or two lines, the checks on bands and height would
        // prove little.
        Assert.True(lines >= 3, $"expected the text to wrap, got {lines} lines");
        Assert.Equal(lines, Bands(rows));

        var (left, right) = InkColumns(host, IsDark);
        Assert.InRange(left, 100, 130);
        Assert.InRange(right, 100, 500);

        // Ink starts below the rectangle's top and ends above top + preferred height, spanning all lines.
        const int top = 1600;
        Assert.InRange(rows[0], top - (int)text.PreferredHeight, top);
        Assert.InRange(rows[^1], top - (int)text.PreferredHeight, top);
        // Keeps the lines from being drawn squeezed together: for 3 lines the ink must span more
        // than 1.8 line heights.
        Assert.True(rows[0] - rows[^1] > (lines - 1) * text.CurrentLayout.LineHeight * 0.9f);
    }

    [Theory]
    [InlineData("Hello there")]
    [InlineData("Wide WWW words, and more of them")]
    [InlineData("mixed 12345 and more")]
    public void Preferred_width_is_the_width_the_text_draws_at(string content)
    {
        using var host = Host();
        var (text, go) = WhitePageWithText(content, 1000, 200, Color.Black);
        // Read while the label is 1000 wide, so the wrapping tried below has no part in the
        // figure.
        var preferred = text.PreferredWidth;
        Assert.True(preferred > 50);

        // At exactly its preferred width the text stays on one line; a little narrower and it wraps.
        go.RectTransform!.SizeDelta = new Vector2(preferred, 200);
        Draw(host);
        Assert.Equal(1, Bands(InkedRows(host, IsDark)));
        var (left, right) = InkColumns(host, IsDark);
        // Ink is a little narrower than the measured width, because letters carry blank space at
        // their sides; hence the lower bound of 90 percent.
        Assert.InRange(right - left + 1, preferred * 0.9f, preferred + 2);

        // Taking off 4 units must push the last word to a second line, which shows that the
        // preferred width is not overstated by that much.
        go.RectTransform.SizeDelta = new Vector2(preferred - 4, 200);
        Draw(host);
        Assert.Equal(2, Bands(InkedRows(host, IsDark)));
        Assert.Equal(2 * text.CurrentLayout.LineHeight, text.PreferredHeight, 3);
    }

    /// <summary>
    /// The two numbers are the column and row of the label's 600-unit square, cut into nine cells
    /// of 200. Rows count from the bottom because y runs upwards, so UpperLeft is column 0, row 2.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 2)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.LowerRight, 2, 0)]
    [InlineData(TextAnchor.UpperRight, 2, 2)]
    public void Text_sits_where_its_alignment_says(TextAnchor anchor, int column, int row)
    {
        using var host = Host();
        var (text, _) = WhitePageWithText("Mg", 600, 600, Color.Black);
        text.Alignment = anchor;
        Draw(host);

        var (left, right) = InkColumns(host, IsDark);
        var rows = InkedRows(host, IsDark);
        // Makes the ink's centre relative to the label's corner at 100, 1000. The casts below cut
        // off the fraction: a centre near 300 gives 1.5 and so cell 1.
        var centreX = (left + right) / 2f - 100;
        var centreY = (rows[0] + rows[^1]) / 2f - 1000;
        Assert.Equal(column, (int)(centreX / 200));
        Assert.Equal(row, (int)(centreY / 200));
    }

    [Fact]
    public void A_character_the_package_font_lacks_is_measured_and_drawn_with_a_system_font_that_has_it()
    {
        using var host = Host();
        const int script = 0x1D49C; // mathematical script capital A: not in the package font, in the system's math font
        // The script letter lies above U+FFFF and takes two chars, so a layout that split the
        // string by char would break it apart.
        var (text, _) = WhitePageWithText("A" + char.ConvertFromUtf32(script) + "B", 600, 100, Color.Black);
        // Checks the premise: if the package font had the character, no fallback would happen and
        // the test would show nothing.
        Assert.False(Font.Covers(text.Font.Regular, script));

        var runs = text.CurrentLayout.Lines.Single().Runs;
        // One run for "A", one for the script letter in its fallback face, and one for "B" back in
        // the first face.
        Assert.Equal(3, runs.Count);
        Assert.True(Font.Covers(runs[1].Face, script), $"fell back to {runs[1].Face.FamilyName}");
        Assert.Equal(runs[0].Face, runs[2].Face);
        // Each run starts where the one before it ends. With the next check, this shows that the
        // fallback letter's width is counted both in placing "B" and in the preferred width.
        Assert.Equal(runs[1].X + runs[1].Width, runs[2].X, 3);
        Assert.Equal(runs[2].X + runs[2].Width, text.PreferredWidth, 3);
    }

    [Fact]
    public void Text_is_drawn_in_its_colour()
    {
        using var host = Host();
        WhitePageWithText("Red letters", 600, 100, Color.Red);
        Draw(host);
        var red = Enumerable.Range(100, 600).SelectMany(x => Enumerable.Range(1000, 100).Select(y => At(host, x, y))).Count(IsRed);
        Assert.True(red > 100, $"{red} red pixels");
    }

    [Fact]
    public void A_mask_clips_the_drawing_of_everything_below_it()
    {
        using var host = Host();
        var canvas = Canvas("UI");
        var window = Box("Window", canvas, 200, 200, 100, 100);
        window.AddComponent<RectMask2D>();
        // An empty box between the mask and the drawn one, so the clip has to reach further than
        // the mask's direct children.
        var inner = Box("Inner", window, 0, 0, 0, 0);
        // Reaches from 150 to 450 in both directions, well past the mask's 200 to 300 on all
        // sides.
        Fill(Box("Big", inner, -50, -50, 300, 300), Color.Red);
        Draw(host);

        Assert.True(IsRed(At(host, 250, 250)));
        Assert.True(IsRed(At(host, 201, 299)));
        // All four points lie within the big box but outside the mask, so unclipped drawing would
        // turn them red. Black is the background where nothing is drawn.
        foreach (var (x, y) in new[] { (180, 250), (250, 310), (160, 160), (320, 250) })
        {
            Assert.Equal(SKColors.Black, At(host, x, y));
        }
    }

    /// <summary>
    /// Black ink on white leaves 255 × (1 - alpha). Alphas of 0.5 and 0.5 multiply to 0.25 and give
    /// 191; when the inner group ignores its parent, its own 0.5 counts and gives 128.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, 0)]
    [InlineData(0.5f, 1f, false, 128)]
    [InlineData(0.5f, 0.5f, false, 191)]
    [InlineData(0.5f, 0.5f, true, 128)]
    [InlineData(0f, 1f, true, 255)]
    public void Group_alphas_multiply_down_unless_a_group_ignores_its_parents(float outer, float inner, bool ignoreParents, int expected)
    {
        using var host = Host();
        var canvas = Canvas("UI");
        Fill(Box("Page", canvas, 0, 0, Width, Height), Color.White);
        var a = Box("A", canvas, 100, 100, 200, 200);
        a.AddComponent<CanvasGroup>().Alpha = outer;
        var b = Box("B", a, 0, 0, 200, 200);
        var group = b.AddComponent<CanvasGroup>();
        group.Alpha = inner;
        group.IgnoreParentGroups = ignoreParents;
        Fill(Box("Ink", b, 0, 0, 200, 200), Color.Black);
        Draw(host);

        // A group of alpha 0 hides its subtree, even a child group that ignores it.
        Assert.InRange(At(host, 200, 200).Red, expected - 2, expected + 2);
    }

    [Fact]
    public void Canvases_draw_by_sort_order_children_over_parents_later_siblings_on_top_and_inactive_objects_not_at_all()
    {
        using var host = Host();
        // Made before the low canvas, so drawing in order of creation would put it underneath; its
        // sorting order has to bring it to the top.
        var high = Canvas("High", sortingOrder: 1);
        var low = Canvas("Low", sortingOrder: 0);
        Fill(Box("Back", low, 0, 0, 600, 600), Color.Blue);
        Fill(Box("First", low, 100, 100, 200, 200), Color.Green);
        // Overlaps "First" between 200 and 300, so the pixel at 250, 250 shows which of the two
        // siblings was drawn later.
        Fill(Box("Second", low, 200, 200, 200, 200), Color.Red);
        Fill(Box("Over", high, 500, 500, 50, 50), Color.Green);
        // Would turn the pixel at 20, 20 red if it were drawn; blue there shows that the inactive
        // box was skipped.
        var hidden = Box("Hidden", low, 0, 0, 50, 50);
        Fill(hidden, Color.Red);
        hidden.SetActive(false);
        Draw(host);

        Assert.True(IsGreen(At(host, 150, 150)));
        Assert.True(IsRed(At(host, 250, 250)));
        Assert.True(IsGreen(At(host, 520, 520)));
        Assert.True(IsBlue(At(host, 20, 20)));
        Assert.True(IsBlue(At(host, 580, 20)));
    }

    [Fact]
    public void A_wide_window_shows_the_portrait_panel_centred_between_black_bars()
    {
        using var host = new HeadlessHost(1000, 500);
        var canvas = Canvas("UI");
        Fill(Box("Page", canvas, 0, 0, Width, Height), Color.White);
        host.Renderer.Render(host.Engine);

        // Panel: 500 high, 1080/1920 of that wide (281.25), centred from x = 359.4.
        var bitmap = host.Renderer.Bitmap;
        // The panel ends at about x = 640.6, so the pairs at 355 and 365 and at 635 and 645
        // straddle its two sides.
        Assert.Equal(SKColors.Black, bitmap.GetPixel(355, 250));
        Assert.Equal(SKColors.White, bitmap.GetPixel(365, 250));
        Assert.Equal(SKColors.White, bitmap.GetPixel(635, 250));
        Assert.Equal(SKColors.Black, bitmap.GetPixel(645, 250));
        // The middle of the window must map to the middle of the panel, 540, 960 in reference
        // units, with the black bar on the left taken off first.
        var centre = host.Renderer.PixelToReference(host.Engine, new Vector2(500, 250));
        Assert.InRange(centre.X, 539f, 541f);
        Assert.InRange(centre.Y, 958f, 962f);
    }

    [Fact]
    public void The_renderer_draws_only_after_something_changed()
    {
        using var host = Host();
        var image = Fill(Box("Box", Canvas("UI"), 0, 0, 10, 10), Color.Red);
        // Lets the first drawing happen, so that the count taken next is a base from which only
        // later changes add.
        host.RunFrames(2);
        var drawn = host.Renderer.RenderCount;

        host.RunFrames(5);
        Assert.Equal(drawn, host.Renderer.RenderCount);

        image.Color = Color.Green;
        host.RunFrames(3);
        // Three frames after a single change add one drawing: the change is used up by the frame
        // that shows it.
        Assert.Equal(drawn + 1, host.Renderer.RenderCount);
        Assert.True(IsGreen(At(host, 5, 5)));

        // Moving an object has to count as a change just as a new colour does.
        image.RectTransform!.AnchoredPosition = new Vector2(20, 0);
        host.RunFrames(1);
        Assert.Equal(drawn + 2, host.Renderer.RenderCount);
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpeg")]
    public void Textures_decode_png_and_jpeg(string format)
    {
        using var source = new SKBitmap(8, 4);
        source.Erase(new SKColor(200, 40, 40));
        using var encoded = SKImage.FromBitmap(source).Encode(format == "png" ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg, 95);
        using var texture = Texture2D.Decode(encoded.ToArray());

        Assert.NotNull(texture);
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        using var pixels = SKBitmap.FromImage(texture.Image!);
        // JPEG does not keep colours exactly, so the red of 200 may come back up to 10 off.
        Assert.InRange(pixels.GetPixel(3, 2).Red, 190, 210);
    }

    [Fact]
    public void Bytes_that_are_no_picture_leave_the_texture_as_it_was()
    {
        // Holds no picture yet, so Image must still be null after both failed loads.
        using var texture = new Texture2D("kept");
        Assert.False(texture.LoadImage([1, 2, 3, 4, 5]));
        Assert.False(texture.LoadImage([]));
        Assert.Null(texture.Image);
        // Text in place of a picture, such as a server's error page, gives null and no exception.
        Assert.Null(Texture2D.Decode("<html>not found</html>"u8.ToArray()));
    }

    private static byte[] Png(int width, int height)
    {
        using var source = new SKBitmap(width, height);
        source.Erase(SKColors.Teal);
        using var encoded = SKImage.FromBitmap(source).Encode(SKEncodedImageFormat.Png, 100);
        return encoded.ToArray();
    }

    /// <summary>A small PNG whose header claims <paramref name="side"/> × <paramref name="side"/>, as a picture bomb does.</summary>
    private static byte[] PngClaiming(int side)
    {
        var png = Png(8, 8);
        // In a PNG the width stands at byte 16 and the height at byte 20, both big-endian, inside
        // the header chunk whose type begins at byte 12.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), side);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), side);
        // The chunk's checksum covers 17 bytes, 4 of type and 13 of data, and follows at byte 29.
        // Without a new one the file could be turned down as corrupt before its size was ever
        // considered.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit with the reflected polynomial: it starts
    /// from all ones and is inverted at the end. Slow without a table, but the input here is 17
    /// bytes.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }

    [Fact]
    public void Pictures_larger_than_the_limit_are_refused_from_their_header_with_a_logged_reason()
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        }

        Log.Written += OnLog;
        try
        {
            // A side of exactly the limit is accepted, so the limit is inclusive. The other side
            // is 2 to keep the picture small.
            using (var widest = Texture2D.Decode(Png(Texture2D.MaxSide, 2), "widest"))
            {
                Assert.Equal(Texture2D.MaxSide, widest?.Width);
            }

            // One pixel over is refused, first in width and then in height, so both sides are seen
            // to be checked.
            Assert.Null(Texture2D.Decode(Png(Texture2D.MaxSide + 1, 2), "wide"));
            Assert.Null(Texture2D.Decode(Png(2, Texture2D.MaxSide + 1), "tall"));
            // Decoded at the size it claims, this would need 529 million pixels, or about 2 GB at
            // 4 bytes each.
            Assert.Null(Texture2D.Decode(PngClaiming(23000), "bomb"));
        }
        finally
        {
            Log.Written -= OnLog;
        }

        Assert.Equal(3, errors.Count(e => e.Contains("refused", StringComparison.Ordinal)));
        // The data is only 8 by 8, so finding the claimed size in the message shows that it was
        // read from the header.
        Assert.Contains(errors, e => e.Contains("bomb", StringComparison.Ordinal) && e.Contains("23000 x 23000", StringComparison.Ordinal));
    }
}
