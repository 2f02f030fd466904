/*
 * Keeps a list of listeners for each event kind and calls them when the matching pointer handler
 * method runs. Handles tells a caller, by handler interface, whether that kind has a listener, so
 * events nobody listens to can be declined. It reads the same dictionary that AddListener fills
 * and Raise looks up, so its answer changes as soon as listeners are added or cleared.
 */
namespace Tavrelo.Platform;

public enum EventTriggerType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Scroll = 7,
    BeginDrag = 13,
    EndDrag = 14,
}

/// <summary>
/// Relays the pointer events of its object to listeners added per kind. It takes only the kinds that have a
/// listener, and a drag it listens to goes on to the nearest drag handler above, so a tappable element inside
/// a scroll view still lets the view scroll.
/// </summary>
public sealed class EventTrigger : Component, IEventFilter, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler,
    IPointerUpHandler, IPointerClickHandler, IDragHandler, IBeginDragHandler, IEndDragHandler, IScrollHandler
{
    private readonly Dictionary<EventTriggerType, List<Action<PointerEventData>>> m_listeners = [];

    public bool PassesDragOn { get; set; } = true;

    /// <summary>
    /// Adding the same delegate twice makes it run twice per event. Listeners run in the order they
    /// were added.
    /// </summary>
    public void AddListener(EventTriggerType type, Action<PointerEventData> listener)
    {
        if (!m_listeners.TryGetValue(type, out var list))
        {
            m_listeners[type] = list = [];
        }

        list.Add(listener);
    }

    public void RemoveAllListeners() => m_listeners.Clear();

    /// <summary>
    /// A key exists only once AddListener has put a listener under it, so finding the key is enough
    /// and no list is ever empty.
    /// </summary>
    public bool Handles(Type handlerKind) => m_listeners.ContainsKey(KindOf(handlerKind));

    public void OnPointerEnter(PointerEventData eventData) => Raise(EventTriggerType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Raise(EventTriggerType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Raise(EventTriggerType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Raise(EventTriggerType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Raise(EventTriggerType.PointerClick, eventData);
    public void OnDrag(PointerEventData eventData) => Raise(EventTriggerType.Drag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Raise(EventTriggerType.BeginDrag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Raise(EventTriggerType.EndDrag, eventData);
    public void OnScroll(PointerEventData eventData) => Raise(EventTriggerType.Scroll, eventData);

    private void Raise(EventTriggerType type, PointerEventData eventData)
    {
        if (m_listeners.TryGetValue(type, out var list))
        {
            // Iterates over a copy, because a listener that adds another of the same kind would
            // otherwise make the loop throw. The added one first runs at the next event.
            foreach (var listener in list.ToArray())
            {
                listener(eventData);
            }
        }
    }

    /// <summary>
    /// Matches on the interface's simple name. IScrollHandler has no arm and reaches the default,
    /// as would any unlisted type, so a new handler kind needs its own arm.
    /// </summary>
    private static EventTriggerType KindOf(Type handlerKind) => handlerKind.Name switch
    {
        nameof(IPointerEnterHandler) => EventTriggerType.PointerEnter,
        nameof(IPointerExitHandler) => EventTriggerType.PointerExit,
        nameof(IPointerDownHandler) => EventTriggerType.PointerDown,
        nameof(IPointerUpHandler) => EventTriggerType.PointerUp,
        nameof(IPointerClickHandler) => EventTriggerType.PointerClick,
        nameof(IDragHandler) => EventTriggerType.Drag,
        nameof(IBeginDragHandler) => EventTriggerType.BeginDrag,
        nameof(IEndDragHandler) => EventTriggerType.EndDrag,
        _ => EventTriggerType.Scroll,
    };
}
