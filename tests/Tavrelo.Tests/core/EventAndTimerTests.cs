/*
 * Tests of how events reach handlers and how timers come due. The event tests share the static
 * EvtDispatcher: handlers append to a list or raise a counter, and the order or total shows who
 * ran. The window test goes through a component, whose registration must end with its object. The
 * timer tests mostly drive a heap by hand on a clock that moves when told to; the last one lets
 * engine frames drive it instead.
 */
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.UI;

namespace Tavrelo.Tests.Core;

public sealed class EventAndTimerTests
{
    [Fact]
    public void Dispatch_reads_the_list_as_it_changes_and_survives_throwing_handlers()
    {
        var calls = new List<string>();
        Action<object?> late = p => calls.Add($"late:{p}");
        Action<object?> second = p => calls.Add($"second:{p}");
        // Declared before it is assigned because the lambda removes itself: it captures the
        // variable and reads the delegate when it runs.
        Action<object?> first = null!;
        first = p =>
        {
            calls.Add($"first:{p}");
            EvtDispatcher.Register(EvtType.UpdateDiamond, late);
            EvtDispatcher.Remove(EvtType.UpdateDiamond, first);
        };
        EvtDispatcher.Register(EvtType.UpdateDiamond, first);
        EvtDispatcher.Register(EvtType.UpdateDiamond, _ => throw new InvalidOperationException("broken window"));
        EvtDispatcher.Register(EvtType.UpdateDiamond, second);

        EvtDispatcher.Dispatch(EvtType.UpdateDiamond, 5);
        // Removing "first" while it ran shifted the thrower into index 0, so the walk skipped it;
        // "late", added during the walk, ran in the same dispatch.
        Assert.Equal(["first:5", "second:5", "late:5"], calls);

        calls.Clear();
        // This handler already removed itself, so a second removal must do no harm. The list is
        // now thrower, "second", "late": this time the thrower is at index 0 and does run, and the
        // two after it must still be called.
        EvtDispatcher.Remove(EvtType.UpdateDiamond, first);
        EvtDispatcher.Dispatch(EvtType.UpdateTicket, null);
        EvtDispatcher.Dispatch(EvtType.UpdateDiamond, 6);
        Assert.Equal(["second:6", "late:6"], calls);

        // Targeted dispatchers exist only once registered to.
        EvtDispatcher.Dispatch(42UL, EvtType.UpdateDiamond, 1);
        // The dispatch of 1 above had no target to reach and must pass quietly; the payload 7
        // comes after registration and arrives.
        EvtDispatcher.Register(42UL, EvtType.UpdateDiamond, p => calls.Add($"target:{p}"));
        EvtDispatcher.Dispatch(42UL, EvtType.UpdateDiamond, 7);
        Assert.Equal("target:7", calls[^1]);
    }

    [Fact]
    public void A_handler_registered_twice_runs_twice_and_is_removed_one_at_a_time()
    {
        var count = 0;
        Action<object?> h = _ => count++;
        EvtDispatcher.Register(EvtType.GetTimeError, h);
        EvtDispatcher.Register(EvtType.GetTimeError, h);
        EvtDispatcher.Dispatch(EvtType.GetTimeError);
        EvtDispatcher.Remove(EvtType.GetTimeError, h);
        EvtDispatcher.Dispatch(EvtType.GetTimeError);
        // Two calls from the first dispatch and one after a single removal make 3.
        Assert.Equal(3, count);
    }

    private sealed class TestWindow : UIWindow
    {
    }

    [Fact]
    public void A_window_registers_one_handler_per_event_and_removes_them_when_destroyed()
    {
        var engine = new Engine(new ManualClock());
        var go = new GameObject("win");
        var window = go.AddComponent<TestWindow>();
        var hits = 0;
        var errors = new List<string>();
        void OnLog(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        }

        Log.Written += OnLog;
        try
        {
            window.RegisterEvent(EvtType.UpdateTicket, _ => hits++);
            // A second handler for the same event is refused with one error line. Its step of 100
            // makes a wrong call plain: the count would be 100 or 101 instead of 1.
            window.RegisterEvent(EvtType.UpdateTicket, _ => hits += 100);
        }
        finally
        {
            Log.Written -= OnLog;
        }

        Assert.Single(errors);
        EvtDispatcher.Dispatch(EvtType.UpdateTicket);
        Assert.Equal(1, hits);

        GameObject.Destroy(go);
        // The frame runs after Destroy and before the next dispatch, so the object's teardown is
        // done when the handler count is read.
        engine.RunFrame();
        EvtDispatcher.Dispatch(EvtType.UpdateTicket);
        Assert.Equal(1, hits);
        Assert.Equal(0, EvtDispatcher.HandlerCount(EvtType.UpdateTicket));
    }

    /// <summary>
    /// Builds a heap on a hand-moved clock. The heap, the returned reader and the returned advancer
    /// all capture the same local variable, so advancing by 0.5 changes what each of them sees, and
    /// no real time is involved.
    /// </summary>
    private static (TimerHeap Heap, Func<DateTime> Now, Action<double> Advance) NewHeap()
    {
        var engine = new Engine(new ManualClock());
        var heap = new GameObject("GlobalObj").AddComponent<TimerHeap>();
        var now = new DateTime(2026, 12, 23, 8, 0, 0);
        heap.Now = () => now;
        return (heap, () => now, seconds => now = now.AddSeconds(seconds));
    }

    [Fact]
    public void A_late_frame_fires_a_repeating_timer_once_and_later_frames_catch_up()
    {
        var (heap, now, advance) = NewHeap();
        var created = now();
        var fired = new List<double>();
        // The period is 1000 ms, so the timer is due at 1, 2, 3 and 4 seconds. At 3.5 s three
        // firings are owed, and each update pays one: three updates give three entries of 3.5, the
        // fourth adds nothing, and at 4.0 s the next one fires.
        heap.CreateTimer(1000, _ => fired.Add((now() - created).TotalSeconds), null, repeated: true);
        heap.UpdateTimers();
        Assert.Empty(fired);

        advance(3.5);
        heap.UpdateTimers();
        Assert.Equal([3.5], fired);
        heap.UpdateTimers();
        heap.UpdateTimers();
        Assert.Equal([3.5, 3.5, 3.5], fired);
        heap.UpdateTimers();
        Assert.Equal(3, fired.Count);
        advance(0.5);
        heap.UpdateTimers();
        Assert.Equal([3.5, 3.5, 3.5, 4.0], fired);
    }

    [Fact]
    public void Timers_of_one_bucket_fire_last_inserted_first_and_a_throwing_timer_stops_nothing()
    {
        var (heap, _, advance) = NewHeap();
        var order = new List<string>();
        heap.CreateTimer(500, _ => order.Add("a"));
        heap.CreateTimer(500, _ => throw new InvalidOperationException("bad timer"));
        heap.CreateTimer(500, p => order.Add((string)p!), "c");
        // Due before the others, yet cleared before any update: it must neither run nor be
        // counted, which leaves the one bucket shared by the three 500 ms timers.
        var cancelled = heap.CreateTimer(100, _ => order.Add("never"));
        cancelled.Clear();
        var errors = 0;
        void OnLog(LogLevel level, string _)
        {
            if (level == LogLevel.Error)
            {
                errors++;
            }
        }

        heap.UpdateTimers();
        Assert.Equal(1, heap.BucketCount);
        advance(0.5);
        Log.Written += OnLog;
        try
        {
            heap.UpdateTimers();
        }
        finally
        {
            Log.Written -= OnLog;
        }

        // "c" went in last and runs first, then the thrower, which costs one error line, then "a".
        Assert.Equal(["c", "a"], order);
        Assert.Equal(1, errors);
        advance(5);
        heap.UpdateTimers();
        heap.UpdateTimers();
        Assert.Equal(["c", "a"], order);
        Assert.Equal(0, heap.BucketCount);
    }

    [Fact]
    public void The_heap_runs_from_the_frame_on_the_engine_clock()
    {
        var clock = new ManualClock();
        var engine = new Engine(clock);
        var heap = new GameObject("GlobalObj").AddComponent<TimerHeap>();
        Assert.Same(heap, TimerHeap.Get());
        var ticks = 0;
        heap.CreateTimer(1000, _ => ticks++, null, repeated: true);
        // 300 frames of 1/60 s come to 5 seconds, which puts the fifth tick right at the last
        // frame; rounding may leave it out, so 4 is accepted too.
        for (var i = 0; i < 60 * 5; i++)
        {
            clock.Advance(1.0 / 60);
            engine.RunFrame();
        }

        Assert.InRange(ticks, 4, 5);
        GameObject.Destroy(heap.GameObject);
        engine.RunFrame();
        Assert.Null(TimerHeap.Get());
    }
}
