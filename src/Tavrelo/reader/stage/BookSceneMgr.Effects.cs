using Tavrelo.Platform;

namespace Tavrelo.Reader;

/// <summary>Effect objects placed in front of the background, one per effect name.</summary>
public sealed partial class BookSceneMgr
{
    public const string SceneLayer = "BookScene";

    public Dictionary<string, GameObject> mEffectList = [];

    /// <summary>The effect placed under this name, placing it first when needed; none when it cannot be made.</summary>
    public GameObject? LoadEffect(string name)
    {
        if (mEffectList.TryGetValue(name, out var placed) && !placed.IsDestroyed)
        {
            return placed;
        }

        var go = StageAssets.LoadEffect(name);
        if (go == null)
        {
            return null;
        }

        go.Transform.SetParent(Transform);
        StageAssets.ResetLocal(go.Transform);
        StageAssets.SetLayerRecursively(go, SceneLayer);
        mEffectList[name] = go;
        return go;
    }

    public void UnloadEffect(string name)
    {
        if (mEffectList.Remove(name, out var go))
        {
            StageAssets.Unload(go);
        }
    }
}
