using Tavrelo.Platform;
using Tavrelo.Resources;

namespace Tavrelo.UI;

/// <summary>The persistent UI root with its four display layers.</summary>
public static class UIRoot
{
    public const int DESIGN_SCREEN_WIDTH = 1080;
    public const int DESIGN_SCREEN_HEIGHT = 1920;
    public const string RootTemplate = "Prefab/UI/Common/UIRoot";

    public static Transform? m_TopCanvas;
    public static Transform? m_MidCanvas;
    public static Transform? m_BottomCanvas;
    public static Transform? m_EffectCanvas;
    public static float s_ScaleRate = 1f;
    public static int s_PanelWidth = 1080;
    public static int s_PanelHeight = 1920;

    /// <summary>The object that stands for the UI's camera: the root's child "UICamera".</summary>
    public static GameObject? UICamera;

    /// <summary>The root object, once made.</summary>
    public static GameObject? Root { get; private set; }

    public static void Init()
    {
        TemplateLoader.Assets = new AtlasTemplateAssets();
        var root = ResLoader.LoadFromAll(RootTemplate, null);
        if (root == null)
        {
            Log.Error($"UIRoot: no template at {RootTemplate}");
            return;
        }

        Root = root;
        GameObject.DontDestroyOnLoad(root);
        var t = root.Transform;
        m_TopCanvas = t.Find("Canvas/Fit/High");
        m_MidCanvas = t.Find("Canvas/Fit/Middle");
        m_BottomCanvas = t.Find("Canvas/Fit/Low");
        m_EffectCanvas = t.Find("Canvas/Fit/Effect");
        UICamera = t.Find("UICamera")?.GameObject;
        if (UIPrefabDic.UIPrefabs.Count == 0)
        {
            UIPrefabDic.Init();
        }

        var engine = root.Engine;
        s_ScaleRate = engine.ScreenHeight / (float)Math.Max(1, engine.ScreenWidth) / 1.7777778f;
        s_PanelHeight = (int)(s_ScaleRate * 1920);
    }

    /// <summary>The layer node of <paramref name="level"/>; none for any other value.</summary>
    public static Transform? GetCanvas(CanvasLevel level) => level switch
    {
        CanvasLevel.High => m_TopCanvas,
        CanvasLevel.Middle => m_MidCanvas,
        CanvasLevel.Low => m_BottomCanvas,
        CanvasLevel.Effect => m_EffectCanvas,
        _ => null,
    };

    /// <summary>Forgets the root and its layers: a new run in the same process.</summary>
    public static void Reset()
    {
        Root = null;
        m_TopCanvas = m_MidCanvas = m_BottomCanvas = m_EffectCanvas = null;
        UICamera = null;
        s_ScaleRate = 1f;
        s_PanelWidth = 1080;
        s_PanelHeight = 1920;
    }
}
