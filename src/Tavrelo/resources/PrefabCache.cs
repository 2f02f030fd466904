using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.Resources;

/// <summary>One pool: the objects of one template that were given back, oldest first.</summary>
public sealed class ObjectCacheInfo
{
    public Template prefab;
    public readonly Queue<GameObject> cacheObjects = new();

    public ObjectCacheInfo(Template prefab) => this.prefab = prefab;

    /// <summary>A returned object when there is a live one, else a new one; placed under <paramref name="par"/>, reset and active.</summary>
    public GameObject GetObject(Transform? par)
    {
        GameObject? go = null;
        while (cacheObjects.Count > 0 && go == null)
        {
            var candidate = cacheObjects.Dequeue();
            if (!candidate.IsDestroyed && !candidate.PendingDestroy)
            {
                go = candidate;
            }
        }

        if (go == null)
        {
            go = TemplateLoader.Instantiate(prefab, par);
        }
        else
        {
            go.Transform.SetParent(par);
        }

        var t = go.Transform;
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = 0f;
        t.LocalScale = System.Numerics.Vector3.One;
        go.SetActive(true);
        return go;
    }

    /// <summary>Deactivates the object and queues it, once.</summary>
    public void DestroyObject(GameObject obj)
    {
        obj.SetActive(false);
        if (!cacheObjects.Contains(obj))
        {
            cacheObjects.Enqueue(obj);
        }
    }
}

/// <summary>Pools of objects made from templates tagged "Cache", so often shown elements are reused, not rebuilt.</summary>
public sealed class PrefabCache : SingletonObject<PrefabCache>
{
    public const string CacheTag = "Cache";

    public readonly Dictionary<Template, ObjectCacheInfo> mObjectCacheInfos = [];
    public readonly Dictionary<GameObject, ObjectCacheInfo> mActiveObjects = [];

    public GameObject Instantiate(Template template, Transform? par)
    {
        var info = FindCacheInfo(template);
        var go = info.GetObject(par);
        mActiveObjects[go] = info;
        return go;
    }

    /// <summary>Gives a pooled object back; an object no pool handed out is left alone.</summary>
    public void DestroyObject(GameObject obj)
    {
        if (mActiveObjects.TryGetValue(obj, out var info))
        {
            info.DestroyObject(obj);
        }
    }

    public ObjectCacheInfo FindCacheInfo(Template template)
    {
        if (!mObjectCacheInfos.TryGetValue(template, out var info))
        {
            info = new ObjectCacheInfo(template);
            mObjectCacheInfos[template] = info;
        }

        return info;
    }

    protected internal override void OnDestroy()
    {
        mObjectCacheInfos.Clear();
        mActiveObjects.Clear();
    }
}
