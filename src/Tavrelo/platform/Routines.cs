using System.Collections;

namespace Tavrelo.Platform;

/// <summary>Something a routine can wait on: done when <see cref="IsDone"/> turns true.</summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? m_completed;

    public bool IsDone { get; private set; }

    /// <summary>Fraction done, 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Called once on completion; at once when already done.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                m_completed += value;
            }
        }
        remove => m_completed -= value;
    }

    protected void Complete()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Progress = 1f;
        var handlers = m_completed;
        m_completed = null;
        handlers?.Invoke(this);
    }
}

/// <summary>Waits for the drawing of the current frame to finish.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// Waits for the end of the first frame in which a condition holds. The condition must change only by work on
/// the main thread, as a queue filled there does: it is looked at each frame, but asks for no frame of its own.
/// </summary>
public sealed class WaitForEndOfFrameUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Waits a number of seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until a condition holds, tested once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine. Waiting on it from another routine resumes that one when this ends.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Coroutine(IEnumerator routine, Component? owner)
    {
        Stack.Push(routine);
        Owner = owner;
    }

    public Component? Owner { get; }

    public bool IsDone { get; internal set; }

    internal Func<bool>? Ready { get; set; }
    internal bool AtEndOfFrame { get; set; }
    internal int YieldFrame { get; set; }

    /// <summary>Real time (the engine's <see cref="Engine.RealtimeSinceStartup"/>) the wait ends at; null when only a look every frame tells.</summary>
    internal double? RealDeadline { get; set; }

    /// <summary>Scaled game time the wait ends at, for <see cref="WaitForSeconds"/>.</summary>
    internal double? GameDeadline { get; set; }

    /// <summary>The wait ends by an event that wakes the main thread (a task, an operation, another routine's step).</summary>
    internal bool EndsByEvent { get; set; }
}

/// <summary>
/// The routine scheduler. A routine runs to its first yield when started; later it resumes in the frame
/// stage that matches what it yielded: null (the next frame), <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>, an
/// <see cref="AsyncOperation"/>, a <see cref="Task"/>, another <see cref="Coroutine"/>, or a nested
/// enumerator that runs to its end first.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Engine m_engine;
    private readonly List<Coroutine> m_running = [];

    internal RoutineScheduler(Engine engine) => m_engine = engine;

    public int Count => m_running.Count;

    /// <summary>Counts starts, steps and stops: a frame that changed it was not idle.</summary>
    internal int Changes { get; private set; }


    /// <summary>How long no waiting routine needs a frame, in real seconds (see <see cref="Engine.IdleSeconds"/>).</summary>
    internal double IdleSeconds()
    {
        var idle = double.PositiveInfinity;
        foreach (var co in m_running)
        {
            if (co.IsDone || co.EndsByEvent)
            {
                continue;
            }

            if (co.RealDeadline is { } real)
            {
                idle = Math.Min(idle, real - m_engine.RealtimeSinceStartup);
            }
            else if (co.GameDeadline is { } game)
            {
                idle = Math.Min(idle, m_engine.RealSecondsFor(game - m_engine.Time));
            }
            else
            {
                return 0;
            }

            if (idle <= 0)
            {
                return 0;
            }
        }

        return idle;
    }

    public Coroutine Start(IEnumerator routine, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(routine, owner);
        m_running.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine? co)
    {
        if (co == null || co.IsDone)
        {
            return;
        }

        co.IsDone = true;
        co.Stack.Clear();
        m_running.Remove(co);
        Changes++;
    }

    public void StopAll(Component owner)
    {
        foreach (var co in m_running.ToArray())
        {
            if (co.Owner == owner)
            {
                Stop(co);
            }
        }
    }

    internal void StopAllOwnedBy(GameObject go)
    {
        foreach (var co in m_running.ToArray())
        {
            if (co.Owner != null && co.Owner.GameObject == go)
            {
                Stop(co);
            }
        }
    }

    /// <summary>Resumes the routines whose wait ended, except those waiting for the end of the frame.</summary>
    internal void ResumeWaiting() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        var frame = m_engine.FrameCount;
        foreach (var co in m_running.ToArray())
        {
            if (co.IsDone || co.AtEndOfFrame != endOfFrame)
            {
                continue;
            }

            if (endOfFrame ? co.YieldFrame > frame : co.YieldFrame >= frame)
            {
                continue;
            }

            if (co.Ready == null || co.Ready())
            {
                Step(co);
            }
        }
    }

    private void Step(Coroutine co)
    {
        Changes++;
        while (!co.IsDone)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
                Stop(co);
                return;
            }

            if (!moved)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0)
                {
                    co.IsDone = true;
                    m_running.Remove(co);
                    return;
                }

                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                co.Stack.Push(nested);
                continue;
            }

            Wait(co, yielded);
            return;
        }
    }

    private void Wait(Coroutine co, object? yielded)
    {
        co.AtEndOfFrame = false;
        co.YieldFrame = m_engine.FrameCount;
        co.RealDeadline = null;
        co.GameDeadline = null;
        co.EndsByEvent = false;
        switch (yielded)
        {
            case null:
                co.Ready = null;
                break;
            case WaitForEndOfFrame:
                co.Ready = null;
                co.AtEndOfFrame = true;
                break;
            case WaitForEndOfFrameUntil w:
                co.Ready = w.Condition;
                co.AtEndOfFrame = true;
                co.EndsByEvent = true;
                break;
            case WaitForSeconds w:
                {
                    var until = m_engine.Time + w.Seconds;
                    co.Ready = () => m_engine.Time >= until;
                    co.GameDeadline = until;
                    break;
                }

            case WaitForSecondsRealtime w:
                {
                    var until = m_engine.RealtimeSinceStartup + w.Seconds;
                    co.Ready = () => m_engine.RealtimeSinceStartup >= until;
                    co.RealDeadline = until;
                    break;
                }

            case WaitUntil w:
                co.Ready = w.Condition;
                break;
            case AsyncOperation op:
                co.Ready = () => op.IsDone;
                co.EndsByEvent = true;
                op.Completed += _ => m_engine.MainThread.Wake();
                break;
            case Task task:
                co.Ready = () => task.IsCompleted;
                co.EndsByEvent = true;
                task.ContinueWith(static (_, queue) => ((MainThreadQueue)queue!).Wake(), m_engine.MainThread,
                    CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                break;
            case Coroutine other:
                // It ends in a step of its own (or a stop), which makes that frame a busy one.
                co.Ready = () => other.IsDone;
                co.EndsByEvent = true;
                break;
            default:
                co.Ready = null;
                break;
        }
    }
}
