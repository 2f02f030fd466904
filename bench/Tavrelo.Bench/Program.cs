using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Tavrelo.Bench;
using Tavrelo.Platform;
using Tavrelo.Script.Compiler;

Log.MinimumLevel = LogLevel.Error;
var summary = BenchmarkRunner.Run<CompilerBenchmarks>(args: args);
var script = ChapterGenerator.Generate(CompilerBenchmarks.Lines);
var megabytes = Encoding.UTF8.GetByteCount(script) / 1_000_000.0;
foreach (var report in summary.Reports)
{
    var seconds = (report.ResultStatistics?.Mean ?? double.NaN) / 1e9;
    var name = report.BenchmarkCase.Descriptor.WorkloadMethod.Name;
    Console.WriteLine(name == nameof(CompilerBenchmarks.CompileChapter)
        ? $"{name}: {seconds * 1000:F1} ms per chapter, {CompilerBenchmarks.Lines / seconds:N0} lines/s, {megabytes / seconds:F1} MB/s"
        : $"{name}: {seconds * 1000:F3} ms");
}

namespace Tavrelo.Bench
{
    [MemoryDiagnoser]
    public class CompilerBenchmarks
    {
        public const int Lines = 100_000;

        private string m_script = "";
        private BookScriptParserList m_compiler = null!;

        [GlobalSetup]
        public void Setup()
        {
            Log.MinimumLevel = LogLevel.Error;
            BookScriptData.Override = ChapterGenerator.Words();
            m_script = ChapterGenerator.Generate(Lines);
            m_compiler = new BookScriptParserList();
            m_compiler.ParseContent("bench", 1, "begin\n");
            m_compiler.ParseContent("bench", 1, m_script);
            if (m_compiler.GetInitialFrame().cmdList.Exists(c => c.GetCmdType() == Script.Runtime.ECmdType.Error))
            {
                throw new InvalidOperationException("the generated chapter must compile without errors");
            }
        }

        /// <summary>Compiling a chapter with grammars already registered, and building its command tree.</summary>
        [Benchmark]
        public int CompileChapter()
        {
            m_compiler.ParseContent("bench", 1, m_script);
            return m_compiler.BuildCmdTree().cmdList.Count;
        }

        /// <summary>Registering all grammars into a fresh tree.</summary>
        [Benchmark]
        public int InitParser()
        {
            var compiler = new BookScriptParserList();
            compiler.InitParser();
            return compiler.mParserList.Count;
        }
    }
}
