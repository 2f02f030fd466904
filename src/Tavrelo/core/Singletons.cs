using Tavrelo.Platform;

namespace Tavrelo.Core;

/// <summary>A component kind with one registered instance per run: registered when it comes alive, forgotten when destroyed.</summary>
public abstract class SingletonObject<T> : Component where T : SingletonObject<T>
{
    /// <summary>The instance of the current run, or null. An instance left behind by an engine that is no longer the running one does not count.</summary>
    public static T? Get()
    {
        var run = RunContext.Current;
        return run.Find<T>() is { IsDestroyed: false } instance && (run.Engine == null || instance.GameObject.Engine == run.Engine)
            ? instance
            : null;
    }

    internal override void BeforeAwake() => GameObject.Engine.Context.Put((T)this);

    internal override void AfterDestroy() => GameObject.Engine.Context.Remove((T)this);
}

/// <summary>A plain object created on the first request of <see cref="Instance"/> and kept for the run.</summary>
public abstract class SingleTon<T> where T : class, new()
{
    public static T Instance => RunContext.Current.Part<T>();

    /// <summary>Drops the instance so the next request makes a new one: a fresh run in the same process.</summary>
    public static void ResetInstance() => RunContext.Current.Put<T>(null);
}
