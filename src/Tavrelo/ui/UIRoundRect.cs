using SkiaSharp;
using Tavrelo.Platform;

namespace Tavrelo.UI;

/// <summary>A filled rectangle with round corners; by default a pill (or a circle when square).</summary>
public sealed class UIRoundRect : Graphic
{
    private float m_radius = -1f;

    /// <summary>The corner radius; below zero, half the shorter side.</summary>
    public float Radius
    {
        get => m_radius;
        set
        {
            if (m_radius != value)
            {
                m_radius = value;
                SetDirty();
            }
        }
    }

    protected internal override bool DependsOnClip(float alpha) => true;

    protected internal override void Draw(SKCanvas canvas, SKRect rect, float alpha)
    {
        var r = m_radius < 0f ? Math.Min(rect.Width, rect.Height) / 2f : m_radius;
        using var paint = FillPaint(alpha);
        canvas.DrawRoundRect(rect, r, r, paint);
    }
}
