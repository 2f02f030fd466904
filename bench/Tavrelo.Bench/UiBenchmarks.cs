using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.UI;

namespace Tavrelo.Bench;

/// <summary>
/// One frame of the recycling list while it scrolls (drawing left out), for a short and a very long list;
/// the cost should not grow with the entry count.
/// </summary>
[MemoryDiagnoser]
public class UiScrollListBenchmarks
{
    private const float Step = 37f;
    private const float Band = 3000f;

    private HeadlessHost m_host = null!;
    private MyScrollRect m_list = null!;
    private float m_base;
    private float m_offset;
    private float m_direction = 1f;

    [Params(100, 100_000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(1080, 1920);
        m_host.Engine.Renderer = null;
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var view = GameObject.CreateUI("View", canvas.Transform).RectTransform!;
        view.Stretch();
        view.GameObject.AddComponent<RectMask2D>();
        var content = GameObject.CreateUI("Content", view).RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        m_list = view.GameObject.AddComponent<MyScrollRect>();
        m_list.Content = content;
        var pool = new Stack<GameObject>();
        m_list.OnSetScrollItemDelegate = data =>
        {
            var go = pool.Count > 0 ? pool.Pop() : NewItem(content);
            go.SetActive(true);
            var i = (int)data;
            go.RectTransform!.SizeDelta = new Vector2(1000, 150 + i % 3 * 50);
            go.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Content = "Entry " + i;
            return go.Transform;
        };
        m_list.OnCacheScrollItemDelegate = go =>
        {
            go.SetActive(false);
            pool.Push(go);
        };
        for (var i = 0; i < Entries; i++)
        {
            m_list.AddData(i, false);
        }

        m_list.InitScroll();
        m_base = content.AnchoredPosition.Y / 2f;
        m_list.SetContentPos(0, m_base);
        m_host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    /// <summary>Moves the content 37 units (back and forth over a 3000-unit band) and runs the frame that recycles.</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        m_offset += Step * m_direction;
        if (m_offset > Band || m_offset < 0)
        {
            m_direction = -m_direction;
        }

        m_list.Content!.AnchoredPosition = new Vector2(0, m_base + m_offset);
        m_host.Clock.Advance(1 / 60.0);
        m_host.Engine.RunFrame();
        return m_list.Items.Count;
    }

    private static GameObject NewItem(RectTransform parent)
    {
        var go = GameObject.CreateUI("Item", parent);
        go.AddComponent<Image>().Color = new Color(1f, 0.8f, 0.7f);
        var text = GameObject.CreateUI("Text", go.Transform);
        text.RectTransform!.Stretch();
        text.AddComponent<Text>();
        return go;
    }
}

/// <summary>The gallery's screen of chat items and widgets at 1080 × 1920: a full redraw, and a frame in which nothing changed.</summary>
[MemoryDiagnoser]
public class UiDrawBenchmarks
{
    private HeadlessHost m_host = null!;

    [GlobalSetup]
    public void Setup()
    {
        UIRoot.Reset();
        UIPrefabDic.UIPrefabs.Clear();
        UIManager.s_lisWindows.Clear();
        SpriteHelper.ResetInstance();
        EvtDispatcher.Reset();
        m_host = new HeadlessHost(1080, 1920);
        GalleryScene.Register(m_host.Engine);
        m_host.LoadScene(GalleryScene.SceneName);
        m_host.RunFrames(3);
        // Stop the animated dots, so an idle frame really is idle.
        var window = UIManager.GetWindow<UIGalleryWindow>()!;
        window.Enabled = false;
        m_host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark]
    public int FullRedraw()
    {
        // Forgetting the last drawing makes this one whole, not only the pixels that changed.
        m_host.Renderer.Invalidate();
        m_host.Renderer.Render(m_host.Engine);
        return m_host.Renderer.RenderCount;
    }

    /// <summary>A whole frame (input, updates, late updates, tweens) with nothing to redraw.</summary>
    [Benchmark]
    public int UnchangedFrame()
    {
        m_host.Engine.RunFrame();
        return m_host.Renderer.RenderCount;
    }
}
