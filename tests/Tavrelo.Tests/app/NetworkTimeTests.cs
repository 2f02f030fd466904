/*
 * Runs NetworkTime against local UDP servers whose answers each test scripts, covering bad
 * answers, silence, success and an empty list. Two clocks are in play: the engine reads m_clock,
 * which the tests move with Advance, while receive time-outs run in real time. GetNetworkTime
 * therefore needs frames, which RunUntil supplies under a wall-clock limit, whereas GetTimeByIP
 * returns its result directly. The constructor sets up the log hook, the engine and the error
 * counter before a test touches NetworkTime.
 */
using System.Diagnostics;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.Tests.App;

public sealed class NetworkTimeTests : IDisposable
{
    /// <summary>
    /// The half second gives the transmit stamp a fraction that is not zero: 0x80000000.
    /// </summary>
    private static readonly DateTime s_serverUtc = new(2031, 3, 4, 5, 6, 7, 500, DateTimeKind.Utc);

    private readonly ManualClock m_clock = new();
    private readonly Engine m_engine;
    private readonly List<string> m_log = [];
    private int m_timeErrors;

    public NetworkTimeTests()
    {
        Log.Written += OnLog;
        m_engine = new Engine(m_clock);
        EvtDispatcher.Register(EvtType.GetTimeError, _ => m_timeErrors++);
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
    }

    private List<string> Lines
    {
        // Returns a copy made under the lock, so a line logged from another thread cannot change
        // the list while a test compares or joins it.
        get
        {
            lock (m_log)
            {
                return [.. m_log];
            }
        }
    }

    /// <summary>
    /// Each name but the last has its own case in BadAnswer. The last one reaches the default
    /// branch, as a misspelt name would too.
    /// </summary>
    public static TheoryData<string> BadAnswers =>
    [
        "empty", "truncated", "one byte short", "oversized", "larger than the receive buffer", "client mode",
        "zero stamp", "stratum 0", "stratum 16", "leap indicator 3", "originate stamp of another request",
        "no originate stamp", "random bytes of the right length",
    ];

    /// <summary>What a broken or hostile server makes of <paramref name="request"/>.</summary>
    private static byte[] BadAnswer(string kind, byte[] request)
    {
        // The cases up to the default cut, extend or alter this valid answer, or rebuild it with
        // one bad field, so the named defect alone has to cause the refusal.
        var good = UdpTimeAnswerer.AnswerAt(s_serverUtc, request);
        switch (kind)
        {
            case "empty": return [];
            case "truncated": return good[..44];
            case "one byte short": return good[..47];
            case "oversized": return [.. good, .. new byte[20]];
            case "larger than the receive buffer": return [.. good, .. new byte[1000]];
            case "client mode": return UdpTimeAnswerer.Packet(3944678400u, 0, request, first: 0x1B);
            case "zero stamp": return UdpTimeAnswerer.Packet(0, 0, request);
            case "stratum 0": return UdpTimeAnswerer.Packet(3944678400u, 0, request, stratum: 0);
            case "stratum 16": return UdpTimeAnswerer.Packet(3944678400u, 0, request, stratum: 16);
            // 0xDC is 11 011 100 in bits: leap indicator 3 with the usual version 3 and mode 4.
            case "leap indicator 3": return UdpTimeAnswerer.Packet(3944678400u, 0, request, first: 0xDC);
            // Bytes 24 to 31 hold the originate stamp, which Packet copied from bytes 40 to 47 of
            // the request. Flipping the lowest bit of the last byte is enough to break the match.
            case "originate stamp of another request": good[31] ^= 1; return good;
            case "no originate stamp": Array.Clear(good, 24, 8); return good;
            default:
                // Random bytes that happen to say mode 4 and a plausible stratum, as most random packets do not.
                var random = new byte[48];
                // The fixed seed repeats the same bytes on a given runtime, so a failure can be
                // reproduced.
                new Random(2012).NextBytes(random);
                random[0] = 0x24;
                random[1] = 3;
                return random;
        }
    }

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_malformed_answer_fails_that_server_and_the_next_one_is_asked(string kind)
    {
        using var bad = new UdpTimeAnswerer(r => BadAnswer(kind, r));
        using var good = new UdpTimeAnswerer(r => UdpTimeAnswerer.AnswerAt(s_serverUtc, r));
        NetworkTime.UseTimeServers([bad.Server, good.Server]);
        var nt = NetworkTime.GetInstance();

        var op = nt.GetNetworkTime();
        RunUntil(() => op.IsDone, TimeSpan.FromSeconds(5));

        Assert.True(NetworkTime.m_bNetTimeGet, kind);
        Assert.Equal(ToLocal(s_serverUtc), op.Time, TimeSpan.FromMilliseconds(200));
        Assert.Equal(op.Time, nt.initTime);
        // Each server is asked once, and no error is raised although one of them failed: the event
        // belongs to a pass in which no server answered.
        Assert.Equal((1, 1, 0), (bad.Requests, good.Requests, m_timeErrors));
        Assert.Equal(["Get " + bad.Server + " Time Failed", "NetworkTime" + nt.initTime.ToString()], Lines);
    }

    [Fact]
    public void Silent_servers_fail_each_pass_once_after_their_time_outs_while_frames_keep_going()
    {
        using var first = new UdpTimeAnswerer();
        using var second = new UdpTimeAnswerer();
        NetworkTime.UseTimeServers([first.Server, second.Server]);
        var nt = NetworkTime.GetInstance();
        // The servers are waited for one after the other, so a failed pass lasts at least 2 * 600
        // ms, the lower bound asserted below.
        nt.ReceiveTimeout = 600;
        nt.PassPause = 2f;
        var failed = new[] { "Get " + first.Server + " Time Failed", "Get " + second.Server + " Time Failed" };

        var watch = Stopwatch.StartNew();
        var op = nt.GetNetworkTime();
        var frames = RunUntil(() => m_timeErrors == 1, TimeSpan.FromSeconds(5));
        Assert.InRange(watch.Elapsed, TimeSpan.FromMilliseconds(2 * 600), TimeSpan.FromSeconds(4));
        Assert.True(frames > 10, $"only {frames} frames ran while the servers were waited for");
        Assert.False(op.IsDone);
        Assert.Equal(failed, Lines);

        // The next pass waits for the pause on the engine's clock, not for the wall clock.
        RunFrames(TimeSpan.FromMilliseconds(400));
        // Real time has passed but m_clock has stood still, so neither server may have seen a
        // second request.
        Assert.Equal((1, 1), (first.Requests, second.Requests));
        m_clock.Advance(2);
        RunUntil(() => m_timeErrors == 2, TimeSpan.FromSeconds(5));
        Assert.Equal(2, op.FailedPasses);

        // Only the second server starts to answer. The third pass still logs the first server's
        // failure, yet FailedPasses stays at 2 because the pass as a whole succeeds.
        second.Reply = r => UdpTimeAnswerer.AnswerAt(s_serverUtc, r);
        m_clock.Advance(2);
        RunUntil(() => op.IsDone, TimeSpan.FromSeconds(5));

        Assert.Equal(2, m_timeErrors);
        Assert.Equal(2, op.FailedPasses);
        Assert.Equal((3, 3), (first.Requests, second.Requests));
        Assert.Equal(ToLocal(s_serverUtc), nt.initTime, TimeSpan.FromMilliseconds(200));
        Assert.Equal([.. failed, .. failed, failed[0], "NetworkTime" + nt.initTime.ToString()], Lines);
        // Once the time is known, a further call hands back the finished operation and does not
        // start another.
        Assert.Same(op, nt.GetNetworkTime());
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_after_five_seconds()
    {
        using var silent = new UdpTimeAnswerer();
        var nt = NetworkTime.GetInstance();
        Assert.Equal(5000, nt.ReceiveTimeout);

        var watch = Stopwatch.StartNew();
        var time = nt.GetTimeByIP(silent.Server);

        // The lower bound sits slightly under the 5000 ms time-out to allow for timer granularity.
        Assert.InRange(watch.Elapsed, TimeSpan.FromSeconds(4.9), TimeSpan.FromSeconds(6.5));
        // A failed direct query reports itself by returning the default DateTime, and it leaves
        // initTime unset.
        Assert.Equal(default, time);
        Assert.Equal(default, nt.initTime);
        Assert.Equal(1, silent.Requests);
    }

    [Fact]
    public void The_network_clock_moves_with_the_device_clock_from_the_answer()
    {
        // Half a minute before local midnight, whatever this machine's time zone.
        var local = new DateTime(2031, 3, 4, 23, 59, 30, DateTimeKind.Local);
        using var server = new UdpTimeAnswerer(r => UdpTimeAnswerer.AnswerAt(local.ToUniversalTime(), r));
        var nt = NetworkTime.GetInstance();

        var time = nt.GetTimeByIP(server.Server);

        Assert.Equal(local, time, TimeSpan.FromMilliseconds(200));
        Assert.Equal(m_engine.LocalNow, nt.initLocalTime);
        // GetDay counts whole dates from the current network time. The clock starts at 4 March
        // 23:59:30; 31 seconds later it is 5 March 00:00:01, and a further day makes it 6 March,
        // so GetDay(1) is 7 March and GetDay(-1) is 5 March.
        Assert.Equal(local.Date, nt.GetDay(0));
        m_clock.Advance(31);
        Assert.Equal(local.AddSeconds(31), nt.GetCurrentTime(), TimeSpan.FromMilliseconds(200));
        Assert.Equal(local.Date.AddDays(1), nt.GetDay(0));
        m_clock.Advance(TimeSpan.FromDays(1).TotalSeconds);
        Assert.Equal(local.AddDays(1).AddSeconds(31), nt.GetCurrentTime(), TimeSpan.FromMilliseconds(200));
        Assert.Equal(local.Date.AddDays(3), nt.GetDay(1));
        Assert.Equal(local.Date.AddDays(1), nt.GetDay(-1));
    }

    [Fact]
    public void Servers_come_from_the_settings_and_only_four_are_kept()
    {
        Settings.Current.Set("TimeServers", "a.example; b.example:124");
        // The setting has to be in place before this call, which is made only for its effect of
        // taking the list over.
        NetworkTime.GetInstance();
        Assert.Equal(["a.example", "b.example:124"], NetworkTime.TimeServers());

        // The blank name uses up the second of the four places and is then left out of
        // TimeServers, while the fifth name is dropped. Three names remain, and "4" keeps its
        // fourth place.
        NetworkTime.UseTimeServers(["1", "", "3", "4", "5"]);
        Assert.Equal(["1", "3", "4"], NetworkTime.TimeServers());
        Assert.Equal("4", NetworkTime.TIME_SERVER_URL4);
    }

    [Fact]
    public void With_no_server_every_pass_fails_and_raises_the_error()
    {
        var op = NetworkTime.GetInstance().GetNetworkTime();
        RunUntil(() => m_timeErrors == 1, TimeSpan.FromSeconds(5));
        // One second on the engine's clock has to be enough to start the next pass, so the default
        // pause may not be longer than that.
        m_clock.Advance(1);
        RunUntil(() => m_timeErrors == 2, TimeSpan.FromSeconds(5));

        Assert.False(op.IsDone);
        Assert.Equal(["No time server is configured", "No time server is configured"], Lines);
    }

    /// <summary>
    /// Runs frames until the condition holds and returns how many it took, 0 if it held at the
    /// start. It fails the test when the real-time limit passes, or when one frame takes as long as
    /// the smaller of ReceiveTimeout and 500 ms; with a time-out of 600 the bound is 500.
    /// </summary>
    private int RunUntil(Func<bool> done, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (!done())
        {
            Assert.True(watch.Elapsed < limit, $"gave up after {limit}; log: {string.Join(" | ", Lines)}");
            var frame = Stopwatch.StartNew();
            m_engine.RunFrame();
            // A frame that waited for a silent server would take its whole time-out; a busy machine can hold a
            // frame up for a good part of a second.
            Assert.True(frame.Elapsed < TimeSpan.FromMilliseconds(Math.Min(NetworkTime.GetInstance().ReceiveTimeout, 500)), $"a frame took {frame.Elapsed}");
            frames++;
            Thread.Sleep(5);
        }

        return frames;
    }

    /// <summary>
    /// Runs frames for a span of real time without moving m_clock, to show that nothing happens
    /// meanwhile.
    /// </summary>
    private void RunFrames(TimeSpan span)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < span)
        {
            m_engine.RunFrame();
            Thread.Sleep(5);
        }
    }

    private void OnLog(LogLevel level, string message)
    {
        lock (m_log)
        {
            m_log.Add(message);
        }
    }

    private static DateTime ToLocal(DateTime utc) => TimeZoneInfo.ConvertTimeFromUtc(utc, TimeZoneInfo.Local);
}
