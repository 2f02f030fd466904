namespace Tavrelo.Platform;

/// <summary>A set of root objects that are replaced together when another scene is loaded.</summary>
public sealed class Scene
{
    private readonly List<GameObject> m_roots = [];

    internal Scene(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<GameObject> RootObjects => m_roots;

    internal void AddRoot(GameObject go)
    {
        if (!m_roots.Contains(go))
        {
            m_roots.Add(go);
        }

        go.Scene = this;
    }

    internal void RemoveRoot(GameObject go) => m_roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => m_roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        m_roots.Remove(go);
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), go);
    }

    /// <summary>The first root object of this name, or a descendant at a "/"-separated path below it.</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in m_roots)
        {
            if (root.Name != rootName)
            {
                continue;
            }

            if (slash < 0)
            {
                return root;
            }

            var found = root.Transform.Find(path[(slash + 1)..]);
            if (found != null)
            {
                return found.GameObject;
            }
        }

        return null;
    }

    public override string ToString() => Name;
}

/// <summary>A background scene load: ready (progress 0.9) a frame after the request, active once allowed.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>When false, the loaded scene waits at progress 0.9 until this is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal bool Loaded { get; set; }

    internal void MarkLoaded()
    {
        Loaded = true;
        Progress = 0.9f;
    }

    internal void MarkActivated()
    {
        Progress = 1f;
        Complete();
    }
}

/// <summary>Scenes are code registered under a name; loading one replaces every object not marked to survive.</summary>
public static class SceneManager
{
    public static void Register(string name, Action<Scene> build) => Engine.Require().RegisterScene(name, build);

    /// <summary>Switches to the scene at the end of this frame.</summary>
    public static void LoadScene(string name) => Engine.Require().RequestScene(name);

    public static SceneLoadOperation LoadSceneAsync(string name) => Engine.Require().RequestSceneAsync(name);

    public static Scene GetActiveScene() => Engine.Require().ActiveScene;

    /// <summary>Raised after a scene was built and made active.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => Engine.Require().SceneLoaded += value;
        remove => Engine.Require().SceneLoaded -= value;
    }
}
