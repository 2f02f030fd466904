/*
 * Registers a scene whose builder makes sure that a live UI root exists, then opens the gallery
 * window. Where the root is missing or destroyed, the global object is found or made and each
 * component is looked up before it is added, so a rebuild does not double them.
 */
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;

namespace Tavrelo.UI;

/// <summary>The developers' and designers' gallery: every widget, a popup stack and a long chat-like list.</summary>
public static class GalleryScene
{
    public const string SceneName = "Gallery";

    public static void Register(Engine engine) => engine.RegisterScene(SceneName, _ => Build());

    private static void Build()
    {
        if (UIRoot.Root == null || UIRoot.Root.IsDestroyed)
        {
            var global = Engine.Require().Find(GameConst.GlobalObjName) ?? new GameObject(GameConst.GlobalObjName);
            // The global object outlives scene changes, and its two components with it.
            GameObject.DontDestroyOnLoad(global);
            if (AndroidBackListener.Get() == null)
            {
                global.AddComponent<AndroidBackListener>();
            }

            if (PrefabCache.Get() == null)
            {
                global.AddComponent<PrefabCache>();
            }

            UIRoot.Init();
        }

        UIManager.OpenUI<UIGalleryWindow>();
    }
}
