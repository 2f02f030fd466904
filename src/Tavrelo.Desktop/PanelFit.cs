using System.Numerics;

namespace Tavrelo.Desktop;

/// <summary>
/// Where the portrait reference panel sits in a window of a given pixel size. The panel is 1080 units wide;
/// a window taller than 9:16 shows it full width (the panel grows taller), a wider window shows the
/// 1080 × 1920 panel full height, centred between bars. Reference units have their origin bottom-left, y up.
/// </summary>
public readonly record struct PanelFit(float Scale, float OffsetX, float OffsetY, float PanelWidth, float PanelHeight)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public static PanelFit For(int pixelWidth, int pixelHeight)
    {
        var width = Math.Max(1, pixelWidth);
        var height = Math.Max(1, pixelHeight);
        if (width * ReferenceHeight <= height * ReferenceWidth)
        {
            var scale = width / ReferenceWidth;
            return new PanelFit(scale, 0f, 0f, ReferenceWidth, height / scale);
        }

        var wideScale = height / ReferenceHeight;
        return new PanelFit(wideScale, (width - (ReferenceWidth * wideScale)) / 2f, 0f, ReferenceWidth, ReferenceHeight);
    }

    /// <summary>A window pixel (origin top-left, y down) in reference units.</summary>
    public Vector2 ToReference(float pixelX, float pixelY) =>
        new((pixelX - OffsetX) / Scale, PanelHeight - ((pixelY - OffsetY) / Scale));

    /// <summary>A reference point as a window pixel (origin top-left, y down).</summary>
    public Vector2 ToPixel(Vector2 reference) =>
        new(OffsetX + (reference.X * Scale), OffsetY + ((PanelHeight - reference.Y) * Scale));
}
