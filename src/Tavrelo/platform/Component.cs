using System.Collections;
using System.Reflection;

namespace Tavrelo.Platform;

/// <summary>
/// A piece of behaviour attached to a <see cref="GameObject"/>. The engine calls <see cref="Awake"/> when the
/// component is added to an active object (or when the object first becomes active), <see cref="OnEnable"/>
/// and <see cref="OnDisable"/> as it becomes active and enabled or stops being so, <see cref="Start"/> before
/// its first update, <see cref="Update"/> and <see cref="LateUpdate"/> once a frame, and
/// <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
public abstract class Component
{
    private bool m_enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public Platform.RectTransform? RectTransform => GameObject.Transform as Platform.RectTransform;

    public string Name => GameObject.Name;

    /// <summary>Whether the engine updates the component. Turning it off calls <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
            {
                return;
            }

            m_enabled = value;
            if (GameObject != null)
            {
                GameObject.RefreshEnabled(this);
            }
        }
    }

    public bool IsActiveAndEnabled => m_enabled && GameObject is { ActiveInHierarchy: true } && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; set; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Runs a routine owned by this component: it stops when the object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.Engine.Routines.Start(routine, this);

    public void StopCoroutine(Coroutine? routine) => GameObject.Engine.Routines.Stop(routine);

    public void StopAllCoroutines() => GameObject.Engine.Routines.StopAll(this);

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    /// <summary>
    /// How long, in real seconds, <see cref="Update"/> and <see cref="LateUpdate"/> have nothing to do unless
    /// something happens in a frame (input, posted work, drawing, a routine step, objects made or destroyed):
    /// 0, the default, asks for every frame; infinity for none. A host may sleep that long between frames.
    /// </summary>
    protected internal virtual double IdleSeconds => 0;

    protected internal virtual void OnDestroy() { }

    /// <summary>Engine hooks around the life cycle that subclasses cannot forget to call.</summary>
    internal virtual void BeforeAwake() { }

    internal virtual void AfterDestroy() { }

    public override string ToString() => $"{GameObject?.Name}({GetType().Name})";
}

/// <summary>Which life-cycle methods a component class overrides, so the frame skips the empty ones.</summary>
internal static class ComponentTraits
{
    private static readonly Dictionary<Type, (bool Update, bool LateUpdate)> s_cache = [];
    private static readonly object s_gate = new();

    public static (bool Update, bool LateUpdate) Of(Type type)
    {
        lock (s_gate)
        {
            if (!s_cache.TryGetValue(type, out var traits))
            {
                traits = (Overrides(type, nameof(Component.Update)), Overrides(type, nameof(Component.LateUpdate)));
                s_cache[type] = traits;
            }

            return traits;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method != null && method.DeclaringType != typeof(Component);
    }
}
