using SkiaSharp;

namespace Tavrelo.AssetGen;

/// <summary>Small drawing helpers shared by the painters. Every random choice goes through a seeded generator.</summary>
internal static class Paint
{
    public static SKColor Hex(string hex) => SKColor.Parse(hex);

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + ((b.Red - a.Red) * t)),
        (byte)(a.Green + ((b.Green - a.Green) * t)),
        (byte)(a.Blue + ((b.Blue - a.Blue) * t)),
        (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };

    /// <summary>A vertical gradient over the rectangle through the given stops (evenly spaced).</summary>
    public static void VerticalGradient(SKCanvas canvas, SKRect rect, params SKColor[] colors)
    {
        using var shader = SKShader.CreateLinearGradient(
            new SKPoint(rect.Left, rect.Top), new SKPoint(rect.Left, rect.Bottom), colors, null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawRect(rect, paint);
    }

    /// <summary>A soft radial glow, for suns, moons, lamps and window light.</summary>
    public static void Glow(SKCanvas canvas, float x, float y, float radius, SKColor color)
    {
        using var shader = SKShader.CreateRadialGradient(
            new SKPoint(x, y), radius, [color, color.WithAlpha(0)], null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        canvas.DrawCircle(x, y, radius, paint);
    }

    /// <summary>A ridge line of hills or waves across the width, filled down to <paramref name="bottom"/>.</summary>
    public static void Ridge(SKCanvas canvas, Random rng, float width, float baseY, float amplitude, float bottom, SKColor color, int bumps = 5)
    {
        using var path = new SKPath();
        path.MoveTo(0, bottom);
        var phase = (float)(rng.NextDouble() * Math.PI * 2);
        var phase2 = (float)(rng.NextDouble() * Math.PI * 2);
        for (var x = 0f; x <= width + 1; x += 12)
        {
            var t = x / width;
            var y = baseY
                + (amplitude * MathF.Sin((t * bumps * MathF.PI) + phase))
                + (amplitude * 0.35f * MathF.Sin((t * bumps * 3.1f * MathF.PI) + phase2));
            path.LineTo(x, y);
        }

        path.LineTo(width, bottom);
        path.Close();
        using var paint = Fill(color);
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// Loose brush strokes tinted around a base colour: gives flat areas a hand-painted grain (and gives the
    /// JPEG encoder something to keep, so the pictures do not band).
    /// </summary>
    public static void Brushwork(SKCanvas canvas, Random rng, SKRect area, SKColor tint, int strokes, float length, byte alpha)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
        for (var i = 0; i < strokes; i++)
        {
            var x = area.Left + ((float)rng.NextDouble() * area.Width);
            var y = area.Top + ((float)rng.NextDouble() * area.Height);
            var angle = (float)((rng.NextDouble() - 0.5) * 0.6);
            var len = length * (0.5f + (float)rng.NextDouble());
            var shade = (float)(rng.NextDouble() - 0.5) * 0.5f;
            var c = shade > 0 ? Mix(tint, SKColors.White, shade) : Mix(tint, SKColors.Black, -shade);
            paint.Color = c.WithAlpha(alpha);
            paint.StrokeWidth = 3 + ((float)rng.NextDouble() * 9);
            canvas.DrawLine(x, y, x + (len * MathF.Cos(angle)), y + (len * MathF.Sin(angle)), paint);
        }
    }

    /// <summary>Rain: thin slanted streaks over the whole picture.</summary>
    public static void Rain(SKCanvas canvas, Random rng, float width, float height, int drops, SKColor color)
    {
        using var paint = Stroke(color, 2);
        for (var i = 0; i < drops; i++)
        {
            var x = (float)rng.NextDouble() * width;
            var y = (float)rng.NextDouble() * height;
            var len = 20 + ((float)rng.NextDouble() * 40);
            canvas.DrawLine(x, y, x - (len * 0.25f), y + len, paint);
        }
    }

    /// <summary>A city skyline: blocks of buildings with lit and unlit windows.</summary>
    public static void Skyline(SKCanvas canvas, Random rng, float width, float baseY, float maxHeight, SKColor building, SKColor lit, float litChance)
    {
        var x = -20f;
        using var body = Fill(building);
        using var window = Fill(lit);
        while (x < width)
        {
            var w = 80 + ((float)rng.NextDouble() * 140);
            var h = maxHeight * (0.35f + ((float)rng.NextDouble() * 0.65f));
            canvas.DrawRect(x, baseY - h, w, h + 2, body);
            for (var wy = baseY - h + 24; wy < baseY - 30; wy += 38)
            {
                for (var wx = x + 14; wx < x + w - 20; wx += 30)
                {
                    if (rng.NextDouble() < litChance)
                    {
                        canvas.DrawRect(wx, wy, 14, 20, window);
                    }
                }
            }

            x += w + 6;
        }
    }

    /// <summary>A rounded rectangle in one colour with an optional outline.</summary>
    public static void RoundRect(SKCanvas canvas, SKRect rect, float radius, SKColor fill, SKColor? outline = null, float outlineWidth = 0)
    {
        using var paint = Fill(fill);
        canvas.DrawRoundRect(rect, radius, radius, paint);
        if (outline is { } o && outlineWidth > 0)
        {
            using var stroke = Stroke(o, outlineWidth);
            var inset = outlineWidth / 2;
            canvas.DrawRoundRect(SKRect.Inflate(rect, -inset, -inset), radius - inset, radius - inset, stroke);
        }
    }

    /// <summary>A soft drop shadow under a rounded rectangle.</summary>
    public static void Shadow(SKCanvas canvas, SKRect rect, float radius, float blur, float dy, byte alpha)
    {
        using var filter = SKImageFilter.CreateBlur(blur, blur);
        using var paint = new SKPaint { Color = SKColors.Black.WithAlpha(alpha), IsAntialias = true, ImageFilter = filter };
        var r = rect;
        r.Offset(0, dy);
        canvas.DrawRoundRect(r, radius, radius, paint);
    }

    /// <summary>Blurs what has been drawn so far into the layer, for distant, painterly depth.</summary>
    public static void BlurredLayer(SKCanvas canvas, float sigma, Action draw)
    {
        using var filter = SKImageFilter.CreateBlur(sigma, sigma);
        using var paint = new SKPaint { ImageFilter = filter };
        canvas.SaveLayer(paint);
        draw();
        canvas.Restore();
    }
}
