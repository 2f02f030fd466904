using System.Numerics;

namespace Tavrelo.Platform;

/// <summary>
/// Turns the host's pointer events into UI events: each event is raycast to the topmost raycast-target graphic
/// (canvas order, then sibling order, inside masks, outside groups that let rays through) and delivered to
/// every handler on the nearest object up from the hit that handles it. A drag goes to the nearest object that
/// handles drags once the pointer has moved <see cref="DragThreshold"/> units from the press.
/// </summary>
public class EventSystem : Component, IPointerEventSink
{
    private readonly PointerEventData m_pointer = new();
    private readonly List<GameObject> m_dragTargets = [];

    /// <summary>The event system that receives the engine's pointer events.</summary>
    public static EventSystem? Current
    {
        get => RunContext.Current.Find<EventSystem>();
        private set => RunContext.Current.Put(value);
    }

    /// <summary>How far, in reference units, a press moves before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 20f;

    public PointerEventData Pointer => m_pointer;

    /// <summary>The topmost raycast-target graphic under a world point, or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        Graphic? top = null;
        foreach (var canvas in UITree.RootCanvases(GameObject.Engine))
        {
            Hit(canvas.GameObject, point, ref top);
        }

        return top;
    }

    /// <summary>Every raycast-target graphic under a world point, topmost first.</summary>
    public List<Graphic> RaycastAll(Vector2 point)
    {
        var hits = new List<Graphic>();
        foreach (var canvas in UITree.RootCanvases(GameObject.Engine))
        {
            HitAll(canvas.GameObject, point, hits);
        }

        hits.Reverse();
        return hits;
    }

    /// <summary>Sends a release to the handlers on one object only, as a click passed through to what lies behind.</summary>
    public void SendPointerUp(GameObject target) => Execute<IPointerUpHandler>(target, static (h, d) => h.OnPointerUp(d));

    public void HandlePointer(InputEvent e)
    {
        var data = m_pointer;
        data.Reset();
        data.Delta = e.Position - data.Position;
        data.Position = e.Position;
        var hit = Raycast(e.Position)?.GameObject;
        data.PointerCurrentRaycast = hit;
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
                UpdateHover(hit);
                Press(hit);
                break;
            case InputEventKind.PointerMove:
                UpdateHover(hit);
                Move();
                break;
            case InputEventKind.PointerUp:
                Release(hit);
                UpdateHover(hit);
                break;
            case InputEventKind.Scroll:
                data.ScrollDelta = e.Scroll;
                ExecuteHierarchy<IScrollHandler>(hit, static (h, d) => h.OnScroll(d));
                data.ScrollDelta = Vector2.Zero;
                break;
        }
    }

    protected internal override void OnEnable()
    {
        Current = this;
        GameObject.Engine.PointerSink = this;
    }

    protected internal override void OnDisable()
    {
        if (Current == this)
        {
            Current = null;
        }

        if (GameObject.Engine.PointerSink == this)
        {
            GameObject.Engine.PointerSink = null;
        }
    }

    private void Press(GameObject? hit)
    {
        var data = m_pointer;
        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.Dragging = false;
        data.EligibleForClick = true;
        data.RawPointerPress = hit;
        data.PointerPress = ExecuteHierarchy<IPointerDownHandler>(hit, static (h, d) => h.OnPointerDown(d))
                            ?? FindHandler<IPointerClickHandler>(hit);
        data.PointerClick = FindHandler<IPointerClickHandler>(hit);
        data.PointerDrag = FindHandler<IDragHandler>(hit);
        CollectDragTargets(data.PointerDrag);
    }

    /// <summary>The drag handler and, past relays that only listen, the next ones up that take the drag too.</summary>
    private void CollectDragTargets(GameObject? first)
    {
        m_dragTargets.Clear();
        for (var target = first; target != null; target = FindHandler<IDragHandler>(target.Transform.Parent?.GameObject))
        {
            m_dragTargets.Add(target);
            if (!PassesDragOn(target))
            {
                break;
            }
        }
    }

    private static bool PassesDragOn(GameObject go)
    {
        foreach (var filter in go.GetComponents<IEventFilter>())
        {
            if (filter is Component { IsActiveAndEnabled: true } && filter.PassesDragOn)
            {
                return true;
            }
        }

        return false;
    }

    private void Move()
    {
        var data = m_pointer;
        if (!data.IsPressed || data.PointerDrag == null)
        {
            return;
        }

        if (!data.Dragging && Vector2.Distance(data.Position, data.PressPosition) >= DragThreshold)
        {
            data.Dragging = true;
            data.EligibleForClick = false;
            // The first drag event carries the whole movement since the press, so summed deltas give the drag's length.
            data.Delta = data.Position - data.PressPosition;
            foreach (var target in m_dragTargets.ToArray())
            {
                Execute<IBeginDragHandler>(target, static (h, d) => h.OnBeginDrag(d));
            }
        }

        if (data.Dragging)
        {
            foreach (var target in m_dragTargets.ToArray())
            {
                Execute<IDragHandler>(target, static (h, d) => h.OnDrag(d));
            }
        }
    }

    private void Release(GameObject? hit)
    {
        var data = m_pointer;
        if (!data.IsPressed)
        {
            return;
        }

        Execute<IPointerUpHandler>(data.PointerPress, static (h, d) => h.OnPointerUp(d));
        var click = data.PointerClick;
        if (click != null && data.EligibleForClick && FindHandler<IPointerClickHandler>(hit) == click)
        {
            Execute<IPointerClickHandler>(click, static (h, d) => h.OnPointerClick(d));
        }

        if (data.Dragging)
        {
            foreach (var target in m_dragTargets.ToArray())
            {
                Execute<IEndDragHandler>(target, static (h, d) => h.OnEndDrag(d));
            }
        }

        m_dragTargets.Clear();

        data.IsPressed = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.PointerClick = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
    }

    /// <summary>Exits the objects the pointer left and enters the ones it reached, up to their common ancestor.</summary>
    private void UpdateHover(GameObject? hit)
    {
        var data = m_pointer;
        var old = data.PointerEnter;
        if (old == hit)
        {
            return;
        }

        var common = CommonAncestor(old, hit);
        for (var t = old?.Transform; t != null && t != common; t = t.Parent)
        {
            Execute<IPointerExitHandler>(t.GameObject, static (h, d) => h.OnPointerExit(d));
        }

        data.PointerEnter = hit;
        var entered = new List<GameObject>();
        for (var t = hit?.Transform; t != null && t != common; t = t.Parent)
        {
            entered.Add(t.GameObject);
        }

        for (var i = entered.Count - 1; i >= 0; i--)
        {
            Execute<IPointerEnterHandler>(entered[i], static (h, d) => h.OnPointerEnter(d));
        }
    }

    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a == null || b == null)
        {
            return null;
        }

        for (var t = a.Transform; t != null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t;
            }
        }

        return null;
    }

    private static void Hit(GameObject go, Vector2 point, ref Graphic? top)
    {
        if (!go.ActiveInHierarchy || !LetsRaysIn(go))
        {
            return;
        }

        if (UITree.Mask(go) is { } mask && !mask.ClipRect.Contains(point))
        {
            return;
        }

        if (UITree.DrawnGraphic(go) is { RaycastTarget: true } graphic && graphic.IsRaycastLocationValid(point))
        {
            // Later in drawing order is on top.
            top = graphic;
        }

        foreach (var child in go.Transform.Children)
        {
            Hit(child.GameObject, point, ref top);
        }
    }

    private static void HitAll(GameObject go, Vector2 point, List<Graphic> hits)
    {
        if (!go.ActiveInHierarchy || !LetsRaysIn(go))
        {
            return;
        }

        if (UITree.Mask(go) is { } mask && !mask.ClipRect.Contains(point))
        {
            return;
        }

        if (UITree.DrawnGraphic(go) is { RaycastTarget: true } graphic && graphic.IsRaycastLocationValid(point))
        {
            hits.Add(graphic);
        }

        foreach (var child in go.Transform.Children)
        {
            HitAll(child.GameObject, point, hits);
        }
    }

    private static bool LetsRaysIn(GameObject go)
    {
        foreach (var group in go.GetComponents<CanvasGroup>())
        {
            if (group.IsActiveAndEnabled && !group.BlocksRaycasts)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The nearest object from <paramref name="start"/> up that has a handler of the kind.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            if (HasHandler<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }

        return null;
    }

    private GameObject? ExecuteHierarchy<T>(GameObject? start, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = FindHandler<T>(start);
        Execute(target, call);
        return target;
    }

    /// <summary>Calls every enabled handler of the kind on the object; a throwing handler is logged and the rest still run.</summary>
    private void Execute<T>(GameObject? go, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (go == null || go.IsDestroyed)
        {
            return;
        }

        foreach (var handler in go.GetComponents<T>())
        {
            if (handler is Component { IsActiveAndEnabled: false } || (handler is IEventFilter filter && !filter.Handles(typeof(T))))
            {
                continue;
            }

            try
            {
                call(handler, m_pointer);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        foreach (var handler in go.GetComponents<T>())
        {
            if (handler is Component { IsActiveAndEnabled: true } && (handler is not IEventFilter filter || filter.Handles(typeof(T))))
            {
                return true;
            }
        }

        return false;
    }
}
