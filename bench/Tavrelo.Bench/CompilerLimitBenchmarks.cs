/*
 * Stresses the compiler and the listing with two extreme scripts, one very wide and one very deep.
 * Setup builds both texts and warms one shared compiler with a tiny chapter, so the text building
 * stays out of the timings. Both benchmarks go through CompileAndList, which parses, builds the
 * command tree and lists it into a writer that only counts.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Tavrelo.Platform;
using Tavrelo.Script.Compiler;

namespace Tavrelo.Bench;

/// <summary>Hostile shapes: one option line with 240,000 property values, and 20,000 choices left open, each compiled and listed.</summary>
[MemoryDiagnoser]
public class CompilerLimitBenchmarks
{
    public const int Values = 240_000;
    public const int Depth = 20_000;

    private string m_longLine = "";
    private string m_deep = "";
    private BookScriptParserList m_compiler = null!;

    public static string LongLine()
    {
        var text = new StringBuilder("begin\nA. Go (");
        for (var i = 0; i < Values; i++)
        {
            // The values run on in one line, as in "A. Go (tag: v0 tag: v1 )", so the length is in
            // a single option and not in the number of lines.
            text.Append("tag: v").Append(i).Append(' ');
        }

        return text.Append(")\n* * *\nend\n").ToString();
    }

    public static string DeepChoices()
    {
        var text = new StringBuilder("begin\n");
        for (var i = 0; i < Depth; i++)
        {
            // No "* * *" closes the choice, so the next one opens inside branch A of this one.
            // Each level adds four lines, 80,000 in all.
            text.Append("# option_").Append(i).Append("\nA. Left\nB. Right\nA\n");
        }

        return text.Append("end\n").ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Error;
        m_longLine = LongLine();
        m_deep = DeepChoices();
        m_compiler = new BookScriptParserList(ChapterGenerator.Words());
        m_compiler.ParseContent("bench", 1, "begin\n");
    }

    [Benchmark]
    public int LongOptionLine() => CompileAndList(m_longLine);

    [Benchmark]
    public int DeepChoiceNesting() => CompileAndList(m_deep);

    private int CompileAndList(string script)
    {
        m_compiler.ParseContent("bench", 1, script);
        var tree = m_compiler.BuildCmdTree();
        var output = new CountingWriter();
        BookScriptListing.Write(m_compiler.GetInitialFrame(), tree, output);
        return output.Count;
    }

    /// <summary>
    /// Overriding these two Write methods is enough, since the other text overloads of TextWriter
    /// end up in one of them. It counts UTF-16 characters, not encoded bytes, and keeps none of the
    /// text, so the listing is timed without a growing buffer.
    /// </summary>
    private sealed class CountingWriter : TextWriter
    {
        public int Count { get; private set; }

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value) => Count++;

        public override void Write(string? value) => Count += value?.Length ?? 0;
    }
}
