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
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, partCount) };
        Parallel.For(
            0,
            partCount,
            options,
            () => TakeWorker(data),
            (k, _, worker) =>
            {
                var from = k * PartLines;
                parts[k] = worker.CompilePart(script, lines, from, Math.Min(count, from + PartLines));
                return worker;
            },
            worker =>
            {
                BookScriptData.UseOnThisThread(null);
                m_workers.Add(worker);
            });

        var announcer = prevSelectBranch;
        var cmdList = mInitialFrame.cmdList;
        foreach (var part in parts)
        {
            var logAt = 0;
            foreach (var done in part.Lines)
            {
                BookScriptCmd? cmd;
                if (done.LeftUndone)
                {
                    prevSelectBranch = done.Announcer == s_unknownAnnouncer ? announcer : done.Announcer;
                    cmd = CompileLine(script, lines[done.Line]);
                }
                else
                {
                    for (; logAt < done.LogEnd; logAt++)
                    {
                        var (level, text) = part.Log[logAt];
                        Log.Write(level, text);
                    }

                    cmd = done.Cmd;
                }

                logAt = Math.Max(logAt, done.LogEnd);
                if (cmd != null)
                {
                    cmdList.Add(cmd);
                }
            }

            if (part.Announcer != s_unknownAnnouncer)
            {
                announcer = part.Announcer;
            }
        }

        prevSelectBranch = announcer;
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
        var part = new Part(new DoneLine[to - from], []);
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
                    part.Lines[i - from] = new DoneLine(i, null, logStart, true, announcer);
                }
                else
                {
                    part.Lines[i - from] = new DoneLine(i, cmd, part.Log.Count, false, null);
                }
            }

            part.Announcer = prevSelectBranch;
        }
        finally
        {
            prevSelectBranch = null;
            CompileLog.Hold(held);
        }

        return part;
    }

    /// <summary>One compiled line of a part: its command, where its log lines end, or what the caller must redo it with.</summary>
    private readonly record struct DoneLine(int Line, BookScriptCmd? Cmd, int LogEnd, bool LeftUndone, BookScriptCmd? Announcer);

    private sealed class Part(DoneLine[] lines, List<(LogLevel Level, string Text)> log)
    {
        public DoneLine[] Lines { get; } = lines;
        public List<(LogLevel Level, string Text)> Log { get; } = log;

        /// <summary>The announcing command after the part's last line; the unknown one when no line of the part set it.</summary>
        public BookScriptCmd? Announcer { get; set; }
    }
}
