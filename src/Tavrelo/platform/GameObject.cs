/*
 * Ties the object tree to the engine's life cycle: the engine keeps the lists of what to start,
 * update and destroy, while each object decides when its components are awakened, disabled or torn
 * down. Adding a component registers it with the engine and awakens it if the object is active in
 * the hierarchy. SetActive works down the tree through RefreshActiveInHierarchy, which calls
 * Engine.Awaken or Engine.Disable where the state changed. Destroy only queues the object; the
 * engine later calls back into DestroyNow, which DestroyImmediate and scene switches reach
 * directly.
 */
namespace Tavrelo.Platform;

/// <summary>
/// A named node of the scene: a tag, a display layer, an active flag, a transform with ordered children,
/// and components. Created under the engine's active scene; destroyed at the end of the frame.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    /// <summary>
    /// Index 0 holds the transform; the others follow in the order they were attached, which
    /// lookups and life-cycle calls also use.
    /// </summary>
    private readonly List<Component> m_components = [];
    private bool m_activeSelf = true;

    /// <summary>Creates an object at the root of the active scene, with a plain transform or a rect transform.</summary>
    public GameObject(string name = "GameObject", bool ui = false, Engine? engine = null)
    {
        Name = name;
        Engine = engine ?? Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        Transform = ui ? new RectTransform() : new Transform();
        Transform.GameObject = this;
        // The transform bypasses Engine.Register and Awaken, so it is marked awoken here by hand.
        Transform.Awoken = true;
        m_components.Add(Transform);
        Scene = Engine.ActiveScene;
        Scene.AddRoot(this);
        ActiveInHierarchy = true;
    }

    /// <summary>Creates a UI object (with a rect transform) under a parent.</summary>
    public static GameObject CreateUI(string name, Transform? parent)
    {
        var go = new GameObject(name, ui: true);
        if (parent != null)
        {
            go.Transform.SetParent(parent);
        }

        return go;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Display layer name; windows set it to place objects on a layer.</summary>
    public string Layer { get; set; } = "Default";

    public Engine Engine { get; }

    public Transform Transform { get; private set; }

    public Platform.RectTransform? RectTransform => Transform as Platform.RectTransform;

    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => m_activeSelf;

    /// <summary>
    /// Cached result of the object's own flag and its parents' state; RefreshActiveInHierarchy must
    /// run whenever either changes.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Set by Engine.ScheduleDestroy so that an object is queued once. Until the queue is flushed
    /// the object stays active and lookups still find it.
    /// </summary>
    internal bool PendingDestroy { get; set; }

    public IReadOnlyList<Component> Components => m_components;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component. A rect transform replaces the plain transform.</summary>
    public Component AddComponent(Component component)
    {
        // Removal does not clear the component's GameObject, so a destroyed component cannot be
        // attached again, even to the same object.
        if (component.GameObject != null)
        {
            throw new InvalidOperationException($"{component} belongs to another object.");
        }

        if (component is Transform transform)
        {
            // The one allowed swap is plain to rect; adding a plain transform, or a second rect
            // transform, throws.
            if (component is not Platform.RectTransform || Transform is Platform.RectTransform)
            {
                throw new InvalidOperationException($"{Name} already has a transform.");
            }

            transform.GameObject = this;
            transform.AdoptFrom(Transform);
            transform.Awoken = true;
            m_components[0] = transform;
            Transform = transform;
            return transform;
        }

        component.GameObject = this;
        m_components.Add(component);
        // Registering comes before awakening, so the component is already in the engine's update
        // lists when its Awake runs. On an inactive object Awake waits until the object first
        // becomes active.
        Engine.Register(component);
        if (ActiveInHierarchy)
        {
            Engine.Awaken(component);
        }

        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
        {
            // T may be an interface as well as a component class; the first match in attach order
            // wins.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class =>
        m_components.Where(c => !c.IsDestroyed).OfType<T>().ToList();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        // Depth first: the whole subtree of the first child is searched before the second child.
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result;

        static void Collect(GameObject go, List<T> into, bool includeInactive)
        {
            if (!includeInactive && !go.ActiveInHierarchy)
            {
                return;
            }

            into.AddRange(go.GetComponents<T>());
            foreach (var child in go.Transform.Children)
            {
                Collect(child.GameObject, into, includeInactive);
            }
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at the object itself and ignores active state on the way up.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Activates or deactivates the object; its components and children follow.</summary>
    public void SetActive(bool active)
    {
        if (m_activeSelf == active)
        {
            return;
        }

        // Must be stored before the refresh, which reads it. Under an inactive parent the flag
        // changes but no life-cycle method runs.
        m_activeSelf = active;
        RefreshActiveInHierarchy();
        Engine.RequestRedraw();
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? go) => go?.Engine.ScheduleDestroy(go);

    /// <summary>Destroys a component (not a transform) at the end of the frame.</summary>
    public static void Destroy(Component? component) => component?.GameObject.Engine.ScheduleDestroy(component);

    /// <summary>Destroys the object and its children now.</summary>
    public static void DestroyImmediate(GameObject? go) => go?.DestroyNow();

    /// <summary>Keeps a root object alive across scene switches.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        // A scene switch destroys the roots of the active scene, so the whole tree moves, even
        // when a child was passed in.
        root.GameObject.MoveToScene(go.Engine.PersistentScene);
    }

    public override string ToString() => Name;

    internal void MoveToScene(Scene scene)
    {
        Scene?.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetSceneRecursive(scene);
        }
    }

    internal void RefreshActiveInHierarchy()
    {
        var parentActive = Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy;
        var now = m_activeSelf && parentActive && !IsDestroyed;
        // Children depend on this object only through ActiveInHierarchy, so an unchanged value
        // ends the walk here. Example: activating a child of an inactive parent gives true &&
        // false, still false.
        if (now == ActiveInHierarchy)
        {
            return;
        }

        // Stored before the callbacks because Engine.Awaken checks it again after Awake: an Awake
        // that deactivates its own object gets no OnEnable.
        ActiveInHierarchy = now;
        if (now)
        {
            // Iterates over a copy, since Awake and OnEnable may add components.
            foreach (var c in m_components.ToArray())
            {
                Engine.Awaken(c);
            }
        }
        else
        {
            Engine.Routines.StopAllOwnedBy(this);
            foreach (var c in m_components.ToArray())
            {
                Engine.Disable(c);
            }
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.RefreshActiveInHierarchy();
        }
    }

    internal void RefreshEnabled(Component component)
    {
        // Enabling a component on an inactive object lands in Disable, which does nothing as
        // OnEnable has not run; the later activation awakens it.
        if (component.Enabled && ActiveInHierarchy)
        {
            Engine.Awaken(component);
        }
        else
        {
            Engine.Disable(component);
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Children go first, and from a copy, because each one detaches itself from this transform
        // as it is destroyed.
        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.DestroyNow();
        }

        if (ActiveInHierarchy)
        {
            Engine.Routines.StopAllOwnedBy(this);
            // Every component gets OnDisable before the first OnDestroy. DestroyComponentNow calls
            // Disable again, but EnabledCalled is already false, so OnDisable does not run twice.
            foreach (var c in m_components.ToArray())
            {
                Engine.Disable(c);
            }
        }

        // Cleared before OnDestroy runs, so a component added from there is not awakened.
        ActiveInHierarchy = false;
        foreach (var c in m_components.ToArray())
        {
            Engine.DestroyComponentNow(c);
        }

        IsDestroyed = true;
        if (Transform.Parent != null)
        {
            Transform.Parent.DetachChildForDestroy(Transform);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }

        Engine.RequestRedraw();
    }

    /// <summary>
    /// Called back by Engine.DestroyComponentNow for everything but the transform, which stays in
    /// the list of a destroyed object.
    /// </summary>
    internal void RemoveComponent(Component component) => m_components.Remove(component);
}
