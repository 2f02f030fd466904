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

    protected internal override void OnDestroy()
    {
        foreach (var (type, handler) in m_RegistedEvent)
        {
            EvtDispatcher.Remove(type, handler);
        }

        m_RegistedEvent.Clear();
    }
}
