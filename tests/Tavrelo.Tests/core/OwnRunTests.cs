/*
 * Checks that concurrent tests do not see each other's state. RunContext.Current is compared
 * across the constructor, the test body, pool threads and new threads, and again after a nested
 * run is entered or the run restarted. The log test writes from two runs at once and expects a
 * listener to hear its own.
 */
using System.Collections.Concurrent;
using Tavrelo.Platform;
using Tavrelo.Testing;

namespace Tavrelo.Tests.Core;

/// <summary>What lets test classes run at the same time: each test in a run of its own, and a log that tells each run its own lines.</summary>
public sealed class OwnRunTests
{
    /// <summary>
    /// Taken while xUnit constructs the instance, which it does anew for each case, so the tests
    /// can compare the constructor's run with the one they execute in.
    /// </summary>
    private readonly RunContext m_constructed = RunContext.Current;

    [Fact]
    public async Task A_test_runs_in_a_run_of_its_own_from_its_constructor_to_the_threads_it_starts()
    {
        Assert.NotSame(RunContext.Process, m_constructed);
        Assert.Same(m_constructed, RunContext.Current);
        Assert.Same(m_constructed, await Task.Run(() => RunContext.Current));
        RunContext? onThread = null;
        var thread = new Thread(() => onThread = RunContext.Current);
        thread.Start();
        thread.Join();
        Assert.Same(m_constructed, onThread);

        // A run entered inside the test is current until it is left.
        var entered = new RunContext();
        using (RunContext.Enter(entered))
        {
            Assert.Same(entered, RunContext.Current);
        }

        Assert.Same(m_constructed, RunContext.Current);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_case_starts_in_a_fresh_run_and_a_restart_gives_another(int round)
    {
        Assert.True(RunContext.Current.Find<Marker>() == null, $"case {round} found what another case left in its run");
        // Both cases leave a marker behind, so whichever comes second would find it if the run
        // were shared.
        RunContext.Current.Put(new Marker());

        var fresh = OwnRuns.Restart();
        Assert.Same(fresh, RunContext.Current);
        Assert.NotSame(m_constructed, fresh);
        Assert.Null(fresh.Find<Marker>());
    }

    [Fact]
    public async Task A_log_listener_hears_the_lines_of_its_run_and_not_those_of_another_run_at_the_same_time()
    {
        // A concurrent queue, because a line may arrive from a pool thread.
        var heard = new ConcurrentQueue<string>();
        void Hear(LogLevel level, string text) => heard.Enqueue(text);
        var echo = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        Log.Written += Hear;
        try
        {
            var other = Task.Run(() =>
            {
                using var run = RunContext.Enter(new RunContext());
                Log.Error("a line of another run");
            });
            Log.Info("a line of this run");
            await Task.Run(() => Log.Warning("a line of this run from a pool thread"));
            // Awaited inside the try, so the other run's line is written while the listener is
            // still attached; otherwise its absence would prove nothing.
            await other;
        }
        finally
        {
            Log.Written -= Hear;
            Log.WriteToStandardError = echo;
        }

        Log.Info("a line after the listener left");
        Assert.Equal(["a line of this run", "a line of this run from a pool thread"], heard.ToArray());
    }

    private sealed class Marker;
}
