using Tavrelo.State;

namespace Tavrelo.Script.Model;

// Option lines of a choice. The compiler picks the class from the command that announced the choice and
// reads what the option's text names.

public class BookScriptCmd_SelectBranchOption : BookScriptCmd
{
    public string option = "";
    public string headMsg = "";
    public BookScriptCmdPropertyList? propertyList;
    public string gotoFlag = "";
    public string endMsg = "";
    public BookScriptCmd_SwitchModule? switchModule;

    public override ECmdType GetCmdType() => ECmdType.SelectBranchOption;

    public override bool IsOptionCmd() => true;

    public override bool IsSectionOffsetCmd() => true;

    public override string Format() => $"{option.ToUpperInvariant()}. {headMsg}";

    public int GetCost() => propertyList?.costCount ?? 0;

    /// <summary>The option's sign in the purchase records: the choice's name, "_" and the letter.</summary>
    public string Sign() => (switchModule?.optionName ?? "") + "_" + option.ToLowerInvariant();

    /// <summary>A priced option bought earlier in this chapter.</summary>
    public bool IsHasBuyOption() =>
        propertyList != null && propertyList.costCount > 0 && (CmdContext.Reader?.Book?.IsPayOption(Sign()) ?? false);

    /// <summary>
    /// The check a tap on the option's button makes before picking: false when the option is priced, not
    /// bought and the diamonds are fewer than the price (the window then opens the shop).
    /// </summary>
    public bool IsAffordable() =>
        GetCost() <= 0 || IsHasBuyOption() || UserDataManager.Instance.m_UserData.GetDiamond() >= GetCost();

    /// <summary>
    /// The pick: records the choice and saves the live record, pays an unbought price once, records the
    /// purchase, and moves the story into the branch or to the flag. Only while the choice waits.
    /// </summary>
    public virtual void OnSelectThis()
    {
        var mgr = Interpreter;
        var current = mgr?.GetCurCmd();
        if (mgr == null || current == null || !current.IsWaiting())
        {
            return;
        }

        var name = switchModule?.optionName ?? "";
        CmdContext.Story?.SetChoiceRecord(name, option.ToLowerInvariant());
        BookGameRecord.SaveChapterRecord();

        var bought = IsHasBuyOption();
        if (!bought && propertyList != null && !propertyList.IsCostSuccess(false))
        {
            return;
        }

        if (!bought && GetCost() > 0)
        {
            UserDataManager.Instance.m_UserData.AddMoney(MoneyType.Diamond, -GetCost(), true);
        }

        // Noted once the pick goes ahead, so a pick the reader is asked again on a resume is not counted twice.
        CmdContext.Story?.NotePick(name, option.ToLowerInvariant());

        CmdContext.Reader?.Book?.AddPayOption(Sign());
        GoNext();
    }

    /// <summary>What the pick gave besides the branch, given again when a resume walk follows the recorded pick.</summary>
    public virtual void ReplayPick() { }

    /// <summary>Lets the waiting choice complete, then enters this option's branch or jumps to its flag.</summary>
    public void GoNext()
    {
        var mgr = Interpreter;
        if (mgr == null)
        {
            return;
        }

        mgr.pushCloseAllWindow = true;
        mgr.Continue();
        if (string.IsNullOrEmpty(gotoFlag))
        {
            mgr.SelectOption(option);
        }
        else
        {
            mgr.Goto(gotoFlag);
        }
    }

    // Option lines sit outside every frame, so the interpreter is reached through their choice.
    private IBookScriptInterpreter? Interpreter => switchModule?.cmdMgr ?? cmdMgr ?? BookGameLinks.Interpreter;

    protected string GotoText() => string.IsNullOrEmpty(gotoFlag) ? "" : $" *goto {gotoFlag}";
}

public class BookScriptCmd_SelectBranchOption_Button : BookScriptCmd_SelectBranchOption
{
    public override ECmdType GetCmdType() => ECmdType.SelectBranchOptionButton;

    // Visibility is decided when the window asks for the offered options.
    public override void Begin() => _ = propertyList?.IsConditionSuccess();

    public override string Format() => $"{option.ToUpperInvariant()}. {headMsg}{ListText(propertyList)}{GotoText()}";
}

public class BookScriptCmd_SelectBranchOption_Condition : BookScriptCmd_SelectBranchOption
{
    public override ECmdType GetCmdType() => ECmdType.SelectBranchOptionCondition;

    public override string Format() => propertyList == null
        ? $"{option.ToUpperInvariant()}. condition"
        : $"{option.ToUpperInvariant()}. {propertyList}";
}

public class BookScriptCmd_SelectBranchOption_Item : BookScriptCmd_SelectBranchOption
{
    public string itemName = "";

    public override ECmdType GetCmdType() => ECmdType.SelectBranchOptionItem;

    public override string Format() => $"{option.ToUpperInvariant()}. {itemName} {headMsg}{GotoText()}";
}

public class BookScriptCmd_SelectBranchOption_ItemList : BookScriptCmd_SelectBranchOption
{
    public string itemName = "";

    public override ECmdType GetCmdType() => ECmdType.SelectBranchOptionItemList;

}

public class BookScriptCmd_SelectBranchOption_Searching : BookScriptCmd_SelectBranchOption
{
    public string itemName = "";

    public override ECmdType GetCmdType() => ECmdType.SelectBranchOptionSearching;

    /// <summary>The pick, and in every case one more of the item its text names for the main character.</summary>
    public override void OnSelectThis()
    {
        base.OnSelectThis();
        ReplayPick();
    }

    public override void ReplayPick() => CmdContext.Reader?.AddItem(headMsg);

    public override string Format() => $"{option.ToUpperInvariant()}. {itemName} {headMsg}{GotoText()}";
}

public class BookScriptCmd_SelectBranchOption_Avatar : BookScriptCmd_SelectBranchOption
{
    public EAvatar avatarType;
    public int avatarName;
    public EFaceExpress faceExpress;
    public bool useCurrentAvatar;
    public int cost;
    public string desc = "";
    public Dictionary<EAvatar, int> otherAvatars = [];
    public string roleName = "";

    public override ECmdType GetCmdType() => ECmdType.SelectBranchOptionAvatar;

    /// <summary>The book the option was compiled against: its avatar table names the piece in the listing.</summary>
    public IBookScriptData scriptData = BookScriptData.NoBook;

    public override string Format()
    {
        var row = scriptData.FindAvatar(roleName, avatarType, avatarName);
        if (row == null)
        {
            Platform.Log.Error($"查找配置出错 {roleName}|{avatarType}|{avatarName}");
        }

        return $"{option.ToUpperInvariant()}.{avatarType} {row?.avatarName ?? ""}*{faceExpress} {ListText(propertyList)}";
    }
}
