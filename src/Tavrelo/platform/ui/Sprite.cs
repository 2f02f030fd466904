using System.Numerics;
using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>
/// A part of a texture drawn by images. The rectangle is in texture pixels with the origin at the bottom left,
/// like everything in the UI; the border (left, bottom, right, top, in pixels) marks the edges that a
/// nine-sliced image keeps unstretched.
/// </summary>
public sealed class Sprite
{
    /// <summary>Pixels of a sprite that make one reference unit at the default density.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    public Sprite(Texture2D texture, Rect rect, Vector4 border = default, float pixelsPerUnit = ReferencePixelsPerUnit, string? name = null)
    {
        Texture = texture;
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : ReferencePixelsPerUnit;
        Name = name ?? texture.Name;
    }

    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default, string? name = null) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), border, ReferencePixelsPerUnit, name);

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    /// <summary>Left, bottom, right and top border widths in pixels.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    public string Name { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>The size in reference units, as a native-size image shows it.</summary>
    public Vector2 Size => Rect.Size * (ReferencePixelsPerUnit / PixelsPerUnit);

    public override string ToString() => Name;

    private SKImage? m_builtFrom;
    private SKImage? m_image;
    private SKImage?[]? m_slices;

    /// <summary>The sprite's pixels as an image of their own, so stretching never samples beyond the sprite.</summary>
    internal SKImage? Image
    {
        get
        {
            Refresh();
            return m_image;
        }
    }

    /// <summary>One of the nine slices, row 0 at the top, or null when that slice is empty.</summary>
    internal SKImage? Slice(int row, int column)
    {
        Refresh();
        return m_slices?[row * 3 + column];
    }

    private void Refresh()
    {
        var source = Texture.Image;
        if (source == m_builtFrom)
        {
            return;
        }

        m_builtFrom = source;
        m_image = null;
        m_slices = null;
        if (source == null)
        {
            return;
        }

        var area = SKRectI.Intersect(
            new SKRectI((int)MathF.Round(Rect.XMin), (int)MathF.Round(source.Height - Rect.YMax), (int)MathF.Round(Rect.XMax), (int)MathF.Round(source.Height - Rect.YMin)),
            new SKRectI(0, 0, source.Width, source.Height));
        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        m_image = area == new SKRectI(0, 0, source.Width, source.Height) ? source : source.Subset(area);
        if (m_image == null || !HasBorder)
        {
            return;
        }

        // Border is left, bottom, right, top; image rows run from the top.
        int w = m_image.Width, h = m_image.Height;
        var left = Math.Clamp((int)Border.X, 0, w);
        var right = Math.Clamp((int)Border.Z, 0, w - left);
        var top = Math.Clamp((int)Border.W, 0, h);
        var bottom = Math.Clamp((int)Border.Y, 0, h - top);
        int[] xs = [0, left, w - right, w];
        int[] ys = [0, top, h - bottom, h];
        m_slices = new SKImage?[9];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var cell = new SKRectI(xs[column], ys[row], xs[column + 1], ys[row + 1]);
                m_slices[row * 3 + column] = cell.Width > 0 && cell.Height > 0 ? m_image.Subset(cell) : null;
            }
        }
    }
}
