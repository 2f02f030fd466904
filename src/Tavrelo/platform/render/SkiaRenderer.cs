using System.Numerics;
using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>
/// Draws the engine's UI into a raster bitmap of the window's pixel size: the reference panel scaled to fit
/// and centred, black bars beside or above it. Root canvases draw by sort order, each object before its
/// children and children in sibling order; inactive objects are skipped, masks clip, groups fade. The desktop
/// host shows <see cref="Bitmap"/>; the headless host writes it to PNG.
/// </summary>
public sealed class SkiaRenderer : IFrameRenderer, IDisposable
{
    // Graphics draw in their own space with y pointing down.
    private static readonly Matrix3x2 s_flipY = Matrix3x2.CreateScale(1f, -1f);

    public SkiaRenderer(int pixelWidth, int pixelHeight)
    {
        Bitmap = NewBitmap(pixelWidth, pixelHeight);
    }

    public SKBitmap Bitmap { get; private set; }

    public int PixelWidth => Bitmap.Width;
    public int PixelHeight => Bitmap.Height;

    /// <summary>How many drawings were made; tests see from it whether a frame redrew.</summary>
    public int RenderCount { get; private set; }

    /// <summary>Raised after each drawing, on the main thread.</summary>
    public event Action? Rendered;

    public void Resize(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth == Bitmap.Width && pixelHeight == Bitmap.Height)
        {
            return;
        }

        Bitmap.Dispose();
        Bitmap = NewBitmap(pixelWidth, pixelHeight);
    }

    /// <summary>
    /// The screen size the engine should use for a window: the window itself, or for a window wider than the
    /// design's portrait shape, a portrait screen of the window's height that shows centred with bars.
    /// </summary>
    public static (int Width, int Height) ScreenForWindow(int pixelWidth, int pixelHeight)
    {
        var h = Math.Max(1, pixelHeight);
        var portraitWidth = (int)MathF.Round(h * Canvas.ReferenceWidth / Canvas.DesignHeight);
        return (Math.Max(1, Math.Min(pixelWidth, portraitWidth)), h);
    }

    /// <summary>The mapping from reference units (y up) to this bitmap's pixels (y down) for the engine's screen.</summary>
    public Matrix3x2 ReferenceToPixel(Engine engine)
    {
        var size = Canvas.ReferenceSize(engine);
        var scale = Math.Min(PixelWidth / size.X, PixelHeight / size.Y);
        var offsetX = (PixelWidth - size.X * scale) / 2f;
        var offsetY = (PixelHeight - size.Y * scale) / 2f;
        return new Matrix3x2(scale, 0f, 0f, -scale, offsetX, offsetY + size.Y * scale);
    }

    /// <summary>A pixel of the bitmap (y down) as a point in reference units (y up), for the host's pointer events.</summary>
    public Vector2 PixelToReference(Engine engine, Vector2 pixel) =>
        Matrix3x2.Invert(ReferenceToPixel(engine), out var inverse) ? Vector2.Transform(pixel, inverse) : pixel;

    public void Render(Engine engine)
    {
        using var canvas = new SKCanvas(Bitmap);
        canvas.Clear(SKColors.Black);

        var toPixel = ReferenceToPixel(engine);
        var size = Canvas.ReferenceSize(engine);
        canvas.ClipRect(PixelBounds(new Rect(0, 0, size.X, size.Y), toPixel));
        foreach (var root in UITree.RootCanvases(engine))
        {
            root.FitToScreen();
            DrawNode(canvas, root.GameObject, 1f, toPixel);
        }

        canvas.Flush();
        RenderCount++;
        Rendered?.Invoke();
    }

    public void SavePng(string path)
    {
        using var image = SKImage.FromBitmap(Bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }

        using var file = File.Create(path);
        data.SaveTo(file);
    }

    public void Dispose() => Bitmap.Dispose();

    private static void DrawNode(SKCanvas canvas, GameObject go, float alpha, Matrix3x2 toPixel)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        alpha = UITree.ApplyGroups(go, alpha);
        if (alpha <= 0f)
        {
            return;
        }

        var mask = UITree.Mask(go);
        if (mask != null)
        {
            canvas.Save();
            canvas.ResetMatrix();
            canvas.ClipRect(PixelBounds(mask.ClipRect, toPixel));
        }

        if (UITree.DrawnGraphic(go) is { } graphic)
        {
            var r = go.RectTransform!.Rect;
            canvas.SetMatrix(ToSkia(s_flipY * go.Transform.LocalToWorldMatrix * toPixel));
            try
            {
                graphic.Draw(canvas, new SKRect(r.XMin, -r.YMax, r.XMax, -r.YMin), alpha);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }

            canvas.ResetMatrix();
        }

        foreach (var child in go.Transform.Children)
        {
            DrawNode(canvas, child.GameObject, alpha, toPixel);
        }

        if (mask != null)
        {
            canvas.Restore();
        }
    }

    private static SKRect PixelBounds(Rect world, Matrix3x2 toPixel)
    {
        var a = Vector2.Transform(world.Min, toPixel);
        var b = Vector2.Transform(world.Max, toPixel);
        return new SKRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static SKMatrix ToSkia(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0f, 0f, 1f);

    private static SKBitmap NewBitmap(int width, int height) =>
        new(new SKImageInfo(Math.Max(1, width), Math.Max(1, height), SKColorType.Bgra8888, SKAlphaType.Premul));
}
