namespace Tavrelo.Platform;

/// <summary>
/// A clickable element: a click on it (press and release with no drag between) calls <see cref="onClick"/>
/// while it is interactable. Its target graphic darkens a little while the pointer is over it and more while
/// pressed, and the pointer shows the hand over it.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Color? m_restColor;
    private Color m_shownColor;
    private bool m_pressed;
    private bool m_hovered;

    /// <summary>The listeners of a click.</summary>
    public readonly ControlEvent onClick = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted while pressed; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>How much of its colour the target keeps while pressed.</summary>
    public float PressedTint { get; set; } = 0.78f;

    /// <summary>How much of its colour the target keeps while the pointer is over it.</summary>
    public float HoverTint { get; set; } = 0.9f;

    public bool IsHovered => m_hovered;

    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(GameObject);

    public void OnPointerDown(PointerEventData eventData)
    {
        m_pressed = IsInteractable();
        Tint();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        m_pressed = false;
        Tint();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        m_hovered = IsInteractable();
        if (m_hovered)
        {
            GameObject.Engine.Cursor = CursorShape.Hand;
        }

        Tint();
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (m_hovered)
        {
            GameObject.Engine.Cursor = CursorShape.Arrow;
        }

        m_hovered = false;
        Tint();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }

    protected internal override void OnDisable()
    {
        if (m_hovered && !GameObject.IsDestroyed)
        {
            GameObject.Engine.Cursor = CursorShape.Arrow;
        }

        m_pressed = m_hovered = false;
        Tint();
    }

    private Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    // The rest colour is the target's own; a colour set by someone else meanwhile becomes the new rest colour.
    private void Tint()
    {
        if (Target is not { } target)
        {
            return;
        }

        if (m_restColor is { } rest && target.Color != m_shownColor)
        {
            m_restColor = target.Color;
        }

        var factor = m_pressed ? PressedTint : m_hovered ? HoverTint : 1f;
        if (factor >= 1f)
        {
            if (m_restColor is { } c)
            {
                target.Color = c;
            }

            m_restColor = null;
            return;
        }

        var baseColor = m_restColor ??= target.Color;
        m_shownColor = new Color(baseColor.r * factor, baseColor.g * factor, baseColor.b * factor, baseColor.a);
        target.Color = m_shownColor;
    }
}

/// <summary>The pointer's look, which the desktop shows.</summary>
public enum CursorShape
{
    Arrow,
    Hand,
}

/// <summary>A list of listeners without arguments, as controls raise them.</summary>
public class ControlEvent
{
    private readonly List<Action> m_listeners = [];

    public void AddListener(Action listener) => m_listeners.Add(listener);

    public void RemoveListener(Action listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in m_listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }
    }
}

/// <summary>A list of listeners taking one argument.</summary>
public class ControlEvent<T>
{
    private readonly List<Action<T>> m_listeners = [];

    public void AddListener(Action<T> listener) => m_listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in m_listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }
    }
}
