using System.Text;
using BenchmarkDotNet.Attributes;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.State;

namespace Tavrelo.Bench;

/// <summary>
/// The resume walk to the last command of a 10,000-command chapter of counter loops, lines shown on conditions
/// and condition structures, from a record saved by reading the chapter to its end.
/// </summary>
[MemoryDiagnoser]
public class ResumeLoopBenchmarks
{
    public const int Commands = 10_000;
    public const int Passes = 3;

    private BookScriptCmdMgr m_interpreter = null!;
    private BookReaderMgr m_reader = null!;
    private BookScriptCmdFrame m_root = null!;
    private StoryDataMgr m_saved = null!;
    private int m_last;

    /// <summary>Blocks that each loop <see cref="Passes"/> times on one counter, then plain lines up to the size.</summary>
    public static string Chapter(int blocks, int padding)
    {
        var script = new StringBuilder();
        for (var b = 0; b < blocks; b++)
        {
            var before = Passes * b;
            script.Append("loop").Append(b).Append('\n')
                .Append("* clue + 1\n")
                .Append("Mia: pass of loop ").Append(b).Append(" (condition: clue > ").Append(before).Append(")\n")
                .Append("narrator: a line\n")
                .Append("Leo: seen on the first pass only (condition: clue = ").Append(before + 1).Append(")\n")
                .Append("* condition\nA. (condition: clue > ").Append(before + 1).Append(")\nB. (condition: key)\nA\nMia: a later pass\nB\nMia: never\n* * *\n")
                .Append("* goto loop").Append(b).Append(" (condition: clue < ").Append(before + Passes).Append(")\n");
        }

        for (var i = 0; i < padding; i++)
        {
            script.Append("Leo: after the loops ").Append(i).Append('\n');
        }

        return script.ToString();
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Error;
        var words = new BookScriptWordLists { MainPlayer = "mia" };
        words.Roles.AddRange(["mia", "leo"]);
        words.ItemSigns.Add("clue");
        words.ItemProps.Add("clue");
        _ = new Engine(new ManualClock());
        var scene = new GameObject("BookReader");
        m_interpreter = scene.AddComponent<BookScriptCmdMgr>();
        m_interpreter.ScriptData = words;
        m_reader = scene.AddComponent<BookReaderMgr>();
        m_reader.AddMainPlayer("mia");

        var perBlock = Compile(Chapter(1, 0)) - Compile(Chapter(0, 0));
        var blocks = (Commands - 1) / perBlock;
        var text = Chapter(blocks, Commands - Compile(Chapter(blocks, 0)));
        Compile(text);
        // Conditions are asked of the reader's story state from here on, not of the word lists.
        m_interpreter.ScriptData = null;
        m_root = m_interpreter.mCurFrame!;
        m_last = m_root.cmdList[^1].index;
        if (m_interpreter.mInitFrame!.cmdList.Count != Commands || m_interpreter.mInitFrame.cmdList.Exists(c => c.GetCmdType() == ECmdType.Error))
        {
            throw new InvalidOperationException($"the generated chapter must compile to {Commands} commands; it has {m_interpreter.mInitFrame.cmdList.Count}");
        }

        m_saved = ReadToTheEnd();
        if (m_saved.cmdRunCount < Commands)
        {
            throw new InvalidOperationException($"the loops must take more commands than the chapter holds; the reading took {m_saved.cmdRunCount}");
        }

        ResumeToLast();
        if (m_reader.ItemCount("clue") != Passes * blocks)
        {
            throw new InvalidOperationException("the walk did not keep the saved record");
        }
    }

    /// <summary>A fresh start of the chapter and the resume walk to the saved pass of its last command.</summary>
    [Benchmark]
    public int ResumeToLast()
    {
        m_reader.storyData = m_saved;
        m_interpreter.Reset();
        m_interpreter.LoadFrame(m_root);
        m_interpreter.GotoCmdAndRun(m_last);
        var cmd = m_interpreter.GetCurCmd();
        return cmd?.index == m_last ? cmd.index : throw new InvalidOperationException("the walk did not reach the last command");
    }

    private int Compile(string text)
    {
        m_interpreter.LoadChapterScript(text + "Mia: the end\n", 1);
        return m_interpreter.mInitFrame!.cmdList.Count;
    }

    // Reads the chapter as a reader tapping every line would, and keeps the record saved at its last command.
    private StoryDataMgr ReadToTheEnd()
    {
        m_reader.storyData = new StoryDataMgr { chapter = 1 };
        m_interpreter.Reset();
        m_interpreter.LoadFrame(m_root);
        for (var frame = 0; frame < 100 * Commands; frame++)
        {
            m_interpreter.UpdateFrame();
            if (m_reader.storyData.cmdIndex == m_last)
            {
                return StateJson.ReadStoryData(StateJson.ToJson(m_reader.storyData));
            }

            if (m_interpreter.IsWaiting())
            {
                m_interpreter.Continue();
            }
        }

        throw new InvalidOperationException("the reading never reached the last command");
    }
}
