using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.UI;

/// <summary>The back key (Escape on the desktop): the newest listener answers it.</summary>
public sealed class AndroidBackListener : SingletonObject<AndroidBackListener>
{
    public readonly List<Action> listeners = [];

    public void AddBackListener(Action action) => listeners.Add(action);

    /// <summary>Pops the newest listener, if any.</summary>
    public void RemoveBackListener()
    {
        if (listeners.Count > 0)
        {
            listeners.RemoveAt(listeners.Count - 1);
        }
    }

    /// <summary>Removes one listener wherever it sits, so a popup closed out of turn takes only its own.</summary>
    public void RemoveBackListener(Action action)
    {
        var i = listeners.LastIndexOf(action);
        if (i >= 0)
        {
            listeners.RemoveAt(i);
        }
    }

    // It answers a key only.
    protected internal override double IdleSeconds => double.PositiveInfinity;

    protected internal override void Update()
    {
        if (listeners.Count > 0 && Input.GetKeyDown(Key.Escape))
        {
            // The popup in front answers first, even when a window behind it pushed its action later
            // (the lobby starts after the sign-in popup it opens).
            var front = UIManager.s_lisWindows.LastOrDefault(w => w is UIPopupWindow { BackAction: { } a } && !w.IsDestroyed && listeners.Contains(a)) as UIPopupWindow;
            (front?.BackAction ?? listeners[^1])();
        }
    }
}
