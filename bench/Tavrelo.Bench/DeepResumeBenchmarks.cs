/*
 * Times how the interpreter finds its way back to a line that lies under thousands of nested
 * choices. Setup builds a small scene with an interpreter and a reader, records an answer for each
 * choice in the reader's story data, and loads the script. It then notes the root frame and the
 * highest command index, and each run walks from the one to the other.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;

namespace Tavrelo.Bench;

/// <summary>The resume walk to a line under choices nested many thousands deep, each recorded as taken.</summary>
[MemoryDiagnoser]
public class DeepResumeBenchmarks
{
    private BookScriptCmdMgr m_interpreter = null!;
    private BookScriptCmdFrame m_root = null!;
    private int m_deepest;

    [Params(6_000, 60_000)]
    public int Depth { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Error;
        var words = new BookScriptWordLists();
        words.Roles.AddRange(["mia"]);
        // The engine is created for its side effects, before the first GameObject, and is not kept
        // here.
        _ = new Engine(new ManualClock());
        var scene = new GameObject("BookReader");
        m_interpreter = scene.AddComponent<BookScriptCmdMgr>();
        m_interpreter.ScriptData = words;
        var reader = scene.AddComponent<BookReaderMgr>();
        var script = new StringBuilder("Mia: start\n");
        for (var i = 0; i < Depth; i++)
        {
            // No choice is closed, so each one nests in branch A of the one before. The record
            // below names that same branch, in lower case.
            script.Append("# option_").Append(i).Append("\nA. Go\nB. Stay\nA\n");
            reader.storyData.SetChoiceRecord("option_" + i, "a");
        }

        script.Append("Mia: deep\n");
        m_interpreter.LoadChapterScript(script.ToString(), 1);
        m_root = m_interpreter.mCurFrame!;
        m_deepest = m_interpreter.mInitFrame!.cmdList.Max(c => c.index);
        ResumeToDeepest();
    }

    [Benchmark]
    public int ResumeToDeepest()
    {
        // The state left by the previous run is cleared and the root frame loaded again, so each
        // run walks the full depth.
        m_interpreter.Reset();
        m_interpreter.LoadFrame(m_root);
        m_interpreter.GotoCmdAndRun(m_deepest);
        var cmd = m_interpreter.GetCurCmd();
        return cmd?.index == m_deepest ? cmd.index : throw new InvalidOperationException("the walk did not reach the deepest line");
    }
}
