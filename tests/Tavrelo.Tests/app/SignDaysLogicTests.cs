/*
 * Plays the seven-day sign-in reward through simulated game runs at chosen times, checking the
 * reward, the balances and the saved values. Within a run the order is Start, then Init on
 * SignDaysLogic.Instance, then SignIn; End comes before the saved values are checked. SignIn
 * itself does not refuse a second claim on one day: the caller has to look at m_bSignedIsToday
 * first, and the last test relies on this to claim four rows in one run.
 */
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;
using Tavrelo.Tests.State;
using static Tavrelo.Tests.App.MetaGameRun;

namespace Tavrelo.Tests.App;

public sealed class SignDaysLogicTests
{
    private static readonly DateTime s_firstDay = new(2026, 3, 5, 9, 30, 0);

    // The rewards of the seven-day table, in table order (its day column runs backwards).
    private static readonly (int Diamonds, int Tickets)[] s_rewards =
        [(5, 0), (0, 1), (10, 0), (0, 1), (15, 0), (0, 2), (30, 3)];

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void Seven_claims_on_seven_days_take_the_rows_in_order_and_an_eighth_gets_nothing(StoreRun storeRun)
    {
        using var run = new MetaGameRun(storeRun);
        for (var day = 0; day < 7; day++)
        {
            // A little later each day, across midnight into the next date.
            var now = s_firstDay.AddDays(day).AddHours(day * 2);
            run.Start(now);
            var logic = SignDaysLogic.Instance;
            logic.Init();
            Assert.True(logic.m_bReward);
            Assert.False(logic.m_bSignedIsToday);
            // Balances are read before the claim, so the check below measures what this claim
            // alone adds.
            var (diamonds, tickets) = (User.GetDiamond(), User.GetTicket());

            var reward = logic.SignIn();

            var (wantDiamonds, wantTickets) = s_rewards[day];
            // SignIn returns only the currencies that the row pays, so an amount of zero must have
            // no entry at all.
            var expected = new Dictionary<MoneyType, int>();
            if (wantDiamonds > 0)
            {
                expected[MoneyType.Diamond] = wantDiamonds;
            }

            if (wantTickets > 0)
            {
                expected[MoneyType.Ticket] = wantTickets;
            }

            Assert.Equal(expected, reward);
            Assert.Equal((diamonds + wantDiamonds, tickets + wantTickets), (User.GetDiamond(), User.GetTicket()));
            Assert.True(logic.m_bSignedIsToday);
            // m_bReward tells whether rows are left. It turns false with the seventh claim, made
            // when day is 6.
            Assert.Equal(day < 6, logic.m_bReward);
            run.End();
            Assert.Equal(day + 1, Prefs.GetInt(SignDaysLogic.SignDaysKey));
            Assert.Equal(Text(now), Prefs.GetString(SignDaysLogic.LastSignedKey));
        }

        // The date is three days after the last claim, so it is the used-up table that withholds
        // the reward and not the same-day rule.
        run.Start(s_firstDay.AddDays(9));
        var done = SignDaysLogic.Instance;
        done.Init();
        // Taken after Init, so the comparison covers what CheckReward and SignIn might write.
        var before = StateStore.Snapshot();

        Assert.False(done.m_bReward);
        Assert.False(done.CheckReward());
        Assert.Empty(done.SignIn());
        Assert.Equal(before, StateStore.Snapshot());
        Assert.Equal(7, done.m_iSignDays);
        // The saved balances are the sums of the seven rewards over the new user's 20 diamonds and 2 tickets.
        Assert.Equal((20 + 60, 2 + 7), (User.GetDiamond(), User.GetTicket()));
    }

    /// <summary>
    /// The whole date decides, not the time elapsed: nearly 24 hours within one date is the same
    /// day, while one second across midnight is a new one. The same day and month a year later, an
    /// earlier date and unreadable text all count as not claimed today.
    /// </summary>
    public static TheoryData<string, string, bool> SameDay => new()
    {
        // the stored last claim, the time of a later run, whether the window would refuse a claim
        { "03/05/2026 00:00:00", "03/05/2026 23:59:59", true },
        { "03/05/2026 23:59:59", "03/06/2026 00:00:00", false },
        { "03/05/2026 12:00:00", "03/05/2027 12:00:00", false },
        { "03/05/2026 12:00:00", "03/04/2026 12:00:00", false },
        { "not a date", "03/05/2026 12:00:00", false },
    };

    [Theory]
    [MemberData(nameof(SameDay))]
    public void A_claim_counts_as_today_only_on_the_same_calendar_date(string lastSigned, string runTime, bool today)
    {
        using var run = new MetaGameRun(StoreRun.Direct);
        // Three claims leave four of the seven rows, so m_bReward is expected to be true even when
        // today's claim has been made.
        Prefs.SetInt(SignDaysLogic.SignDaysKey, 3);
        Prefs.SetString(SignDaysLogic.LastSignedKey, lastSigned);
        run.Start(DateTime.Parse(runTime, System.Globalization.CultureInfo.InvariantCulture));

        var logic = SignDaysLogic.Instance;
        logic.Init();

        Assert.Equal((3, today, true), (logic.m_iSignDays, logic.m_bSignedIsToday, logic.m_bReward));
    }

    [Fact]
    public void A_second_claim_on_the_same_day_is_refused_and_the_next_day_takes_the_next_row()
    {
        using var run = new MetaGameRun(StoreRun.Reopened);
        run.Start(s_firstDay);
        SignDaysLogic.Instance.Init();
        SignDaysLogic.Instance.SignIn();
        run.End();

        // Later the same day the window sees today's claim and closes instead of claiming.
        run.Start(s_firstDay.AddHours(14));
        SignDaysLogic.Instance.Init();
        // SignIn is not called in this run, so the next run still finds one claim and takes the
        // second row.
        Assert.True(SignDaysLogic.Instance.m_bSignedIsToday);
        run.End();

        // 09:30 plus 14 hours and 31 minutes is 00:01 on the next date, less than 15 hours after
        // the first claim.
        run.Start(s_firstDay.AddHours(14).AddMinutes(31));
        SignDaysLogic.Instance.Init();
        Assert.False(SignDaysLogic.Instance.m_bSignedIsToday);
        Assert.Equal(new Dictionary<MoneyType, int> { [MoneyType.Ticket] = 1 }, SignDaysLogic.Instance.SignIn());
    }

    [Fact]
    public void Reward_pairs_read_unknown_keys_as_currency_zero_and_missing_rows_credit_nothing()
    {
        // A semicolon separates pairs, and either - or = separates key from amount. Key 2 is read
        // as Ticket and 1 as Diamond, while x is no number and falls back to currency 0. Row 3 has
        // an empty reward, and there is no row 4.
        const string table = "day\treward\ticon\n1\t2-3\ta\n2\tx-4;1=5\tb\n3\t\tc\n";
        using var run = new MetaGameRun(StoreRun.Reopened, table);
        run.Start(s_firstDay);
        var events = new List<EvtType>();
        EvtDispatcher.Register(EvtType.UpdateTicket, _ => events.Add(EvtType.UpdateTicket));
        EvtDispatcher.Register(EvtType.UpdateDiamond, _ => events.Add(EvtType.UpdateDiamond));
        var logic = SignDaysLogic.Instance;
        logic.Init();

        Assert.Equal(new Dictionary<MoneyType, int> { [MoneyType.Ticket] = 3 }, logic.SignIn());
        Assert.Equal(new Dictionary<MoneyType, int> { [0] = 4, [MoneyType.Diamond] = 5 }, logic.SignIn());
        Assert.Empty(logic.SignIn());
        Assert.Empty(logic.SignIn());

        Assert.Equal(EvtType.UpdateTicket, events[0]);
        Assert.Equal(1, events.Count(e => e == EvtType.UpdateTicket));
        Assert.Contains(EvtType.UpdateDiamond, events);
        // The count moves on even when a claim pays nothing: the empty row and the missing row
        // bring it from 2 to 4.
        Assert.Equal(4, logic.m_iSignDays);
        run.End();
        // A new run reads the balances back from the store: 20 + 5 diamonds, 2 + 3 tickets and 4
        // of currency 0.
        run.Start(s_firstDay);
        Assert.Equal((25, 5, 4), (User.GetDiamond(), User.GetTicket(), User.GetMonty(0)));
        Assert.Equal(4, Prefs.GetInt(SignDaysLogic.SignDaysKey));
    }
}
