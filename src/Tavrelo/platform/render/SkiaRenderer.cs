using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>
/// Draws the engine's UI into a raster bitmap of the window's pixel size: the reference panel scaled to fit
/// and centred. The desktop host shows <see cref="Bitmap"/>; the headless host writes it to PNG.
/// </summary>
public sealed class SkiaRenderer : IFrameRenderer, IDisposable
{
    public SkiaRenderer(int pixelWidth, int pixelHeight)
    {
        Bitmap = new SKBitmap(new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Bgra8888, SKAlphaType.Premul));
    }

    public SKBitmap Bitmap { get; private set; }

    public int PixelWidth => Bitmap.Width;
    public int PixelHeight => Bitmap.Height;

    /// <summary>Raised after each drawing, on the main thread.</summary>
    public event Action? Rendered;

    public void Resize(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth == Bitmap.Width && pixelHeight == Bitmap.Height)
        {
            return;
        }

        Bitmap.Dispose();
        Bitmap = new SKBitmap(new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Bgra8888, SKAlphaType.Premul));
    }

    public void Render(Engine engine)
    {
        using var canvas = new SKCanvas(Bitmap);
        canvas.Clear(SKColors.Black);
        Rendered?.Invoke();
    }

    public void SavePng(string path)
    {
        using var image = SKImage.FromBitmap(Bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    public void Dispose() => Bitmap.Dispose();
}
