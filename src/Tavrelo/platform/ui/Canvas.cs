using System.Numerics;

namespace Tavrelo.Platform;

/// <summary>
/// A display layer of the UI. A root canvas (one with no canvas above it) fills the screen's reference
/// rectangle, 1080 units wide and as high as the screen's aspect makes it, origin bottom left; root canvases
/// draw in ascending <see cref="SortingOrder"/>, and a nested canvas draws with its parent in sibling order.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The width of the reference space in units.</summary>
    public const float ReferenceWidth = 1080f;

    /// <summary>The height the UI is designed for; taller screens get a taller reference rectangle.</summary>
    public const float DesignHeight = 1920f;

    private int m_sortingOrder;

    public int SortingOrder
    {
        get => m_sortingOrder;
        set
        {
            m_sortingOrder = value;
            GameObject?.Engine.RequestRedraw();
        }
    }

    /// <summary>Whether no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { Enabled: true })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The reference rectangle's size for the engine's screen: 1080 × (1080 × height / width).</summary>
    public static Vector2 ReferenceSize(Engine engine)
    {
        var w = Math.Max(1, engine.ScreenWidth);
        var h = Math.Max(1, engine.ScreenHeight);
        return new Vector2(ReferenceWidth, ReferenceWidth * h / w);
    }

    /// <summary>Places a root canvas over the whole reference rectangle; a no-op when it is already there.</summary>
    public void FitToScreen()
    {
        if (RectTransform is not { } rect || !IsRootCanvas)
        {
            return;
        }

        var size = ReferenceSize(GameObject.Engine);
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.Zero)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
        }

        if (rect.Pivot != Vector2.Zero)
        {
            rect.Pivot = Vector2.Zero;
        }

        if (rect.AnchoredPosition != Vector2.Zero)
        {
            rect.AnchoredPosition = Vector2.Zero;
        }

        if (rect.SizeDelta != size)
        {
            rect.SizeDelta = size;
        }
    }

    protected internal override void Awake()
    {
        if (RectTransform == null)
        {
            GameObject.AddComponent(new RectTransform());
        }
    }

    protected internal override void OnEnable()
    {
        FitToScreen();
        GameObject.Engine.RequestRedraw();
    }

    protected internal override void OnDisable() => GameObject.Engine.RequestRedraw();

    // The screen may have been resized since the last frame.
    protected internal override void LateUpdate() => FitToScreen();

    // A resize comes with the window's event, which redraws.
    protected internal override double IdleSeconds => double.PositiveInfinity;
}
