/*
 * Drives the gallery scene with simulated pointer, wheel and key input and checks the scroll list
 * and the popups through their live objects. The constructor empties the static UI state,
 * registers and loads the scene and runs two frames, so the test finds a built window. The test is
 * one long sequence: each step starts from where the step before left the list or the popups.
 * Dispose clears static state again for whatever test runs next.
 */
using System.Numerics;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.Testing;
using Tavrelo.UI;

namespace Tavrelo.Tests.UI;

/// <summary>The gallery on the headless host at the desktop's default size; TAVRELO_GALLERY_SHOTS names a folder for its pictures.</summary>
[Long]
public sealed class GalleryTests : IDisposable
{
    private readonly HeadlessHost m_host = new(540, 960);
    private readonly string? m_shots = Environment.GetEnvironmentVariable("TAVRELO_GALLERY_SHOTS");

    public GalleryTests()
    {
        UIManager.s_lisWindows.Clear();
        UIPrefabDic.UIPrefabs.Clear();
        UIRoot.Reset();
        SpriteHelper.ResetInstance();
        EvtDispatcher.Reset();
        GalleryScene.Register(m_host.Engine);
        m_host.LoadScene(GalleryScene.SceneName);
        m_host.RunFrames(2);
    }

    public void Dispose()
    {
        // Unregisters the singletons on it, so the next test starts without them.
        GameObject.DestroyImmediate(m_host.Engine.Find("GlobalObj"));
        // The lookup above goes through the engine, so the host goes only after it.
        m_host.Dispose();
        UIManager.s_lisWindows.Clear();
        UIRoot.Reset();
        TemplateLoader.Assets = new PackageTemplateAssets();
    }

    [Fact]
    public void The_gallery_list_drags_flicks_and_wheels_and_its_popups_close_newest_first()
    {
        var list = UIManager.GetWindow<UIGalleryWindow>()!.Transform.Find("List")!.GameObject.GetComponent<MyScrollRect>()!;
        var end = list.Content!.AnchoredPosition.Y;
        Assert.Equal(UIGalleryWindow.EntryCount, list.m_lisData.Count);
        // Far fewer item objects than entries may exist, since the list builds only those around
        // its viewport.
        Assert.InRange(list.Items.Count, 3, 12);
        Shot("list-end");

        // A slow drag downwards shows earlier entries and stops where it was left.
        m_host.Drag(new Vector2(540, 1000), new Vector2(540, 600), steps: 200);
        m_host.Advance(1);
        var dragged = list.Content.AnchoredPosition.Y;
        // The pointer moves 400 units in steps of 2, and the content must follow by about as much.
        Assert.InRange(end - dragged, 380, 480);

        // A flick coasts on after the release.
        m_host.Drag(new Vector2(540, 1000), new Vector2(540, 400), steps: 3);
        // This drag covers 200 units a step. The position is read right at the release, so the
        // further 500 units below can only come from coasting.
        var released = list.Content.AnchoredPosition.Y;
        m_host.Advance(1);
        Assert.True(list.Content.AnchoredPosition.Y < released - 500, "a flick coasts");
        m_host.Scroll(new Vector2(540, 600), new Vector2(0, 3));
        m_host.Advance(2);
        Shot("list-scrolled");
        Assert.Equal(list.Items.Count, list.Items.Distinct().Count());
        // Both indices are inclusive: entries 5 to 9 need 5 items.
        Assert.Equal(list.endIndex - list.startIndex + 1, list.Items.Count);

        m_host.Tap("UIRoot/Canvas/Fit/Middle/UIGalleryWindow/Widgets/BtnPopup");
        m_host.Advance(0.5);
        m_host.Tap("UIRoot/Canvas/Fit/High/UIGalleryPopupWindow/Panel/BtnMore");
        m_host.Advance(0.5);
        Shot("popups");
        Assert.NotNull(UIManager.GetWindow<UIConfirmPopupWindow>());
        m_host.PressKey(Key.Escape);
        Assert.Null(UIManager.GetWindow<UIConfirmPopupWindow>());
        Assert.NotNull(UIManager.GetWindow<UIGalleryPopupWindow>());
        m_host.PressKey(Key.Escape);
        Assert.Null(UIManager.GetWindow<UIGalleryPopupWindow>());
        Assert.NotNull(UIManager.GetWindow<UIGalleryWindow>());
    }

    private void Shot(string name)
    {
        if (m_shots != null)
        {
            m_host.Screenshot(Path.Combine(m_shots, $"gallery-{name}.png"));
        }
    }
}
