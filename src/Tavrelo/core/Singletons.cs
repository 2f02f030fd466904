using Tavrelo.Platform;

namespace Tavrelo.Core;

/// <summary>A component kind with one registered instance: registered when it comes alive, forgotten when destroyed.</summary>
public abstract class SingletonObject<T> : Component where T : SingletonObject<T>
{
    private static T? s_instance;

    /// <summary>The registered instance, or null. An instance left behind by an engine that is no longer the running one does not count.</summary>
    public static T? Get() =>
        s_instance is { IsDestroyed: false } instance && (Engine.Current == null || instance.GameObject.Engine == Engine.Current)
            ? s_instance
            : null;

    internal override void BeforeAwake() => s_instance = (T)this;

    internal override void AfterDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }
    }
}

/// <summary>A plain object created on the first request of <see cref="Instance"/> and kept for the run.</summary>
public abstract class SingleTon<T> where T : class, new()
{
    private static T? s_instance;
    private static readonly object s_gate = new();

    public static T Instance
    {
        get
        {
            if (s_instance == null)
            {
                lock (s_gate)
                {
                    s_instance ??= new T();
                }
            }

            return s_instance;
        }
    }

    /// <summary>Drops the instance so the next request makes a new one: a fresh run in the same process.</summary>
    public static void ResetInstance()
    {
        lock (s_gate)
        {
            s_instance = null;
        }
    }
}
