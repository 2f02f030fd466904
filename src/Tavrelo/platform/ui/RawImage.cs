/*
 * Draws the chosen part of a texture tinted by the graphic's colour, or a plain rectangle of that
 * colour when there is no image; setters ask for a redraw only when the value really changes.
 */
using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>Draws a part of a texture, given by a rectangle of fractions (origin bottom left), over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? m_texture;
    private Rect m_uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => m_texture;
        set
        {
            if (m_texture != value)
            {
                m_texture = value;
                SetDirty();
            }
        }
    }

    public Rect UVRect
    {
        get => m_uvRect;
        set
        {
            if (m_uvRect != value)
            {
                m_uvRect = value;
                SetDirty();
            }
        }
    }

    /// <summary>
    /// White at full alpha needs no tint, so it gives false; white at alpha 0.5 gives true.
    /// </summary>
    protected internal override bool DependsOnClip(float alpha) => m_texture?.Image != null && Color.WithAlpha(Color.a * alpha) != Color.White;

    protected internal override object? DrawnContent => m_texture?.Image;

    protected internal override void Draw(SKCanvas canvas, SKRect rect, float alpha)
    {
        var image = m_texture?.Image;
        if (image == null)
        {
            using var fill = FillPaint(alpha);
            canvas.DrawRect(rect, fill);
            return;
        }

        var w = image.Width;
        var h = image.Height;
        var uv = m_uvRect;
        // Fractions count up from the bottom but image rows count down, so YMax gives the top
        // edge. For a 200-pixel-high image, YMin 0.5 and YMax 1 select rows 0 to 100, the upper
        // half.
        var source = new SKRect(uv.XMin * w, (1f - uv.YMax) * h, uv.XMax * w, (1f - uv.YMin) * h);
        using var paint = ImagePaint(alpha);
        canvas.DrawImage(image, source, rect, Sampling, paint);
    }
}
