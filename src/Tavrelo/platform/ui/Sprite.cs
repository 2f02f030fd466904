using System.Numerics;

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
}
