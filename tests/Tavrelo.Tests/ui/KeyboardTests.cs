/*
 * Plays the lobby, a confirm popup, the shop and the settings through key presses on a headless
 * game run. The constructor brings a new user to the lobby and closes the sign-in popup, so each
 * test starts with the lobby on top. Tests press keys through the host and read the result from
 * KeyboardFocus, the open windows, the user's balance or the stored settings. Where a test needs a
 * known starting point it sets the focus directly. One test also renders a frame and looks for the
 * ring in its pixels.
 */
using SkiaSharp;
using Tavrelo.Platform;
using Tavrelo.State;
using Tavrelo.Testing;
using Tavrelo.Tests.App;
using Tavrelo.UI;

namespace Tavrelo.Tests.UI;

/// <summary>
/// The lobby, its popups and the settings by keyboard alone: Tab and the arrows move a ring that is drawn,
/// Enter presses, Escape closes, left and right move a slider.
/// </summary>
[Long]
public sealed class KeyboardTests : IDisposable
{
    private readonly GameRun m_run = new();

    public KeyboardTests()
    {
        m_run.StartToLobby();
        // The popup opens some time after the lobby, so an Escape pressed before it is there would
        // not close it.
        m_run.RunUntil(() => m_run.Window<UISignDaysWindow>() != null);
        m_run.Host.RunFrames(2);
        // The sign-in popup greets a new user; Escape closes it like the back key.
        m_run.Host.PressKey(Key.Escape);
        m_run.Host.RunFrames(2);
        Assert.Null(m_run.Window<UISignDaysWindow>());
    }

    public void Dispose() => m_run.Dispose();

    /// <summary>
    /// Read anew at each use, so it follows the last key press; null until something takes the
    /// focus.
    /// </summary>
    private GameObject? Focused => KeyboardFocus.Get()!.Focused;

    /// <summary>
    /// Walks from the object up to its root and puts each name in front, giving for example
    /// "Canvas/Panel/BtnPlay". It serves the failure messages only.
    /// </summary>
    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            names.Insert(0, t.GameObject.Name);
        }

        return string.Join("/", names);
    }

    [Fact]
    public void In_the_lobby_Tab_and_the_arrows_move_a_drawn_ring_and_Enter_plays_the_book_in_focus()
    {
        Assert.Null(Focused);
        m_run.Host.PressKey(Key.Tab);
        var first = Focused;
        Assert.NotNull(first);
        AssertRingDrawnAround(first);

        // Tab visits every part once before it comes round again.
        var seen = new List<GameObject> { first };
        // The limit of 40 keeps a ring that never returns from looping forever; the check after
        // the loop then fails.
        for (var i = 0; i < 40; i++)
        {
            m_run.Host.PressKey(Key.Tab);
            if (Focused == first)
            {
                break;
            }

            seen.Add(Focused!);
        }

        Assert.Equal(first, Focused);
        // Catches a ring that revisits some other part before it gets back to the first.
        Assert.Equal(seen.Count, seen.Distinct().Count());
        var plays = seen.Where(g => g.Name == "BtnPlay").ToList();
        Assert.True(plays.Count >= 2, "the play buttons of the books on show: " + string.Join(", ", seen.Select(PathOf)));

        // Down from a play button reaches a part lower on the screen.
        KeyboardFocus.Get()!.SetFocus(plays[0]);
        // World Y grows upwards, so a part lower on the screen has the smaller Y.
        var y = plays[0].RectTransform!.WorldRect.Center.Y;
        m_run.Host.PressKey(Key.Down);
        Assert.True(Focused!.RectTransform!.WorldRect.Center.Y < y, $"{PathOf(Focused)} is below {PathOf(plays[0])}");
        var below = Focused;
        m_run.Host.PressKey(Key.Up);
        // Up need not return to the same play button, only to something higher than the part it
        // left.
        Assert.True(Focused!.RectTransform!.WorldRect.Center.Y > below.RectTransform!.WorldRect.Center.Y, $"{PathOf(Focused)} is above {PathOf(below)}");

        KeyboardFocus.Get()!.SetFocus(plays[0]);
        m_run.Host.PressKey(Key.Enter);
        // Either sign will do, as the loading window may already have given way to the reader
        // scene.
        m_run.RunUntil(() => m_run.Window<Tavrelo.Reader.UIBookLoadingWindow>() != null || m_run.Host.Engine.ActiveScene.Name == "BookReader");
    }

    /// <summary>
    /// Enter confirms while no key has moved the focus. After one Tab, Enter closes the popup
    /// without confirming, and Right from there leads to the confirming button.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Enter }, true)]
    [InlineData(new[] { Key.Escape }, false)]
    [InlineData(new[] { Key.Tab, Key.Enter }, false)]
    [InlineData(new[] { Key.Tab, Key.Right, Key.Enter }, true)]
    public void A_popup_confirms_on_Enter_and_closes_on_Escape(Key[] keys, bool confirmed)
    {
        var ran = 0;
        UIConfirm2Window.Open("Reset the chapter?", () => ran++, "Reset", "RESET");
        m_run.Host.RunFrames(2);
        foreach (var key in keys)
        {
            m_run.Host.PressKey(key);
        }

        Assert.Null(m_run.Window<UIConfirm2Window>());
        // A count rather than a flag, so a callback that runs twice for one Enter fails too.
        Assert.Equal(confirmed ? 1 : 0, ran);
        // The lobby behind takes the keys again.
        m_run.Host.PressKey(Key.Tab);
        // The lobby is made of two windows here, the list and the top bar, and the focus may land
        // in either.
        Assert.True(Focused!.Transform.IsChildOf(m_run.Window<UILobbyTodayWindow>()!.Transform) || Focused.Transform.IsChildOf(m_run.Window<UILobbyTopBar>()!.Transform));
    }

    [Fact]
    public void In_the_shop_Tab_walks_its_buy_buttons_and_Enter_asks_and_then_buys_the_one_in_focus()
    {
        var shop = UIManager.OpenUI<UIShopWindow>()!;
        m_run.Host.RunFrames(3);
        // Diamonds and tickets are added up because the first buy button reached may sell either
        // one.
        var before = GameRun.User.GetDiamond() + GameRun.User.GetTicket();
        GameObject? buy = null;
        // Stops at the first buy button, and checks on the way that no Tab leaves the shop for the
        // lobby behind it.
        for (var i = 0; i < 20 && buy == null; i++)
        {
            m_run.Host.PressKey(Key.Tab);
            Assert.True(Focused!.Transform.IsChildOf(shop.Transform), "the ring stays in the shop");
            buy = Focused.Name == "BtnBuy" ? Focused : null;
        }

        Assert.NotNull(buy);
        m_run.Host.PressKey(Key.Enter);
        Assert.NotNull(m_run.Window<UIConfirm2Window>());
        // The first Enter only opens the question; the balance may not move until the second one
        // confirms it.
        Assert.Equal(before, GameRun.User.GetDiamond() + GameRun.User.GetTicket());
        m_run.Host.PressKey(Key.Enter);
        m_run.Host.RunFrames(3);
        Assert.True(GameRun.User.GetDiamond() + GameRun.User.GetTicket() > before, "the offer in focus was bought");
        m_run.Host.PressKey(Key.Escape);
        Assert.Null(m_run.Window<UIShopWindow>());
    }

    [Fact]
    public void The_settings_rows_answer_the_keys_and_keep_their_values()
    {
        var settings = UIManager.OpenUI<UISettingWindow>()!;
        m_run.Host.RunFrames(2);
        var volume = settings.sliMusicVolume!.GameObject;
        KeyboardFocus.Get()!.SetFocus(volume);
        m_run.Host.PressKey(Key.Left);
        m_run.Host.PressKey(Key.Left);
        // Two steps of 0.1 down from full volume. The value must reach the setting, the stored
        // preference as a whole percentage, and the player that is sounding.
        Assert.Equal(0.8f, ReaderSettings.GetVolume(VoiceType.Music), 3);
        // The fallback of -1 makes a key that was never written fail.
        Assert.Equal(80, Prefs.GetInt(ReaderSettings.MusicVolumeKey, -1));
        Assert.Equal(0.8f, VoicePlayers.Music!.Volume, 3);

        // Down from the text-size row's first step to the picture row, right twice, Enter: the full layout.
        KeyboardFocus.Get()!.SetFocus(settings.btnText[0]);
        m_run.Host.PressKey(Key.Right);
        m_run.Host.PressKey(Key.Right);
        m_run.Host.PressKey(Key.Enter);
        Assert.Equal(2, ReaderSettings.TextSize);
        m_run.Host.PressKey(Key.Down);
        // Down keeps the column: from the third text size it reaches the third layout button. Left
        // then moves to the second, and Enter stores that one as TopScene.
        Assert.Equal(settings.btnLayout[2], Focused);
        m_run.Host.PressKey(Key.Left);
        m_run.Host.PressKey(Key.Enter);
        Assert.Equal((int)Tavrelo.Core.EGameType.TopScene, Prefs.GetInt(Tavrelo.Core.GameWorldLink.GameTypeKey, 0));

        // The switches too: Enter on the read-aloud row turns it on.
        KeyboardFocus.Get()!.SetFocus(settings.btnRead);
        m_run.Host.PressKey(Key.Enter);
        Assert.True(ReaderSettings.ReadAloud);
        m_run.Host.PressKey(Key.Escape);
        Assert.Null(m_run.Window<UISettingWindow>());
    }

    // The ring's blue runs along all four sides of the part, just outside it.
    private void AssertRingDrawnAround(GameObject part)
    {
        // Draws a frame now, so that the bitmap shows the focus as it stands after the last key.
        m_run.Host.Renderer.Render(m_run.Host.Engine);
        var shot = m_run.Host.Renderer.Bitmap;
        var r = part.RectTransform!.WorldRect;
        var ring = KeyboardFocus.RingColor.ToSKColor();
        // World Y counts up from the bottom and bitmap rows count down from the top: in a bitmap
        // 1920 high, Y 100 is row 1819.
        bool Blue(float x, float y) => Near(shot.GetPixel((int)x, shot.Height - 1 - (int)y), ring);
        // The middle of the ring's stroke: a gap of 4 and a width of 6 would put it 7 outside the
        // part's edge.
        var d = KeyboardFocus.RingGap + (KeyboardFocus.RingWidth / 2f);
        Assert.True(Blue(r.Center.X, r.YMax + d), "above");
        Assert.True(Blue(r.Center.X, r.YMin - d), "below");
        Assert.True(Blue(r.XMin - d, r.Center.Y), "left");
        Assert.True(Blue(r.XMax + d, r.Center.Y), "right");
    }

    /// <summary>
    /// Allows 8 levels of difference in each colour channel and ignores alpha.
    /// </summary>
    private static bool Near(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) <= 8 && Math.Abs(a.Green - b.Green) <= 8 && Math.Abs(a.Blue - b.Blue) <= 8;
}
