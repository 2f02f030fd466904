/*
 * Times the replacing of name markup in one very long narrator line. Setup gives the role anna her
 * story names and builds the line, and the benchmark only parses it. Between the two sizes the
 * line grows tenfold, so linear work takes about ten times as long and quadratic work about a
 * hundred.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;

namespace Tavrelo.Bench;

/// <summary>Display markup of one long line: the work must grow with the line, not with its square.</summary>
[MemoryDiagnoser]
public class DisplayMarkupBenchmarks
{
    private string m_line = "";
    private BookScriptWordLists m_words = null!;

    [Params(6_000, 60_000)]
    public int Markups { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_words = ChapterGenerator.Words();
        m_words.StoryRoles["anna"] = new ScriptRoleNames("Anna", "Annie", "Quill");
        var line = new StringBuilder("narrator: ");
        for (var i = 0; i < Markups; i++)
        {
            // Two kinds of markup alternate, with the role written in both cases, Anna and anna.
            line.Append(i % 2 == 0 ? "{Anna name} " : "{anna lastname}, ");
        }

        m_line = line.ToString();
    }

    [Benchmark]
    public int ShowLongLine() => BookTextTool.ParseTextContent(m_line, m_words).Length;
}
