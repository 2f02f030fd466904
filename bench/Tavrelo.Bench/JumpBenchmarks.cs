using System.Text;
using BenchmarkDotNet.Attributes;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;

namespace Tavrelo.Bench;

/// <summary>
/// A jump from inside a choice's branch out to a flag at the end of a chapter of <see cref="Lines"/> lines:
/// the first jump after the chapter is loaded, and a jump taken again.
/// </summary>
[MemoryDiagnoser]
public class JumpBenchmarks
{
    private BookScriptCmdMgr m_interpreter = null!;
    private BookScriptCmdFrame m_root = null!;
    private BookScriptCmdFrame m_branch = null!;

    [Params(1_000, 100_000)]
    public int Lines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Error;
        _ = new Engine(new ManualClock());
        var scene = new GameObject("BookReader");
        m_interpreter = scene.AddComponent<BookScriptCmdMgr>();
        m_interpreter.ScriptData = ChapterGenerator.Words();
        scene.AddComponent<BookReaderMgr>();
        Load();
        if (Jump() != m_root.cmdList.Count - 3)
        {
            throw new InvalidOperationException("the jump must land on the last flag");
        }
    }

    /// <summary>A fresh compile of the chapter, outside the measured call: the first jump then finds nothing kept.</summary>
    [IterationSetup(Target = nameof(FirstJump))]
    public void Load()
    {
        var script = new StringBuilder("# option_go\nA. Go\nA\nAnna: in branch\n* goto last\n* * *\n");
        for (var i = 0; i < Lines; i++)
        {
            script.Append(i % 2 == 0 ? "Anna: line " : "narrator: line ").Append(i).Append('\n');
        }

        script.Append("last\nBen: the end\n");
        m_interpreter.LoadChapterScript(script.ToString(), 1);
        m_root = m_interpreter.mCurFrame!;
        m_branch = ((BookScriptCmd_SwitchModule)m_root.cmdList.First(c => c is BookScriptCmd_SwitchModule)).mBranchList[0].frame;
    }

    [Benchmark]
    [InvocationCount(1)]
    public int FirstJump() => Jump();

    [Benchmark]
    public int Jump()
    {
        m_interpreter.Reset();
        m_interpreter.mFrameStack.Add(m_root);
        m_interpreter.mCurFrame = m_branch;
        m_interpreter.Goto("last");
        return m_interpreter.mCurFrame == m_root ? m_root.curCmdIndex : -1;
    }
}
