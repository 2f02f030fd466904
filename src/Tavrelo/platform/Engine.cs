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
    private double m_idleWaited;
    private string? m_requestedScene;
    private bool m_busy = true;
    private int m_quietFrames;
    private int m_routineChanges;
    private readonly HashSet<Type> m_idleFaults = [];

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

    /// <summary>
    /// The part of <see cref="UnscaledDeltaTime"/> the host slept on purpose (see <see cref="NoteIdleWait"/>):
    /// what begins in this frame, woken by input or posted work, begins after it.
    /// </summary>
    public float IdleDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public double Time { get; private set; }
    public double RealtimeSinceStartup => Clock.Seconds - m_startSeconds;

    /// <summary>Local date and time that moves with the host's clock.</summary>
    public DateTime LocalNow => m_startLocal.AddSeconds(RealtimeSinceStartup);

    /// <summary>The screen (window) size in pixels, set by the host.</summary>
    public int ScreenWidth { get; set; } = 540;

    /// <summary>The pointer's look, set by what lies under it; the desktop shows it.</summary>
    public CursorShape Cursor { get; set; }
    public int ScreenHeight { get; set; } = 960;

    /// <summary>Whether something changed since the last drawing.</summary>
    public bool NeedsRedraw { get; private set; } = true;

    public event Action<Scene>? SceneLoaded;

    public void RequestRedraw() => NeedsRedraw = true;

    /// <summary>Asks for the next frame without waiting, for work that runs once a frame outside a component's update.</summary>
    public void RequestFrame() => m_busy = true;

    /// <summary>
    /// How long a host may wait for an event (input, work posted to the main thread) before the next frame is
    /// due, in real seconds: 0 while anything happens from frame to frame, else the earliest time a routine or
    /// a component's update asked for, up to infinity. Only after two frames in a row in which nothing happened
    /// (no input, posted work, drawing, routine step, new, destroyed or switched object) is it above 0.
    /// </summary>
    public double IdleSeconds()
    {
        if (m_quietFrames < 2 || m_busy || NeedsRedraw || MainThread.Pending > 0 || MainThread.Woken || Input.Queued
            || Routines.Changes != m_routineChanges || m_requestedScene != null || m_sceneLoads.Count > 0
            || m_starting.Count > 0 || m_destroyObjects.Count > 0 || m_destroyComponents.Count > 0)
        {
            return 0;
        }

        var idle = Routines.IdleSeconds();
        idle = Math.Min(idle, IdleSecondsOf(m_updaters));
        return Math.Min(idle, IdleSecondsOf(m_lateUpdaters));
    }

    /// <summary>
    /// Tells the engine that the host waited <paramref name="seconds"/> on purpose before this frame, as
    /// <see cref="IdleSeconds"/> allowed: that part of the pause moves time on in full, since only a stall is cut short.
    /// </summary>
    public void NoteIdleWait(double seconds) => m_idleWaited += Math.Max(0, seconds);

    /// <summary>Real seconds until <paramref name="gameSeconds"/> of scaled game time have passed; infinity while time stands still.</summary>
    public double RealSecondsFor(double gameSeconds) =>
        gameSeconds <= 0 ? 0 : TimeScale > 0 ? gameSeconds / TimeScale : double.PositiveInfinity;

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
            var busy = m_busy | MainThread.TakeWoken();
            m_busy = false;

            busy |= MainThread.Drain() > 0;
            busy |= Input.BeginFrame(PointerSink) > 0;

            busy |= RunStarts();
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
                busy = true;
                Guard(() => Renderer.Render(this));
            }

            Routines.ResumeEndOfFrame();
            busy |= FlushDestroyed();
            busy |= RunSceneLoads();
            busy |= Routines.Changes != m_routineChanges;
            m_routineChanges = Routines.Changes;
            m_quietFrames = busy ? 0 : m_quietFrames + 1;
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

    private double IdleSecondsOf(List<Component> list)
    {
        var idle = double.PositiveInfinity;
        foreach (var c in list)
        {
            if (c.Started && c.IsActiveAndEnabled)
            {
                idle = Math.Min(idle, IdleSecondsOf(c));
                if (idle <= 0)
                {
                    return 0;
                }
            }
        }

        return idle;
    }

    // A component that cannot tell gets every frame; its fault is logged once.
    private double IdleSecondsOf(Component c)
    {
        try
        {
            return c.IdleSeconds;
        }
        catch (Exception e)
        {
            if (m_idleFaults.Add(c.GetType()))
            {
                Log.Error(e.ToString());
            }

            return 0;
        }
    }

    private void AdvanceTime()
    {
        var now = Clock.Seconds;
        var elapsed = Math.Max(0, now - m_lastSeconds);
        var waited = Math.Min(m_idleWaited, elapsed);
        m_idleWaited = 0;
        UnscaledDeltaTime = (float)(Math.Min(elapsed - waited, MaximumDeltaTime) + waited);
        IdleDeltaTime = (float)waited;
        m_lastSeconds = now;
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
    }

    private bool RunStarts()
    {
        if (m_starting.Count == 0)
        {
            return false;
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

        return true;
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

    private bool FlushDestroyed()
    {
        var any = m_destroyComponents.Count > 0 || m_destroyObjects.Count > 0;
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

        return any;
    }

    private bool RunSceneLoads()
    {
        if (m_requestedScene != null)
        {
            var name = m_requestedScene;
            m_requestedScene = null;
            SwitchScene(name);
            return true;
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

            return true;
        }

        return false;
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
