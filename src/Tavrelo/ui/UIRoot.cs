/*
 * Loads the root template, keeps it across scene loads and caches its four layer nodes, which
 * UIManager.OpenUI fetches through GetCanvas when it places a window without a given parent. The
 * layers are null until Init has succeeded, so Init comes before such windows are opened. It also
 * fills the window dictionary when that is empty. The state is reached through the current
 * RunContext, and Reset puts it back to its starting values.
 */
using Tavrelo.Platform;
using Tavrelo.Resources;

namespace Tavrelo.UI;

/// <summary>The persistent UI root with its four display layers.</summary>
public static class UIRoot
{
    /// <summary>
    /// Init and Reset use the literals 1080 and 1920 instead of these constants, so a change here
    /// alone does not alter the panel size.
    /// </summary>
    public const int DESIGN_SCREEN_WIDTH = 1080;
    public const int DESIGN_SCREEN_HEIGHT = 1920;
    public const string RootTemplate = "Prefab/UI/Common/UIRoot";

    public static Transform? m_TopCanvas
    {
        get => RunState.m_TopCanvas;
        set => RunState.m_TopCanvas = value;
    }

    public static Transform? m_MidCanvas
    {
        get => RunState.m_MidCanvas;
        set => RunState.m_MidCanvas = value;
    }

    public static Transform? m_BottomCanvas
    {
        get => RunState.m_BottomCanvas;
        set => RunState.m_BottomCanvas = value;
    }

    public static Transform? m_EffectCanvas
    {
        get => RunState.m_EffectCanvas;
        set => RunState.m_EffectCanvas = value;
    }

    public static float s_ScaleRate
    {
        get => RunState.s_ScaleRate;
        set => RunState.s_ScaleRate = value;
    }

    public static int s_PanelWidth
    {
        get => RunState.s_PanelWidth;
        set => RunState.s_PanelWidth = value;
    }

    public static int s_PanelHeight
    {
        get => RunState.s_PanelHeight;
        set => RunState.s_PanelHeight = value;
    }

    /// <summary>The object that stands for the UI's camera: the root's child "UICamera".</summary>
    public static GameObject? UICamera
    {
        get => RunState.UICamera;
        set => RunState.UICamera = value;
    }

    /// <summary>The root object, once made.</summary>
    public static GameObject? Root
    {
        get => RunState.Root;
        private set => RunState.Root = value;
    }

    public static void Init()
    {
        // Set ahead of the load below, so it is in place when the root template is read.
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
        // A filled dictionary is kept, so a repeated Init does not read its text again.
        if (UIPrefabDic.UIPrefabs.Count == 0)
        {
            UIPrefabDic.Init();
        }

        var engine = root.Engine;
        // Screen height over width, relative to 16:9. A 1080x1920 screen gives 1 and a panel
        // height of 1920; 1080x2400 gives about 1.25 and a height near 2400. Max guards against a
        // zero width, and the cast below drops the fraction.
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
        // Drops the references only; the root object is not destroyed here. The numbers below
        // repeat the initial values in OfRun and have to stay equal to them.
        Root = null;
        m_TopCanvas = m_MidCanvas = m_BottomCanvas = m_EffectCanvas = null;
        UICamera = null;
        s_ScaleRate = 1f;
        s_PanelWidth = 1080;
        s_PanelHeight = 1920;
    }

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public Transform? m_TopCanvas;
        public Transform? m_MidCanvas;
        public Transform? m_BottomCanvas;
        public Transform? m_EffectCanvas;
        public float s_ScaleRate = 1f;
        public int s_PanelWidth = 1080;
        public int s_PanelHeight = 1920;
        public GameObject? UICamera;
        public GameObject? Root;
    }
}
