using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>A picture that cameras and full-screen effects draw into, kept in memory.</summary>
public sealed class RenderTexture : IDisposable
{
    // Shared by the runs of the process: pictures hold no state of a run once released.
    private static readonly List<RenderTexture> s_free = [];
    private static readonly Lock s_gate = new();

    public RenderTexture(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Cannot make a {Width}x{Height} picture.");
    }

    public int Width { get; }

    public int Height { get; }

    public SKSurface Surface { get; }

    public SKCanvas Canvas => Surface.Canvas;

    public bool IsDisposed { get; private set; }

    /// <summary>A picture of the given size from the pool of released ones, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height)
    {
        RenderTexture texture;
        lock (s_gate)
        {
            var found = s_free.FindIndex(t => t.Width == Math.Max(1, width) && t.Height == Math.Max(1, height));
            if (found < 0)
            {
                return new RenderTexture(width, height);
            }

            texture = s_free[found];
            s_free.RemoveAt(found);
        }

        texture.Canvas.Clear(SKColors.Transparent);
        return texture;
    }

    /// <summary>Gives a temporary picture back to the pool.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        lock (s_gate)
        {
            if (texture != null && !texture.IsDisposed && !s_free.Contains(texture))
            {
                s_free.Add(texture);
            }
        }
    }

    /// <summary>The current pixels as an image.</summary>
    public SKImage Snapshot() => Surface.Snapshot();

    /// <summary>One pixel, read back (x right, y down from the top-left corner).</summary>
    public Color GetPixel(int x, int y)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(1, 1, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!Surface.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, x, y))
        {
            return Color.Clear;
        }

        var c = bitmap.GetPixel(0, 0);
        return Color.FromBytes(c.Red, c.Green, c.Blue, c.Alpha);
    }

    public void Dispose()
    {
        if (!IsDisposed)
        {
            IsDisposed = true;
            lock (s_gate)
            {
                s_free.Remove(this);
            }

            Surface.Dispose();
        }
    }
}
