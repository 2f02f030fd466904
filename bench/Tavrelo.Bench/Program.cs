/*
 * Runs the benchmarks chosen on the command line, then turns the chapter compile result into rates
 * that are easier to compare.
 */
using System.Text;
using BenchmarkDotNet.Running;
using Tavrelo.Bench;
using Tavrelo.Platform;

// Pick benchmarks by class or method name, e.g.
//   dotnet run -c Release --project bench/Tavrelo.Bench -- --filter '*Compiler*'
Log.MinimumLevel = LogLevel.Error;
var summaries = BenchmarkSwitcher.FromAssembly(typeof(CompilerBenchmarks).Assembly).Run(args);
// The same call as in the benchmark's setup, so this is the size of the text it compiled.
var megabytes = Encoding.UTF8.GetByteCount(ChapterGenerator.Generate(CompilerBenchmarks.Lines)) / 1_000_000.0;
foreach (var report in summaries.SelectMany(s => s.Reports))
{
    // The mean is in nanoseconds: 50,000,000 becomes 0.05 s, which prints as 50 ms and 2,000,000
    // lines/s. Without statistics it is NaN, and the rates print as NaN instead of failing.
    var seconds = (report.ResultStatistics?.Mean ?? double.NaN) / 1e9;
    var name = report.BenchmarkCase.Descriptor.WorkloadMethod.Name;
    if (name is nameof(CompilerBenchmarks.CompileChapterOneThread))
    {
        var bytes = report.GcStats.GetBytesAllocatedPerOperation(report.BenchmarkCase) ?? 0;
        Console.WriteLine($"{name}: {seconds * 1000:F1} ms per chapter, {CompilerBenchmarks.Lines / seconds:N0} lines/s, {megabytes / seconds:F1} MB/s, {bytes / (double)CompilerBenchmarks.Lines:F1} bytes allocated per line");
    }
}
