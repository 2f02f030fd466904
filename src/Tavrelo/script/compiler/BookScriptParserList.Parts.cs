using System.Collections.Concurrent;
using Tavrelo.Platform;
using Tavrelo.Script.Runtime;

namespace Tavrelo.Script.Compiler;

// Compiling a long script in parts, one worker per part. A line's command depends on nothing before it except
// the command that announced a choice (it picks an option line's class); option lines that need it are left to
// this thread, which puts the parts together in line order and writes their log lines in the same order.
public partial class BookScriptParserList
{
    /// <summary>Scripts with fewer lines than this are compiled on the calling thread.</summary>
    public const int ParallelMinLines = 4096;

    // Lines per part: small enough to spread over every core, large enough that the joining stays cheap.
    private const int PartLines = 2048;

    // Stands for the announcing command of the lines before a part, which a worker cannot know.
    private static readonly BookScriptCmd s_unknownAnnouncer = new();

    private readonly ConcurrentBag<BookScriptParserList> m_workers = [];

    // Set on a worker: option lines whose class depends on an announcing command are left undone.
    private bool m_isWorker;
    private bool m_leftUndone;

    /// <summary>Whether long scripts are compiled on several threads; the result is the same either way.</summary>
    public bool ParallelCompile { get; set; } = true;

    /// <summary>A worker leaves an option line to the caller when the announcing command may matter.</summary>
    internal bool LeaveOptionToCaller()
    {
        if (!m_isWorker || prevSelectBranch == null)
        {
            return false;
        }

        m_leftUndone = true;
        return true;
    }

    private void CompileInParts(string script, ScriptLine[] lines, int count)
    {
        var partCount = (count + PartLines - 1) / PartLines;
        var parts = new Part[partCount];
        var data = BookScriptData.Current;

        // Parts are handed out in line order, so this thread can put each one in place while later ones are
        // still being compiled.
        var next = -1;
        var gate = new object();
        var compiling = Task.Run(() => Parallel.For(
            0,
            Math.Min(Environment.ProcessorCount, partCount),
            _ =>
            {
                var worker = TakeWorker(data);
                try
                {
                    for (var k = Interlocked.Increment(ref next); k < partCount; k = Interlocked.Increment(ref next))
                    {
                        var from = k * PartLines;
                        var part = worker.CompilePart(script, lines, from, Math.Min(count, from + PartLines));
                        lock (gate)
                        {
                            parts[k] = part;
                            Monitor.PulseAll(gate);
                        }
                    }
                }
                finally
                {
                    BookScriptData.UseOnThisThread(null);
                    m_workers.Add(worker);
                }
            }));

        var joined = false;
        try
        {
            var announcer = prevSelectBranch;
            for (var p = 0; p < partCount; p++)
            {
                var part = WaitForPart(parts, p, gate, compiling);
                var logAt = 0;
                var mark = 0;
                var undone = 0;
                for (var k = 0; k < part.Cmds.Length; k++)
                {
                    BookScriptCmd? cmd;
                    if (undone < part.Undone.Count && part.Undone[undone].Line == k)
                    {
                        var redo = part.Undone[undone++];
                        prevSelectBranch = redo.Announcer == s_unknownAnnouncer ? announcer : redo.Announcer;
                        cmd = CompileLine(script, lines[part.From + k]);
                    }
                    else
                    {
                        if (mark < part.LogMarks.Count && part.LogMarks[mark].Line == k)
                        {
                            for (var end = part.LogMarks[mark++].LogEnd; logAt < end; logAt++)
                            {
                                var (level, text) = part.Log[logAt];
                                Log.Write(level, text);
                            }
                        }

                        cmd = part.Cmds[k];
                    }

                    if (cmd != null)
                    {
                        Place(cmd);
                    }
                }

                if (part.Announcer != s_unknownAnnouncer)
                {
                    announcer = part.Announcer;
                }
            }

            prevSelectBranch = announcer;
            joined = true;
        }
        finally
        {
            // The workers read the table of lines, which goes back to the pool once this call ends.
            if (!joined)
            {
                ((IAsyncResult)compiling).AsyncWaitHandle.WaitOne();
            }
        }

        compiling.GetAwaiter().GetResult();
    }

    // The part once compiled; a worker's failure is thrown here instead of waiting for a part that never comes.
    private static Part WaitForPart(Part[] parts, int k, object gate, Task compiling)
    {
        lock (gate)
        {
            while (parts[k] == null)
            {
                if (compiling.IsCompleted)
                {
                    compiling.GetAwaiter().GetResult();
                    throw new InvalidOperationException("a part of the script was not compiled");
                }

                Monitor.Wait(gate, 5);
            }

            return parts[k];
        }
    }

    private BookScriptParserList TakeWorker(IBookScriptData data)
    {
        BookScriptData.UseOnThisThread(data);
        if (!m_workers.TryTake(out var worker))
        {
            worker = new BookScriptParserList { m_isWorker = true };

            // Registration problems were reported when this compiler registered its own grammars.
            var held = CompileLog.Hold([]);
            worker.InitParser();
            CompileLog.Hold(held);
        }

        worker.mBookName = mBookName;
        worker.mChapter = mChapter;
        for (var g = 0; g < worker.mParserList.Count && g < mParserList.Count; g++)
        {
            worker.mParserList[g].bookName = mParserList[g].bookName;
        }

        return worker;
    }

    private Part CompilePart(string script, ScriptLine[] lines, int from, int to)
    {
        var part = new Part(from, new BookScriptCmd?[to - from]);
        var held = CompileLog.Hold(part.Log);
        try
        {
            prevSelectBranch = s_unknownAnnouncer;
            for (var i = from; i < to; i++)
            {
                var announcer = prevSelectBranch;
                var logStart = part.Log.Count;
                m_leftUndone = false;
                var cmd = CompileLine(script, lines[i]);
                if (m_leftUndone)
                {
                    // The caller compiles the line again and logs what it finds then.
                    part.Log.RemoveRange(logStart, part.Log.Count - logStart);
                    part.Undone.Add(new UndoneLine(i - from, announcer));
                }
                else
                {
                    part.Cmds[i - from] = cmd;
                    if (part.Log.Count > logStart)
                    {
                        part.LogMarks.Add(new LogMark(i - from, part.Log.Count));
                    }
                }
            }

            part.Announcer = prevSelectBranch;
        }
        finally
        {
            prevSelectBranch = null;
            ReleaseScript();
            CompileLog.Hold(held);
        }

        return part;
    }

    /// <summary>A line of a part that logged: its log lines end before <see cref="LogEnd"/>.</summary>
    private readonly record struct LogMark(int Line, int LogEnd);

    /// <summary>A line of a part that the caller compiles again, with the announcing command it was seen with.</summary>
    private readonly record struct UndoneLine(int Line, BookScriptCmd? Announcer);

    // One command (or none) per line; the few lines that logged or were left undone are listed aside, so a
    // part's table stays one reference per line while the parts wait to be joined.
    private sealed class Part(int from, BookScriptCmd?[] cmds)
    {
        public int From { get; } = from;
        public BookScriptCmd?[] Cmds { get; } = cmds;
        public List<LogMark> LogMarks { get; } = [];
        public List<UndoneLine> Undone { get; } = [];
        public List<(LogLevel Level, string Text)> Log { get; } = [];

        /// <summary>The announcing command after the part's last line; the unknown one when no line of the part set it.</summary>
        public BookScriptCmd? Announcer { get; set; }
    }
}
