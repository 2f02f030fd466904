using System.Text;
using BenchmarkDotNet.Attributes;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;

namespace Tavrelo.Bench;

/// <summary>The interpreter: the resume walk to the last command of a long chapter, and a frame with nothing to do.</summary>
[MemoryDiagnoser]
public class RuntimeBenchmarks
{
    public const int Commands = 10_000;

    private BookScriptCmdMgr m_interpreter = null!;
    private BookScriptCmdFrame m_root = null!;
    private int m_last;

    /// <summary>
    /// A chapter of dialogue lines with a two-way choice after every 30; the story data records "a" for
    /// each, so the walk enters half of the branches.
    /// </summary>
    public static string Chapter(out List<string> choices)
    {
        choices = [];
        var script = new StringBuilder();
        var count = 0;
        for (var block = 0; count < Commands - 1; block++)
        {
            for (var i = 0; i < 30 && count < Commands - 1; i++, count++)
            {
                script.Append(i % 2 == 0 ? "Mia: line " : "narrator: line ").Append(count).Append('\n');
            }

            if (count + 8 >= Commands - 1)
            {
                continue;
            }

            var name = "option_c" + block;
            choices.Add(name);
            script.Append("# ").Append(name).Append("\nA. Left\nB. Right\nA\nMia: a1\nLeo: a2\nMia: a3\n* gain ring\nB\nMia: b1\nLeo: b2\nMia: b3\n* * *\n");
            count += 8;
        }

        return script.ToString();
    }

    [GlobalSetup(Target = nameof(ResumeToLast))]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Error;
        var words = new BookScriptWordLists();
        words.Roles.AddRange(["mia", "leo"]);
        _ = new Engine(new ManualClock());
        var scene = new GameObject("BookReader");
        m_interpreter = scene.AddComponent<BookScriptCmdMgr>();
        m_interpreter.ScriptData = words;
        var reader = scene.AddComponent<BookReaderMgr>();
        var text = Chapter(out var choices);
        choices.ForEach(c => reader.storyData.SetChoiceRecord(c, "a"));
        m_interpreter.LoadChapterScript(text, 1);
        m_root = m_interpreter.mCurFrame!;
        m_last = m_root.cmdList[^1].index;
        if (m_last < Commands - 1 || m_interpreter.mInitFrame!.cmdList.Exists(c => c.GetCmdType() == ECmdType.Error))
        {
            throw new InvalidOperationException($"the generated chapter must compile to {Commands} commands; its last is {m_last}");
        }

        ResumeToLast();
    }

    /// <summary>A fresh start of the chapter and the resume walk to its last command.</summary>
    [Benchmark]
    public int ResumeToLast()
    {
        m_interpreter.Reset();
        m_interpreter.LoadFrame(m_root);
        m_interpreter.GotoCmdAndRun(m_last);
        var cmd = m_interpreter.GetCurCmd();
        return cmd?.index == m_last ? cmd.index : throw new InvalidOperationException("the walk did not reach the last command");
    }

    /// <summary>One frame while a line waits for a tap.</summary>
    [Benchmark]
    public bool IdleFrame()
    {
        m_interpreter.UpdateFrame();
        return m_interpreter.IsWaiting();
    }

    [GlobalSetup(Target = nameof(IdleFrame))]
    public void WaitOnALine()
    {
        Setup();
        m_interpreter.Reset();
        m_interpreter.LoadFrame(m_root);
        m_interpreter.UpdateFrame();
        if (!m_interpreter.IsWaiting())
        {
            throw new InvalidOperationException("the first line must wait");
        }
    }
}
