using Tavrelo.Script.Compiler;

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

    protected string GotoText() => string.IsNullOrEmpty(gotoFlag) ? "" : $" *goto {gotoFlag}";
}

public class BookScriptCmd_SelectBranchOption_Button : BookScriptCmd_SelectBranchOption
{
    public override ECmdType GetCmdType() => ECmdType.SelectBranchOptionButton;

    public override string Format() => $"{option.ToUpperInvariant()}. {headMsg}{Text(propertyList)}{GotoText()}";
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
        var match = new TokenMatch();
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

        var match = new TokenMatch();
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

    public override string Format() => $"{option.ToUpperInvariant()}. {itemName} {headMsg}{GotoText()}";

    public override void ParseContent(BookScriptParserList parser)
    {
        var match = new TokenMatch();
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

    public override string Format()
    {
        var row = BookScriptData.FindAvatar(roleName, avatarType, avatarName);
        if (row == null)
        {
            Platform.Log.Error($"查找配置出错 {roleName}|{avatarType}|{avatarName}");
        }

        return $"{option.ToUpperInvariant()}.{avatarType} {row?.avatarName ?? ""}*{faceExpress} {Text(propertyList)}";
    }

    public override void ParseContent(BookScriptParserList parser)
    {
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
        else if (BookScriptData.FindAvatar(roleName, piece) is { } row)
        {
            avatarType = row.partId;
            avatarName = row.avatarNo;
            cost = row.cost;
        }
        else
        {
            if (BookScriptData.FindAvatarEn(piece) is { } en)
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
