using BenchmarkDotNet.Attributes;
using Tavrelo.Cli.Check;
using Tavrelo.Cli.Commands;

namespace Tavrelo.Bench;

/// <summary>
/// `tavrelo check` over a generated library of 1,000 chapters of about 300 lines (10 books of 100), all cores:
/// tables read, every chapter compiled and checked, the download table matched, output in a stable order.
/// </summary>
public class CheckBenchmarks
{
    public const int Books = 10;
    public const int ChaptersPerBook = 100;
    public const int LinesPerChapter = 300;

    /// <summary>Chapters compiled at once: all cores (-1), and one, to show what the cores buy.</summary>
    [Params(-1, 1)]
    public int Parallelism { get; set; }

    private string m_root = "";
    private CheckOptions m_options = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_root = Directory.CreateTempSubdirectory("tavrelo-bench-library-").FullName;
        LibraryGenerator.Write(m_root, Books, ChaptersPerBook, LinesPerChapter);
        var books = Enumerable.Range(1, Books).Select(b => $"book{b}").ToList();
        m_options = new CheckOptions(books, Path.Combine(m_root, "package"), Path.Combine(m_root, "content"), m_root, Parallelism);
        var (result, problem) = CheckCommand.RunCheck(m_options, null);
        if (result == null || result.Chapters != Books * ChaptersPerBook || result.Diagnostics.Count > 0)
        {
            throw new InvalidOperationException($"the generated library must check clean: {problem ?? string.Join("\n", result!.Diagnostics.Take(5))}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_root, true);

    [Benchmark]
    public int CheckLibrary() => CheckCommand.RunCheck(m_options, null).Result!.Chapters;
}
