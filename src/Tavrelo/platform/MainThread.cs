using System.Collections.Concurrent;

namespace Tavrelo.Platform;

/// <summary>
/// Brings work done beside the main thread back onto it: posted actions run at the start of the next frame,
/// in the order they were posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> m_actions = new();

    public int Pending => m_actions.Count;

    public void Post(Action action) => m_actions.Enqueue(action);

    /// <summary>Runs <paramref name="work"/> on the thread pool and <paramref name="done"/> with its result on the main thread.</summary>
    public Task RunBeside<T>(Func<T> work, Action<T> done, Action<Exception>? failed = null)
    {
        return Task.Run(() =>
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
        });
    }

    internal void Drain()
    {
        // Only what was queued before this frame; work posted by these actions waits for the next frame.
        var count = m_actions.Count;
        for (var i = 0; i < count && m_actions.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
            }
        }
    }
}

/// <summary>Sends <c>await</c> continuations of the main thread back through the engine's queue.</summary>
public sealed class MainThreadSynchronizationContext(MainThreadQueue queue) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => queue.Post(() => d(state));

    public override SynchronizationContext CreateCopy() => this;
}
