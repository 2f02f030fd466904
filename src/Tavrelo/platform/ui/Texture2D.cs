using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>A decoded picture in memory, drawn by images and raw images.</summary>
public sealed class Texture2D : IDisposable
{
    /// <summary>The widest and tallest picture decoded: beyond it a few bytes of PNG could take gigabytes.</summary>
    public const int MaxSide = 4096;

    private SKImage? m_image;

    /// <summary>An empty texture; <see cref="LoadImage"/> fills it.</summary>
    public Texture2D(string name = "")
    {
        Name = name;
    }

    public Texture2D(SKImage image, string name = "")
    {
        m_image = image;
        Name = name;
    }

    public Texture2D(SKBitmap bitmap, string name = "")
    {
        m_image = SKImage.FromBitmap(bitmap);
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>The pixels; null until something was loaded.</summary>
    public SKImage? Image => m_image;

    public int Width => m_image?.Width ?? 0;

    public int Height => m_image?.Height ?? 0;

    /// <summary>
    /// Decodes JPEG or PNG bytes into the texture; false (and the texture unchanged) when they are not a
    /// picture or, read from the header before any pixel is decoded, larger than <see cref="MaxSide"/>.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        if (data == null || data.Length == 0)
        {
            return false;
        }

        using var encoded = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(encoded);
        if (codec == null)
        {
            return false;
        }

        if (codec.Info.Width > MaxSide || codec.Info.Height > MaxSide)
        {
            Log.Error($"picture {Name} refused: {codec.Info.Width} x {codec.Info.Height} is larger than {MaxSide} x {MaxSide}");
            return false;
        }

        using var bitmap = SKBitmap.Decode(codec);
        if (bitmap == null)
        {
            return false;
        }

        var decoded = SKImage.FromBitmap(bitmap);
        if (decoded == null)
        {
            return false;
        }

        m_image?.Dispose();
        m_image = decoded;
        return true;
    }

    /// <summary>A texture decoded from JPEG or PNG bytes, or null when they are not a picture.</summary>
    public static Texture2D? Decode(byte[] data, string name = "")
    {
        var texture = new Texture2D(name);
        if (texture.LoadImage(data))
        {
            return texture;
        }

        texture.Dispose();
        return null;
    }

    public void Dispose()
    {
        m_image?.Dispose();
        m_image = null;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
