using SkiaSharp;

namespace Tavrelo.Cli.Tests;

/// <summary>Contrast of colours as the web's accessibility rules measure it, and of lettering read from pixels.</summary>
internal static class Contrast
{
    public static double Luminance(SKColor c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Channel(c.Red)) + (0.7152 * Channel(c.Green)) + (0.0722 * Channel(c.Blue));
    }

    public static double Ratio(SKColor a, SKColor b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The contrast of the lettering inside a rectangle of a drawing (pixel rows from the top): the commonest
    /// colour is the ground, the ink is the colour that a tenth of the lettered pixels reach (so that the
    /// smoothing at the glyphs' edges does not count, nor a single stray pixel). Also how many pixels differ from the ground.
    /// </summary>
    public static (double Ratio, SKColor Ground, SKColor Ink, int Lettered) OfLettering(SKBitmap shot, int left, int top, int right, int bottom)
    {
        var counts = new Dictionary<SKColor, int>();
        for (var y = Math.Max(0, top); y < Math.Min(shot.Height, bottom); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(shot.Width, right); x++)
            {
                var c = shot.GetPixel(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        }

        var ground = counts.MaxBy(kv => kv.Value).Key;
        var lettered = counts.Where(kv => Ratio(kv.Key, ground) > 1.15).OrderByDescending(kv => Ratio(kv.Key, ground)).ToList();
        var total = lettered.Sum(kv => kv.Value);
        if (total == 0)
        {
            return (1.0, ground, ground, 0);
        }

        var seen = 0;
        foreach (var (colour, n) in lettered)
        {
            seen += n;
            if (seen * 10 >= total)
            {
                return (Ratio(colour, ground), ground, colour, total);
            }
        }

        return (Ratio(lettered[^1].Key, ground), ground, lettered[^1].Key, total);
    }
}
