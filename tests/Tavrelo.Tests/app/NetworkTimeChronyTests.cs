/*
 * Checks NetworkTime against a live chrony server that the ChronyServer fixture shares between the
 * tests. One test drives a whole pass over a server list through engine frames, the other makes a
 * single direct query; both compare the result with this machine's clock to within a second. The
 * constructor hooks OnLog to the static Log.Written event and Dispose unhooks it, so a finished
 * test no longer collects lines.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.Tests.App;

public sealed class NetworkTimeChronyTests : IClassFixture<ChronyServer>, IDisposable
{
    private readonly ChronyServer m_chrony;
    private readonly List<string> m_log = [];

    public NetworkTimeChronyTests(ChronyServer chrony)
    {
        m_chrony = chrony;
        Log.Written += OnLog;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
    }

    [Fact]
    public void A_pass_skips_servers_that_fail_and_takes_chronys_time()
    {
        var refused = ClosedPort();
        const string unknown = "no-such-host.invalid";
        // The order is the test: two servers that must fail, then chrony, then a name that must
        // not be reached because the pass ends at the first answer.
        NetworkTime.UseTimeServers([unknown, refused, m_chrony.Server, "never.asked.example"]);
        var errors = 0;
        EvtDispatcher.Register(EvtType.GetTimeError, _ => errors++);
        var engine = new Engine(new SystemClock());
        var nt = NetworkTime.GetInstance();

        var op = nt.GetNetworkTime();
        var watch = Stopwatch.StartNew();
        while (!op.IsDone)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"no time from chrony; chronyd said:\n{m_chrony.Output}");
            engine.RunFrame();
            Thread.Sleep(5);
        }

        Assert.Equal(DateTime.Now, op.Time, TimeSpan.FromSeconds(1));
        Assert.Equal(DateTime.Now, nt.GetCurrentTime(), TimeSpan.FromSeconds(1));
        Assert.True(NetworkTime.m_bNetTimeGet);
        Assert.Equal(0, errors);
        // Failures are logged in list order before the success line, and the filter drops
        // unrelated log lines.
        Assert.Equal(
            ["Get " + unknown + " Time Failed", "Get " + refused + " Time Failed", "NetworkTime" + op.Time.ToString()],
            m_log.Where(l => l.StartsWith("Get ", StringComparison.Ordinal) || l.StartsWith("NetworkTime", StringComparison.Ordinal)));
    }

    [Fact]
    public void One_query_to_chrony_agrees_with_the_local_clock()
    {
        var nt = NetworkTime.GetInstance();
        nt.LocalClock = () => DateTime.Now;

        var time = nt.GetTimeByIP(m_chrony.Server);

        Assert.Equal(DateTimeKind.Local, time.Kind);
        Assert.Equal(DateTime.Now, time, TimeSpan.FromSeconds(1));
        Assert.Equal(time, nt.initTime);
    }

    private static string ClosedPort()
    {
        // Port 0 lets the system pick a free port; the socket closes on return, so the address is
        // left with no listener.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return $"127.0.0.1:{((IPEndPoint)probe.LocalEndPoint!).Port}";
    }

    private void OnLog(LogLevel level, string message)
    {
        lock (m_log)
        {
            m_log.Add(message);
        }
    }
}
