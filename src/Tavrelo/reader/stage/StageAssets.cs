using System.Numerics;
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Resources;

namespace Tavrelo.Reader;

/// <summary>
/// Where the stage's figures, effect objects and caller icons come from: the book's resource table names them
/// and the package holds their templates. A listed name whose book ships no template gets a plain stand-in (a
/// figure: a root with the avatar slots and a child picture quad; an effect: a root with a picture quad), so a
/// book without stage art still has its figures.
/// </summary>
public static class StageAssets
{
    /// <summary>The figure of a role named in the book's role list, or none (logged).</summary>
    public static GameObject? LoadRole(string roleName)
    {
        if (Row(EResSubDir.role, roleName) is not { } row)
        {
            Log.Error("LoadRole failed:" + roleName);
            return null;
        }

        return ResLoader.LoadFromAll(row.LocalPathPrefab(), null) ?? FigureTemplate(row.resName);
    }

    /// <summary>The effect object of an effect named in the book's effect list, or none (logged).</summary>
    public static GameObject? LoadEffect(string resName)
    {
        if (Row(EResSubDir.effect, resName) is not { } row)
        {
            Log.Error("LoadEffect failed:" + resName);
            return null;
        }

        return ResLoader.LoadFromAll(row.LocalPathPrefab(), null) ?? EffectTemplate(row.resName);
    }

    /// <summary>A role's face icon from the device, or none when it is not there.</summary>
    public static Sprite? LoadIconFace(string roleName) => BookReaderMgr.Get()?.storyResLoader.LoadIconFace(roleName, 1, 1);

    /// <summary>Gives a stage object back: to its pool when its template is pooled, else destroyed.</summary>
    public static void Unload(GameObject? go) => ResLoader.DestroyObject(go);

    /// <summary>Puts an object at the origin of its parent, unturned and at its natural size.</summary>
    public static void ResetLocal(Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = 0f;
        transform.LocalScale = Vector3.One;
    }

    public static void SetLayerRecursively(GameObject go, string layer)
    {
        go.Layer = layer;
        foreach (var child in go.Transform.Children)
        {
            SetLayerRecursively(child.GameObject, layer);
        }
    }

    private static ConfigStoryRes? Row(EResSubDir kind, string name) =>
        BookReaderMgr.Get()?.configResList.FindRes(kind, name);

    private static GameObject FigureTemplate(string resName)
    {
        var root = new GameObject(resName);
        root.AddComponent<ActorAvatar>();
        root.AddComponent<ActorAnimationMgr>();
        var picture = new GameObject("image");
        picture.Transform.SetParent(root.Transform);
        picture.AddComponent<MeshRenderer>();
        picture.AddComponent<ActorImage>();
        return root;
    }

    private static GameObject EffectTemplate(string resName)
    {
        var root = new GameObject(resName);
        var picture = new GameObject("image");
        picture.Transform.SetParent(root.Transform);
        picture.AddComponent<MeshRenderer>();
        return root;
    }
}
