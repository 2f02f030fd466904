using System.Numerics;

namespace Tavrelo.Platform;

public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted = 0,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic = 1,

    /// <summary>The content stops at its edges.</summary>
    Clamped = 2,
}

/// <summary>
/// A scroll view: a content rectangle moved inside a viewport by drags, the wheel and code, with inertia after
/// a flick and elastic edges. The drag and wheel handlers are virtual so that a list can hook them; the
/// movement runs in <see cref="Update"/>, which a subclass extends after calling the base.
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? m_content;
    private RectTransform? m_viewport;
    private Slider? m_verticalScrollbar;
    private Vector2 m_velocity;
    private bool m_dragging;
    private Vector2 m_pointerStart;
    private Vector2 m_contentStart;
    private Vector2 m_prevPosition;
    private bool m_hasPrev;

    /// <summary>Raised with the normalized position after the content moved.</summary>
    public readonly ControlEvent<Vector2> onValueChanged = new();

    public RectTransform? Content
    {
        get => m_content;
        set => m_content = value;
    }

    /// <summary>The visible window onto the content; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport
    {
        get => m_viewport;
        set => m_viewport = value;
    }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>How long, in seconds, the content takes to spring back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Reference units moved per notch of the wheel.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    public Vector2 Velocity
    {
        get => m_velocity;
        set => m_velocity = value;
    }

    public bool IsDragging => m_dragging;

    /// <summary>A slider that shows and sets the vertical position (1 at the top, 0 at the bottom).</summary>
    public Slider? VerticalScrollbar
    {
        get => m_verticalScrollbar;
        set
        {
            m_verticalScrollbar?.onValueChanged.RemoveListener(OnScrollbarChanged);
            m_verticalScrollbar = value;
            if (value != null)
            {
                value.MinValue = 0f;
                value.MaxValue = 1f;
                value.SetValueWithoutNotify(VerticalNormalizedPosition);
                value.onValueChanged.AddListener(OnScrollbarChanged);
            }
        }
    }

    public RectTransform? ViewRect => m_viewport ?? RectTransform;

    /// <summary>The vertical position: 1 with the content's top at the view's top, 0 with its bottom at the view's bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!TryBounds(out var view, out var content))
            {
                return 0f;
            }

            var hidden = content.Height - view.Height;
            if (hidden <= 0.0001f)
            {
                return content.YMin > view.YMin + 0.001f ? 1f : 0f;
            }

            return (view.YMin - content.YMin) / hidden;
        }
        set
        {
            if (m_content == null || !TryBounds(out var view, out var content))
            {
                return;
            }

            var hidden = content.Height - view.Height;
            var wantedMin = view.YMin - value * hidden;
            var offset = wantedMin - content.YMin;
            if (MathF.Abs(offset) > 0.01f)
            {
                m_content.AnchoredPosition += new Vector2(0f, offset);
                m_velocity.Y = 0f;
                AfterMove();
            }
        }
    }

    public void StopMovement() => m_velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (m_content == null || !IsActiveAndEnabled)
        {
            return;
        }

        m_pointerStart = ViewLocal(eventData.Position);
        m_contentStart = m_content.AnchoredPosition;
        m_velocity = Vector2.Zero;
        m_dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging || m_content == null || !IsActiveAndEnabled || !TryBounds(out var view, out _))
        {
            return;
        }

        var position = m_contentStart + (ViewLocal(eventData.Position) - m_pointerStart);
        var offset = CalculateOffset(position - m_content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, view.Width);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, view.Height);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => m_dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (m_content == null || !IsActiveAndEnabled)
        {
            return;
        }

        var delta = eventData.ScrollDelta;
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            delta = new Vector2(0f, delta.X);
        }

        // Turning the wheel up shows what lies above: the content moves down.
        var position = m_content.AnchoredPosition - new Vector2(-delta.X, delta.Y) * ScrollSensitivity;
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - m_content.AnchoredPosition);
        }

        m_velocity = Vector2.Zero;
        SetContentAnchoredPosition(position);
    }

    // It moves by itself only while dragged, flung, or pulled back inside its bounds.
    protected internal override double IdleSeconds =>
        m_content == null || !TryBounds(out _, out _)
        || (!m_dragging && m_velocity == Vector2.Zero && CalculateOffset(Vector2.Zero) == Vector2.Zero)
            ? double.PositiveInfinity
            : 0;

    protected internal override void Update()
    {
        if (m_content == null || !TryBounds(out _, out _))
        {
            return;
        }

        // The host sleeps only while this stands still, so a move in a frame after a sleep began with that
        // frame's input: the sleep is not part of it.
        var engine = GameObject.Engine;
        var dt = engine.UnscaledDeltaTime - engine.IdleDeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        var offset = CalculateOffset(Vector2.Zero);
        var position = m_content.AnchoredPosition;
        if (!m_dragging && (offset != Vector2.Zero || m_velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var p = axis == 0 ? position.X : position.Y;
                var v = axis == 0 ? m_velocity.X : m_velocity.Y;
                var o = axis == 0 ? offset.X : offset.Y;
                if (MovementType == MovementType.Elastic && o != 0f)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0f;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0f;
                }

                position = axis == 0 ? position with { X = p } : position with { Y = p };
                m_velocity = axis == 0 ? m_velocity with { X = v } : m_velocity with { Y = v };
            }

            if (MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - m_content.AnchoredPosition);
            }

            SetContentAnchoredPosition(position);
        }

        if (m_dragging && Inertia && m_hasPrev)
        {
            var now = (m_content.AnchoredPosition - m_prevPosition) / dt;
            m_velocity = Vector2.Lerp(m_velocity, now, Math.Min(1f, dt * 10f));
        }

        m_prevPosition = m_content.AnchoredPosition;
        m_hasPrev = true;
    }

    /// <summary>Moves the content, on the scrolling axes only.</summary>
    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (m_content == null)
        {
            return;
        }

        var current = m_content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            m_content.AnchoredPosition = position;
            AfterMove();
        }
    }

    /// <summary>How far the content must move, after moving by <paramref name="delta"/>, to sit inside its edges.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || !TryBounds(out var view, out var content))
        {
            return Vector2.Zero;
        }

        var offset = Vector2.Zero;
        var min = content.Min + delta;
        var max = content.Max + delta;
        if (Horizontal)
        {
            if (min.X > view.XMin)
            {
                offset.X = view.XMin - min.X;
            }
            else if (max.X < view.XMax)
            {
                offset.X = view.XMax - max.X;
            }
        }

        if (Vertical)
        {
            if (max.Y < view.YMax)
            {
                offset.Y = view.YMax - max.Y;
            }
            else if (min.Y > view.YMin)
            {
                offset.Y = view.YMin - min.Y;
            }
        }

        return offset;
    }

    /// <summary>
    /// The view's rectangle and the content's bounds, both in the view's space. Content smaller than the view
    /// counts as the view's size, placed by its pivot, so a short list rests at its top.
    /// </summary>
    protected bool TryBounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        var viewRect = ViewRect;
        if (viewRect == null || m_content == null)
        {
            return false;
        }

        view = viewRect.Rect;
        var r = m_content.Rect;
        var toView = m_content.LocalToWorldMatrix * viewRect.WorldToLocalMatrix;
        var a = Vector2.Transform(r.Min, toView);
        var b = Vector2.Transform(r.Max, toView);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var size = max - min;
        var centre = (min + max) / 2f;
        var excess = view.Size - size;
        var pivot = m_content.Pivot;
        if (excess.X > 0f)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = view.Width;
        }

        if (excess.Y > 0f)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = view.Height;
        }

        content = new Rect(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
        return true;
    }

    private void AfterMove()
    {
        m_verticalScrollbar?.SetValueWithoutNotify(VerticalNormalizedPosition);
        onValueChanged.Invoke(new Vector2(0f, VerticalNormalizedPosition));
    }

    private void OnScrollbarChanged(float value) => VerticalNormalizedPosition = value;

    private Vector2 ViewLocal(Vector2 world) =>
        ViewRect is { } view ? Vector2.Transform(world, view.WorldToLocalMatrix) : world;

    /// <summary>How far content pulled <paramref name="overStretching"/> past an edge shows: less the further it goes.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }

        return output;
    }
}
