using System.Runtime.CompilerServices;
using Tavrelo.Platform;
using Xunit.Sdk;
using Xunit.v3;

[assembly: TestPipelineStartup(typeof(Tavrelo.Testing.OwnRuns))]

namespace Tavrelo.Testing;

/// <summary>
/// Every test in a run of its own, from its class's constructor to its Dispose, and in the threads and tasks it
/// starts: what a test sets through the game's fronts (<c>Prefs.Store</c>, <c>PackageStore.Current</c>,
/// <c>X.Get()</c>, ...) is seen by that test alone, so test classes can run at the same time.
/// </summary>
public sealed class OwnRuns : ITestPipelineStartup
{
    // Weak by the test: a finished test's run goes with it.
    private static readonly ConditionalWeakTable<ITest, RunContext> s_runs = [];

    public ValueTask StartAsync(IMessageSink diagnosticMessageSink)
    {
        // Tests at once block pool threads while they wait (on a frame, a process, a socket); the pool's slow
        // growth past its minimum would then hold back the downloads and decodes the others wait on.
        ThreadPool.GetMinThreads(out var workers, out var ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 8 * Environment.ProcessorCount), Math.Max(ports, 8 * Environment.ProcessorCount));
        RunContext.UseAmbient(Find);
        return default;
    }

    public ValueTask StopAsync()
    {
        RunContext.UseAmbient(null);
        return default;
    }

    /// <summary>Gives the current test a fresh run: the game starting over in the same process.</summary>
    public static RunContext Restart()
    {
        var test = TestContext.Current.Test ?? throw new InvalidOperationException("a fresh run is for a test; none is running");
        var fresh = new RunContext();
        s_runs.AddOrUpdate(test, fresh);
        return fresh;
    }

    // Fixtures made for a class or a collection, outside any one test, share the process's run.
    private static RunContext? Find() =>
        TestContext.Current.Test is { } test ? s_runs.GetValue(test, _ => new RunContext()) : null;
}
