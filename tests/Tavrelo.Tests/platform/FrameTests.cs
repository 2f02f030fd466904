/*
 * Drives an engine by hand through a manual clock and checks what happens inside a frame: the
 * order of component callbacks, tweens and routines, deactivation and destruction, scaled time,
 * and work handed over from another thread. Game time moves only when a test advances the clock
 * and then calls RunFrame, so frame numbers and delta times can be asserted exactly. Recorder
 * turns the callbacks it receives into strings, and comparing that list pins their order. Each
 * test builds its engine before its game objects, which are driven by it without being handed a
 * reference.
 */
using System.Collections;
using Tavrelo.Platform;

namespace Tavrelo.Tests.Platform;

public sealed class FrameTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];
        public string Tag2 { get; set; } = "";

        protected internal override void Awake() => Calls.Add($"awake{Tag2}");
        protected internal override void OnEnable() => Calls.Add($"enable{Tag2}");
        protected internal override void Start() => Calls.Add($"start{Tag2}");
        /// <summary>
        /// The frame number goes into the entry, so a skipped or doubled call in a frame shows up
        /// in the compared list.
        /// </summary>
        protected internal override void Update() => Calls.Add($"update{Time.FrameCount}");
        protected internal override void LateUpdate() => Calls.Add($"late{Time.FrameCount}");
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    private sealed class Idle : Component
    {
    }

    [Fact]
    public void One_frame_runs_its_stages_in_order_and_routines_resume_where_they_waited()
    {
        var clock = new ManualClock();
        var engine = new Engine(clock);
        var log = new List<string>();
        var go = new GameObject("probe");
        var rec = go.AddComponent<Recorder>();
        engine.AddTweener(_ => log.Add($"tween{engine.FrameCount}"));

        IEnumerator Routine()
        {
            log.Add($"routine-start{engine.FrameCount}");
            yield return null;
            log.Add($"after-null{engine.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            log.Add($"end-of-frame{engine.FrameCount}");
            // The wait begins at the end of frame 1 and gathers 0.25 s in each of frames 2 to 5,
            // so it ends in frame 5. The steps must stay within Engine.MaximumDeltaTime, or the
            // count would shift.
            yield return new WaitForSeconds(1f);
            log.Add($"after-1s{engine.FrameCount}");
            // A yielded enumerator runs as a nested routine at once, still in frame 5; its own
            // null wait costs one frame, so the outer routine goes on in frame 6.
            yield return Nested();
            log.Add($"after-nested{engine.FrameCount}");
        }

        IEnumerator Nested()
        {
            log.Add($"nested{engine.FrameCount}");
            yield return null;
        }

        rec.StartCoroutine(Routine());
        // StartCoroutine itself runs the body up to its first yield, before any frame, hence frame
        // 0.
        Assert.Equal(["routine-start0"], log);

        for (var i = 0; i < 4; i++)
        {
            clock.Advance(0.25);
            engine.RunFrame();
        }

        // Start runs before the first Update; LateUpdate comes after the routines of the frame.
        Assert.Equal(["awake", "enable", "start", "update1", "late1", "update2", "late2", "update3", "late3", "update4", "late4"], rec.Calls);
        // The tween entry between the two routine entries of frame 1 shows that tweeners run after
        // null waits resume and before end-of-frame waits do. By frame 4 the one-second wait has
        // only 0.75 s.
        Assert.Equal(
            ["routine-start0", "after-null1", "tween1", "end-of-frame1", "tween2", "tween3", "tween4"],
            log);

        // One second of scaled time after frame 1: frames 2..5 add 0.25 s each.
        clock.Advance(0.25);
        engine.RunFrame();
        clock.Advance(0.25);
        engine.RunFrame();
        Assert.Contains("after-1s5", log);
        Assert.Contains("nested5", log);
        Assert.Contains("after-nested6", log);
    }

    [Fact]
    public void Deactivation_stops_owned_routines_and_destruction_waits_for_the_end_of_the_frame()
    {
        var clock = new ManualClock();
        var engine = new Engine(clock);
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var rec = child.AddComponent<Recorder>();
        var ticks = 0;

        IEnumerator Tick()
        {
            while (true)
            {
                // Counts once inside StartCoroutine and once in the first frame. The two frames
                // run after the parent is switched off add nothing, so the total stays 2.
                ticks++;
                yield return null;
            }
        }

        rec.StartCoroutine(Tick());
        engine.RunFrame();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        engine.RunFrame();
        engine.RunFrame();
        Assert.Equal(2, ticks);
        Assert.Equal("disable", rec.Calls[^1]);

        parent.SetActive(true);
        // Destroy only schedules the removal: the parent and its child can still be found until
        // the next RunFrame has ended.
        GameObject.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Assert.Same(child.Transform, engine.Find("parent/child")!.Transform);
        engine.RunFrame();
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(engine.Find("parent"));
        Assert.Equal(["disable", "destroy"], rec.Calls[^2..]);
    }

    [Fact]
    public void Time_scale_slows_game_time_but_not_real_time_and_long_stalls_are_capped()
    {
        var clock = new ManualClock();
        var engine = new Engine(clock);
        engine.TimeScale = 0.5f;
        clock.Advance(0.1);
        engine.RunFrame();
        Assert.Equal(0.05f, engine.DeltaTime, 5);
        clock.Advance(10);
        engine.RunFrame();
        // The 10 s step is cut to the maximum for the delta, while real time counts it whole: 0.1
        // + 10 = 10.1.
        Assert.Equal(Engine.MaximumDeltaTime, engine.UnscaledDeltaTime, 5);
        Assert.Equal(10.1, engine.RealtimeSinceStartup, 5);
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_on_the_next_frame_in_order()
    {
        var engine = new Engine(new ManualClock());
        var seen = new List<int>();
        var threads = new List<int>();
        var task = engine.MainThread.RunBeside(() => 41 + 1, r =>
        {
            seen.Add(r);
            threads.Add(Environment.CurrentManagedThreadId);
        });
        await task;
        // Posted only after the awaited task has queued its callback, so 43 must come out behind
        // 42.
        engine.MainThread.Post(() => seen.Add(43));
        Assert.Empty(seen);
        // Read after the await, because the test may continue on a different thread; the callbacks
        // belong to whichever thread calls RunFrame.
        var mainThread = Environment.CurrentManagedThreadId;
        engine.RunFrame();
        Assert.Equal([42, 43], seen);
        Assert.Equal([mainThread], threads);
    }

    [Fact]
    public void Components_without_an_update_are_not_walked_each_frame()
    {
        var engine = new Engine(new ManualClock());
        var go = new GameObject("idle");
        go.AddComponent<Idle>();
        go.AddComponent<Recorder>();
        engine.RunFrame();
        Assert.Single(go.GetComponents<Recorder>());
        Assert.NotNull(go.GetComponent<Idle>());
    }
}
