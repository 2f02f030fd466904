/*
 * Checks that login days follow the time a server answers, by playing four program starts against
 * one store and a local UDP server. Each start gets a new engine and a reset NetworkTime, loads
 * the user, runs frames until the answer is in, and compares the flag, the count and the stored
 * last login. The starts build on each other, so their order matters.
 */
using System.Diagnostics;
using System.Globalization;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;
using Tavrelo.Tests.App;

namespace Tavrelo.Tests.State;

public sealed class LoginDaysOnTheNetworkClockTests
{
    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void Login_days_are_counted_on_the_time_the_servers_answer_not_the_device_clock(StoreRun storeRun)
    {
        // A date years from the device clock, so that a check reading the device would count differently.
        (string Now, int Days, bool AnotherDay, string LastLogin)[] runs =
        [
            ("03/05/2031 08:00:00", 1, true, "03/05/2031 08:00:00"),    // the very first run
            ("03/05/2031 23:00:00", 1, false, "03/05/2031 23:00:00"),   // the same day
            ("03/09/2031 07:00:00", 2, true, "03/09/2031 07:00:00"),    // four days on: one more
            ("03/08/2031 07:00:00", 2, false, "03/09/2031 07:00:00"),   // the clock went back
        ];
        using var store = new StateStore(storeRun);
        using var server = new UdpTimeAnswerer();
        UserDataManager.NetworkTime = UserDataManager.NetworkTimeOfRun;
        try
        {
            foreach (var (now, days, anotherDay, lastLogin) in runs)
            {
                // The text is taken as local time and sent as UTC, so turning the answer back into
                // local time gives the same date in any time zone.
                var local = DateTime.Parse(now, CultureInfo.InvariantCulture);
                server.Reply = _ => UdpTimeAnswerer.AnswerAt(local.ToUniversalTime());
                var engine = new Engine(new ManualClock());
                NetworkTime.ResetInstance();
                NetworkTime.UseTimeServers([server.Server]);
                var before = Prefs.GetString(UserDataManager.LastLoginTimeKey, "absent");

                UserDataManager.Instance.LoadUserData();
                engine.RunFrame();
                engine.RunFrame();
                // Loading the user must not store a login time before the server has answered.
                Assert.Equal(before, Prefs.GetString(UserDataManager.LastLoginTimeKey, "absent"));

                var op = NetworkTime.GetInstance().GetNetworkTime();
                var watch = Stopwatch.StartNew();
                while (!op.IsDone)
                {
                    Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the time server did not answer");
                    engine.RunFrame();
                    Thread.Sleep(2);
                }

                // One more frame after the answer lets whatever waits for it run before the
                // checks.
                engine.RunFrame();
                var manager = UserDataManager.Instance;
                Assert.Equal(anotherDay, manager.m_bAnOtherDayLogin);
                // The user's own field is expected to be filled only when a new day is counted;
                // otherwise it stays 0 while the stored count remains.
                Assert.Equal(anotherDay ? days : 0, manager.m_UserData.m_iLoginDays);
                store.Reload();
                Assert.Equal(days, Prefs.GetInt(UserDataManager.LoginDaysKey));
                Assert.Equal(lastLogin, Prefs.GetString(UserDataManager.LastLoginTimeKey));
            }
        }
        finally
        {
            NetworkTime.ResetInstance();
        }
    }
}
