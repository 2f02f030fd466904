using System.Collections.Concurrent;

namespace Tavrelo.Platform;

/// <summary>
/// Brings work done beside the main thread back onto it: posted actions run at the start of the next frame,
/// in the order they were posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> m_actions = new();
    private readonly object m_backGate = new();
    private int m_away;
    private int m_woken;

    public int Pending => m_actions.Count;

    /// <summary>Work started beside the main thread that has not ended yet (its result, if it posts one, is queued once it ends).</summary>
    public int Away => Volatile.Read(ref m_away);

    /// <summary>
    /// Counts <paramref name="work"/> as away until it has ended. Work that posts its result must post it before
    /// it ends, so that once nothing is away every result is in the queue for the next frame.
    /// </summary>
    public T CountAway<T>(T work)
        where T : Task
    {
        Interlocked.Increment(ref m_away);
        work.ContinueWith(_ =>
        {
            Wake();
            if (Interlocked.Decrement(ref m_away) == 0)
            {
                lock (m_backGate)
                {
                    Monitor.PulseAll(m_backGate);
                }
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return work;
    }

    /// <summary>
    /// Blocks until no work counted by <see cref="CountAway{T}"/> is away, or the time is up (false then). A host
    /// whose clock is its own waits here before each frame, so what the frame finds does not depend on how fast
    /// the machine is.
    /// </summary>
    public bool WaitUntilBack(TimeSpan timeout)
    {
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (m_backGate)
        {
            while (Volatile.Read(ref m_away) > 0)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(m_backGate, TimeSpan.FromMilliseconds(left)))
                {
                    return Volatile.Read(ref m_away) == 0;
                }
            }
        }

        return true;
    }

    public void Post(Action action)
    {
        m_actions.Enqueue(action);
        Wake();
    }

    /// <summary>
    /// Called, from any thread, when the main thread has something to look at: work was posted, or something
    /// a routine waits on ended. A host that sleeps between frames sets it to wake its loop.
    /// </summary>
    public Action? Waker { get; set; }

    /// <summary>Since the last frame, something asked the main thread to look (see <see cref="Wake"/>).</summary>
    public bool Woken => Volatile.Read(ref m_woken) != 0;

    /// <summary>Asks for the next frame without delay, from any thread.</summary>
    public void Wake()
    {
        Volatile.Write(ref m_woken, 1);
        Waker?.Invoke();
    }

    internal bool TakeWoken() => Interlocked.Exchange(ref m_woken, 0) != 0;

    /// <summary>Runs <paramref name="work"/> on the thread pool and <paramref name="done"/> with its result on the main thread.</summary>
    public Task RunBeside<T>(Func<T> work, Action<T> done, Action<Exception>? failed = null)
    {
        return CountAway(Task.Run(() =>
        {
            try
            {
                var result = work();
                Post(() => done(result));
            }
            catch (Exception e)
            {
                Post(() =>
                {
                    if (failed != null)
                    {
                        failed(e);
                    }
                    else
                    {
                        Log.Error(e.ToString());
                    }
                });
            }
        }));
    }

    /// <returns>How many actions ran.</returns>
    internal int Drain()
    {
        // Only what was queued before this frame; work posted by these actions waits for the next frame.
        var count = m_actions.Count;
        var ran = 0;
        for (var i = 0; i < count && m_actions.TryDequeue(out var action); i++)
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }

        return ran;
    }
}

/// <summary>Sends <c>await</c> continuations of the main thread back through the engine's queue.</summary>
public sealed class MainThreadSynchronizationContext(MainThreadQueue queue) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => queue.Post(() => d(state));

    public override SynchronizationContext CreateCopy() => this;
}
