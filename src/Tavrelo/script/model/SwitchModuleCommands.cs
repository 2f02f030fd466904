namespace Tavrelo.Script.Model;

// Select structures and their parts: the opener line, the branch labels and the closer.

public class BookScriptCmd_SwitchModule : BookScriptWaitingCmd
{
    public BookScriptCmd_SwitchModuleBegin? optionCmd;
    public List<BookScriptCmd?> mButtonCmdList = [];
    public List<BookScriptCmd_SwitchModuleFlag> mBranchList = [];
    public object? mOpenedWindow;
    public BookScriptCmd_SwitchModuleFlag? mSelectedBranch;

    /// <summary>
    /// The name the choice is recorded and bought under: the opener's; a choice written without an opener line
    /// is named after its position in the chapter, so its record and purchases still find it again.
    /// </summary>
    public string optionName => optionCmd?.optionName ?? "@" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public override ECmdType GetCmdType() => ECmdType.SwitchModule;

    public override bool IsSwitchModule() => true;

    /// <summary>Begins the options, then shows or decides the choice; then queues the class's steps.</summary>
    public override void Begin()
    {
        if (mButtonCmdList.Count > 0)
        {
            foreach (var cmd in mButtonCmdList)
            {
                cmd?.Begin();
            }

            OnBeginFinished();
        }

        base.Begin();
    }

    /// <summary>
    /// One tap-waiting step, which only a pick satisfies. A choice with nothing to offer would wait for ever,
    /// so it queues none and the story goes on after it.
    /// </summary>
    public override void InitCmdList()
    {
        if (GetShowButtonCmdList().Count > 0)
        {
            AddWaitingComplete();
        }
        else
        {
            CmdContext.BookLog(this, "choice " + optionName + " has no option to offer; the story goes on after it");
        }
    }

    public override void End() { }

    /// <summary>
    /// A search for a number goes on inside the branch the story data recorded for this choice (none without
    /// a record). <see cref="mSelectedBranch"/> is the label last examined.
    /// </summary>
    public override BookScriptCmdFrame? SearchFrame(int _index)
    {
        var choice = CmdContext.Story?.GetChoiceOption(optionName);
        foreach (var branch in mBranchList)
        {
            mSelectedBranch = branch;
            if (choice != null && choice == branch.option.ToLowerInvariant())
            {
                return branch.frame;
            }
        }

        mSelectedBranch = null;
        return null;
    }

    /// <summary>
    /// Resume walk: follows the pick the saved record holds into its branch or to its flag, and records it in the
    /// replayed state as the pick did; nothing is paid again.
    /// </summary>
    public override void ImmediateDo()
    {
        base.ImmediateDo();
        var choice = cmdMgr != null ? cmdMgr.RecordedChoice(optionName) : CmdContext.Story?.GetChoiceOption(optionName);
        if (choice == null)
        {
            return;
        }

        foreach (var cmd in mButtonCmdList)
        {
            if (cmd is not BookScriptCmd_SelectBranchOption option || option.option.ToLowerInvariant() != choice)
            {
                continue;
            }

            CmdContext.Story?.SetChoiceRecord(optionName, choice);
            CmdContext.Story?.NotePick(optionName, choice);
            option.ReplayPick();
            if (option.GetCost() > 0 && !option.IsHasBuyOption())
            {
                cmdMgr?.NoteResumeDifference($"option {option.Sign()} was picked for {option.GetCost()} diamonds but is not among the purchases");
            }

            if (string.IsNullOrEmpty(option.gotoFlag))
            {
                if (FindBranch(option.option) is { } branch)
                {
                    cmdMgr?.LoadFrame(branch.frame);
                }
            }
            else
            {
                cmdMgr?.Goto(option.gotoFlag);
            }

            return;
        }
    }

    public virtual void OnBeginFinished() { }

    /// <summary>Puts the choice on screen when it has something to offer.</summary>
    protected void ShowChoice()
    {
        if (GetShowButtonCmdList().Count > 0)
        {
            BookGameLinks.View?.ShowChoiceCmd(this);
        }
    }

    public void SelectOption(int index)
    {
        if (index >= 0 && index < mButtonCmdList.Count && mButtonCmdList[index] is BookScriptCmd_SelectBranchOption option)
        {
            option.OnSelectThis();
        }
    }

    public void SelectRandOption()
    {
        if (mButtonCmdList.Count > 0)
        {
            SelectOption(Random.Shared.Next(0, mButtonCmdList.Count));
        }
    }

    public List<BookScriptCmd?> GetButtonCmdList() => mButtonCmdList;

    public List<BookScriptCmd_SwitchModuleFlag> GetBranchList() => mBranchList;

    /// <summary>The options to offer: those without a property list or whose condition holds; the price plays no part.</summary>
    public List<BookScriptCmd> GetShowButtonCmdList()
    {
        var shown = new List<BookScriptCmd>();
        foreach (var cmd in mButtonCmdList)
        {
            if (cmd == null)
            {
                continue;
            }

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
        TakeButtonCmd(typeCmd, cmd);
        mButtonCmdList.Add(cmd);
    }

    /// <summary>What adding an option does besides putting it in the list: the type check and the option's link back.</summary>
    internal void TakeButtonCmd(BookScriptCmd? typeCmd, BookScriptCmd? cmd)
    {
        if (typeCmd != null && cmd != null && !IsButtonCmdAccepted(cmd))
        {
            Platform.Log.Error($"选项类型错误:[{typeCmd.lineNumber} {typeCmd.lineContent}], [{cmd.lineNumber} {cmd.lineContent}]");
        }

        if (cmd is BookScriptCmd_SelectBranchOption option)
        {
            option.switchModule = this;
        }
    }

    /// <summary>Appends to the last branch's frame; dropped while the structure has no branch.</summary>
    public void AddCmd(BookScriptCmd cmd)
    {
        if (mBranchList.Count > 0)
        {
            mBranchList[^1].frame.Append(cmd);
        }
    }

    public BookScriptCmd_SwitchModuleFlag? FindBranch(string flag)
    {
        var wanted = flag.ToLowerInvariant();
        foreach (var branch in mBranchList)
        {
            if (branch.option.ToLowerInvariant() == wanted)
            {
                return branch;
            }
        }

        return null;
    }
}

public class BookScriptCmd_SwitchModule_Button : BookScriptCmd_SwitchModule
{
    public override void OnBeginFinished() => ShowChoice();
}

public class BookScriptCmd_SwitchModule_Item : BookScriptCmd_SwitchModule
{
    public override void OnBeginFinished() => ShowChoice();
}

public class BookScriptCmd_SwitchModule_Searching : BookScriptCmd_SwitchModule
{
    public override void OnBeginFinished() => ShowChoice();
}

/// <summary>A choice decided by the conditions of its options; it shows nothing and does not wait.</summary>
public class BookScriptCmd_SwitchModule_Condition : BookScriptCmd_SwitchModule
{
    public override bool IsButtonCmdAccepted(BookScriptCmd cmd) => cmd.GetCmdType() == ECmdType.SelectBranchOptionCondition;

    public override void InitCmdList() { }

    public override void OnBeginFinished() => DoConditionSelection();

    public override void ImmediateDo() => DoConditionSelection();

    /// <summary>
    /// Takes the first option whose condition holds and whose price the diamonds cover (nothing is spent) into
    /// its branch or to its flag; with none the story goes on after the structure. No choice is recorded.
    /// </summary>
    public void DoConditionSelection()
    {
        if (ConditionOption() is not { } option)
        {
            return;
        }

        if (string.IsNullOrEmpty(option.gotoFlag))
        {
            cmdMgr?.SelectOption(option.option);
        }
        else
        {
            cmdMgr?.Goto(option.gotoFlag);
        }
    }

    /// <summary>
    /// Nothing records what this structure decided, and the saved state holds what came after it, so a saved
    /// number is looked for in every branch; the resume walk, replaying the state the structure saw, decides.
    /// </summary>
    public override BookScriptCmdFrame? SearchFrame(int _index)
    {
        // Each branch is searched with the frame's own stack; only structures nested in structures recurse.
        foreach (var branch in mBranchList)
        {
            if (branch.frame.SearchCmd(_index) != null)
            {
                mSelectedBranch = branch;
                return branch.frame;
            }
        }

        mSelectedBranch = null;
        return null;
    }

    private BookScriptCmd_SelectBranchOption_Condition? ConditionOption()
    {
        foreach (var cmd in mButtonCmdList)
        {
            if (cmd is BookScriptCmd_SelectBranchOption_Condition option && option.propertyList?.IsSuccess() == true)
            {
                return option;
            }
        }

        return null;
    }
}

/// <summary>An outfit choice: in this reader it shows nothing and passes over all its branches.</summary>
public class BookScriptCmd_SwitchModule_Avatar : BookScriptCmd_SwitchModule
{
    public override ECmdType GetCmdType() => ECmdType.SwitchModuleAvatar;

    public override bool IsButtonCmdAccepted(BookScriptCmd cmd) => cmd.GetCmdType() == ECmdType.SelectBranchOptionAvatar;

    public override void InitCmdList() { }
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

    public override void Begin()
    {
        base.Begin();
        if (cmdMgr != null)
        {
            cmdMgr.optionTypeCmd = null;
        }
    }

    public override bool IsSectionOffsetCmd() => false;

    public override string Format() => "***";
}
