using System.Numerics;
using SkiaSharp;

namespace Tavrelo.Platform;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,

    /// <summary>Nine slices: corners keep their size, edges stretch along one axis, the centre along both.</summary>
    Sliced = 1,

    /// <summary>A part of the rectangle, by <see cref="Image.FillAmount"/>, as progress bars use it.</summary>
    Filled = 2,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>Draws a sprite over its rectangle, or fills the rectangle with its colour when it has none.</summary>
public class Image : Graphic
{
    private Sprite? m_sprite;
    private ImageType m_type;
    private bool m_preserveAspect;
    private bool m_fillCenter = true;
    private FillMethod m_fillMethod;
    private int m_fillOrigin;
    private float m_fillAmount = 1f;

    public Sprite? Sprite
    {
        get => m_sprite;
        set => Set(ref m_sprite, value);
    }

    public ImageType Type
    {
        get => m_type;
        set => Set(ref m_type, value);
    }

    /// <summary>Simple images only: fit the sprite inside the rectangle, centred, keeping its shape.</summary>
    public bool PreserveAspect
    {
        get => m_preserveAspect;
        set => Set(ref m_preserveAspect, value);
    }

    /// <summary>Sliced images only: whether the centre slice is drawn.</summary>
    public bool FillCenter
    {
        get => m_fillCenter;
        set => Set(ref m_fillCenter, value);
    }

    public FillMethod FillMethod
    {
        get => m_fillMethod;
        set => Set(ref m_fillMethod, value);
    }

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin
    {
        get => m_fillOrigin;
        set => Set(ref m_fillOrigin, value);
    }

    /// <summary>The filled fraction of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => m_fillAmount;
        set => Set(ref m_fillAmount, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sizes the rectangle to the sprite's size in reference units.</summary>
    public void SetNativeSize()
    {
        if (m_sprite != null && RectTransform is { } rect)
        {
            rect.SetSizeWithCurrentAnchors(Axis.Horizontal, m_sprite.Size.X);
            rect.SetSizeWithCurrentAnchors(Axis.Vertical, m_sprite.Size.Y);
        }
    }

    protected internal override bool DependsOnClip(float alpha) => m_sprite?.Image != null && Color.WithAlpha(Color.a * alpha) != Color.White;

    protected internal override object? DrawnContent => m_sprite?.Image;

    protected internal override void Draw(SKCanvas canvas, SKRect rect, float alpha)
    {
        var image = m_sprite?.Image;
        if (m_sprite == null || image == null)
        {
            using var fill = FillPaint(alpha);
            canvas.DrawRect(m_type == ImageType.Filled ? FilledPart(rect, rect).Dest : rect, fill);
            return;
        }

        if (m_type == ImageType.Sliced && m_sprite.HasBorder)
        {
            canvas.DrawPicture(SlicedPicture(image, rect, alpha));
            return;
        }

        var source = new SKRect(0, 0, image.Width, image.Height);
        using var paint = ImagePaint(alpha);
        switch (m_type)
        {
            case ImageType.Filled:
                var (src, dst) = FilledPart(source, rect);
                canvas.DrawImage(image, src, dst, Sampling, paint);
                break;
            default:
                canvas.DrawImage(image, source, m_preserveAspect ? Fit(source, rect) : rect, Sampling, paint);
                break;
        }
    }

    private static SKRect Fit(SKRect source, SKRect rect)
    {
        if (source.Width <= 0 || source.Height <= 0)
        {
            return rect;
        }

        var scale = Math.Min(rect.Width / source.Width, rect.Height / source.Height);
        var w = source.Width * scale;
        var h = source.Height * scale;
        return SKRect.Create(rect.MidX - w / 2f, rect.MidY - h / 2f, w, h);
    }

    private (SKRect Src, SKRect Dest) FilledPart(SKRect source, SKRect rect)
    {
        var f = m_fillAmount;
        if (m_fillMethod == FillMethod.Horizontal)
        {
            var sw = source.Width * f;
            var dw = rect.Width * f;
            return m_fillOrigin == 0
                ? (new SKRect(source.Left, source.Top, source.Left + sw, source.Bottom), new SKRect(rect.Left, rect.Top, rect.Left + dw, rect.Bottom))
                : (new SKRect(source.Right - sw, source.Top, source.Right, source.Bottom), new SKRect(rect.Right - dw, rect.Top, rect.Right, rect.Bottom));
        }

        // y points down in drawing space: the bottom origin grows upwards from Bottom.
        var sh = source.Height * f;
        var dh = rect.Height * f;
        return m_fillOrigin == 0
            ? (new SKRect(source.Left, source.Bottom - sh, source.Right, source.Bottom), new SKRect(rect.Left, rect.Bottom - dh, rect.Right, rect.Bottom))
            : (new SKRect(source.Left, source.Top, source.Right, source.Top + sh), new SKRect(rect.Left, rect.Top, rect.Right, rect.Top + dh));
    }

    private SKPicture? m_sliced;
    private (Sprite Sprite, SKImage Image, SKRect Rect, Color Tint, bool FillCenter) m_slicedKey;

    // The nine slices recorded once and played back until the bubble's size, picture or tint change.
    private SKPicture SlicedPicture(SKImage image, SKRect rect, float alpha)
    {
        var key = (m_sprite!, image, rect, Color.WithAlpha(Color.a * alpha), m_fillCenter);
        if (m_sliced == null || m_slicedKey != key)
        {
            m_sliced?.Dispose();
            using var paint = ImagePaint(alpha);
            using var recorder = new SKPictureRecorder();
            var bounds = rect;
            bounds.Inflate(1f, 1f);
            DrawSliced(recorder.BeginRecording(bounds), rect, paint);
            m_sliced = recorder.EndRecording();
            m_slicedKey = key;
        }

        return m_sliced;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        m_sliced?.Dispose();
        m_sliced = null;
    }

    private void DrawSliced(SKCanvas canvas, SKRect rect, SKPaint paint)
    {
        var sprite = m_sprite!;
        // Border is left, bottom, right, top; in drawing space top comes first.
        var b = sprite.Border;
        var unitsPerPixel = Sprite.ReferencePixelsPerUnit / sprite.PixelsPerUnit;
        var (left, right) = Shrink(b.X * unitsPerPixel, b.Z * unitsPerPixel, rect.Width);
        var (top, bottom) = Shrink(b.W * unitsPerPixel, b.Y * unitsPerPixel, rect.Height);
        ReadOnlySpan<float> dx = [rect.Left, rect.Left + left, rect.Right - right, rect.Right];
        ReadOnlySpan<float> dy = [rect.Top, rect.Top + top, rect.Bottom - bottom, rect.Bottom];

        // Without antialiasing, neighbouring slices share their pixel edges exactly: antialiased edges at
        // fractional pixels leave faint seams where two slices meet.
        var antialias = paint.IsAntialias;
        paint.IsAntialias = false;
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                if (row == 1 && column == 1 && !m_fillCenter)
                {
                    continue;
                }

                var slice = sprite.Slice(row, column);
                var dst = new SKRect(dx[column], dy[row], dx[column + 1], dy[row + 1]);
                if (slice != null && dst.Width > 0 && dst.Height > 0)
                {
                    canvas.DrawImage(slice, dst, Sampling, paint);
                }
            }
        }

        paint.IsAntialias = antialias;
    }

    /// <summary>Two opposite borders, scaled down together when they do not fit the length.</summary>
    private static (float A, float B) Shrink(float a, float b, float length)
    {
        var sum = a + b;
        if (sum <= length || sum <= 0)
        {
            return (a, b);
        }

        var k = length / sum;
        return (a * k, b * k);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }
}
