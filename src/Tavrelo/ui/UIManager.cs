using Tavrelo.Platform;
using Tavrelo.Resources;

namespace Tavrelo.UI;

/// <summary>The open windows, in order of creation; windows are opened, found and closed by their class.</summary>
public static class UIManager
{
    public const string PrefabRoot = "Prefab/UI/";

    public static List<UIWindow> s_lisWindows => RunState.s_lisWindows;

    /// <summary>
    /// The open window of class <typeparamref name="T"/>, re-activated; else a new one from its template
    /// (the dictionary's path when <paramref name="path"/> is empty), put under <paramref name="parentLayer"/>
    /// or its own layer. None when the class has no template.
    /// </summary>
    public static T? OpenUI<T>(Transform? parentLayer = null, string path = "") where T : UIWindow, new()
    {
        var window = GetWindow<T>();
        if (window == null)
        {
            if (string.IsNullOrEmpty(path) && !UIPrefabDic.UIPrefabs.TryGetValue(typeof(T).Name, out path!))
            {
                Log.Error($"UIManager.OpenUI: no template is listed for {typeof(T).Name}");
                return null;
            }

            var go = ResLoader.LoadFromAll(PrefabRoot + path, null);
            if (go == null)
            {
                Log.Error($"UIManager.OpenUI: no template at {PrefabRoot + path}");
                return null;
            }

            window = go.GetComponent<T>() ?? go.AddComponent<T>();
            s_lisWindows.Add(window);
            var layer = parentLayer ?? UIRoot.GetCanvas(window.m_CanvasLevel);
            var t = go.Transform;
            t.SetParent(layer, worldPositionStays: false);
            t.LocalRotation = 0f;
            t.LocalPosition = System.Numerics.Vector3.Zero;
            t.LocalScale = System.Numerics.Vector3.One;
        }

        window.m_IsShow = true;
        window.GameObject.SetActive(true);
        return window;
    }

    /// <summary>The first open window whose class is exactly <typeparamref name="T"/>, or none.</summary>
    public static T? GetWindow<T>() where T : UIWindow => (T?)GetWindow(typeof(T));

    public static UIWindow? GetWindow(Type windowType)
    {
        Forget();
        foreach (var window in s_lisWindows)
        {
            if (window.GetType() == windowType)
            {
                return window;
            }
        }

        return null;
    }

    public static void CloseUI<T>() where T : UIWindow => CloseUI(typeof(T));

    /// <summary>Destroys the first open window of exactly that class and forgets it.</summary>
    public static void CloseUI(Type windowType)
    {
        var window = GetWindow(windowType);
        if (window != null)
        {
            s_lisWindows.Remove(window);
            GameObject.Destroy(window.GameObject);
        }
    }

    /// <summary>Destroys every window whose class is not <paramref name="filterWindow"/>, newest first; with no filter, every window.</summary>
    public static void ClearUI(Type? filterWindow = null)
    {
        for (var i = s_lisWindows.Count - 1; i >= 0; i--)
        {
            var window = s_lisWindows[i];
            if (window.GetType() != filterWindow)
            {
                s_lisWindows.RemoveAt(i);
                GameObject.Destroy(window.GameObject);
            }
        }
    }

    /// <summary>Destroys every window, newest first, and empties the list.</summary>
    public static void CloseUIs()
    {
        for (var i = s_lisWindows.Count - 1; i >= 0; i--)
        {
            GameObject.Destroy(s_lisWindows[i].GameObject);
        }

        s_lisWindows.Clear();
    }

    /// <summary>
    /// An element from "Prefab/UI/" + <paramref name="path"/> (the dictionary's path for the class when empty)
    /// under <paramref name="parent"/>, with its <typeparamref name="T"/>; not entered in the window list.
    /// </summary>
    public static T? CreateUIControl<T>(Transform? parent, string path = "") where T : Component, new()
    {
        if (string.IsNullOrEmpty(path) && !UIPrefabDic.UIPrefabs.TryGetValue(typeof(T).Name, out path!))
        {
            Log.Error($"UIManager.CreateUIControl: no template is listed for {typeof(T).Name}");
            return null;
        }

        var go = ResLoader.LoadFromAll(PrefabRoot + path, parent);
        if (go == null)
        {
            Log.Error($"UIManager.CreateUIControl: no template at {PrefabRoot + path}");
            return null;
        }

        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>Drops windows destroyed behind the list's back (by a scene change), so they are never handed out.</summary>
    private static void Forget() => s_lisWindows.RemoveAll(w => w.IsDestroyed || w.GameObject.IsDestroyed);

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public readonly List<UIWindow> s_lisWindows = [];
    }
}
