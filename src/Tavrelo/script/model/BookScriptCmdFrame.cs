namespace Tavrelo.Script.Model;

/// <summary>An ordered list of commands with a cursor.</summary>
public class BookScriptCmdFrame
{
    public List<BookScriptCmd> cmdList = [];
    public int curCmdIndex;

    /// <summary>A new command of class T, not yet in any list.</summary>
    public T AddCmd<T>() where T : BookScriptCmd, new() => new();

    public void AddEndCmd()
    {
        if (cmdList.Count > 0 && cmdList[^1].GetCmdType() != ECmdType.End)
        {
            cmdList.Add(new BookScriptCmd_End());
        }
    }

    public BookScriptCmd? PopCmd()
    {
        if (curCmdIndex >= cmdList.Count)
        {
            return null;
        }

        return cmdList[curCmdIndex++];
    }

    public BookScriptCmd? GetNextCmd() => curCmdIndex + 1 < cmdList.Count && curCmdIndex + 1 >= 0 ? cmdList[curCmdIndex + 1] : null;

    public BookScriptWaitingCmd? GetNextWaitingCmd()
    {
        for (var i = Math.Max(curCmdIndex, 0); i < cmdList.Count; i++)
        {
            if (cmdList[i] is BookScriptWaitingCmd waiting)
            {
                return waiting;
            }
        }

        return null;
    }

    public bool IsNextSelectBranchCmd() => GetNextWaitingCmd()?.IsSwitchModule() ?? false;

    public bool IsNextRoleTalkCmd() => GetNextWaitingCmd()?.GetCmdType() == ECmdType.RoleTalk;

    /// <summary>
    /// Appends a command as the command tree is built: a flag's position goes into the frame's index of flags
    /// then, the first of a name winning, so no jump has to look for it.
    /// </summary>
    public void Append(BookScriptCmd cmd)
    {
        Index(cmd, cmdList.Count);
        cmdList.Add(cmd);
    }

    /// <summary>The position of the first flag of that name, ignoring case; -1 without one.</summary>
    public int FindFlagIndex(string flag) =>
        m_flags != null && m_flags.TryGetValue(flag.ToLowerInvariant(), out var position) ? position : -1;

    // Flag name to position; null while the frame has no flag. Only Append and the edits below change the list.
    private Dictionary<string, int>? m_flags;

    private void Index(BookScriptCmd cmd, int position)
    {
        if (cmd is BookScriptCmd_Flag f && f.GetCmdType() == ECmdType.Flag)
        {
            (m_flags ??= new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase)).TryAdd(f.flag.ToLowerInvariant(), position);
        }
    }

    // An edit moves the positions after it: the index is made again from the list as it now stands.
    private void IndexFlags()
    {
        m_flags = null;
        for (var i = 0; i < cmdList.Count; i++)
        {
            Index(cmdList[i], i);
        }
    }

    public BookScriptCmd? SearchCmd(int index)
    {
        // Depth first with a stack of its own: choices may nest deeper than the call stack goes.
        var pending = new Stack<(BookScriptCmdFrame Frame, int Next)>();
        pending.Push((this, 0));
        while (pending.TryPop(out var at))
        {
            var list = at.Frame.cmdList;
            for (var i = at.Next; i < list.Count; i++)
            {
                var cmd = list[i];
                if (cmd.index == index)
                {
                    return cmd;
                }

                if (cmd.SearchFrame(index) is { } inner)
                {
                    pending.Push((at.Frame, i + 1));
                    pending.Push((inner, 0));
                    break;
                }
            }
        }

        return null;
    }

    public void RemoveCmd(BookScriptCmd _cmd)
    {
        cmdList.Remove(_cmd);
        IndexFlags();
    }

    public void ReplaceCmd(BookScriptCmd oldCmd, BookScriptCmd newCmd)
    {
        var p = cmdList.IndexOf(oldCmd);
        if (p >= 0)
        {
            cmdList[p] = newCmd;
            IndexFlags();
        }
    }

    public void InsertCmd(BookScriptCmd curCmd, BookScriptCmd newCmd)
    {
        var p = cmdList.IndexOf(curCmd);
        if (p < 0)
        {
            return;
        }

        newCmd.lineNumber = curCmd.lineNumber + 1;
        cmdList.Insert(p + 1, newCmd);
        IndexFlags();
        for (var i = p + 2; i < cmdList.Count; i++)
        {
            cmdList[i].lineNumber++;
        }
    }
}
