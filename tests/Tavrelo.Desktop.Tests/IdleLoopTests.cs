using System.Collections;
using System.Diagnostics;
using SDL;
using Tavrelo.Platform;

namespace Tavrelo.Desktop.Tests;

// The window's own loop on a real clock: it sleeps while nothing is due, and what is due still comes on time.
// The longest sleep is far longer than any test waits, so a missed wake fails instead of coming late.
[Collection(InProcessSdl.Name)]
public sealed class IdleLoopTests
{
    private static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(20);

    private sealed unsafe class Loop : IDisposable
    {
        private readonly Stopwatch m_watch = Stopwatch.StartNew();
        private readonly Timer m_giveUp;

        public Loop(Func<Loop, bool> stop)
        {
            Engine = new Engine(new SystemClock());
            Host = new DesktopHost(Engine, new DesktopHostOptions
            {
                VideoDriver = "offscreen",
                EnableAudio = false,
                LongestIdleWait = TimeSpan.FromMinutes(10),
                StopAfterFrame = () => stop(this) || m_watch.Elapsed > GiveUp,
            });
            Assert.True(Host.Open(out var error), error);
            Engine.RegisterScene("Empty", static _ => { });
            Engine.LoadSceneNow("Empty");
            // A loop asleep past the test's patience is ended as closing the window would, by SDL's own event.
            m_giveUp = new Timer(_ =>
            {
                var quit = default(SDL_Event);
                quit.type = (uint)SDL_EventType.SDL_EVENT_QUIT;
                SDL3.SDL_PushEvent(&quit);
            }, null, GiveUp, Timeout.InfiniteTimeSpan);
        }

        public Engine Engine { get; }
        public DesktopHost Host { get; }

        public void Run() => Assert.Equal(0, Host.Run());

        public void Dispose()
        {
            m_giveUp.Dispose();
            Host.Dispose();
            if (Engine.Current == Engine)
            {
                Engine.Current = null;
            }
        }
    }

    [Fact]
    public void Work_posted_from_another_thread_while_the_loop_sleeps_runs_at_once()
    {
        var ran = false;
        Thread? poster = null;
        int framesAtSleep = 0, framesAtPost = 0, framesAtRun = 0;
        using var loop = new Loop(l =>
        {
            if (poster == null && l.Engine.IdleSeconds() == double.PositiveInfinity)
            {
                // Posted a moment after the loop went to sleep, as a finished download or sound would.
                var engine = l.Engine;
                poster = new Thread(() =>
                {
                    framesAtSleep = engine.FrameCount;
                    Thread.Sleep(300);
                    framesAtPost = engine.FrameCount;
                    engine.MainThread.Post(() =>
                    {
                        ran = true;
                        framesAtRun = engine.FrameCount;
                    });
                });
                poster.Start();
            }

            return ran;
        });

        var watch = Stopwatch.StartNew();
        loop.Run();
        poster?.Join();

        Assert.True(ran, $"the posted work did not run within {GiveUp.TotalSeconds} s");
        Assert.True(watch.Elapsed < GiveUp, "the loop stopped only by giving up");
        Assert.True(loop.Host.IdleWaits >= 1);
        // Asleep, not pacing frames: at 60 a second the 0.3 s would have run about 18.
        Assert.InRange(framesAtPost - framesAtSleep, 0, 2);
        Assert.InRange(framesAtRun - framesAtPost, 0, 2);
    }

    [Fact]
    public void Routines_waiting_real_and_game_time_resume_on_time_while_the_loop_sleeps()
    {
        double realResumed = 0, gameWaitStart = 0, gameWaitReal = 0, gameTimeStart = 0, gameTimeResumed = 0;
        int framesBefore = 0, framesAfter = 0;
        var done = false;
        var started = false;
        using var loop = new Loop(l =>
        {
            if (!started)
            {
                started = true;
                var engine = l.Engine;
                engine.StartCoroutine(Waits(engine));
            }

            return done;
        });

        IEnumerator Waits(Engine engine)
        {
            var start = engine.RealtimeSinceStartup;
            yield return new WaitForSecondsRealtime(0.5f);
            realResumed = engine.RealtimeSinceStartup - start;

            framesBefore = engine.FrameCount;
            gameWaitStart = engine.RealtimeSinceStartup;
            gameTimeStart = engine.Time;
            yield return new WaitForSeconds(1.5f);
            gameWaitReal = engine.RealtimeSinceStartup - gameWaitStart;
            gameTimeResumed = engine.Time - gameTimeStart;
            framesAfter = engine.FrameCount;
            done = true;
        }

        loop.Run();

        Assert.True(done, $"the routine did not finish within {GiveUp.TotalSeconds} s");
        Assert.True(realResumed >= 0.5, $"resumed after {realResumed:F3} s");
        Assert.True(gameTimeResumed >= 1.5, $"game time moved {gameTimeResumed:F3} s");
        // Time moves on in full over the sleep: cut to a third of a second a frame, 1.5 s would take about 4 s.
        Assert.True(gameWaitReal < 3, $"the 1.5 s of game time took {gameWaitReal:F3} s");
        Assert.True(framesAfter - framesBefore < 20, $"{framesAfter - framesBefore} frames ran in the wait");
        Assert.True(loop.Host.IdleWaits >= 2);
    }
}
