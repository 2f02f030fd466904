using Tavrelo.Platform;
using Tavrelo.Script.Model;
using Tavrelo.State;

namespace Tavrelo.Script.Runtime;

/// <summary>Resuming at a saved command number, and mapping section positions to command numbers.</summary>
public partial class BookScriptCmdMgr
{
    // While a resume walk runs: the saved record whose picks it follows, the lines it replayed (handed to the
    // window once the walk has reached its target) and what it found the record to disagree on.
    private StoryDataMgr? m_resumeRecord;
    private readonly List<BookScriptCmd> m_replayed = [];
    private readonly List<string> m_resumeDifferences = [];
    private int m_picksFollowed;

    /// <summary>Resumes at a saved command number: fast-forwards to it when the current frame knows it.</summary>
    public void SetCurCmdIndex(int startIndex)
    {
        if (mCurFrame != null && mCurFrame.SearchCmd(startIndex) != null)
        {
            GotoCmdAndRun(startIndex);
            return;
        }

        Log.Error("指令查找失败:" + startIndex);
        StartFromChapterStart();
    }

    /// <summary>
    /// The resume walk: the chapter is replayed from the state it began from, every command before the saved
    /// position applying its effect in order and following the saved picks, up to the saved pass of
    /// <paramref name="index"/>; the saved record then stands (any disagreement is logged), the lines passed are
    /// shown, the music still playing there is started once, and the target is begun (a command that completes
    /// in its frame had already run and is not run again). A walk that cannot reach the position leaves the
    /// chapter to start from its beginning.
    /// </summary>
    public void GotoCmdAndRun(int index)
    {
        if (mCurFrame == null || mCurFrame.SearchCmd(index) == null)
        {
            Log.Error("找不到当前指令");
            return;
        }

        var reader = BookGameLinks.Reader;

        // The walk decides which music the chapter is at; an earlier reading's music does not count.
        reader?.MusicName = null;
        var saved = reader?.Story;
        var pass = saved?.cmdRunCount ?? 0;
        var (startFrame, startAt, startStack) = (mCurFrame, mCurFrame.curCmdIndex, mFrameStack.ToList());
        if (reader != null)
        {
            reader.Story = reader.ChapterStartState();
        }

        m_resumeRecord = saved;
        m_picksFollowed = 0;
        m_replayed.Clear();
        m_resumeDifferences.Clear();
        mIsGoingAndRun = true;
        var reached = Walk(index, pass);
        // A command that completes in its frame was done before the save: what it did is in the record, so
        // the replay takes it over and the reading goes on after it.
        var done = reached && mCurCmd is not BookScriptWaitingCmd;
        if (done)
        {
            mCurCmd!.ImmediateDo();
        }

        mIsGoingAndRun = false;
        m_resumeRecord = null;
        if (!reached)
        {
            Log.Warning(string.Format(null, "resume: the saved position, command {0} after {1} commands taken, is not reached by the chapter as it is now; it starts from its beginning", index, pass));
            mFrameStack = startStack;
            mCurFrame = startFrame;
            mCurCmd = null;
            startFrame.curCmdIndex = startAt;
            m_replayed.Clear();
            StartFromChapterStart();
            reader?.MusicName = null;
            return;
        }

        foreach (var line in m_replayed)
        {
            BookGameLinks.View?.AddBookScriptCmd(line, false);
        }

        m_replayed.Clear();
        if (reader != null && saved != null)
        {
            KeepSavedRecord(reader, saved, index);
        }

        if (reader?.MusicName is { } music)
        {
            reader.PlayAudio(music, true);
        }

        if (done)
        {
            mCurCmd = null;
        }
        else
        {
            mCurCmd!.Begin();
        }
    }

    /// <summary>
    /// The pick a resume walk follows at a choice: the next of the saved picks in order when it is this choice's
    /// (a choice not next was passed without a pick); for a record without its picks in order, the last pick of
    /// the choice; outside a walk, the current state's.
    /// </summary>
    public string? RecordedChoice(string optionName)
    {
        if (m_resumeRecord?.pickList is not { } picks)
        {
            return (m_resumeRecord ?? BookGameLinks.Reader?.Story)?.GetChoiceOption(optionName);
        }

        if (m_picksFollowed < picks.Count && picks[m_picksFollowed].name == optionName)
        {
            return picks[m_picksFollowed++].option;
        }

        return null;
    }

    /// <summary>Something the resume walk found to disagree with the saved record.</summary>
    public void NoteResumeDifference(string what)
    {
        if (mIsGoingAndRun)
        {
            m_resumeDifferences.Add(what);
        }
    }

    /// <summary>A line the resume walk passed.</summary>
    public void Replayed(BookScriptCmd line) => m_replayed.Add(line);

    // Takes commands as the reading did until the saved pass of the target; pass 0 (a record from before passes
    // were counted) stops at the first. Jumps and frames follow the replayed state, so a loop makes the passes it
    // made; the step limit only stops a chapter changed since the save into a loop the reading never made.
    private bool Walk(int index, int pass)
    {
        var budget = (2L * ((long)Math.Max(pass, 0) + CountCommands(mCurFrame!) + mFrameStack.Sum(CountCommands))) + mFrameStack.Count + 2;
        if (pass == 0)
        {
            budget *= 16;
        }

        var taken = 0;
        while (mCurFrame != null)
        {
            if (--budget < 0)
            {
                Log.Error("resume walk stopped: a jump loops before command " + index);
                return false;
            }

            var cmd = mCurFrame.PopCmd();
            SetCurCmd(cmd);
            if (cmd != null)
            {
                if (++taken >= pass && cmd.index == index)
                {
                    return true;
                }

                cmd.ImmediateDo();
            }
            else if (mFrameStack.Count == 0)
            {
                mCurFrame = null;
            }
            else
            {
                mCurFrame = mFrameStack[^1];
                mFrameStack.RemoveAt(mFrameStack.Count - 1);
            }
        }

        mCurCmd = null;
        return false;
    }

    // The saved record stands: what the reader owns is what it says. A replay that disagrees (the chapter was
    // changed since the save, or the record is older than the counting of passes) is told once.
    private void KeepSavedRecord(IBookReader reader, StoryDataMgr saved, int index)
    {
        var replayed = reader.Story;
        if (mCurCmd is BookScriptCmd_SwitchModule choice && saved.GetChoiceOption(choice.optionName) is { } picked)
        {
            // Picked just before leaving: the pick belongs to the position, which the walk stops at.
            replayed.SetChoiceRecord(choice.optionName, picked);
        }

        if (saved.pickList is { } picks && mCurCmd is BookScriptCmd_SwitchModule target
            && m_picksFollowed == picks.Count - 1 && picks[^1].name == target.optionName)
        {
            // The same: the reader is asked again at the position, and that pick will be noted then.
            picks.RemoveAt(picks.Count - 1);
        }

        var differences = StoryDataDiff.Describe(saved, replayed);
        if (saved.pickList is { } left && m_picksFollowed < left.Count)
        {
            differences.Add(string.Format(null, "{0} of the {1} saved picks were not reached by the replay", left.Count - m_picksFollowed, left.Count));
        }

        differences.AddRange(m_resumeDifferences);
        m_resumeDifferences.Clear();
        if (differences.Count > 0)
        {
            Log.Warning(string.Format(null,
                "resume: the saved record of chapter {0} differs from a replay of the chapter up to command {1} (the chapter may have changed since it was saved); the saved record is kept: {2}",
                saved.chapter, index, string.Join("; ", differences)));
        }

        saved.cmdIndex = replayed.cmdIndex;
        saved.cmdRunCount = replayed.cmdRunCount;
        reader.Story = saved;
    }

    // The chapter plays from its first command over the state it began from, so what it gives is not doubled.
    private void StartFromChapterStart()
    {
        if (BookGameLinks.Reader is { } reader)
        {
            reader.Story = reader.ChapterStartState();
        }
    }

    /// <summary>The command number of a section position: the section's name and how many counted commands remain.</summary>
    public int GetCurCmdIndexByParyName(string partName, int remainLine)
    {
        if (mCurFrame == null)
        {
            return 0;
        }

        var result = 0;
        foreach (var cmd in mCurFrame.cmdList)
        {
            if (cmd.GetCmdType() == ECmdType.SwitchModule && cmd is BookScriptCmd_SwitchModule choice)
            {
                result = CheckCurCmdIndexInSwitchModule(choice, partName, remainLine);
                if (result > 0)
                {
                    return result;
                }
            }

            if (cmd.sectionName != null && cmd.sectionName == partName && cmd.sectionRemainLine == remainLine)
            {
                return cmd.index;
            }
        }

        return result;
    }

    /// <summary>The same within the branches of one choice; a later branch's match wins.</summary>
    public int CheckCurCmdIndexInSwitchModule(BookScriptCmd_SwitchModule switchModule, string partName, int remainLine)
    {
        var result = 0;
        foreach (var branch in switchModule.GetBranchList())
        {
            var found = branch.frame.cmdList.Find(c => c.sectionName == partName && c.sectionRemainLine == remainLine);
            if (found != null)
            {
                result = found.index;
            }
        }

        return result;
    }

    private static int CountCommands(BookScriptCmdFrame frame)
    {
        // A stack of its own: choices may nest deeper than the call stack goes.
        var count = 0;
        var frames = new Stack<BookScriptCmdFrame>();
        frames.Push(frame);
        while (frames.TryPop(out var next))
        {
            foreach (var cmd in next.cmdList)
            {
                count++;
                if (cmd is BookScriptCmd_SwitchModule choice)
                {
                    foreach (var branch in choice.mBranchList)
                    {
                        frames.Push(branch.frame);
                    }
                }
            }
        }

        return count;
    }
}
