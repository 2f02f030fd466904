/*
 * Draws one 1600 by 2560 proof sheet from pictures the caller has already rendered, and returns it
 * as a bitmap the caller must dispose. Render works down the sheet with a running x and y:
 * backgrounds, then covers on the left with faces on the right, then sprites, then two mock
 * screens. Each block starts from the y the last one left, so a change to one row height moves
 * everything below it. MockScreen places sprites by name through Bubble, Width and Center, which
 * share the same padding and border arithmetic.
 */
using SkiaSharp;
using static Tavrelo.AssetGen.Paint;

namespace Tavrelo.AssetGen;

/// <summary>
/// One picture of everything the generator makes, for a person to look over: backgrounds, covers, faces, and
/// every sprite at its own size and stretched through its nine-slice borders.
/// </summary>
internal static class ContactSheet
{
    /// <summary>
    /// Backgrounds must come in the order of Backgrounds.All, since labels are taken by index, and
    /// there must be at least nine because the mock screens use entries 1 and 8.
    /// </summary>
    public static SKBitmap Render(
        IReadOnlyList<SKBitmap> backgrounds, IReadOnlyList<SKBitmap> covers, IReadOnlyList<SKBitmap> faces,
        IReadOnlyList<(SpriteSpec Spec, SKBitmap Bitmap)> sprites, SKTypeface face)
    {
        const int width = 1600;
        const int height = 2560;
        var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(Hex("#ece6de"));
        using var font = new SKFont(face, 16);
        using var ink = Fill(Hex("#3a3430"));
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);

        var x = 20f;
        var y = 20f;
        for (var i = 0; i < backgrounds.Count; i++)
        {
            using var image = SKImage.FromBitmap(backgrounds[i]);
            var dest = new SKRect(x, y, x + 180, y + 320);
            canvas.DrawImage(image, dest, sampling);
            canvas.DrawText(Backgrounds.All[i].Name, x, y + 338, SKTextAlign.Left, font, ink);
            x += 196;
            // Tests whether the next tile would fit. The eighth starts at 1392 and ends at 1572; a
            // ninth would start at 1588, so a row holds eight.
            if (x + 180 > width)
            {
                x = 20;
                y += 356;
            }
        }

        y += 356;
        x = 20;
        foreach (var cover in covers)
        {
            using var image = SKImage.FromBitmap(cover);
            canvas.DrawImage(image, new SKRect(x, y, x + 240, y + 320), sampling);
            x += 256;
        }

        // Faces share the covers' row. Three covers end at 772, clear of 820, but a fourth would
        // run under the faces. The separate fy leaves y at the top of the row for the step down to
        // the sprites.
        x = 820;
        var fy = y;
        for (var i = 0; i < faces.Count; i++)
        {
            using var image = SKImage.FromBitmap(faces[i]);
            canvas.DrawImage(image, new SKRect(x, fy, x + 88, fy + 88), sampling);
            x += 96;
            if (x + 88 > width)
            {
                x = 820;
                fy += 104;
            }
        }

        // Leaves room for three rows of faces, the third ending 296 below y; a fourth would reach
        // into the sprites.
        y += 350;
        x = 20;
        foreach (var (spec, sprite) in sprites)
        {
            using var image = SKImage.FromBitmap(sprite);
            var stretches = spec.Border.Left + spec.Border.Right > 0;
            var w = stretches ? 340f : sprite.Width;
            var h = stretches ? sprite.Height + 40f : sprite.Height;
            // Narrow sprites still get 230, which gives the name below them some room.
            var cell = Math.Max(w, 230);
            if (x + cell > width)
            {
                x = 20;
                // Rows are a fixed 200 apart, so a strip, h + 36 tall, clears the next row only
                // while h is at most 164.
                y += 200;
            }

            // A dark strip behind shows light sprites and transparency.
            RoundRect(canvas, new SKRect(x - 6, y - 6, x + cell + 6, y + h + 30), 8, Hex("#39404d"));
            var dest = new SKRect(x, y, x + w, y + h);
            if (stretches)
            {
                var center = new SKRectI(spec.Border.Left, spec.Border.Top, sprite.Width - spec.Border.Right, sprite.Height - spec.Border.Bottom);
                canvas.DrawImageNinePatch(image, center, dest, SKFilterMode.Linear);
            }
            else
            {
                canvas.DrawImage(image, dest, sampling);
            }

            using var label = Fill(SKColors.White);
            canvas.DrawText(spec.Name, x, y + h + 20, SKTextAlign.Left, font, label);
            x += cell + 24;
        }

        // Two phone-sized mock screens: the sprites at work over a picture, to judge contrast and size.
        var byName = sprites.ToDictionary(p => p.Spec.Name);
        y += 200;
        MockScreen(canvas, new SKRect(20, y, 20 + 300, y + 533), backgrounds[1], byName, face, full: true);
        MockScreen(canvas, new SKRect(350, y, 350 + 300, y + 533), backgrounds[8], byName, face, full: false);
        return bitmap;
    }

    private static void MockScreen(
        SKCanvas canvas, SKRect frame, SKBitmap background, Dictionary<string, (SpriteSpec Spec, SKBitmap Bitmap)> sprites,
        SKTypeface face, bool full)
    {
        // Drawn in the 1080 × 1920 layout's own units, then shrunk to phone size, so the slices keep their corners.
        var scale = frame.Width / 1080f;
        // Clip and translate are given in sheet units, so they come before the scale. At 300 wide
        // the scale is about 0.278.
        canvas.Save();
        canvas.ClipRect(frame);
        canvas.Translate(frame.Left, frame.Top);
        canvas.Scale(scale);
        var screen = new SKRect(0, 0, 1080, 1920);
        using (var bg = SKImage.FromBitmap(background))
        {
            var band = full ? screen : new SKRect(0, 0, 1080, 700);
            // The source height follows the band's proportions, 1920 or 700 for a width of 1080,
            // so the picture is cropped from its top and not squashed.
            canvas.DrawImage(bg, new SKRect(0, 0, 1080, 1080 * band.Height / band.Width), band, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            if (!full)
            {
                using var paper = Fill(Hex("#fbf7f2"));
                canvas.DrawRect(0, band.Bottom, 1080, 1920 - band.Bottom, paper);
            }
        }

        using var font = new SKFont(face, 44);
        // Without the full picture, the bubbles start at 780, below the band's edge at 700, and so
        // sit on the paper.
        var y = full ? 700f : 780f;
        Bubble(canvas, sprites["read_img_dialogue01"], 190, y, "Where are you? It's late.", SKColors.Black, font);
        y += 200;
        var mine = sprites[full ? "read_img_dialogue03" : "read_img_dialogue02"];
        // Subtracting the bubble's width puts its right edge at 890, mirroring the 190 margin on
        // the left. The text measured here must be the text drawn.
        Bubble(canvas, mine, 1080 - 190 - Width(font, "On my way. Ten minutes."), y, "On my way. Ten minutes.", full ? SKColors.White : SKColors.Black, font);
        y += 200;
        Bubble(canvas, sprites["read_img_phone_dialogue02"], 190, y, "Bring the photo.", SKColors.White, font);
        y += 240;
        foreach (var (name, text) in new[] { ("read_btn_options02", "Go to the flat"), ("read_btn_options01", "Take a taxi     10") })
        {
            var (spec, bitmap) = sprites[name];
            using var image = SKImage.FromBitmap(bitmap);
            var dest = new SKRect(100, y, 980, y + 130);
            canvas.DrawImageNinePatch(image, Center(spec, bitmap), dest, SKFilterMode.Linear);
            using var ink = Fill(Hex("#3a2a22"));
            canvas.DrawText(text, dest.MidX, dest.MidY + 15, SKTextAlign.Center, font, ink);
            y += 160;
        }

        canvas.Restore();
        // Drawn after Restore, so the rim is 6 sheet pixels wide and its outer half isn't clipped
        // away.
        using var rim = Stroke(Hex("#222222"), 6);
        canvas.DrawRoundRect(frame, 18, 18, rim);
    }

    private static float Width(SKFont font, string text) => font.MeasureText(text) + 60;

    /// <summary>
    /// The stretchable middle in the sprite's own pixels: a 100 by 60 sprite with borders of 20
    /// gives 20, 20, 80, 40.
    /// </summary>
    private static SKRectI Center(SpriteSpec spec, SKBitmap bitmap) =>
        new(spec.Border.Left, spec.Border.Top, bitmap.Width - spec.Border.Right, bitmap.Height - spec.Border.Bottom);

    private static void Bubble(SKCanvas canvas, (SpriteSpec Spec, SKBitmap Bitmap) sprite, float x, float y, string text, SKColor color, SKFont font)
    {
        var (spec, bitmap) = sprite;
        using var image = SKImage.FromBitmap(bitmap);
        // The reading window sizes a one-line bubble to the text's width plus 60 and its height plus 60.
        var dest = new SKRect(x, y, x + Width(font, text), y + 52 + 60);
        canvas.DrawImageNinePatch(image, Center(spec, bitmap), dest, SKFilterMode.Linear);
        using var ink = Fill(color);
        // The 30 is half the padding Width adds, so change both together. DrawText takes a
        // baseline, hence the 15 below the middle.
        canvas.DrawText(text, dest.Left + 30, dest.MidY + 15, SKTextAlign.Left, font, ink);
    }
}
