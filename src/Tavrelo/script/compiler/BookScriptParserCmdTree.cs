using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

/// <summary>Groups the flat command list into select structures with one frame per branch, and numbers it.</summary>
public class BookScriptParserCmdTree
{
    public BookScriptCmdFrame mFrame = new();
    public Stack<BookScriptCmd_SwitchModule> mSelectStructureStack = new();
    public BookScriptCmd_SwitchModule? mCurSelectStructure;
    public BookScriptCmd? mSelectTypeCmd;

    // Commands are numbered as they are placed: placing follows the depth-first order of the tree. A command
    // placed where the tree does not reach (under a structure that was itself dropped, or before its first
    // branch) gets no number, as a walk of the finished tree would not give it one.
    private int m_nextIndex;
    private bool m_curReached = true;
    private readonly Stack<bool> m_reachedStack = new();

    // The options and branch commands of the open structures wait here until their list is complete, so each
    // list is made once at its size: one segment per open structure, the innermost last.
    private readonly List<BookScriptCmd> m_pending = [];
    private readonly Stack<int> m_pendingStarts = new();
    private int m_pendingStart;

    /// <summary>What grouping found wrong, in the order found.</summary>
    public List<ScriptProblem> Problems { get; } = [];

    public BookScriptCmdFrame ParseCmds(List<BookScriptCmd> cmdList)
    {
        // Sized once to what the top level will hold: no copies of a growing list, and no room for the
        // commands that go into branches.
        mFrame.cmdList.Capacity = Math.Max(mFrame.cmdList.Capacity, mFrame.cmdList.Count + TopLevelCount(cmdList));
        foreach (var cmd in cmdList)
        {
            var type = cmd.GetCmdType();
            if (type == ECmdType.Option && cmd is BookScriptCmd_SwitchModuleBegin opener)
            {
                CreateStructure(opener);
            }
            else if (cmd.IsOptionCmd())
            {
                if (mCurSelectStructure == null || mCurSelectStructure.mBranchList.Count > 0)
                {
                    CreateStructure(null);
                }

                // Options come only while the structure has no branch: its segment holds options alone.
                mCurSelectStructure!.TakeButtonCmd(mSelectTypeCmd, cmd);
                m_pending.Add(cmd);
            }
            else if (type == ECmdType.SelectButtonFlag && cmd is BookScriptCmd_SwitchModuleFlag label)
            {
                if (mCurSelectStructure == null)
                {
                    cmd.LogError("flag not in select structure");
                    Problems.Add(new ScriptProblem(cmd, "flag not in select structure"));
                    break;
                }

                FlushPending();
                mCurSelectStructure.AddBranch(label);
            }
            else if (type == ECmdType.SelectEnd)
            {
                if (mCurSelectStructure != null)
                {
                    FlushPending();
                }

                if (mSelectStructureStack.Count > 0)
                {
                    mCurSelectStructure = mSelectStructureStack.Pop();
                    m_curReached = m_reachedStack.Pop();
                    m_pendingStart = m_pendingStarts.Pop();
                }
                else
                {
                    mCurSelectStructure = null;
                    m_curReached = true;
                }

                mSelectTypeCmd = null;
            }
            else
            {
                Append(cmd);
                if (type is ECmdType.Role or ECmdType.Condition or ECmdType.Item or ECmdType.ItemList or ECmdType.Searching)
                {
                    mSelectTypeCmd = cmd;
                }
            }
        }

        // Structures left open keep what they gathered, the innermost first; they stay open, with empty
        // segments, for commands a later call brings.
        if (mCurSelectStructure != null)
        {
            FlushPending();
            using var starts = m_pendingStarts.GetEnumerator();
            foreach (var structure in mSelectStructureStack)
            {
                starts.MoveNext();
                m_pendingStart = starts.Current;
                FlushPending(structure);
            }

            m_pendingStarts.Clear();
            for (var i = 0; i < mSelectStructureStack.Count; i++)
            {
                m_pendingStarts.Push(0);
            }

            m_pendingStart = 0;
        }

        return mFrame;
    }

    private void FlushPending() => FlushPending(mCurSelectStructure!);

    // Moves the open structure's segment into its options, before its first branch, or into its last branch.
    private void FlushPending(BookScriptCmd_SwitchModule structure)
    {
        var count = m_pending.Count - m_pendingStart;
        if (count == 0)
        {
            return;
        }

        if (structure.mBranchList.Count == 0)
        {
            var options = structure.mButtonCmdList;
            options.Capacity = Math.Max(options.Capacity, options.Count + count);
            for (var i = m_pendingStart; i < m_pending.Count; i++)
            {
                options.Add(m_pending[i]);
            }
        }
        else
        {
            var frame = structure.mBranchList[^1].frame;
            frame.cmdList.Capacity = Math.Max(frame.cmdList.Capacity, frame.cmdList.Count + count);
            for (var i = m_pendingStart; i < m_pending.Count; i++)
            {
                frame.Append(m_pending[i]);
            }
        }

        m_pending.RemoveRange(m_pendingStart, count);
    }

    // How many commands ParseCmds puts at the top level when it starts there: it follows the same openings
    // and closings without building anything. A wrong count costs only a copy of the list, never a command.
    private static int TopLevelCount(List<BookScriptCmd> cmdList)
    {
        var count = 0;
        var depth = 0;
        var branched = false;
        foreach (var cmd in cmdList)
        {
            var type = cmd.GetCmdType();
            bool opens;
            if (type == ECmdType.Option && cmd is BookScriptCmd_SwitchModuleBegin)
            {
                opens = true;
            }
            else if (cmd.IsOptionCmd())
            {
                // An option opens a structure of its own unless the open one is still gathering its options.
                opens = depth == 0 || branched;
                if (!opens)
                {
                    continue;
                }
            }
            else if (type == ECmdType.SelectButtonFlag && cmd is BookScriptCmd_SwitchModuleFlag)
            {
                if (depth == 0)
                {
                    break;
                }

                branched = true;
                continue;
            }
            else if (type == ECmdType.SelectEnd)
            {
                depth = Math.Max(depth - 1, 0);
                branched = depth > 0;
                continue;
            }
            else
            {
                opens = false;
            }

            if (depth == 0)
            {
                count++;
            }

            if (opens)
            {
                depth++;
                branched = false;
            }
        }

        return count;
    }

    public void CreateStructure(BookScriptCmd_SwitchModuleBegin? optionCmd)
    {
        if (mCurSelectStructure != null)
        {
            mSelectStructureStack.Push(mCurSelectStructure);
            m_reachedStack.Push(m_curReached);
        }

        BookScriptCmd_SwitchModule structure = mSelectTypeCmd?.GetCmdType() switch
        {
            ECmdType.Condition => new BookScriptCmd_SwitchModule_Condition(),
            ECmdType.Role => new BookScriptCmd_SwitchModule_Avatar(),
            ECmdType.Item or ECmdType.ItemList => new BookScriptCmd_SwitchModule_Item(),
            ECmdType.Searching => new BookScriptCmd_SwitchModule_Searching(),
            _ => new BookScriptCmd_SwitchModule_Button(),
        };
        structure.optionCmd = optionCmd;
        var reached = Append(structure);
        if (mCurSelectStructure != null)
        {
            m_pendingStarts.Push(m_pendingStart);
        }

        m_pendingStart = m_pending.Count;
        mCurSelectStructure = structure;
        m_curReached = reached;
    }

    // Whether the command landed where the tree reaches.
    private bool Append(BookScriptCmd cmd)
    {
        bool reached;
        if (mCurSelectStructure != null)
        {
            // Dropped while the structure has no branch, as its AddCmd would.
            reached = m_curReached && mCurSelectStructure.mBranchList.Count > 0;
            if (mCurSelectStructure.mBranchList.Count > 0)
            {
                m_pending.Add(cmd);
            }
        }
        else
        {
            reached = true;
            mFrame.Append(cmd);
        }

        if (reached)
        {
            cmd.index = m_nextIndex++;
        }

        return reached;
    }

    /// <summary>Numbers the commands depth-first: a structure, then its branches in order, then what follows.</summary>
    public static int SetFrameCmdIndex(BookScriptCmdFrame frame, int index)
    {
        // Frames still to number, the next one on top; its own stack, since open choices nest deeply.
        var pending = new Stack<(List<BookScriptCmd> Cmds, int Next)>();
        pending.Push((frame.cmdList, 0));
        while (pending.Count > 0)
        {
            var (cmds, next) = pending.Pop();
            if (next >= cmds.Count)
            {
                continue;
            }

            var cmd = cmds[next];
            cmd.index = index++;
            pending.Push((cmds, next + 1));
            if (cmd is BookScriptCmd_SwitchModule structure)
            {
                for (var b = structure.mBranchList.Count - 1; b >= 0; b--)
                {
                    pending.Push((structure.mBranchList[b].frame.cmdList, 0));
                }
            }
        }

        return index;
    }
}
