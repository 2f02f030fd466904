using SkiaSharp;
using static Tavrelo.AssetGen.Paint;

namespace Tavrelo.AssetGen;

/// <summary>
/// One picture of everything the generator makes, for a person to look over: backgrounds, covers, faces, and
/// every sprite at its own size and stretched through its nine-slice borders.
/// </summary>
internal static class ContactSheet
{
    public static SKBitmap Render(
        IReadOnlyList<SKBitmap> backgrounds, IReadOnlyList<SKBitmap> covers, IReadOnlyList<SKBitmap> faces,
        IReadOnlyList<(SpriteSpec Spec, SKBitmap Bitmap)> sprites, SKTypeface face)
    {
        const int width = 1600;
        const int height = 2000;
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

        y += 350;
        x = 20;
        foreach (var (spec, sprite) in sprites)
        {
            using var image = SKImage.FromBitmap(sprite);
            var stretches = spec.Border.Left + spec.Border.Right > 0;
            var w = stretches ? 340f : sprite.Width;
            var h = stretches ? sprite.Height + 40f : sprite.Height;
            if (x + Math.Max(w, 180) > width)
            {
                x = 20;
                y += 200;
            }

            // A dark strip behind shows light sprites and transparency.
            RoundRect(canvas, new SKRect(x - 6, y - 6, x + Math.Max(w, 180) + 6, y + h + 30), 8, Hex("#39404d"));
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
            x += Math.Max(w, 180) + 24;
        }

        return bitmap;
    }
}
