using SkiaSharp;
using static Tavrelo.AssetGen.Paint;

namespace Tavrelo.AssetGen;

/// <summary>Book covers for the lobby: the book's key scene, a title band and the tag line.</summary>
internal static class Covers
{
    public const int Width = 480;
    public const int Height = 640;

    /// <summary>The share of the cover's width a 1080 by 1920 loading screen shows of a 3:4 cover fitted to its height.</summary>
    public const float VisibleShare = 0.75f;

    public static readonly (string Book, string Title, string Tagline, int Scene, string Band)[] All =
    [
        ("QuietLine", "The Quiet Line", "A call at 2 a.m. Then nothing.", 1, "#141a2e"),
        ("Saltmere", "Letters from Saltmere", "Every letter was meant for someone.", 5, "#5a3e2e"),
        ("PellFinch", "Overtime at Pell & Finch", "The pitch is at nine. Nobody is ready.", 8, "#c94f35"),
    ];

    public static SKBitmap Render(int index, SKTypeface titleFace, SKTypeface bodyFace)
    {
        var (_, title, tagline, scene, band) = All[index];
        var bitmap = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        using (var picture = Backgrounds.Render(scene))
        using (var image = SKImage.FromBitmap(picture))
        {
            // The scene's middle, cropped to the cover's 3:4.
            var srcHeight = Backgrounds.Width * Height / (float)Width;
            var top = (Backgrounds.Height - srcHeight) / 2;
            canvas.DrawImage(image, new SKRect(0, top, Backgrounds.Width, top + srcHeight), new SKRect(0, 0, Width, Height),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        }

        VerticalGradient(canvas, new SKRect(0, Height - 340, Width, Height), Hex(band).WithAlpha(0), Hex(band).WithAlpha(235), Hex(band), Hex(band));
        using var titleFont = new SKFont(titleFace, 40);
        using var bodyFont = new SKFont(bodyFace, 19);
        using var white = Fill(SKColors.White);
        using var soft = Fill(SKColors.White.WithAlpha(210));
        // The loading screen shows only the cover's middle three quarters across, so the words keep to
        // that part, centred, with the tag line well above the foot where the progress bar runs.
        var middle = Width * VisibleShare;
        var lines = Wrap(title, titleFont, middle - 24);
        var tagLines = Wrap(tagline, bodyFont, middle - 24);
        var y = Height - 110 - (tagLines.Count * 26) - ((lines.Count - 1) * 46);
        foreach (var line in lines)
        {
            canvas.DrawText(line, Width / 2f, y, SKTextAlign.Center, titleFont, white);
            y += 46;
        }

        foreach (var line in tagLines)
        {
            canvas.DrawText(line, Width / 2f, y + 6, SKTextAlign.Center, bodyFont, soft);
            y += 26;
        }

        using var rule = Stroke(Sprites.Accent, 5);
        canvas.DrawLine((Width / 2f) - 50, Height - 60, (Width / 2f) + 50, Height - 60, rule);
        return bitmap;
    }

    private static List<string> Wrap(string text, SKFont font, float width)
    {
        var lines = new List<string>();
        var current = "";
        foreach (var word in text.Split(' '))
        {
            var attempt = current.Length == 0 ? word : current + " " + word;
            if (font.MeasureText(attempt) > width && current.Length > 0)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = attempt;
            }
        }

        lines.Add(current);
        return lines;
    }
}
