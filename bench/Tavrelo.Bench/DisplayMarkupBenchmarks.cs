using System.Text;
using BenchmarkDotNet.Attributes;
using Tavrelo.Script.Compiler;

namespace Tavrelo.Bench;

/// <summary>Display markup of one long line: the work must grow with the line, not with its square.</summary>
[MemoryDiagnoser]
public class DisplayMarkupBenchmarks
{
    private string m_line = "";

    [Params(6_000, 60_000)]
    public int Markups { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var words = ChapterGenerator.Words();
        words.StoryRoles["anna"] = new ScriptRoleNames("Anna", "Annie", "Quill");
        BookScriptData.Override = words;
        var line = new StringBuilder("narrator: ");
        for (var i = 0; i < Markups; i++)
        {
            line.Append(i % 2 == 0 ? "{Anna name} " : "{anna lastname}, ");
        }

        m_line = line.ToString();
    }

    [Benchmark]
    public int ShowLongLine() => BookTextTool.ParseTextContent(m_line).Length;
}
