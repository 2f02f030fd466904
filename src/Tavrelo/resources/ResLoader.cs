using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.Resources;

/// <summary>
/// The one place objects are asked for by name: texts and templates from the package, pictures and other
/// downloaded assets from the resource roots, objects of "Cache" templates through the pool.
/// </summary>
public static class ResLoader
{
    public static string loadingSceneName
    {
        get => RunState.loadingSceneName;
        set => RunState.loadingSceneName = value;
    }

    public static string loadingMsg
    {
        get => RunState.loadingMsg;
        set => RunState.loadingMsg = value;
    }

    public static int loadingIndex
    {
        get => RunState.loadingIndex;
        set => RunState.loadingIndex = value;
    }

    public static string? LoadText(string fileName) => PackageStore.Current.ReadText(fileName);

    public static Texture2D? LoadTexture(string fileName) => FileSystemMgr.Get()?.GetTexture(fileName);

    public static Sprite? LoadSprite(string fileName) => FileSystemMgr.Get()?.GetSprite(fileName);

    public static object? LoadMaterial(string fileName) => FileSystemMgr.Get()?.GetMaterial(fileName);

    public static AudioClip? LoadAudioClip(string fileName) => FileSystemMgr.Get()?.GetSound(fileName);

    public static object? LoadFont(string fileName) => FileSystemMgr.Get()?.GetFont(fileName);

    /// <summary>
    /// A new object from the package template at <paramref name="assetName"/> under <paramref name="slot"/>,
    /// keeping the template's own placement; none when the package has no such template.
    /// </summary>
    public static GameObject? LoadFromAll(string assetName, Transform? slot)
    {
        var template = TemplateLoader.Load(assetName);
        return template == null ? null : TemplateLoader.Instantiate(template, slot);
    }

    /// <summary>A component of an object made from a template of the resource roots, under the default slot.</summary>
    public static T? LoadFromAll<T>(string assetName) where T : Component => LoadFromAll<T>(assetName, DefaultSlot());

    /// <summary>
    /// A component of an object made from a template of the resource roots; the package's template of that
    /// name when no root has one, since the package ships the templates.
    /// </summary>
    public static T? LoadFromAll<T>(string assetName, Transform? slot) where T : Component
    {
        var template = FileSystemMgr.Get()?.GetPrefab(assetName) as Template ?? TemplateLoader.Load(assetName);
        return LoadInstance<T>(template, slot);
    }

    /// <summary>An object from the template under <paramref name="par"/>: pooled for "Cache" templates, else new; placement reset.</summary>
    public static GameObject? LoadInstance(Template? template, Transform? par)
    {
        if (template == null)
        {
            return null;
        }

        if (PrefabCache.Get() is { } cache && template.Tag == PrefabCache.CacheTag)
        {
            return cache.Instantiate(template, par);
        }

        var go = TemplateLoader.Instantiate(template, par);
        var t = go.Transform;
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = 0f;
        t.LocalScale = System.Numerics.Vector3.One;
        return go;
    }

    public static GameObject? LoadInstance(Template? template) => LoadInstance(template, DefaultSlot());

    public static T? LoadInstance<T>(Template? template, Transform? par = null) where T : Component =>
        LoadInstance(template, par)?.GetComponent<T>();

    /// <summary>Gives a "Cache" object back to its pool, or destroys the object.</summary>
    public static void DestroyObject(GameObject? obj)
    {
        if (obj == null)
        {
            return;
        }

        if (PrefabCache.Get() is { } cache && obj.CompareTag(PrefabCache.CacheTag))
        {
            cache.DestroyObject(obj);
            return;
        }

        GameObject.Destroy(obj);
    }

    /// <summary>The start-up object's transform, or none.</summary>
    public static Transform? DefaultSlot() => Engine.Current?.Find(GameConst.GlobalObjName)?.Transform;

    /// <summary>Shows a picture of the disk root on a raw image once it is on the device.</summary>
    public static void LoadUIRawImage(string fileName, RawImage rawImage)
    {
        if (FileSystemMgr.Get() is not { } mgr)
        {
            return;
        }

        mgr.LoadFileFromDisk(fileName, () =>
        {
            if (!rawImage.IsDestroyed)
            {
                rawImage.Texture = LoadTexture(fileName);
            }
        });
    }

    public static void LoadScene(string name)
    {
        var engine = Engine.Current;
        if (engine == null || engine.ActiveScene.Name == name)
        {
            return;
        }

        if (!engine.HasScene(name))
        {
            Log.Error("LoadScene:" + name + " is not a scene");
            return;
        }

        engine.RequestScene(name);
        Log.Info("LoadScene:" + name);
    }

    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        var engine = Engine.Current;
        if (engine == null || !engine.HasScene(name))
        {
            Log.Error("LoadSceneAsync:" + name + " is not a scene");
            return null;
        }

        return engine.RequestSceneAsync(name);
    }

    public static void LoadSceneWithLoading(string name, int index, string msg)
    {
        loadingSceneName = name;
        loadingMsg = msg;
        loadingIndex = index;
        LoadScene("BattleLoading");
    }

    public static void LoadBookReader()
    {
    }

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public string loadingSceneName = "";
        public string loadingMsg = "";
        public int loadingIndex;
    }
}
