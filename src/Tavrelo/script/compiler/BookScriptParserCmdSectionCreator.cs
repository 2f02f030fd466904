/*
 * Gathers section-counting commands in partCmdList and, at each boundary, has Push give the whole
 * run one name and a countdown. Visit is a state machine fed in list order; the fields carry its
 * state between calls, and Build does not reset them. Automatic names contain mSectionID, so
 * moving a step that raises it changes the names.
 */
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

/// <summary>Names the runs of section-counting commands; progress records store these names to resume a chapter.</summary>
public class BookScriptParserCmdSectionCreator
{
    public string curSectionName = "";
    public string prevSectionName = "";
    public string optionSectionName = "";
    public BookScriptCmd_SelectBranchOption? prevOptionCmd;
    public List<BookScriptCmd> partCmdList = [];
    public int mSectionID;

    public void Build(List<BookScriptCmd> cmdList)
    {
        foreach (var cmd in cmdList)
        {
            Visit(cmd);
        }
    }

    /// <summary>Takes the next command of the list; a list visited in order gets the names <see cref="Build"/> gives it.</summary>
    public void Visit(BookScriptCmd cmd)
    {
        var type = cmd.GetCmdType();
        if (type == ECmdType.Begin)
        {
            mSectionID = 1;
            curSectionName = "begin";
        }
        else if (type == ECmdType.End)
        {
            mSectionID++;
            // Added before Push, so the End command closes with the run it ends.
            partCmdList.Add(cmd);
            Push();
        }
        else if (cmd.IsOptionCmd())
        {
            if (cmd is BookScriptCmd_SelectBranchOption option)
            {
                prevOptionCmd = option;
                // Only option "a" raises the number, so the options that follow it in a group
                // share one.
                if (string.Equals(option.option, "a", StringComparison.OrdinalIgnoreCase))
                {
                    mSectionID++;
                }
            }
            else
            {
                prevOptionCmd = null;
            }
        }
        else if (type == ECmdType.SelectEnd)
        {
            Push();
            if (curSectionName.Length > 0)
            {
                prevSectionName = curSectionName;
            }

            curSectionName = "";
        }
        else if (type == ECmdType.Flag && cmd is BookScriptCmd_Flag flag)
        {
            var name = flag.flag.ToLowerInvariant();
            if (BookScriptParserList.SectionFlagRegex().IsMatch(name))
            {
                mSectionID++;
                // Push has to come before the new name is set, or the commands ahead of the flag
                // would take it.
                Push();
                curSectionName = name;
            }
        }
        else if (type == ECmdType.SelectButtonFlag && cmd is BookScriptCmd_SwitchModuleFlag label)
        {
            Push();
            optionSectionName = label.option;
        }

        if (cmd.IsSectionOffsetCmd())
        {
            // Runs after the branches above, so a counting command that closes a run is itself
            // placed in the next one.
            partCmdList.Add(cmd);
        }
    }

    public void Push()
    {
        string name;
        if (optionSectionName.Length > 0)
        {
            name = partCmdList.Count > 0 ? $"Auto_{optionSectionName}{mSectionID}" : "";
            // Cleared even when the run is empty, so a label names at most one run and does not
            // leak into a later one.
            optionSectionName = "";
        }
        else if (partCmdList.Count == 0)
        {
            // Nothing to name: the name would be made only to be dropped.
            return;
        }
        else if (curSectionName.Length > 0)
        {
            name = curSectionName;
        }
        else if (prevOptionCmd != null)
        {
            // Begin sets the number to 1, option "a" makes it 2, and after option "b" SelectEnd
            // moves "begin" to prevSectionName. If End comes next it makes the number 3, and the
            // run is named "begin_Auto_b3".
            name = $"{prevSectionName}_Auto_{prevOptionCmd.option}{mSectionID}";
        }
        else
        {
            name = "";
        }

        for (var i = 0; i < partCmdList.Count; i++)
        {
            partCmdList[i].sectionName = name;
            // Counts the command itself: a run of three gets 3, 2, 1.
            partCmdList[i].sectionRemainLine = partCmdList.Count - i;
        }

        partCmdList.Clear();
    }
}
