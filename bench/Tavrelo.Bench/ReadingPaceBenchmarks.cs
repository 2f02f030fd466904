using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tavrelo.Platform;

namespace Tavrelo.Bench;

/// <summary>
/// A tap until the frame that shows the next line, as a reader taps: one tap per invocation, the line before's
/// save on the disk before it (between taps a reader reads; <see cref="ReadingBenchmarks.TapToLine"/> taps back
/// to back, so there each tap also waits for the commit of the line before). A thousand taps first, so that the
/// code is compiled as it is after some reading. Run it without --inProcess: that adds a default job whose few
/// warm-up taps leave the code half compiled.
/// </summary>
[MemoryDiagnoser]
[GcForce(false)]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1000, iterationCount: 300, invocationCount: 1)]
public class ReadingPaceBenchmarks
{
    private readonly ReadingBenchmarks m_reading = new();

    /// <summary>The drawing's width in pixels: the reference size, and the window's default size.</summary>
    [Params(1080, 540)]
    public int Width { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_reading.Width = Width;
        m_reading.SetupReading();
    }

    /// <summary>Between taps: the reader reads, the line before's commit finishes.</summary>
    [IterationSetup]
    public void Read() => Prefs.WaitForSaves();

    [Benchmark]
    public int TapToLine() => m_reading.TapToLine();

    [GlobalCleanup]
    public void Cleanup() => m_reading.Cleanup();
}
