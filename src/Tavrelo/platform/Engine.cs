using System.Collections;

namespace Tavrelo.Platform;

/// <summary>Draws the object tree; the desktop host shows the result, the headless host writes it to PNG.</summary>
public interface IFrameRenderer
{
    void Render(Engine engine);
}

/// <summary>
/// The engine: objects and components of the active scene and of the surviving scene, routines, time, input
/// and the frame. One frame runs, in order: input events (and work posted from other threads), the
/// <c>Start</c> of new components, <c>Update</c>, routines waiting for the next frame, <c>LateUpdate</c>,
/// tweens, drawing, routines waiting for the end of the frame, the removal of destroyed objects, and the
/// scene switch if one was asked for.
/// </summary>
public sealed class Engine
{
    /// <summary>The longest step a single frame takes, so a stalled frame does not jump the game ahead.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private readonly List<Component> m_components = [];
    private readonly List<Component> m_updaters = [];
    private readonly List<Component> m_lateUpdaters = [];
    private readonly List<Component> m_starting = [];
    private readonly List<GameObject> m_destroyObjects = [];
    private readonly List<Component> m_destroyComponents = [];
    private readonly Dictionary<string, Action<Scene>> m_sceneBuilders = new(StringComparer.Ordinal);
    private readonly Queue<SceneLoadOperation> m_sceneLoads = new();
    private readonly List<Action<float>> m_tweeners = [];
    private readonly DateTime m_startLocal;
    private readonly double m_startSeconds;
    private double m_lastSeconds;
    private string? m_requestedScene;

    public Engine(IHostClock clock)
    {
        Clock = clock;
        Routines = new RoutineScheduler(this);
        m_startLocal = DateTime.Now;
        m_startSeconds = clock.Seconds;
        m_lastSeconds = m_startSeconds;
        ActiveScene = new Scene("");
        PersistentScene = new Scene("DontDestroyOnLoad");
        Context = RunContext.Current;
        Current = this;
    }

    /// <summary>The engine of this run. Game code reaches time, input and scenes through it.</summary>
    public static Engine? Current
    {
        get => RunContext.Current.Engine;
        set => RunContext.Current.Engine = value;
    }

    /// <summary>The run this engine belongs to (the one current when it was made); its frames run in it.</summary>
    public RunContext Context { get; }

    public static Engine Require() => Current ?? throw new InvalidOperationException("No engine is running.");

    public IHostClock Clock { get; }
    public RoutineScheduler Routines { get; }
    public InputState Input { get; } = new();
    public MainThreadQueue MainThread { get; } = new();

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Receives pointer events; the UI's event system sets itself here.</summary>
    public IPointerEventSink? PointerSink { get; set; }

    public int FrameCount { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public double Time { get; private set; }
    public double RealtimeSinceStartup => Clock.Seconds - m_startSeconds;

    /// <summary>Local date and time that moves with the host's clock.</summary>
    public DateTime LocalNow => m_startLocal.AddSeconds(RealtimeSinceStartup);

    /// <summary>The screen (window) size in pixels, set by the host.</summary>
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>Whether something changed since the last drawing.</summary>
    public bool NeedsRedraw { get; private set; } = true;

    public event Action<Scene>? SceneLoaded;

    public void RequestRedraw() => NeedsRedraw = true;

    /// <summary>Adds a callback run once a frame in the tween stage, with the frame's scaled delta time.</summary>
    public void AddTweener(Action<float> tick) => m_tweeners.Add(tick);

    public void RemoveTweener(Action<float> tick) => m_tweeners.Remove(tick);

    /// <summary>Runs a routine that belongs to no object.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Routines.Start(routine);

    public void RegisterScene(string name, Action<Scene> build) => m_sceneBuilders[name] = build;

    public bool HasScene(string name) => m_sceneBuilders.ContainsKey(name);

    public void RequestScene(string name)
    {
        EnsureScene(name);
        m_requestedScene = name;
    }

    public SceneLoadOperation RequestSceneAsync(string name)
    {
        EnsureScene(name);
        var op = new SceneLoadOperation(name);
        m_sceneLoads.Enqueue(op);
        return op;
    }

    /// <summary>Switches scene at once: for the host's first scene, before any frame ran.</summary>
    public void LoadSceneNow(string name)
    {
        EnsureScene(name);
        SwitchScene(name);
    }

    /// <summary>Finds an object by its path of names from a root of the active or surviving scene.</summary>
    public GameObject? Find(string path) => ActiveScene.Find(path) ?? PersistentScene.Find(path);

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        using var scope = EnterContext();
        var previous = Current;
        Current = this;
        try
        {
            FrameCount++;
            AdvanceTime();

            MainThread.Drain();
            Input.BeginFrame(PointerSink);

            RunStarts();
            RunUpdates(m_updaters, static c => c.Update());
            Routines.ResumeWaiting();
            RunUpdates(m_lateUpdaters, static c => c.LateUpdate());

            foreach (var tick in m_tweeners.ToArray())
            {
                Guard(() => tick(DeltaTime));
            }

            if (Renderer != null && NeedsRedraw)
            {
                NeedsRedraw = false;
                Guard(() => Renderer.Render(this));
            }

            Routines.ResumeEndOfFrame();
            FlushDestroyed();
            RunSceneLoads();
        }
        finally
        {
            Current = previous ?? this;
        }
    }

    // A thread that did not enter this engine's run (a test thread, the host's loop) still runs its frames in it.
    private RunContext.Scope? EnterContext() => RunContext.Current == Context ? null : RunContext.Enter(Context);

    internal void Register(Component c)
    {
        m_components.Add(c);
        var traits = ComponentTraits.Of(c.GetType());
        if (traits.Update)
        {
            m_updaters.Add(c);
        }

        if (traits.LateUpdate)
        {
            m_lateUpdaters.Add(c);
        }
    }

    /// <summary>Calls Awake once, then OnEnable if the component is enabled, and queues its Start.</summary>
    internal void Awaken(Component c)
    {
        if (c.IsDestroyed || c is Transform)
        {
            return;
        }

        if (!c.Awoken)
        {
            c.Awoken = true;
            c.BeforeAwake();
            Guard(c.Awake);
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Guard(c.OnEnable);
            if (!c.Started)
            {
                m_starting.Add(c);
            }
        }
    }

    internal void Disable(Component c)
    {
        if (c.EnabledCalled && !(c is Transform))
        {
            c.EnabledCalled = false;
            Guard(c.OnDisable);
        }
    }

    internal void ScheduleDestroy(GameObject go)
    {
        if (!go.PendingDestroy && !go.IsDestroyed)
        {
            go.PendingDestroy = true;
            m_destroyObjects.Add(go);
        }
    }

    internal void ScheduleDestroy(Component c)
    {
        if (c is Transform)
        {
            throw new InvalidOperationException("A transform goes with its object.");
        }

        if (!m_destroyComponents.Contains(c))
        {
            m_destroyComponents.Add(c);
        }
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        Disable(c);
        if (c.Awoken && c is not Transform)
        {
            Guard(c.OnDestroy);
            c.AfterDestroy();
        }

        c.IsDestroyed = true;
        Routines.StopAll(c);
        m_components.Remove(c);
        m_updaters.Remove(c);
        m_lateUpdaters.Remove(c);
        m_starting.Remove(c);
        if (c is not Transform)
        {
            c.GameObject.RemoveComponent(c);
        }
    }

    private void EnsureScene(string name)
    {
        if (!m_sceneBuilders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene is registered as \"{name}\".", nameof(name));
        }
    }

    private void AdvanceTime()
    {
        var now = Clock.Seconds;
        UnscaledDeltaTime = (float)Math.Clamp(now - m_lastSeconds, 0, MaximumDeltaTime);
        m_lastSeconds = now;
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
    }

    private void RunStarts()
    {
        if (m_starting.Count == 0)
        {
            return;
        }

        var batch = m_starting.ToArray();
        m_starting.Clear();
        foreach (var c in batch)
        {
            if (!c.Started && c.IsActiveAndEnabled)
            {
                c.Started = true;
                Guard(c.Start);
            }
        }
    }

    private static void RunUpdates(List<Component> list, Action<Component> call)
    {
        if (list.Count == 0)
        {
            return;
        }

        foreach (var c in list.ToArray())
        {
            if (c.Started && c.IsActiveAndEnabled)
            {
                try
                {
                    call(c);
                }
                catch (Exception e)
                {
                    Log.Error(e.ToString());
                }
            }
        }
    }

    private void FlushDestroyed()
    {
        while (m_destroyComponents.Count > 0 || m_destroyObjects.Count > 0)
        {
            var components = m_destroyComponents.ToArray();
            m_destroyComponents.Clear();
            foreach (var c in components)
            {
                DestroyComponentNow(c);
            }

            var objects = m_destroyObjects.ToArray();
            m_destroyObjects.Clear();
            foreach (var go in objects)
            {
                go.DestroyNow();
            }
        }
    }

    private void RunSceneLoads()
    {
        if (m_requestedScene != null)
        {
            var name = m_requestedScene;
            m_requestedScene = null;
            SwitchScene(name);
            return;
        }

        if (m_sceneLoads.TryPeek(out var op))
        {
            if (!op.Loaded)
            {
                op.MarkLoaded();
            }
            else if (op.AllowSceneActivation)
            {
                m_sceneLoads.Dequeue();
                SwitchScene(op.SceneName);
                op.MarkActivated();
            }
        }
    }

    private void SwitchScene(string name)
    {
        foreach (var root in ActiveScene.RootObjects.ToArray())
        {
            root.DestroyNow();
        }

        ActiveScene = new Scene(name);
        using var scope = EnterContext();
        var previous = Current;
        Current = this;
        try
        {
            m_sceneBuilders[name](ActiveScene);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
        finally
        {
            Current = previous;
        }

        RequestRedraw();
        SceneLoaded?.Invoke(ActiveScene);
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }
}
