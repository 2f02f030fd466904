using Tavrelo.Script.Runtime;

namespace Tavrelo.Script.Compiler;

/// <summary>Groups the flat command list into select structures with one frame per branch, and numbers it.</summary>
public class BookScriptParserCmdTree
{
    public BookScriptCmdFrame mFrame = new();
    public Stack<BookScriptCmd_SwitchModule> mSelectStructureStack = new();
    public BookScriptCmd_SwitchModule? mCurSelectStructure;
    public BookScriptCmd? mSelectTypeCmd;

    public BookScriptCmdFrame ParseCmds(List<BookScriptCmd> cmdList)
    {
        // The top level holds at most every command; sizing it once spares the copies of a growing list.
        mFrame.cmdList.Capacity = Math.Max(mFrame.cmdList.Capacity, cmdList.Count);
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

                mCurSelectStructure!.AddButtonCmd(mSelectTypeCmd, cmd);
            }
            else if (type == ECmdType.SelectButtonFlag && cmd is BookScriptCmd_SwitchModuleFlag label)
            {
                if (mCurSelectStructure == null)
                {
                    cmd.LogError("flag not in select structure");
                    break;
                }

                mCurSelectStructure.AddBranch(label);
            }
            else if (type == ECmdType.SelectEnd)
            {
                mCurSelectStructure = mSelectStructureStack.Count > 0 ? mSelectStructureStack.Pop() : null;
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

        SetFrameCmdIndex(mFrame, 0);
        return mFrame;
    }

    public void CreateStructure(BookScriptCmd_SwitchModuleBegin? optionCmd)
    {
        if (mCurSelectStructure != null)
        {
            mSelectStructureStack.Push(mCurSelectStructure);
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
        Append(structure);
        mCurSelectStructure = structure;
    }

    private void Append(BookScriptCmd cmd)
    {
        if (mCurSelectStructure != null)
        {
            mCurSelectStructure.AddCmd(cmd);
        }
        else
        {
            mFrame.cmdList.Add(cmd);
        }
    }

    /// <summary>Numbers the commands depth-first: a structure, then its branches in order, then what follows.</summary>
    public static int SetFrameCmdIndex(BookScriptCmdFrame frame, int index)
    {
        foreach (var cmd in frame.cmdList)
        {
            cmd.index = index++;
            if (cmd is BookScriptCmd_SwitchModule structure)
            {
                foreach (var branch in structure.mBranchList)
                {
                    index = SetFrameCmdIndex(branch.frame, index);
                }
            }
        }

        return index;
    }
}
