using Tavrelo.Platform;

namespace Tavrelo.Core;

/// <summary>A delayed or repeating callback of the timer heap.</summary>
public sealed class Timer
{
    public int m_Intervals;
    public DateTime m_ExpiredTime;
    public Action<object?>? m_Handler;
    public object? _param;
    public bool Repeated;
    public bool Destoryed;

    /// <summary>Drops the handler and marks the timer dead; the next update discards it.</summary>
    public void Clear()
    {
        m_Handler = null;
        Destoryed = true;
    }

    public long Ticks() => m_ExpiredTime.Ticks;
}

/// <summary>
/// Runs delayed and repeating callbacks from the per-frame update, in order of due time. A repeating timer
/// is re-armed from its previous due time, so a late frame fires it once and later frames catch up.
/// </summary>
public sealed class TimerHeap : SingletonObject<TimerHeap>
{
    private readonly SortedDictionary<long, List<Timer>> m_TimerHeap = [];
    private readonly List<Timer> m_AddingTimers = [];
    private readonly List<Timer> m_DeletingTimers = [];
    private readonly List<long> m_emptied = [];

    /// <summary>"Now" for due times: the local clock, moving with the engine's host clock.</summary>
    public Func<DateTime> Now { get; set; } = () => Platform.Time.LocalNow;

    public int BucketCount => m_TimerHeap.Count;

    /// <summary>A timer first due one interval from now; it is armed at the next update.</summary>
    public Timer CreateTimer(int intervals, Action<object?> handler, object? param = null, bool repeated = false)
    {
        var timer = new Timer
        {
            m_Intervals = intervals,
            m_ExpiredTime = Now(),
            m_Handler = handler,
            _param = param,
            Repeated = repeated,
        };
        m_AddingTimers.Add(timer);
        return timer;
    }

    protected internal override void Update() => UpdateTimers();

    // Until the earliest timer is due; a timer made or cleared since the last update asks for the next frame.
    protected internal override double IdleSeconds
    {
        get
        {
            if (m_AddingTimers.Count > 0 || m_DeletingTimers.Count > 0)
            {
                return 0;
            }

            foreach (var tick in m_TimerHeap.Keys)
            {
                return Math.Max(0, (tick - Now().Ticks) / (double)TimeSpan.TicksPerSecond);
            }

            return double.PositiveInfinity;
        }
    }

    /// <summary>One update of the heap: removals, insertions, then the walk over the due timers.</summary>
    public void UpdateTimers()
    {
        foreach (var timer in m_DeletingTimers)
        {
            var tick = timer.Ticks();
            if (m_TimerHeap.TryGetValue(tick, out var bucket))
            {
                bucket.Remove(timer);
                if (bucket.Count == 0)
                {
                    m_TimerHeap.Remove(tick);
                }
            }
        }

        foreach (var timer in m_AddingTimers)
        {
            if (timer.Destoryed)
            {
                continue;
            }

            timer.m_ExpiredTime = timer.m_ExpiredTime.AddMilliseconds(timer.m_Intervals);
            var tick = timer.Ticks();
            if (!m_TimerHeap.TryGetValue(tick, out var bucket))
            {
                m_TimerHeap[tick] = bucket = [];
            }

            bucket.Add(timer);
        }

        m_DeletingTimers.Clear();
        m_AddingTimers.Clear();

        var now = Now();
        m_emptied.Clear();
        foreach (var (tick, bucket) in m_TimerHeap)
        {
            var stop = false;
            for (var i = bucket.Count - 1; i >= 0; i--)
            {
                var timer = bucket[i];
                if (timer.Destoryed)
                {
                    bucket.RemoveAt(i);
                    continue;
                }

                if (now < timer.m_ExpiredTime)
                {
                    stop = true;
                    break;
                }

                try
                {
                    timer.m_Handler?.Invoke(timer._param);
                }
                catch (Exception e)
                {
                    Log.Error(e.ToString());
                }

                m_DeletingTimers.Add(timer);
                if (timer.Repeated)
                {
                    m_AddingTimers.Add(timer);
                }
            }

            if (bucket.Count == 0)
            {
                m_emptied.Add(tick);
            }

            if (stop)
            {
                break;
            }
        }

        foreach (var tick in m_emptied)
        {
            m_TimerHeap.Remove(tick);
        }
    }
}
