/*
 * Keeps a number inside a range and mirrors it in the anchors of two optional rectangles. Pointer
 * events go through Follow, which turns a position into a fraction of the track and assigns it to
 * NormalizedValue. That assignment, like changes to the value or its limits, ends in Set, which
 * constrains the number, moves the rectangles and then raises the event if asked to. Changes of
 * direction or rectangle skip Set and only call UpdateVisuals.
 */
using System.Numerics;

namespace Tavrelo.Platform;

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle and a handle placed by their anchors,
/// and set by pressing or dragging along the slider when it is interactable.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IDragHandler, IBeginDragHandler
{
    private float m_value;
    private float m_minValue;
    private float m_maxValue = 1f;
    private bool m_wholeNumbers;
    private RectTransform? m_fillRect;
    private RectTransform? m_handleRect;
    private SliderDirection m_direction;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public readonly ControlEvent<float> onValueChanged = new();

    public bool Interactable { get; set; } = true;

    public float MinValue
    {
        get => m_minValue;
        set
        {
            m_minValue = value;
            // Pulls the value into the new range, which can raise the event: with value 5,
            // lowering MaxValue to 3 stores and reports 3.
            Set(m_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => m_maxValue;
        set
        {
            m_maxValue = value;
            Set(m_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => m_wholeNumbers;
        set
        {
            m_wholeNumbers = value;
            // Turning this on rounds the value at once; turning it off doesn't bring the lost
            // fraction back.
            Set(m_value, notify: true);
        }
    }

    public float Value
    {
        get => m_value;
        set => Set(value, notify: true);
    }

    /// <summary>The value from 0 (minimum) to 1 (maximum).</summary>
    public float NormalizedValue
    {
        // Equal limits would divide by zero, so they read as 0.
        get => m_maxValue == m_minValue ? 0f : (m_value - m_minValue) / (m_maxValue - m_minValue);
        set => Value = m_minValue + (m_maxValue - m_minValue) * value;
    }

    public SliderDirection Direction
    {
        get => m_direction;
        set
        {
            m_direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>Stretched from the start of the slider to the value.</summary>
    public RectTransform? FillRect
    {
        get => m_fillRect;
        set
        {
            // The rectangle being replaced keeps the anchors it last had.
            m_fillRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Anchored at the value.</summary>
    public RectTransform? HandleRect
    {
        get => m_handleRect;
        set
        {
            m_handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnPointerDown(PointerEventData eventData) => Follow(eventData);

    public void OnBeginDrag(PointerEventData eventData) => Follow(eventData);

    public void OnDrag(PointerEventData eventData) => Follow(eventData);

    protected internal override void Awake() => UpdateVisuals();

    private bool IsVertical => m_direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool IsReversed => m_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Follow(PointerEventData eventData)
    {
        // Only pointer input is blocked here; code can still set the value of a slider that isn't
        // interactable.
        if (!Interactable || !CanvasGroup.AllowsInteraction(GameObject) || RectTransform is not { } rect)
        {
            return;
        }

        // The track is the fill's parent when there is a fill, else the slider itself.
        var track = m_fillRect?.Parent as RectTransform ?? rect;
        var local = Vector2.Transform(eventData.Position, track.WorldToLocalMatrix);
        var r = track.Rect;
        // For a track with XMin -50 and width 200, local X 100 gives (100 + 50) / 200 = 0.75, or
        // 0.25 once reversed.
        var t = IsVertical
            ? (r.Height <= 0 ? 0 : (local.Y - r.YMin) / r.Height)
            : (r.Width <= 0 ? 0 : (local.X - r.XMin) / r.Width);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = IsReversed ? 1f - t : t;
    }

    private void Set(float value, bool notify)
    {
        var lo = Math.Min(m_minValue, m_maxValue);
        var hi = Math.Max(m_minValue, m_maxValue);
        var v = Math.Clamp(value, lo, hi);
        if (m_wholeNumbers)
        {
            // Halves go to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
            v = MathF.Round(v);
        }

        var changed = v != m_value;
        m_value = v;
        // Runs even when the value is unchanged, because a new limit still moves it: 0.5 sits
        // halfway in 0..1 but at 0.25 in 0..2. It also precedes the event, so handlers see the
        // rectangles already placed.
        UpdateVisuals();
        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        var axis = IsVertical ? 1 : 0;
        if (m_fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At n = 0.25 the fill spans 0 to 0.25 along the axis, or 0.75 to 1 when reversed; the
            // other axis stays fully stretched.
            if (IsReversed)
            {
                min = Axis(min, axis, 1f - n);
            }
            else
            {
                max = Axis(max, axis, n);
            }

            Place(m_fillRect, min, max);
        }

        if (m_handleRect != null)
        {
            var at = IsReversed ? 1f - n : n;
            // Both anchors meet at one point along the axis and span 0 to 1 across it.
            Place(m_handleRect, Axis(Vector2.Zero, axis, at), Axis(Vector2.One, axis, at));
        }
    }

    private static Vector2 Axis(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    private static void Place(RectTransform rect, Vector2 min, Vector2 max)
    {
        // Anchors are assigned only when they differ, so an update that moves nothing never calls
        // the setters.
        if (rect.AnchorMin != min)
        {
            rect.AnchorMin = min;
        }

        if (rect.AnchorMax != max)
        {
            rect.AnchorMax = max;
        }
    }
}
