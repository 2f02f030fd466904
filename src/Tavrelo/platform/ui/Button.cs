namespace Tavrelo.Platform;

/// <summary>
/// A clickable element: a click on it (press and release with no drag between) calls <see cref="onClick"/>
/// while it is interactable. Its target graphic darkens while pressed.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Color? m_restColor;

    /// <summary>The listeners of a click.</summary>
    public readonly ControlEvent onClick = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted while pressed; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>How much of its colour the target keeps while pressed.</summary>
    public float PressedTint { get; set; } = 0.78f;

    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(GameObject);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable() && Target is { } target)
        {
            m_restColor = target.Color;
            var c = target.Color;
            target.Color = new Color(c.r * PressedTint, c.g * PressedTint, c.b * PressedTint, c.a);
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Restore();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }

    protected internal override void OnDisable() => Restore();

    private Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    private void Restore()
    {
        if (m_restColor is { } color && Target is { } target)
        {
            target.Color = color;
        }

        m_restColor = null;
    }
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
