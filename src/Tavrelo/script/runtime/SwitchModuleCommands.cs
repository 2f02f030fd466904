/*
 * Holds a choice as a tree: the opener that names it, the options offered, and the branch labels,
 * each with a frame of commands. A structure is filled in script order, because AddCmd appends to
 * the branch added last. AddButtonCmd links each option back to its structure, and through that
 * link a picked option finds the choice's name and the interpreter. GetShowButtonCmdList then
 * filters the options for display, and FindBranch looks up a branch by its letter.
 */
namespace Tavrelo.Script.Runtime;

// Select structures and their parts: the opener line, the branch labels and the closer.

public class BookScriptCmd_SwitchModule : BookScriptWaitingCmd
{
    public BookScriptCmd_SwitchModuleBegin? optionCmd;
    public List<BookScriptCmd?> mButtonCmdList = [];
    public List<BookScriptCmd_SwitchModuleFlag> mBranchList = [];
    public object? mOpenedWindow;
    public BookScriptCmd_SwitchModuleFlag? mSelectedBranch;

    /// <summary>
    /// Empty without an opener. Options build their purchase sign from it: name "dress" and option
    /// "A" give "dress_a".
    /// </summary>
    public string optionName => optionCmd?.optionName ?? "";

    public override ECmdType GetCmdType() => ECmdType.SwitchModule;

    public override bool IsSwitchModule() => true;

    public List<BookScriptCmd?> GetButtonCmdList() => mButtonCmdList;

    public List<BookScriptCmd_SwitchModuleFlag> GetBranchList() => mBranchList;

    /// <summary>The options to offer: those without a property list or whose condition holds; the price plays no part.</summary>
    public List<BookScriptCmd> GetShowButtonCmdList()
    {
        var shown = new List<BookScriptCmd>();
        foreach (var cmd in mButtonCmdList)
        {
            // AddButtonCmd stores null entries too, so code walking the raw list must skip them as
            // done here.
            if (cmd == null)
            {
                continue;
            }

            // Conditions are evaluated anew on each call, so the result can differ between calls.
            // Commands that are not options are listed unconditionally.
            if (cmd is not BookScriptCmd_SelectBranchOption option || option.propertyList == null || option.propertyList.IsConditionSuccess())
            {
                shown.Add(cmd);
            }
        }

        return shown;
    }

    public virtual bool IsButtonCmdAccepted(BookScriptCmd cmd) => true;

    public void AddBranch(BookScriptCmd_SwitchModuleFlag flagCmd) => mBranchList.Add(flagCmd);

    public void AddButtonCmd(BookScriptCmd? typeCmd, BookScriptCmd? cmd)
    {
        // A mismatch is only logged; the command is still linked and added below. Without a
        // typeCmd the check is skipped.
        if (typeCmd != null && cmd != null && !IsButtonCmdAccepted(cmd))
        {
            Platform.Log.Error($"选项类型错误:[{typeCmd.lineNumber} {typeCmd.lineContent}], [{cmd.lineNumber} {cmd.lineContent}]");
        }

        if (cmd is BookScriptCmd_SelectBranchOption option)
        {
            option.switchModule = this;
        }

        mButtonCmdList.Add(cmd);
    }

    /// <summary>Appends to the last branch's frame; dropped while the structure has no branch.</summary>
    public void AddCmd(BookScriptCmd cmd)
    {
        if (mBranchList.Count > 0)
        {
            mBranchList[^1].frame.cmdList.Add(cmd);
        }
    }

    /// <summary>
    /// Ignores case, so "B" finds "b". The first match in script order wins, and null means no such
    /// branch; flag itself must not be null.
    /// </summary>
    public BookScriptCmd_SwitchModuleFlag? FindBranch(string flag)
    {
        var wanted = flag.ToLowerInvariant();
        return mBranchList.Find(b => b.option.ToLowerInvariant() == wanted);
    }
}

public class BookScriptCmd_SwitchModule_Button : BookScriptCmd_SwitchModule;

public class BookScriptCmd_SwitchModule_Item : BookScriptCmd_SwitchModule;

public class BookScriptCmd_SwitchModule_Searching : BookScriptCmd_SwitchModule;

public class BookScriptCmd_SwitchModule_Condition : BookScriptCmd_SwitchModule
{
    public override bool IsButtonCmdAccepted(BookScriptCmd cmd) => cmd.GetCmdType() == ECmdType.SelectBranchOptionCondition;
}

public class BookScriptCmd_SwitchModule_Avatar : BookScriptCmd_SwitchModule
{
    /// <summary>
    /// Its own type, unlike the other structures, which report SwitchModule; the set shared by
    /// narrator and role talk lists this one.
    /// </summary>
    public override ECmdType GetCmdType() => ECmdType.SwitchModuleAvatar;

    public override bool IsButtonCmdAccepted(BookScriptCmd cmd) => cmd.GetCmdType() == ECmdType.SelectBranchOptionAvatar;
}

/// <summary>The opener line of a choice; its name keys the choice in the story data.</summary>
public class BookScriptCmd_SwitchModuleBegin : BookScriptCmd
{
    public string optionName = "";

    public override ECmdType GetCmdType() => ECmdType.Option;

    public override string Format() => $"#{optionName}";
}

/// <summary>A branch label; it owns the frame of its branch.</summary>
public class BookScriptCmd_SwitchModuleFlag : BookScriptCmd
{
    public string option = "";
    public BookScriptCmdFrame frame = new();

    public override ECmdType GetCmdType() => ECmdType.SelectButtonFlag;

    public override string Format() => option.ToUpperInvariant();
}

public class BookScriptCmd_SwitchModuleEnd : BookScriptWaitingCmd
{
    public override ECmdType GetCmdType() => ECmdType.SelectEnd;

    public override bool IsSectionOffsetCmd() => false;

    public override string Format() => "***";
}
