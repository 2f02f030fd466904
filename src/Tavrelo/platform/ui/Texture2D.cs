using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>A decoded picture in memory, drawn by images and raw images.</summary>
public sealed class Texture2D : IDisposable
{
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

    /// <summary>Decodes JPEG or PNG bytes into the texture; false (and the texture unchanged) when they are not a picture.</summary>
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
