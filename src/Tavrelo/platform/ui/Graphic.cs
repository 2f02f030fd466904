using System.Numerics;
using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>
/// The base of everything the UI draws: a colour, whether it catches pointer events, and the drawing of its
/// rectangle. Any change asks the engine for a redraw.
/// </summary>
public abstract class Graphic : Component
{
    private Color m_color = Color.White;

    public Color Color
    {
        get => m_color;
        set
        {
            if (m_color != value)
            {
                m_color = value;
                SetDirty();
            }
        }
    }

    /// <summary>Whether the event system can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The nearest canvas at or above this object.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Asks for the screen to be drawn again.</summary>
    public void SetDirty()
    {
        DrawVersion++;
        GameObject?.Engine.RequestRedraw();
    }

    /// <summary>Counts the changes to how the graphic looks, so the renderer redraws only graphics that changed.</summary>
    public int DrawVersion { get; private set; }

    /// <summary>The picture the graphic draws from, when it has one: a picture replaced in place redraws it too.</summary>
    protected internal virtual object? DrawnContent => null;

    /// <summary>
    /// Whether its pixels at <paramref name="alpha"/> change a shade when a clip cuts through it (antialiased
    /// shapes; pictures drawn tinted or faded, whose sampling steps from the first row the clip lets through).
    /// </summary>
    protected internal virtual bool DependsOnClip(float alpha) => false;

    /// <summary>Where in its own space (y down) the graphic can draw, for <paramref name="rect"/>: the rectangle by default.</summary>
    protected internal virtual SKRect DrawBounds(SKRect rect) => rect;

    /// <summary>Whether a world point hits this graphic; the rectangle by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 world) => RectTransform?.ContainsWorldPoint(world) ?? false;

    /// <summary>
    /// Draws the graphic. The canvas's matrix maps this object's space, with y pointing down, to pixels, and
    /// <paramref name="rect"/> is the object's rectangle in that space; <paramref name="alpha"/> is the
    /// transparency of the groups above.
    /// </summary>
    protected internal abstract void Draw(SKCanvas canvas, SKRect rect, float alpha);

    protected internal override void Awake()
    {
        if (RectTransform == null)
        {
            GameObject.AddComponent(new RectTransform());
        }
    }

    protected internal override void OnEnable() => SetDirty();

    protected internal override void OnDisable() => SetDirty();

    protected internal override void OnDestroy() => SetDirty();

    /// <summary>A paint that fills with the colour at the given group alpha.</summary>
    protected SKPaint FillPaint(float alpha) => new()
    {
        Color = m_color.WithAlpha(m_color.a * alpha).ToSKColor(),
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
    };

    /// <summary>A paint that draws pictures tinted (multiplied) by the colour at the given group alpha.</summary>
    protected SKPaint ImagePaint(float alpha)
    {
        var paint = new SKPaint { IsAntialias = true };
        var tint = m_color.WithAlpha(m_color.a * alpha);
        if (tint != Color.White)
        {
            paint.ColorFilter = SKColorFilter.CreateBlendMode(tint.ToSKColor(), SKBlendMode.Modulate);
        }

        return paint;
    }

    /// <summary>The sampling of stretched pictures.</summary>
    protected static SKSamplingOptions Sampling => new(SKFilterMode.Linear, SKMipmapMode.None);
}
