namespace Tavrelo.Platform;

/// <summary>A component that receives pointer events; the event system finds handlers by these interfaces.</summary>
public interface IEventSystemHandler
{
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Press and release on the same object with no drag between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>
/// A handler that takes only some of the kinds of event it implements (a relay with listeners for a few),
/// and that may let a drag go on to the next drag handler above it.
/// </summary>
public interface IEventFilter
{
    /// <summary>Whether the component takes events of the handler interface <paramref name="handlerKind"/>.</summary>
    bool Handles(Type handlerKind);

    /// <summary>Whether a drag it takes also reaches the nearest drag handler above it.</summary>
    bool PassesDragOn { get; }
}
