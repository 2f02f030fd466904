using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.Core;

/// <summary>
/// A clock the user cannot set back: the time from an NTP server, moved on by the device clock since the
/// answer. Queries run beside the main thread so frames (and the connection message) keep going while a
/// silent server is waited for; what they find is applied on the main thread.
/// </summary>
public sealed class NetworkTime
{
    public const int ReceiveTimeoutMs = 5000;

    private static NetworkTime? instance
    {
        get => RunState.instance;
        set => RunState.instance = value;
    }

    private static readonly object locker = new();

    /// <summary>The four time servers, tried in this order; each a host name or host:port.</summary>
    public static string TIME_SERVER_URL
    {
        get => RunState.TIME_SERVER_URL;
        set => RunState.TIME_SERVER_URL = value;
    }

    public static string TIME_SERVER_URL2
    {
        get => RunState.TIME_SERVER_URL2;
        set => RunState.TIME_SERVER_URL2 = value;
    }

    public static string TIME_SERVER_URL3
    {
        get => RunState.TIME_SERVER_URL3;
        set => RunState.TIME_SERVER_URL3 = value;
    }

    public static string TIME_SERVER_URL4
    {
        get => RunState.TIME_SERVER_URL4;
        set => RunState.TIME_SERVER_URL4 = value;
    }

    /// <summary>A server has answered in this run.</summary>
    public static bool m_bNetTimeGet
    {
        get => RunState.m_bNetTimeGet;
        set => RunState.m_bNetTimeGet = value;
    }

    /// <summary>The server's time at the answer, in local time; the empty date-time until one answered.</summary>
    public DateTime initTime;

    /// <summary>The device clock at that same moment.</summary>
    public DateTime initLocalTime;

    private NetworkTimeOperation? m_operation;

    private NetworkTime()
    {
        if (TimeServers().Count == 0)
        {
            UseTimeServers(Settings.Current.TimeServers);
        }
    }

    /// <summary>How long one server is waited for, in milliseconds.</summary>
    public int ReceiveTimeout { get; set; } = ReceiveTimeoutMs;

    /// <summary>Seconds of real time between a pass in which no server answered and the next pass.</summary>
    public float PassPause { get; set; } = 1f;

    /// <summary>The device clock.</summary>
    public Func<DateTime> LocalClock { get; set; } = () => Time.LocalNow;

    public static NetworkTime GetInstance()
    {
        if (instance == null)
        {
            lock (locker)
            {
                instance ??= new NetworkTime();
            }
        }

        return instance;
    }

    /// <summary>Forgets the instance, the answer and the servers: a fresh run in the same process.</summary>
    public static void ResetInstance()
    {
        lock (locker)
        {
            instance = null;
            m_bNetTimeGet = false;
            UseTimeServers([]);
        }
    }

    /// <summary>Fills the four server slots in order from <paramref name="servers"/>; slots left over are empty.</summary>
    public static void UseTimeServers(IReadOnlyList<string> servers)
    {
        string At(int i) => i < servers.Count ? servers[i].Trim() : "";
        TIME_SERVER_URL = At(0);
        TIME_SERVER_URL2 = At(1);
        TIME_SERVER_URL3 = At(2);
        TIME_SERVER_URL4 = At(3);
    }

    /// <summary>The configured servers in the order they are tried, empty slots left out.</summary>
    public static IReadOnlyList<string> TimeServers() =>
        new[] { TIME_SERVER_URL, TIME_SERVER_URL2, TIME_SERVER_URL3, TIME_SERVER_URL4 }
            .Where(s => !string.IsNullOrWhiteSpace(s))
            .ToList();

    /// <summary>
    /// Starts the passes over the servers on the running engine; they repeat, with <c>GetTimeError</c> after
    /// each pass that found no answer, until a server answers. Later calls share the same operation.
    /// </summary>
    public NetworkTimeOperation GetNetworkTime()
    {
        if (m_operation != null)
        {
            return m_operation;
        }

        var op = m_operation = new NetworkTimeOperation();
        if (m_bNetTimeGet)
        {
            op.Finish(initTime);
            return op;
        }

        var engine = Engine.Require();
        engine.StartCoroutine(RunPasses(engine.MainThread, op));
        return op;
    }

    /// <summary>One blocking query to one server; the empty date-time when it fails.</summary>
    public DateTime GetTimeByIP(string server)
    {
        var answer = NetworkTimeQuery.Ask(server, ReceiveTimeout);
        return answer is { } a ? Apply(a) : default;
    }

    /// <summary>The network time now: the answer's time plus what the device clock moved since.</summary>
    public DateTime GetCurrentTime() => initTime + (LocalClock() - initLocalTime);

    /// <summary>Midnight of the day <paramref name="day"/> days from now on the network clock.</summary>
    public DateTime GetDay(int day) => GetCurrentTime().AddDays(day).Date;

    private IEnumerator RunPasses(MainThreadQueue mainThread, NetworkTimeOperation op)
    {
        while (true)
        {
            var pass = new PassResult();
            var servers = TimeServers();
            var timeout = ReceiveTimeout;
            mainThread.CountAway(Task.Run(() => RunPass(servers, timeout, mainThread, pass)));
            yield return pass;

            if (pass.Answer is { } answer)
            {
                var time = Apply(answer);
                m_bNetTimeGet = true;
                op.Finish(time);
                yield break;
            }

            op.PassFailed();
            EvtDispatcher.Dispatch(EvtType.GetTimeError);
            yield return new WaitForSecondsRealtime(PassPause);
        }
    }

    // Runs beside the main thread; everything it reports goes through the queue.
    private static void RunPass(IReadOnlyList<string> servers, int timeout, MainThreadQueue mainThread, PassResult pass)
    {
        try
        {
            if (servers.Count == 0)
            {
                mainThread.Post(() => Log.Error("No time server is configured"));
            }

            foreach (var server in servers)
            {
                var answer = NetworkTimeQuery.Ask(server, timeout);
                if (answer is { } a)
                {
                    mainThread.Post(() => pass.Finish(a));
                    return;
                }

                mainThread.Post(() => Log.Error("Get " + server + " Time Failed"));
            }

            mainThread.Post(() => pass.Finish(null));
        }
        catch (Exception e)
        {
            // A pass that never ends would stop the passes for good; count it as failed instead.
            mainThread.Post(() =>
            {
                Log.Error(e.ToString());
                pass.Finish(null);
            });
        }
    }

    private DateTime Apply(NetworkTimeAnswer answer)
    {
        // The answer may have waited for a frame; carry it to the moment the device clock is read,
        // so that the two stay a pair.
        var utc = answer.Utc + Stopwatch.GetElapsedTime(answer.ReceivedAt);
        initTime = TimeZoneInfo.ConvertTimeFromUtc(utc, TimeZoneInfo.Local);
        initLocalTime = LocalClock();
        Log.Info("NetworkTime" + initTime.ToString(CultureInfo.InvariantCulture));
        return initTime;
    }

    private sealed class PassResult : AsyncOperation
    {
        public NetworkTimeAnswer? Answer { get; private set; }

        public void Finish(NetworkTimeAnswer? answer)
        {
            Answer = answer;
            Complete();
        }
    }

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public NetworkTime? instance;
        public string TIME_SERVER_URL = "";
        public string TIME_SERVER_URL2 = "";
        public string TIME_SERVER_URL3 = "";
        public string TIME_SERVER_URL4 = "";
        public bool m_bNetTimeGet;
    }
}
