using BenchmarkDotNet.Attributes;
using Tavrelo.Cli.Cover;
using Tavrelo.Platform;

namespace Tavrelo.Bench;

/// <summary>Walking every path of a generated book (see <see cref="CoverBookGenerator"/>).</summary>
public abstract class CoverWalkBenchmark
{
    private CoverBookGenerator m_book = null!;
    private PackageStore m_previous = null!;

    protected abstract (int Chapters, int Choices, bool Counting) Shape { get; }

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Error;
        m_previous = PackageStore.Current;
        var (chapters, choices, counting) = Shape;
        m_book = new CoverBookGenerator(chapters, choices, counting);
        PackageStore.Current = new PackageStore(m_book.Package);
        var cover = Walk();
        // The figures a paths-per-second rate is made from.
        Console.WriteLine($"// cover {chapters}x{choices}x3 counting={counting}: {cover.Chapters.Sum(c => c.Paths)} paths, "
            + $"{cover.Chapters.Sum(c => c.States)} states, complete={cover.Complete}, stopped={cover.Stopped}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PackageStore.Current = m_previous;
        m_book.Dispose();
    }

    [Benchmark]
    public long WalkBook() => Walk().Chapters.Sum(c => c.Paths);

    private BookCover Walk() => new BookExplorer(m_book.Config, long.MaxValue).Run();
}

/// <summary>The book of the goal: 10 chapters of 8 choices with 3 options, a clue counter keeping walks apart.</summary>
[MemoryDiagnoser]
public class CoverBenchmarks : CoverWalkBenchmark
{
    protected override (int Chapters, int Choices, bool Counting) Shape => (10, 8, true);
}

/// <summary>How the work grows with the number of choices in one chapter, with walks that all merge and with a counter.</summary>
public class CoverGrowthBenchmarks : CoverWalkBenchmark
{
    [Params(2, 4, 8, 16, 32)]
    public int Choices { get; set; }

    [Params(false, true)]
    public bool Counting { get; set; }

    protected override (int Chapters, int Choices, bool Counting) Shape => (1, Choices, Counting);
}
