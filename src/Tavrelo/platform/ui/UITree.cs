namespace Tavrelo.Platform;

/// <summary>The walks that drawing and pointer hits share.</summary>
internal static class UITree
{
    /// <summary>The enabled root canvases of both scenes in drawing order: ascending sort order, then scene order.</summary>
    public static List<Canvas> RootCanvases(Engine engine)
    {
        var found = new List<Canvas>();
        foreach (var root in engine.ActiveScene.RootObjects)
        {
            Collect(root, found);
        }

        foreach (var root in engine.PersistentScene.RootObjects)
        {
            Collect(root, found);
        }

        // OrderBy is stable: equal orders keep the order they were found in.
        return found.OrderBy(c => c.SortingOrder).ToList();
    }

    /// <summary>The effective alpha after the object's own groups.</summary>
    public static float ApplyGroups(GameObject go, float alpha)
    {
        foreach (var group in go.GetComponents<CanvasGroup>())
        {
            if (group.IsActiveAndEnabled)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            }
        }

        return alpha;
    }

    /// <summary>The object's enabled mask, if any.</summary>
    public static RectMask2D? Mask(GameObject go)
    {
        var mask = go.GetComponent<RectMask2D>();
        return mask is { IsActiveAndEnabled: true } && go.RectTransform != null ? mask : null;
    }

    /// <summary>The graphic that draws for this object, if any.</summary>
    public static Graphic? DrawnGraphic(GameObject go)
    {
        var graphic = go.GetComponent<Graphic>();
        return graphic is { IsActiveAndEnabled: true } && go.RectTransform != null ? graphic : null;
    }

    private static void Collect(GameObject go, List<Canvas> into)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        if (go.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
        {
            into.Add(canvas);
            return;
        }

        foreach (var child in go.Transform.Children)
        {
            Collect(child.GameObject, into);
        }
    }
}
