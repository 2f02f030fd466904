/*
 * Checks how the game starts: the way from the Start scene to the lobby, with and without a
 * working content server, and the choice of a layout. The first two tests run the whole game
 * through GameRun, whose data directory lets a second start find what the first one stored. The
 * layout tests call ChooseGameType directly on small tables built by Table, and reset
 * GameWorldLink around it because that state outlives a single call.
 */
using Tavrelo.App;
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;
using Tavrelo.Testing;
using Tavrelo.Tests.TestSupport;
using Tavrelo.UI;

namespace Tavrelo.Tests.App;

[Long]
public sealed class GameStartTests : IDisposable
{
    private readonly GameRun m_run = new();

    public void Dispose() => m_run.Dispose();

    [Fact]
    public void A_fresh_run_reaches_the_lobby_with_the_client_table_balances_and_claims_day_one_then_a_restart_keeps_it()
    {
        m_run.StartToLobby();

        var list = m_run.Window<UILobbyTodayWindow>()!;
        Assert.Equal(3, list.m_Content!.ChildCount);
        // Matches the 3 and the 30 in rows 4 and 5 of GameRun.ClientTable.
        Assert.Equal((3, 30), (GameRun.User.GetTicket(), GameRun.User.GetDiamond()));
        Assert.Null(m_run.Window<UIStartWindow>());
        Assert.Equal(3, Prefs.GetInt(GameStart.GameTypeKey, 0));
        Assert.NotNull(MoneyLogic.Get());
        var bar = m_run.Window<UILobbyTopBar>()!;
        // The top bar shows diamonds in its first number and tickets in its second, the reverse of
        // the pair above.
        Assert.Equal(("30", "3"), (bar.texNum1!.Content, bar.texNum2!.Content));

        m_run.RunUntil(() => m_run.Window<UISignDaysWindow>() != null);
        var sign = m_run.Window<UISignDaysWindow>()!;
        m_run.Host.RunFrames(2);
        m_run.Tap(sign.btnClaim!);

        // Day one gives 5 diamonds: five icons fly, and the number counts up to the new balance.
        Assert.Equal(35, GameRun.User.GetDiamond());
        m_run.Host.RunFrames(2);
        Assert.Equal(5, UIRoot.m_EffectCanvas!.Children.Count(c => c.GameObject.Name == "itemFly"));
        // The balance is already 35 at this point; the bar still shows the old number while the
        // icons are in flight.
        Assert.Equal("30", bar.texNum1.Content);
        m_run.Host.Advance(2.5);
        Assert.Equal("35", bar.texNum1.Content);
        Assert.DoesNotContain(UIRoot.m_EffectCanvas!.Children, c => c.GameObject.Name == "itemFly" && !c.GameObject.IsDestroyed);
        Assert.Null(m_run.Window<UISignDaysWindow>());

        // Starts again over the same data directory and preference store, so a repeated claim or
        // reset balances would show up here.
        m_run.StartToLobby();
        m_run.Host.Advance(1);
        Assert.Null(m_run.Window<UISignDaysWindow>());
        Assert.Equal((3, 35), (GameRun.User.GetTicket(), GameRun.User.GetDiamond()));
        Assert.Equal(1, SignDaysLogic.Instance.m_iSignDays);
        Assert.True(m_run.Errors.Count == 0, string.Join("\n", m_run.Errors));
    }

    [Fact]
    public void With_the_content_host_down_the_start_window_shows_the_connection_message_and_goes_on_once_it_is_back()
    {
        var down = true;
        // The handler reads the variable at each request, so flipping it later brings the server
        // back without a new route.
        m_run.Server.Route(GameRun.ClientPath, _ => down
            ? new FaultyServer.Reply(503, [])
            : new FaultyServer.Reply(200, System.Text.Encoding.UTF8.GetBytes(GameRun.ClientTable)));
        // Start and not StartToLobby, which would wait for a lobby that can't come while the
        // server answers 503.
        m_run.Start();

        m_run.RunUntil(() => m_run.Window<UIConfirmPopupWindow>() != null, 30);
        var popup = m_run.Window<UIConfirmPopupWindow>()!;
        m_run.Host.RunFrames(1);
        Assert.Equal(UIStartWindow.ConnectionMessage, popup.texContent!.Content);
        Assert.NotNull(m_run.Window<UIStartWindow>());
        Assert.Equal("Start", m_run.Host.Engine.ActiveScene.Name);

        down = false;
        // Nothing taps the popup: the game has to retry by itself and leave the start window.
        m_run.RunUntil(() => m_run.Host.Engine.ActiveScene.Name == "Menu" && m_run.Window<UILobbyTodayWindow>() != null, 30);
        Assert.Null(m_run.Window<UIStartWindow>());
    }

    [Theory]
    [InlineData(0, 3, 3)] // the table's layout, stored
    [InlineData(2, 3, 2)] // a stored layout wins over the table
    [InlineData(1, 0, 1)]
    public void The_layout_is_drawn_once_per_device(int stored, int rowValue, int expected)
    {
        using var host = new HeadlessHost();
        // Zero stands for a device with no stored layout, so the key is left unwritten.
        if (stored != 0)
        {
            Prefs.SetInt(GameStart.GameTypeKey, stored);
        }

        GameWorldLink.Reset();
        Assert.Equal((EGameType)expected, GameStart.ChooseGameType(Table($"id\tval\n1\t{rowValue}\n")));
        Assert.Equal(expected, Prefs.GetInt(GameStart.GameTypeKey, 0));
    }

    [Fact]
    public void A_table_value_of_zero_draws_a_layout_from_one_to_three_and_no_row_one_leaves_it_unchanged()
    {
        using var host = new HeadlessHost();
        GameWorldLink.Reset();
        var drawn = GameStart.ChooseGameType(Table("id\tval\n1\t0\n"));
        Assert.InRange((int)drawn, 1, 3);
        Assert.Equal((int)drawn, Prefs.GetInt(GameStart.GameTypeKey, 0));
        // The table still asks for a draw, but the stored result must win; drawing again could
        // give another layout.
        Assert.Equal(drawn, GameStart.ChooseGameType(Table("id\tval\n1\t0\n")));

        // The stored layout has to go first, or it would win over the table and hide the missing
        // row.
        Prefs.DeleteKey(GameStart.GameTypeKey);
        GameWorldLink.Reset();
        Assert.Equal(EGameType.TopScene, GameStart.ChooseGameType(Table("id\tval\n2\t3\n")));
        // Nothing is stored when row 1 is missing, so a later start can still take its layout from
        // a table.
        Assert.Equal(0, Prefs.GetInt(GameStart.GameTypeKey, 0));
        // Leaves no layout behind for tests that run later in the same process.
        GameWorldLink.Reset();
    }

    private static ConfigClientDataList Table(string text)
    {
        var table = new ConfigClientDataList();
        table.LoadContent("ConfigClient", text);
        return table;
    }
}
