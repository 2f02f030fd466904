/*
 * Checks how tickets regenerate over time: what a start credits for time away, how the running
 * countdown continues, and what starts or stops it. Each test drives a MetaGameRun, whose network
 * time begins at a chosen moment and moves only through Advance, one frame a second, so the
 * expected seconds are exact arithmetic. Start has to come before SetTickets and StartTickets,
 * since it creates the user and the global object they work on. End followed by Start stands for
 * closing the game and opening it again over the same store. Most cases use one ticket an hour and
 * a cap of 5.
 */
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;
using Tavrelo.Tests.State;
using static Tavrelo.Tests.App.MetaGameRun;

namespace Tavrelo.Tests.App;

public sealed class MoneyLogicTests
{
    private const int Hour = 3600;
    private static readonly DateTime s_now = new(2026, 3, 5, 10, 0, 0);
    /// <summary>
    /// The default date-time as stored text; it is what the saved start holds while no countdown
    /// runs.
    /// </summary>
    private static readonly string s_empty = Text(default);

    /// <summary>
    /// Worked example: with 2 tickets and a start 2.5 hours ago, two whole hours have ended, giving
    /// 4, and the third is half over, so 1800 s remain and the saved start moves to 0.5 hours ago.
    /// With 3 tickets the same two reach the cap of 5, so no countdown is left. The "centuries ago"
    /// text is one day after the empty date-time, so it counts as a real start.
    /// </summary>
    public static TheoryData<string, int, object?, int, int?, double?> Resumes => new()
    {
        // name, balance, saved start (hours from now, or the stored text), balance after, seconds left
        // (none: no countdown), the start saved while it runs (hours from now; none: the empty date-time)
        { "2.5 hours ago", 2, -2.5, 4, 1800, -0.5 },
        { "10 hours ago", 2, -10.0, 5, null, null },
        { "centuries ago", 2, "01/02/0001 00:00:00", 5, null, null },
        { "reaching the cap exactly", 3, -2.5, 5, null, null },
        { "a quarter into the first interval", 2, -0.25, 2, 2700, -0.25 },
        { "nothing saved", 2, null, 2, Hour, 0.0 },
        { "the empty date-time saved", 2, s_empty, 2, Hour, 0.0 },
        { "a saved text that is no date", 2, "soon", 2, Hour, 0.0 },
        { "a start ahead of the clock", 2, 3.0, 2, Hour, 0.0 },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void Start_up_credits_the_intervals_that_ended_and_resumes_the_one_in_progress(
        string name, int balance, object? saved, int balanceAfter, int? secondsLeft, double? savedStart)
    {
        using var run = new MetaGameRun(StoreRun.Reopened);
        run.Start(s_now);
        SetTickets(balance);
        // A null matches neither case, so no start is written.
        switch (saved)
        {
            case double hours:
                Prefs.SetString(MoneyLogic.StartTimeLeftKey, Text(s_now.AddHours(hours)));
                break;
            case string text:
                Prefs.SetString(MoneyLogic.StartTimeLeftKey, text);
                break;
        }

        // The first run only prepares the store; ending it makes the ticket logic read the balance
        // and start back from there.
        run.End();
        run.Start(s_now);
        var money = run.StartTickets(hours: 1, cap: 5);

        Assert.Equal(balanceAfter, Tickets);
        if (secondsLeft is not { } left)
        {
            Assert.Null(money.m_Timer);
            Assert.Equal(s_empty, SavedStart);
            // Two more intervals pass to show that a full balance earns nothing.
            run.Advance(2 * Hour);
            Assert.Equal((balanceAfter, 0f), (Tickets, money.m_fLeftTime));
            return;
        }

        Assert.Equal(left, money.RemainingTime, 0.01);
        run.Advance(1);
        Assert.Equal(left - 1, money.m_fLeftTime, 0.01);
        Assert.True(money.ShowsClock, name);
        Assert.Equal(Text(s_now.AddHours(savedStart!.Value)), SavedStart);

        // With the second already played this stops one second short of the end: for 1800 s, 1 +
        // 1798 = 1799. The next second must bring the ticket.
        run.Advance(left - 2);
        Assert.Equal(balanceAfter, Tickets);
        run.Advance(1);
        Assert.Equal(balanceAfter + 1, Tickets);
        run.Advance(1);
        // Only the first case gets to the cap here, 4 + 1 = 5; the others go from 2 to 3 and keep
        // counting.
        if (Tickets < 5)
        {
            // The next interval starts at once and runs whole.
            Assert.Equal(Hour - 1, money.RemainingTime, 0.01);
            // The next interval begins where the last one ended, not when it was noticed: a start
            // at 9:45 has 2700 s left at 10:00, so the new start is 10:45.
            Assert.Equal(Text(s_now.AddSeconds(left)), SavedStart);
        }
        else
        {
            Assert.Null(money.m_Timer);
            Assert.Equal(s_empty, SavedStart);
        }
    }

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void A_restart_resumes_the_interval_where_it_was(StoreRun storeRun)
    {
        using var run = new MetaGameRun(storeRun);
        run.Start(s_now);
        SetTickets(2);
        run.StartTickets(hours: 1, cap: 5);
        // Twenty minutes of play; the run then ends with the interval unfinished.
        run.Advance(1200);
        run.End();

        // Five minutes later, the interval has 35 minutes to go.
        run.Start(s_now.AddSeconds(1500));
        var money = run.StartTickets(hours: 1, cap: 5);
        Assert.Equal((2, 2100f), (Tickets, money.RemainingTime));
        run.Advance(2100);
        Assert.Equal(3, Tickets);
        run.Advance(1);
        // The first interval began at 10:00, so the second is saved as starting at 11:00.
        Assert.Equal(Text(s_now.AddHours(1)), SavedStart);
        run.End();

        // Away for an interval and 20 minutes: one ticket, and the interval in progress began an hour after the saved one.
        run.Start(s_now.AddHours(2).AddMinutes(20));
        money = run.StartTickets(hours: 1, cap: 5);
        // At 12:20, 80 minutes have passed since 11:00: one ticket makes 4, and 20 minutes of the
        // next hour are gone, leaving 2400 s.
        Assert.Equal((4, 2400f), (Tickets, money.RemainingTime));
        run.Advance(1);
        Assert.Equal(Text(s_now.AddHours(2)), SavedStart);
        run.End();

        // A restart right after a catch-up keeps counting the same interval.
        run.Start(s_now.AddHours(2).AddMinutes(21));
        money = run.StartTickets(hours: 1, cap: 5);
        // One minute less than before and still 4 tickets: the saved start had moved to 12:00, so
        // the hour already credited isn't paid twice.
        Assert.Equal((4, 2340f), (Tickets, money.RemainingTime));
    }

    [Fact]
    public void Spending_during_an_interval_does_not_restart_it()
    {
        using var run = new MetaGameRun(StoreRun.Direct);
        run.Start(s_now);
        SetTickets(5);
        var money = run.StartTickets(hours: 1, cap: 5);
        // A full balance has nothing to count down to; the spending below starts the interval.
        Assert.Null(money.m_Timer);

        Assert.True(User.AddMoney(MoneyType.Ticket, -1, true));
        run.Advance(600);
        Assert.True(User.AddMoney(MoneyType.Ticket, -1, true));
        run.Advance(1);

        // 601 s have passed since the first ticket was spent, so 2999 remain of 3600; the second
        // spending changed neither this nor the saved start.
        Assert.Equal(3000 - 1, money.RemainingTime, 0.01);
        Assert.Equal(Text(s_now), SavedStart);
        run.Advance(2999);
        // Two tickets were spent and one has come back: 5 - 2 + 1.
        Assert.Equal(4, Tickets);
        Assert.Equal(Hour, money.RemainingTime, 0.01);
    }

    [Fact]
    public void A_purchase_up_to_the_cap_stops_the_countdown_at_its_next_tick()
    {
        using var run = new MetaGameRun(StoreRun.Direct);
        run.Start(s_now);
        SetTickets(3);
        var money = run.StartTickets(hours: 1, cap: 5);
        run.Advance(600);
        Assert.Equal(Text(s_now), SavedStart);

        Assert.True(User.AddMoney(MoneyType.Ticket, 2, true));
        // The clock is hidden as soon as the balance reaches the cap, while the timer itself is
        // only dropped by the tick that follows.
        Assert.False(money.ShowsClock);
        run.Advance(1);

        Assert.Null(money.m_Timer);
        Assert.Equal(default, money.m_StartTimeLeft);
        Assert.Equal(s_empty, SavedStart);
        run.Advance(2 * Hour);
        Assert.Equal((5, s_empty), (Tickets, SavedStart));

        // Below the cap again: a whole new interval.
        Assert.True(User.AddMoney(MoneyType.Ticket, -1, true));
        run.Advance(1);
        Assert.Equal(Hour - 1, money.RemainingTime, 0.01);
        // The new interval is saved from the moment of the spending, one second ago, and owes
        // nothing to the earlier start at 10:00.
        Assert.Equal(Text(NetworkNow.AddSeconds(-1)), SavedStart);
    }

    /// <summary>
    /// A 99 in row 2 turns regeneration off without a message, while a missing row 2 turns it off
    /// and logs an error.
    /// </summary>
    [Theory]
    [InlineData("id\tval\n2\t99\n3\t5\n", "")]
    [InlineData("id\tval\n1\t0\n", "ConfigClient lacks row 2: tickets do not regenerate")]
    public void Without_regeneration_no_ticket_is_ever_added(string clientTable, string error)
    {
        using var run = new MetaGameRun(StoreRun.Direct);
        run.Start(s_now);
        SetTickets(0);
        // A start ten hours back would earn tickets if any regeneration were running.
        Prefs.SetString(MoneyLogic.StartTimeLeftKey, Text(s_now.AddHours(-10)));

        var money = run.StartTickets(clientTable);
        // Changes the balance both ways, because a change below the cap is what otherwise starts a
        // countdown.
        Assert.True(User.AddMoney(MoneyType.Ticket, 1, true));
        Assert.True(User.AddMoney(MoneyType.Ticket, -1, true));
        run.Advance(3 * Hour);

        Assert.Equal(0, Tickets);
        Assert.Null(money.m_Timer);
        Assert.False(money.ShowsClock);
        Assert.Equal(0f, money.m_fLeftTime);
        Assert.Equal(error.Length == 0 ? [] : new[] { error }, run.Store.LogTexts(LogLevel.Error));
    }

    [Fact]
    public void Destroying_the_logic_stops_its_countdown_and_its_handler()
    {
        using var run = new MetaGameRun(StoreRun.Direct);
        run.Start(s_now);
        SetTickets(1);
        var money = run.StartTickets(hours: 1, cap: 5);
        // Held separately so that its state can be checked after the logic is gone.
        var timer = money.m_Timer!;

        GameObject.DestroyImmediate(money.GameObject);

        Assert.True(timer.Destoryed);
        // Handlers are registered process-wide, so one left behind would still be called for the
        // destroyed logic, in later tests too.
        Assert.Equal(0, EvtDispatcher.HandlerCount(EvtType.UpdateTicket));
    }
}
