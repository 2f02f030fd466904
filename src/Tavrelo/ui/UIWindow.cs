using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.UI;

/// <summary>Display layers of the UI root.</summary>
public enum CanvasLevel
{
    Middle = 0,
    High = 1,
    Low = 2,
    Effect = 3,
}

/// <summary>The base component of every window.</summary>
public class UIWindow : Component
{
    public CanvasLevel m_CanvasLevel = CanvasLevel.Middle;
    public bool m_IsShow;
    public readonly Dictionary<EvtType, Action<object?>> m_RegistedEvent = [];

    /// <summary>Closes this window through the window list.</summary>
    public void CloseUI() => UIManager.CloseUI(GetType());

    /// <summary>Registers a handler with the event dispatcher; one per event type and window.</summary>
    public void RegisterEvent(EvtType type, Action<object?> handler)
    {
        if (m_RegistedEvent.ContainsKey(type))
        {
            Log.Error($"{GetType().Name} registered {type} twice.");
            return;
        }

        m_RegistedEvent[type] = handler;
        EvtDispatcher.Register(type, handler);
    }

    /// <summary>Makes <paramref name="go"/> call <paramref name="func"/> when tapped.</summary>
    public static Tool.Touch? SetOnClicked(GameObject? go, Action<PointerEventData> func)
    {
        var touch = TouchOf(go);
        if (touch != null)
        {
            touch.clicked = func;
        }

        return touch;
    }

    /// <summary>Makes <paramref name="go"/> call <paramref name="func"/> when tapped twice within the double-click time.</summary>
    public static Tool.Touch? SetOnDoubleClicked(GameObject? go, Action<PointerEventData> func)
    {
        var touch = TouchOf(go);
        if (touch != null)
        {
            touch.doubleClicked = func;
        }

        return touch;
    }

    protected internal override void OnDestroy()
    {
        foreach (var (type, handler) in m_RegistedEvent)
        {
            EvtDispatcher.Remove(type, handler);
        }

        m_RegistedEvent.Clear();
    }

    private static Tool.Touch? TouchOf(GameObject? go)
    {
        if (go == null)
        {
            return null;
        }

        var touch = go.GetComponent<Tool.Touch>();
        if (touch == null)
        {
            touch = new Tool.Touch { isVisible = true };
            go.AddComponent(touch);
        }

        return touch;
    }
}
