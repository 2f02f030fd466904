using Tavrelo.Platform;
using Tavrelo.Reader;

namespace Tavrelo.Script.Runtime;

/// <summary>Resuming at a saved command number, and mapping section positions to command numbers.</summary>
public partial class BookScriptCmdMgr
{
    /// <summary>Resumes at a saved command number: fast-forwards to it when the current frame knows it.</summary>
    public void SetCurCmdIndex(int startIndex)
    {
        if (mCurFrame != null && mCurFrame.SearchCmd(startIndex) != null)
        {
            GotoCmdAndRun(startIndex);
            return;
        }

        Log.Error("指令查找失败:" + startIndex);
    }

    /// <summary>
    /// The resume walk: every command before <paramref name="index"/> applies its lasting effect at once
    /// (recorded choices lead into their branches); the music last passed is started once; the target is begun.
    /// </summary>
    public void GotoCmdAndRun(int index)
    {
        if (mCurFrame == null || mCurFrame.SearchCmd(index) == null)
        {
            Log.Error("找不到当前指令");
            return;
        }

        var sound = BookSoundMgr.Get();
        if (sound != null)
        {
            // The walk decides which music the chapter is at; an earlier reading's music does not count.
            sound.musicName = null;
        }

        mIsGoingAndRun = true;
        // During the walk the story state does not change, so a jump that brings the walk back to where it
        // was would repeat for ever. A walk without such a loop takes each command at most once and leaves
        // each frame at most once.
        var budget = (2 * (CountCommands(mCurFrame) + mFrameStack.Sum(CountCommands))) + mFrameStack.Count + 2;
        while (mCurFrame != null)
        {
            if (--budget < 0)
            {
                Log.Error("resume walk stopped: a jump loops before command " + index);
                break;
            }

            var cmd = mCurFrame.PopCmd();
            SetCurCmd(cmd);
            if (cmd != null)
            {
                if (cmd.index == index)
                {
                    break;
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

        mIsGoingAndRun = false;
        if (sound?.musicName is { } music)
        {
            BookReaderMgr.Get()?.storyResLoader.PlayMusic(music, true);
        }

        if (mCurCmd != null && mCurCmd.index == index)
        {
            mCurCmd.Begin();
        }
        else
        {
            // A walk that did not reach its target leaves nothing in progress: the next frame takes the next command.
            mCurCmd = null;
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
