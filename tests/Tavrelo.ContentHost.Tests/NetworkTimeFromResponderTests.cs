/*
 * Feeds the game's network clock from a TimeResponder on loopback that reports an invented time in
 * 2033, and checks what the game makes of it. The request finishes only while engine frames are
 * run by hand.
 */
using System.Diagnostics;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.ContentHost.Tests;

public sealed class NetworkTimeFromResponderTests
{
    [Fact]
    public void The_game_takes_its_network_clock_from_the_loopback_responder()
    {
        // Far from this machine's clock, and past 2^31 seconds since 1900, so only a decoded answer matches it.
        var serverUtc = new DateTime(2033, 7, 1, 12, 0, 0, 250, DateTimeKind.Utc);
        var answered = Stopwatch.StartNew();
        // The reported time runs on with the stopwatch, so the expected value can be worked out
        // again after the wait.
        using var responder = new TimeResponder(utcNow: () => serverUtc + answered.Elapsed);
        var bound = responder.Start();
        Assert.NotNull(bound);
        var clock = new ManualClock();
        var engine = new Engine(clock);
        var timeErrors = 0;
        EvtDispatcher.Register(EvtType.GetTimeError, _ => timeErrors++);
        NetworkTime.UseTimeServers(["127.0.0.1:" + bound.Port]);
        var nt = NetworkTime.GetInstance();

        var op = nt.GetNetworkTime();
        var watch = Stopwatch.StartNew();
        while (!op.IsDone)
        {
            // The limit keeps a lost answer from hanging the test.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the responder did not answer");
            engine.RunFrame();
            Thread.Sleep(2);
        }

        var expected = TimeZoneInfo.ConvertTimeFromUtc(serverUtc + answered.Elapsed, TimeZoneInfo.Local);
        Assert.True(NetworkTime.m_bNetTimeGet);
        Assert.Equal((1L, 0), (responder.Answered, timeErrors));
        // The tolerance covers the time between the answer and this comparison.
        Assert.Equal(expected, nt.initTime, TimeSpan.FromMilliseconds(250));
        Assert.Equal(nt.initTime, op.Time);

        // Only the manual clock moves here, so the current time must follow the engine's clock
        // from initTime on.
        clock.Advance(90);
        Assert.Equal(nt.initTime.AddSeconds(90), nt.GetCurrentTime());
        Assert.Equal(nt.initTime.Date.AddDays(1), nt.GetDay(1));
    }
}
