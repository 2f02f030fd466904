/*
 * Checks the bargain between the engine and a host that sleeps between frames: IdleSeconds says
 * how long it may sleep, and NoteIdleWait tells the engine afterwards how long it meant to. Zero
 * means a frame is due now, and positive infinity means that only some event can bring work. Tests
 * start from Settled, an engine already at rest, add a cause for work and step on in sixtieths of
 * a second. The small components differ in what they answer for their own idle time: a fixed span,
 * nothing at all, or an exception.
 */
using System.Collections;
using Tavrelo.Platform;

namespace Tavrelo.Tests.Platform;

// How long a host may sleep between frames: only after two frames in which nothing happened, and never past
// the earliest thing that is due.
public sealed class IdleFrameTests
{
    private sealed class Quiet(double idle) : Component
    {
        public int Updates;

        protected internal override void Update() => Updates++;

        protected internal override double IdleSeconds => idle;
    }

    /// <summary>
    /// Has an Update but does not say when it is next needed, so the engine must assume every frame
    /// and may not sleep.
    /// </summary>
    private sealed class Plain : Component
    {
        protected internal override void Update() { }
    }

    /// <summary>
    /// An exception from IdleSeconds must not reach the host; the engine takes it as 0 and keeps
    /// running frames.
    /// </summary>
    private sealed class Faulty : Component
    {
        protected internal override void Update() { }

        protected internal override double IdleSeconds => throw new InvalidOperationException("cannot tell");
    }

    private static (Engine Engine, ManualClock Clock) Settled()
    {
        var clock = new ManualClock();
        var engine = new Engine(clock) { Renderer = new NoDrawing() };
        // Three frames leave room for a busy first one and the two quiet ones needed before a
        // sleep is allowed.
        Frames(engine, clock, 3);
        return (engine, clock);
    }

    private sealed class NoDrawing : IFrameRenderer
    {
        public void Render(Engine engine) { }
    }

    private static void Frames(Engine engine, ManualClock clock, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The clock moves before the frame, so each frame sees a step of 1/60 s.
            clock.Advance(1 / 60.0);
            engine.RunFrame();
        }
    }

    private static void OnAnotherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // Joining makes sure the action is over before the test looks at its effects, so no check
        // has to wait or poll.
        thread.Join();
    }

    private static IEnumerator Yield(object? what)
    {
        yield return what;
    }

    [Theory]
    [InlineData("nothing", double.PositiveInfinity)]
    [InlineData("a realtime wait of 2 s", 2.0)]
    [InlineData("a game-time wait of 3 s at half speed", 6.0)]
    [InlineData("a game-time wait while time stands still", double.PositiveInfinity)]
    [InlineData("a wait for the next frame", 0.0)]
    [InlineData("a wait until a condition", 0.0)]
    [InlineData("a wait for a task", double.PositiveInfinity)]
    [InlineData("a wait for the end of a frame with a queue filled", double.PositiveInfinity)]
    [InlineData("a component that says nothing", 0.0)]
    [InlineData("a component that cannot tell", 0.0)]
    [InlineData("a component due in 1.5 s", 1.5)]
    [InlineData("a component due in 1.5 s and a realtime wait of 1 s", 1.0)]
    public void Once_settled_the_engine_may_sleep_until_the_earliest_thing_due(string what, double expected)
    {
        var (engine, clock) = Settled();
        // Never completed, so the routine waiting on it stays pending for the whole test.
        var never = new TaskCompletionSource();
        switch (what)
        {
            case "a realtime wait of 2 s":
                engine.StartCoroutine(Yield(new WaitForSecondsRealtime(2f)));
                break;
            case "a game-time wait of 3 s at half speed":
                engine.TimeScale = 0.5f;
                // Game time at half speed needs twice the real time: 3 / 0.5 = 6 s. With a scale
                // of 0 the wait can never end, so it puts no limit on the sleep.
                engine.StartCoroutine(Yield(new WaitForSeconds(3f)));
                break;
            case "a game-time wait while time stands still":
                engine.TimeScale = 0f;
                engine.StartCoroutine(Yield(new WaitForSeconds(3f)));
                break;
            case "a wait for the next frame":
                engine.StartCoroutine(Forever());
                break;
            case "a wait until a condition":
                // A condition can turn true without notice and has to be asked in each frame,
                // which forbids sleeping. A task announces its end, so waiting for one does not.
                engine.StartCoroutine(Yield(new WaitUntil(() => false)));
                break;
            case "a wait for a task":
                engine.StartCoroutine(Yield(never.Task));
                break;
            case "a wait for the end of a frame with a queue filled":
                engine.StartCoroutine(Yield(new WaitForEndOfFrameUntil(() => false)));
                break;
            case "a component that says nothing":
                new GameObject("plain").AddComponent<Plain>();
                break;
            case "a component that cannot tell":
                new GameObject("faulty").AddComponent<Faulty>();
                break;
            case "a component due in 1.5 s":
                new GameObject("quiet").AddComponent(new Quiet(1.5));
                break;
            case "a component due in 1.5 s and a realtime wait of 1 s":
                new GameObject("quiet").AddComponent(new Quiet(1.5));
                engine.StartCoroutine(Yield(new WaitForSecondsRealtime(1f)));
                break;
        }

        // What was just made makes this frame a busy one; two quiet frames follow before any sleep.
        Frames(engine, clock, 1);
        // Only the "nothing" case leaves the engine at rest; all the others have just started a
        // routine or added an object.
        Assert.Equal(what == "nothing" ? double.PositiveInfinity : 0, engine.IdleSeconds());
        Frames(engine, clock, 2);
        // Routine waits, the cases named "wait of", have run down during the three frames, so 3/60
        // = 0.05 s is added back: 1.95 + 0.05 = 2. The component's fixed 1.5 s does not run down
        // and gets no correction.
        Assert.Equal(expected, engine.IdleSeconds() + (what.Contains("wait of", StringComparison.Ordinal) ? 3 / 60.0 : 0), 3);

        static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData("work posted from another thread")]
    [InlineData("a wake from another thread")]
    [InlineData("a key")]
    [InlineData("a redraw asked")]
    [InlineData("a frame asked")]
    [InlineData("a task a routine waits on ends on another thread")]
    [InlineData("a new object")]
    public void Anything_happening_makes_frames_due_again_until_two_pass_quietly(string what)
    {
        var (engine, clock) = Settled();
        var task = new TaskCompletionSource();
        // Present in every case but no hindrance to sleeping, as the infinite answer below
        // confirms; only one case completes its task.
        engine.StartCoroutine(Yield(task.Task));
        Frames(engine, clock, 3);
        var wakes = 0;
        // The waker may be called on the other thread, hence the interlocked count.
        engine.MainThread.Waker = () => Interlocked.Increment(ref wakes);
        Assert.Equal(double.PositiveInfinity, engine.IdleSeconds());

        switch (what)
        {
            case "work posted from another thread":
                OnAnotherThread(() => engine.MainThread.Post(() => { }));
                break;
            case "a wake from another thread":
                OnAnotherThread(engine.MainThread.Wake);
                break;
            case "a key":
                engine.Input.Enqueue(InputEvent.KeyPress(Key.Space));
                break;
            case "a redraw asked":
                engine.RequestRedraw();
                break;
            case "a frame asked":
                engine.RequestFrame();
                break;
            case "a task a routine waits on ends on another thread":
                OnAnotherThread(task.SetResult);
                break;
            case "a new object":
                // Its own answer is infinity, so only the fact that it is new can make frames due.
                new GameObject("new").AddComponent(new Quiet(double.PositiveInfinity));
                break;
        }

        // What comes from beside the main thread wakes a sleeping host at once.
        var fromBeside = what.Contains("another thread", StringComparison.Ordinal);
        // Exactly one wake for work from another thread. Keys, redraws and new objects come from
        // the thread that runs the frames, which cannot be asleep at that moment.
        Assert.Equal(fromBeside ? 1 : 0, wakes);
        Assert.Equal(0, engine.IdleSeconds());

        // The first frame deals with the event, the next two are quiet, and only after the third
        // may the host sleep again.
        Frames(engine, clock, 1);
        Assert.Equal(0, engine.IdleSeconds());
        Frames(engine, clock, 1);
        Assert.Equal(0, engine.IdleSeconds());
        Frames(engine, clock, 1);
        Assert.Equal(double.PositiveInfinity, engine.IdleSeconds());
    }

    // Starts a linear 0.5 s tween of Value when a key goes down.
    private sealed class SlidesOnKey : Component
    {
        public float Value;

        protected internal override void Update()
        {
            if (GameObject.Engine.Input.GetKeyDown(Key.Space))
            {
                Slide(this);
            }
        }

        /// <summary>
        /// Never asks for a frame itself, so the engine can fall asleep and it is the key that
        /// wakes it.
        /// </summary>
        protected internal override double IdleSeconds => double.PositiveInfinity;

        /// <summary>
        /// With a linear ease the value is simply elapsed time / 0.5 s, which makes the ranges in
        /// the test easy to work out.
        /// </summary>
        public static void Slide(SlidesOnKey target) =>
            Tween.To(() => target.Value, v => target.Value = v, 1f, 0.5f).SetEase(Ease.Linear);
    }

    [Theory]
    [InlineData("a key")]
    [InlineData("work posted from another thread")]
    [InlineData("a key, time at half speed")]
    public void A_tween_begun_by_what_ends_a_sleep_starts_from_then_not_from_the_sleeps_start(string what)
    {
        var (engine, clock) = Settled();
        var slider = new SlidesOnKey();
        new GameObject("slider").AddComponent(slider);
        engine.TimeScale = what.Contains("half", StringComparison.Ordinal) ? 0.5f : 1f;
        Frames(engine, clock, 3);
        Assert.Equal(double.PositiveInfinity, engine.IdleSeconds());

        // The host slept 0.8 s, as allowed, and woke for the key or the posted work, which starts the slide.
        clock.Advance(0.8);
        // Must come before RunFrame, which then takes the 0.8 s as a meant pause and not as a
        // stall.
        engine.NoteIdleWait(0.8);
        if (what.StartsWith("a key", StringComparison.Ordinal))
        {
            engine.Input.Enqueue(InputEvent.KeyPress(Key.Space));
        }
        else
        {
            OnAnotherThread(() => engine.MainThread.Post(() => SlidesOnKey.Slide(slider)));
        }

        engine.RunFrame();
        // The sleep is behind it: the slide is only at its first step, as in a frame after a short one.
        Assert.InRange(slider.Value, 0f, 0.1f);
        Frames(engine, clock, 15);
        // Fifteen frames are 0.25 s, half the slide, so the value is near 0.5; at half speed 0.125
        // s of game time gives about 0.25. The range admits both.
        Assert.InRange(slider.Value, 0.2f, 0.8f);
        Frames(engine, clock, 60);
        // 75 frames are 1.25 s, or 0.625 s at half speed, so the 0.5 s slide is over either way
        // and rests exactly on its end value.
        Assert.Equal(1f, slider.Value);
    }

    [Fact]
    public void A_meant_pause_moves_time_on_in_full_and_only_a_stall_is_cut_short()
    {
        var (engine, clock) = Settled();
        var resumed = -1;
        IEnumerator Wait()
        {
            yield return new WaitForSeconds(4f);
            resumed = engine.FrameCount;
        }

        engine.StartCoroutine(Wait());
        Frames(engine, clock, 3);
        var before = engine.Time;
        var idle = engine.IdleSeconds();
        // Three frames have used about 0.05 s of the 4 s wait, so about 3.95 s are left.
        Assert.InRange(idle, 3.9, 4.0);

        // The host slept as asked: the whole pause counts, and the wait ends in the frame after it.
        clock.Advance(idle);
        engine.NoteIdleWait(idle);
        engine.RunFrame();
        Assert.Equal(idle, engine.Time - before, 5);
        Assert.Equal(engine.FrameCount, resumed);

        // A stall of the same length, not meant, moves time on by the longest step only.
        before = engine.Time;
        // The earlier note was used up by the frame it was meant for; if it lingered, this step
        // would count for more than the maximum.
        clock.Advance(4);
        engine.RunFrame();
        Assert.Equal(Engine.MaximumDeltaTime, engine.Time - before, 5);

        // A pause longer than the one noted: the rest counts as a stall.
        before = engine.Time;
        clock.Advance(5);
        engine.NoteIdleWait(2);
        engine.RunFrame();
        // Of the 5 s, the 2 s noted count in full and the other 3 s are cut to the maximum step.
        Assert.Equal(2 + Engine.MaximumDeltaTime, engine.Time - before, 5);
    }
}
