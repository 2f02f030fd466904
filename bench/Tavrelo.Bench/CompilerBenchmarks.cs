/*
 * Times the script compiler on one large generated chapter and, apart from that, the registering
 * of its grammars. Setup makes the script and one compiler that the chapter benchmark reuses;
 * there ParseContent has to run before BuildCmdTree, which takes up the parsed chapter. InitParser
 * makes a new compiler on each call, so earlier registration cannot hide its cost.
 */
using BenchmarkDotNet.Attributes;
using Tavrelo.Platform;
using Tavrelo.Script.Compiler;

namespace Tavrelo.Bench;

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
        m_script = ChapterGenerator.Generate(Lines);
        m_compiler = new BookScriptParserList(ChapterGenerator.Words());
        m_compiler.ParseContent("bench", 1, "begin\n");
        m_compiler.ParseContent("bench", 1, m_script);
        // Problems show up as Error commands in the list, so it is searched before anything is
        // timed.
        if (m_compiler.GetInitialFrame().cmdList.Exists(c => c.GetCmdType() == Script.Model.ECmdType.Error))
        {
            throw new InvalidOperationException("the generated chapter must compile without errors");
        }
    }

    /// <summary>Compiling a chapter on one thread with grammars already registered, and building its command tree.</summary>
    [Benchmark]
    public int CompileChapterOneThread()
    {
        m_compiler.ParseContent("bench", 1, m_script);
        return m_compiler.BuildCmdTree().cmdList.Count;
    }

    /// <summary>Registering all grammars into a fresh tree.</summary>
    [Benchmark]
    public int InitParser()
    {
        var compiler = new BookScriptParserList(ChapterGenerator.Words());
        compiler.InitParser();
        return compiler.mParserList.Count;
    }
}
