/*
 * Exercises UIManager, UIRoot, the popups and the back key against a temporary package. xUnit
 * builds a new instance for each test, so the constructor fills the package, activates it and
 * starts the host and UI root, and Dispose takes them down again. The window classes here are
 * empty: what matters is their name, which the prefab map ties to a template, and their base
 * class, which decides the layer. Tests run a frame after opening or closing before they look at
 * the outcome where destruction or layout needs it.
 */
using System.Numerics;
using Tavrelo.Platform;
using Tavrelo.Testing;
using Tavrelo.Tests.Config;
using Tavrelo.UI;

namespace Tavrelo.Tests.UI;

public sealed class WindowTests : IDisposable
{
    private static readonly string s_package = PackageStore.Locate();
    /// <summary>
    /// The real templates the tests rely on; the rest of the temporary package is written inline or
    /// copied from the menu atlas.
    /// </summary>
    private static readonly string[] s_copied = ["Prefab/UI/Common/UIRoot.json", "Prefab/UI/Common/UIConfirmPopupWindow.json"];
    private readonly TempPackage m_package;
    private readonly HeadlessHost m_host;

    /// <summary>
    /// The class name is the key looked up in UIPrefab.json, so renaming a class means changing the
    /// map in the constructor too.
    /// </summary>
    public sealed class LobbyWindow : UIWindow;

    public sealed class ShopWindow : UIWindow;

    public sealed class PopupA : UIPopupWindow;

    public sealed class PopupB : UIPopupWindow;

    /// <summary>A package with the real UI root, confirmation popup and menu atlas, and a plain window template.</summary>
    public WindowTests()
    {
        // UIWindow itself is left out of the map, which the test for a class without a template
        // depends on.
        m_package = new TempPackage(
            ("Config/Prefab/UIPrefab.json", """
                { "LobbyWindow": "Test/Plain", "ShopWindow": "Test/Plain", "PopupA": "Test/Plain", "PopupB": "Test/Plain",
                  "UIConfirmPopupWindow": "Common/UIConfirmPopupWindow" }
                """),
            ("Prefab/UI/Test/Plain.json", """
                { "version": 1, "root": { "name": "Plain", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                  "children": [ { "name": "Backdrop", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                                  "components": [ { "type": "Image", "Color": "#00000080" } ] } ] } }
                """));
        // Paths are taken relative to the real package, so each file lands at the same place in
        // the temporary one.
        foreach (var file in s_copied.Concat(Directory.GetFiles(Path.Combine(s_package, "Atlas/MenuAtlas")).Select(f => Path.GetRelativePath(s_package, f))))
        {
            // File.Copy does not create missing folders.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(m_package.Root, file))!);
            File.Copy(Path.Combine(s_package, file), Path.Combine(m_package.Root, file));
        }

        OwnRuns.Restart();
        // The package is active before the host and UIRoot.Init start, so that they work with its
        // files.
        m_package.Activate();
        m_host = new HeadlessHost(1080, 1920);
        new GameObject("GlobalObj").AddComponent<AndroidBackListener>();
        UIRoot.Init();
        m_host.RunFrames(1);
    }

    public void Dispose()
    {
        // Unregisters the singletons on it, so the next test starts without them.
        GameObject.DestroyImmediate(m_host.Engine.Find("GlobalObj"));
        m_host.Dispose();
        m_package.Dispose();
    }

    [Fact]
    public void OpenUI_of_an_open_class_reuses_and_reactivates_the_window_on_its_layer()
    {
        var lobby = UIManager.OpenUI<LobbyWindow>()!;
        // Puts the window in a hidden state while it stays registered, so the second OpenUI has
        // something to bring back.
        lobby.GameObject.SetActive(false);
        lobby.m_IsShow = false;
        var again = UIManager.OpenUI<LobbyWindow>();
        m_host.RunFrames(1);

        Assert.Same(lobby, again);
        Assert.True(lobby.m_IsShow && lobby.GameObject.ActiveInHierarchy);
        // A single child proves that no second window was built. It is named after the template's
        // root, not after the class.
        Assert.Equal(["Plain"], UIRoot.m_MidCanvas!.Children.Select(c => c.GameObject.Name));
        Assert.Single(UIManager.s_lisWindows);
        // Popups go to the top canvas, plain windows to the middle one.
        Assert.Same(UIRoot.m_TopCanvas, UIManager.OpenUI<PopupA>()!.Transform.Parent);
        Assert.Null(UIManager.GetWindow<UIWindow>()); // the class exactly, not a base
    }

    [Fact]
    public void ClearUI_keeps_the_filter_class_and_closes_the_rest()
    {
        var lobby = UIManager.OpenUI<LobbyWindow>()!;
        var shop = UIManager.OpenUI<ShopWindow>()!;
        var popup = UIManager.OpenUI<PopupA>()!;
        UIManager.ClearUI(typeof(LobbyWindow));
        // The frame lets the closed windows be destroyed before their state is read.
        m_host.RunFrames(1);

        Assert.Equal([lobby], UIManager.s_lisWindows);
        Assert.True(shop.GameObject.IsDestroyed && popup.GameObject.IsDestroyed && !lobby.GameObject.IsDestroyed);
        // Closing the popup must also take it off the back-key listeners, or a later key press
        // would reach a dead window.
        Assert.Empty(AndroidBackListener.Get()!.listeners);

        UIManager.ClearUI();
        m_host.RunFrames(1);
        Assert.Empty(UIManager.s_lisWindows);
        Assert.True(lobby.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_back_key_closes_the_newest_popup_first_even_after_an_older_one_closed_out_of_turn()
    {
        var a = UIManager.OpenUI<PopupA>()!;
        var b = UIManager.OpenUI<PopupB>()!;
        m_host.RunFrames(1);
        m_host.PressKey(Key.Escape);
        Assert.True(b.GameObject.IsDestroyed);
        Assert.False(a.GameObject.IsDestroyed);
        m_host.PressKey(Key.Escape);
        Assert.True(a.GameObject.IsDestroyed);
        m_host.PressKey(Key.Escape); // nothing left to close
        Assert.Empty(UIManager.s_lisWindows);

        var c = UIManager.OpenUI<PopupA>()!;
        var d = UIManager.OpenUI<PopupB>()!;
        m_host.RunFrames(1);
        // Closes the older popup while the newer one is open, so its listener has to be removed
        // from below the top; the next back key must then reach d.
        c.CloseUI();
        m_host.RunFrames(1);
        m_host.PressKey(Key.Escape);
        Assert.True(d.GameObject.IsDestroyed);
        Assert.Empty(AndroidBackListener.Get()!.listeners);
    }

    [Fact]
    public void The_confirmation_popup_shows_its_texts_once_and_its_button_closes_it_before_the_action()
    {
        var calls = new List<bool>();
        // Records whether the popup was already gone when the action ran. The single true expected
        // below means one call, after closing.
        void Action() => calls.Add(UIManager.GetWindow<UIConfirmPopupWindow>() == null);
        var popup = UIConfirmPopupWindow.Open("Please check your connection.", "", Action)!;
        m_host.RunFrames(1);
        Assert.Equal(("SYSTEM", "Please check your connection."), (popup.texTitle!.Content, popup.texContent!.Content));

        var second = UIConfirmPopupWindow.Open("Another", "Title", Action);
        m_host.RunFrames(1);
        Assert.Same(popup, second);
        // The second Open hands back the same popup and changes m_Log, but the title shown stays
        // as it was first written.
        Assert.Equal(("Another", "SYSTEM"), (popup.m_Log, popup.texTitle.Content));

        m_host.Tap(popup.Transform.Find("BtnConfirm")!.GetPath());
        m_host.RunFrames(1);
        Assert.Equal([true], calls);
        Assert.True(popup.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_class_without_a_template_opens_nothing_and_says_so()
    {
        using var log = new ErrorLog();
        Assert.Null(UIManager.OpenUI<UIWindow>());
        // A path given by the caller takes the place of the map: ShopWindow is listed there, yet
        // the missing path is what gets looked up.
        Assert.Null(UIManager.OpenUI<ShopWindow>(null, "Test/Missing"));
        Assert.Equal(["UIManager.OpenUI: no template is listed for UIWindow", "UIManager.OpenUI: no template at Prefab/UI/Test/Missing"], log.Errors);
        Assert.Empty(UIManager.s_lisWindows);
        Assert.Null(UIRoot.GetCanvas((CanvasLevel)7));
    }

    [Fact]
    public void A_window_destroyed_by_a_scene_change_is_not_handed_out_again()
    {
        // Placed under GlobalObj and then destroyed directly, the window never goes through
        // CloseUI, so UIManager has to notice the dead entry by itself on the next OpenUI.
        var shop = UIManager.OpenUI<ShopWindow>(m_host.Engine.Find("GlobalObj")!.Transform)!;
        GameObject.DestroyImmediate(shop.GameObject);
        var fresh = UIManager.OpenUI<ShopWindow>()!;
        Assert.NotSame(shop, fresh);
        Assert.Equal([fresh], UIManager.s_lisWindows);
    }

    /// <summary>
    /// At a width of 1080 the rate is height / 1920: 2400 gives 1.25 and 1440 gives 0.75. Popups
    /// take the rate but stop at 1, so they shrink and do not grow.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1920, 1f)]
    [InlineData(1080, 2400, 1.25f, 2400, 1f)]
    [InlineData(1080, 1440, 0.75f, 1440, 0.75f)] // wider than the design: popups shrink to fit
    public void The_root_scales_to_the_screen_and_popups_fit_screens_wider_than_the_design(int w, int h, float rate, int panelHeight, float popupScale)
    {
        m_host.Engine.ScreenWidth = w;
        m_host.Engine.ScreenHeight = h;
        // The constructor already ran Init for 1080 × 1920, so it must run again to pick up the
        // new size.
        UIRoot.Init();
        Assert.Equal(rate, UIRoot.s_ScaleRate, 4);
        Assert.Equal(panelHeight, UIRoot.s_PanelHeight);

        var popup = UIManager.OpenUI<PopupA>()!;
        m_host.RunFrames(1);
        Assert.Equal(popupScale, popup.Transform.LocalScale.X, 4);
        // The backdrop undoes its popup's scale, 0.75 × 1.3333 = 1, and so still covers the whole
        // screen.
        Assert.Equal(1f / popupScale, popup.Transform.Find("Backdrop")!.LocalScale.X, 4);
    }

    [Fact]
    public void CreateUIControl_makes_an_element_that_is_no_window()
    {
        var parent = UIRoot.m_BottomCanvas!;
        var image = UIManager.CreateUIControl<Image>(parent, "Test/Plain")!;
        Assert.Same(parent, image.Transform.Parent);
        // The control uses the same template as the windows but is not registered, so ClearUI and
        // GetWindow have no entry for it.
        Assert.Empty(UIManager.s_lisWindows);
        Assert.Equal(Vector2.Zero, image.RectTransform!.AnchorMin);
    }
}
