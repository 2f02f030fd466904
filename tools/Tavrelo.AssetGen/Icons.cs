using SkiaSharp;

namespace Tavrelo.AssetGen;

/// <summary>The program's icon: two chat bubbles on a rounded square, drawn afresh at each size so small ones stay crisp.</summary>
internal static class Icons
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static SKBitmap Render(int size)
    {
        var bitmap = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / 64f);

        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(64, 64),
            [Paint.Hex("#2C6E8F"), Paint.Hex("#5B3F8C")], null, SKShaderTileMode.Clamp))
        using (var back = new SKPaint { Shader = shader, IsAntialias = true })
        {
            canvas.DrawRoundRect(new SKRect(2, 2, 62, 62), 14, 14, back);
        }

        // The reply behind, the line being read in front with its typing dots.
        using var far = Paint.Fill(Paint.Hex("#B9E3F2"));
        canvas.DrawRoundRect(new SKRect(24, 12, 54, 32), 8, 8, far);
        Tail(canvas, far, new SKPoint(46, 30), new SKPoint(52, 38), new SKPoint(40, 31));

        using var near = Paint.Fill(SKColors.White);
        canvas.DrawRoundRect(new SKRect(10, 26, 44, 50), 9, 9, near);
        Tail(canvas, near, new SKPoint(16, 47), new SKPoint(11, 56), new SKPoint(24, 49));

        using var dots = Paint.Fill(Paint.Hex("#5B3F8C"));
        foreach (var x in new[] { 19f, 27f, 35f })
        {
            canvas.DrawCircle(x, 38, 2.6f, dots);
        }

        return bitmap;
    }

    // A bubble's pointed tail: a triangle from its edge.
    private static void Tail(SKCanvas canvas, SKPaint paint, SKPoint a, SKPoint b, SKPoint c)
    {
        using var tail = new SKPath();
        tail.MoveTo(a);
        tail.LineTo(b);
        tail.LineTo(c);
        tail.Close();
        canvas.DrawPath(tail, paint);
    }
}
