using Tavrelo.Platform;

namespace Tavrelo.Core;

/// <summary>One dispatcher: per event value, the handlers in registration order.</summary>
public sealed class EvtDispatcherLite
{
    private readonly Dictionary<int, List<Action<object?>>> m_handlers = [];

    public void Register(int type, Action<object?> handler)
    {
        if (!m_handlers.TryGetValue(type, out var list))
        {
            m_handlers[type] = list = [];
        }

        list.Add(handler);
    }

    /// <summary>Removes the first occurrence of the handler; nothing happens when it is not registered.</summary>
    public void Remove(int type, Action<object?> handler)
    {
        if (m_handlers.TryGetValue(type, out var list))
        {
            list.Remove(handler);
        }
    }

    /// <summary>
    /// Calls the handlers in order. The length is read again before each call, so a handler added during the
    /// walk runs in it too and a removed one shifts the later ones down. A throwing handler does not stop the walk.
    /// </summary>
    public void Dispatch(int type, object? param)
    {
        if (!m_handlers.TryGetValue(type, out var list))
        {
            return;
        }

        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i](param);
            }
            catch
            {
                // Handlers belong to windows that may be half torn down; one failing must not silence the rest.
            }
        }
    }

    public int Count(int type) => m_handlers.TryGetValue(type, out var list) ? list.Count : 0;
}

/// <summary>The event service of the run: a general dispatcher and, per target id, dispatchers of their own.</summary>
public static class EvtDispatcher
{
    private static Dictionary<ulong, EvtDispatcherLite> m_SpecificEvtDispatcherLites => RunContext.Current.Part<OfRun>().Specific;

    private static EvtDispatcherLite General => RunContext.Current.Part<OfRun>().General;

    public static void Register(EvtType type, Action<object?> handler) => General.Register((int)type, handler);

    public static void Remove(EvtType type, Action<object?> handler) => General.Remove((int)type, handler);

    public static void Dispatch(EvtType type, object? param = null) => General.Dispatch((int)type, param);

    public static int HandlerCount(EvtType type) => General.Count((int)type);

    public static void Register(ulong targetId, EvtType type, Action<object?> handler) =>
        AddEvtDispatcherLite(targetId).Register((int)type, handler);

    public static void Remove(ulong targetId, EvtType type, Action<object?> handler)
    {
        if (m_SpecificEvtDispatcherLites.TryGetValue(targetId, out var lite))
        {
            lite.Remove((int)type, handler);
        }
    }

    public static void Dispatch(ulong targetId, EvtType type, object? param = null)
    {
        if (m_SpecificEvtDispatcherLites.TryGetValue(targetId, out var lite))
        {
            lite.Dispatch((int)type, param);
        }
    }

    public static EvtDispatcherLite AddEvtDispatcherLite(ulong targetId)
    {
        if (!m_SpecificEvtDispatcherLites.TryGetValue(targetId, out var lite))
        {
            m_SpecificEvtDispatcherLites[targetId] = lite = new EvtDispatcherLite();
        }

        return lite;
    }

    /// <summary>Forgets every handler: a new run in the same process (tests, tools) starts clean.</summary>
    public static void Reset() => RunContext.Current.Put<OfRun>(null);

    private sealed class OfRun
    {
        public readonly EvtDispatcherLite General = new();
        public readonly Dictionary<ulong, EvtDispatcherLite> Specific = [];
    }
}
