using System.Numerics;

namespace Tavrelo.Platform;

/// <summary>
/// Stacks the active children from the top down with spacing and padding, stretching them to the width
/// inside the padding; with <see cref="FitHeight"/> the object's own height follows the stack. Values are
/// written only when they change, so a settled layout costs no redraw.
/// </summary>
public sealed class VerticalLayoutGroup : Component
{
    public float Spacing { get; set; }

    public float PaddingLeft { get; set; }

    public float PaddingRight { get; set; }

    public float PaddingTop { get; set; }

    public float PaddingBottom { get; set; }

    /// <summary>Whether children are stretched to the inner width.</summary>
    public bool ChildControlWidth { get; set; } = true;

    /// <summary>Whether the object's height is set to the stack's.</summary>
    public bool FitHeight { get; set; }

    /// <summary>Lays the children out now.</summary>
    public void Layout()
    {
        if (RectTransform is not { } rect)
        {
            return;
        }

        var y = -PaddingTop;
        var first = true;
        foreach (var child in rect.Children)
        {
            if (!child.GameObject.ActiveSelf || child is not RectTransform c)
            {
                continue;
            }

            if (!first)
            {
                y -= Spacing;
            }

            first = false;
            var height = c.Size.Y;
            if (ChildControlWidth)
            {
                Set(c, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f),
                    new Vector2((PaddingLeft - PaddingRight) / 2f, y), new Vector2(-(PaddingLeft + PaddingRight), height));
            }
            else
            {
                Set(c, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(PaddingLeft, y), c.SizeDelta);
            }

            y -= height;
        }

        if (FitHeight)
        {
            var total = -y + PaddingBottom;
            if (MathF.Abs(rect.Size.Y - total) > 0.001f)
            {
                rect.SetSizeWithCurrentAnchors(Axis.Vertical, total);
            }
        }
    }

    protected internal override void LateUpdate() => Layout();

    private static void Set(RectTransform c, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        if (c.AnchorMin != anchorMin)
        {
            c.AnchorMin = anchorMin;
        }

        if (c.AnchorMax != anchorMax)
        {
            c.AnchorMax = anchorMax;
        }

        if (c.Pivot != pivot)
        {
            c.Pivot = pivot;
        }

        if (c.AnchoredPosition != position)
        {
            c.AnchoredPosition = position;
        }

        if (c.SizeDelta != sizeDelta)
        {
            c.SizeDelta = sizeDelta;
        }
    }
}
