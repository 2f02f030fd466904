using Tavrelo.Script.Compiler;
using Tavrelo.State;

namespace Tavrelo.Script.Runtime;

// Option lines of a choice. The compiler picks the class from the command that announced the choice.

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

    /// <summary>Called once by the compiler right after the option is created.</summary>
    public virtual void ParseContent(BookScriptParserList parser) { }

    public int GetCost() => propertyList?.costCount ?? 0;

    /// <summary>The option's sign in the purchase records: the choice's name, "_" and the letter.</summary>
    public string Sign() => (switchModule?.optionName ?? "") + "_" + option.ToLowerInvariant();

    /// <summary>A priced option bought earlier in this chapter.</summary>
    public bool IsHasBuyOption() =>
        propertyList != null && propertyList.costCount > 0 && (CmdContext.Reader?.book?.IsPayOption(Sign()) ?? false);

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

        CmdContext.Reader?.book?.AddPayOption(Sign());
        GoNext();
    }

    /// <summary>Lets the waiting choice complete, then enters this option's branch or jumps to its flag.</summary>
    public void GoNext()
    {
        var mgr = Interpreter;
        if (mgr == null)
        {
            return;
        }

        mgr.pushCloseAllWindow = true;
        mgr.mIsContinued = true;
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
    private BookScriptCmdMgr? Interpreter => switchModule?.cmdMgr ?? cmdMgr ?? BookScriptCmdMgr.Get();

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

    public override void ParseContent(BookScriptParserList parser)
    {
        var match = new TokenMatch(parser.Data);
        var item = match.AddTokenEffect("item");
        var rest = match.AddTokenReadToEnd();
        if (!match.Match(headMsg))
        {
            errorMsg = "item option parse failed:" + lineContent;
            return;
        }

        itemName = item.matchedValue;
        headMsg = rest.matchedValue;
    }
}

public class BookScriptCmd_SelectBranchOption_ItemList : BookScriptCmd_SelectBranchOption
{
    public string itemName = "";

    public override ECmdType GetCmdType() => ECmdType.SelectBranchOptionItemList;

    public override void ParseContent(BookScriptParserList parser)
    {
        if (parser.prevSelectBranch is BookScriptCmd_ItemList list && list.itemList.Count > 0)
        {
            itemName = list.itemList[0];
            list.itemList.RemoveAt(0);
        }

        var match = new TokenMatch(parser.Data);
        var rest = match.AddTokenReadToEnd();
        if (!match.Match(headMsg))
        {
            errorMsg = "item option parse failed:" + lineContent;
            return;
        }

        headMsg = rest.matchedValue;
    }
}

public class BookScriptCmd_SelectBranchOption_Searching : BookScriptCmd_SelectBranchOption
{
    public string itemName = "";

    public override ECmdType GetCmdType() => ECmdType.SelectBranchOptionSearching;

    /// <summary>The pick, and in every case one more of the item its text names for the main character.</summary>
    public override void OnSelectThis()
    {
        base.OnSelectThis();
        CmdContext.Reader?.AddItem(headMsg);
    }

    public override string Format() => $"{option.ToUpperInvariant()}. {itemName} {headMsg}{GotoText()}";

    public override void ParseContent(BookScriptParserList parser)
    {
        var match = new TokenMatch(parser.Data);
        var spot = match.AddTokenItemSearchingList();
        var rest = match.AddTokenReadToEnd();
        rest.tokenType = ETokenType.Option;
        if (!match.Match(headMsg))
        {
            errorMsg = "searching option parse failed:" + lineContent;
            return;
        }

        itemName = spot.matchedValue;
        if (rest.isMatched && rest.matchedValue.Length > 0)
        {
            headMsg = rest.matchedValue;
        }
    }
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

    private static readonly char[] s_partSplitters = [' ', '*'];

    public override ECmdType GetCmdType() => ECmdType.SelectBranchOptionAvatar;

    // The book the option was compiled against: its avatar table names the piece in the listing.
    private IBookScriptData m_data = BookScriptData.NoBook;

    public override string Format()
    {
        var row = m_data.FindAvatar(roleName, avatarType, avatarName);
        if (row == null)
        {
            Platform.Log.Error($"查找配置出错 {roleName}|{avatarType}|{avatarName}");
        }

        return $"{option.ToUpperInvariant()}.{avatarType} {row?.avatarName ?? ""}*{faceExpress} {ListText(propertyList)}";
    }

    public override void ParseContent(BookScriptParserList parser)
    {
        m_data = parser.Data;
        if (parser.prevSelectBranch is not BookScriptCmd_Role role)
        {
            Platform.Log.Error("parse content failed:" + headMsg);
            return;
        }

        roleName = role.roleName;
        var parts = headMsg.Split(s_partSplitters, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is not (2 or 3))
        {
            Platform.Log.Error($"[{lineNumber}][{lineContent}]Parse select avatar item failed:{headMsg}");
            return;
        }

        var slot = parts[0];
        var piece = parts[1];
        if (piece.ToLowerInvariant() == "current")
        {
            ParseSlot(slot);
            useCurrentAvatar = true;
        }
        else if (parser.Data.FindAvatar(roleName, piece) is { } row)
        {
            avatarType = row.partId;
            avatarName = row.avatarNo;
            cost = row.cost;
        }
        else
        {
            if (parser.Data.FindAvatarEn(piece) is { } en)
            {
                avatarName = en.partID;
                desc = en.desc;
            }
            else if (int.TryParse(piece, out var number))
            {
                avatarName = number;
            }
            else
            {
                Platform.Log.Error($"avatar name parse failed:{roleName} tokenAvatarName = {piece}");
            }

            ParseSlot(slot);
        }

        if (parts.Length == 3)
        {
            if (ScriptEnum.TryParse<EFaceExpress>(parts[2].ToLowerInvariant(), out var face))
            {
                faceExpress = face;
            }
            else
            {
                Platform.Log.Error("face express parse failed");
            }
        }
    }

    private void ParseSlot(string slot)
    {
        if (ScriptEnum.TryParse<EAvatar>(slot.ToLowerInvariant(), out var type))
        {
            avatarType = type;
        }
        else
        {
            Platform.Log.Error("avatar type parse failed:" + roleName);
        }
    }
}
