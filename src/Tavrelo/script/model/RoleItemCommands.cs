/*
 * Commands that change a character's outfit, model, standing or item counts, and commands that
 * announce what kind of choice comes next. Role, Item, ItemList and Searching each put themselves
 * into the interpreter's single optionTypeCmd slot when begun, so the slot holds the last one
 * begun. The commands that change state reach the open book through CmdContext.Story or
 * CmdContext.Reader and quietly do nothing when that is null. Others only carry the values of
 * their script line and print them through Format, leaving their run to the base class.
 */
namespace Tavrelo.Script.Model;

// Characters, outfits, item counts and the commands that announce the kind of the next choice.

public class BookScriptCmd_Role : BookScriptWaitingCmd
{
    public string roleName = "";

    public override ECmdType GetCmdType() => ECmdType.Role;

    /// <summary>Announces the kind of the coming choice to the interpreter.</summary>
    public override void Begin()
    {
        // The base start runs even without an interpreter; only the announcement is skipped then.
        // A later announcing command overwrites this one in the slot.
        base.Begin();
        if (cmdMgr != null)
        {
            cmdMgr.optionTypeCmd = this;
        }
    }

    // Announcing a choice is not a line a reader can resume at.
    public override bool IsSectionOffsetCmd() => false;

    public override string Format() => $"*role {roleName}";

    /// <summary>
    /// The empty override keeps the base class's resource check from running for this command.
    /// </summary>
    public override void CheckResExist() { }
}

public class BookScriptCmd_Model : BookScriptWaitingCmd
{
    public string roleName = "";

    public override ECmdType GetCmdType() => ECmdType.Model;

    public override string Format() => $"*model {roleName}";

    public override void CheckResExist() { }
}

/// <summary>
/// Carries the outfit piece by name, as the script gives it, and by number, which SetAvatarID fills
/// in from the book's tables.
/// </summary>
public class BookScriptCmd_ChangeAvatar : BookScriptWaitingCmd
{
    public string roleName = "";
    public EAvatar avatarType;
    public string avatarName = "";
    /// <summary>
    /// Stays 0 until SetAvatarID finds the name. A failed lookup leaves it unchanged and sets
    /// errorMsg instead, so check errorMsg to learn whether the name was known.
    /// </summary>
    public int avatarID;
    public BookScriptCmdPropertyList? propertyList;

    public override ECmdType GetCmdType() => ECmdType.ChangeAvatar;

    /// <summary>
    /// A null property list is dropped together with the space before it, so the text then ends at
    /// the piece name.
    /// </summary>
    public override string Format() => propertyList == null
        ? $"*{roleName} {avatarType} {avatarName}"
        : $"*{roleName} {avatarType} {avatarName} {propertyList}";

    /// <summary>Resolves the piece number: the book's avatar table by role and name, then the avatar-name table.</summary>
    public void SetAvatarID(IBookScriptData data)
    {
        // The lookup by role comes first, so a piece listed for this role wins over an entry of
        // the same name in the general table.
        if (data.FindAvatar(roleName, avatarName) is { } row)
        {
            avatarID = row.avatarNo;
        }
        else if (data.FindAvatarEn(avatarName) is { } en)
        {
            avatarID = en.partID;
        }
        else
        {
            // Failure is recorded on the command and not thrown, so the caller can go on to other
            // commands.
            errorMsg = "avatar name not found";
        }
    }
}

public class BookScriptCmd_ChangeAvatarReset : BookScriptCmd
{
    public string roleName = "";
    public EAvatar avatarType;

    /// <summary>
    /// Shares its command type with BookScriptCmd_ChangeAvatar but not its class or fields, so code
    /// that branches on the type must test the class before casting.
    /// </summary>
    public override ECmdType GetCmdType() => ECmdType.ChangeAvatar;

    public override string Format() => $"*{roleName} {avatarType} reset";
}

public class BookScriptCmd_CloseAvatar : BookScriptCmd
{
    public string roleName = "";
    public EAvatar avatarType;

    public override ECmdType GetCmdType() => ECmdType.CloseAvatar;

    public override string Format() => $"*{roleName} {avatarType} null";
}

public class BookScriptCmd_ChangeModel : BookScriptCmd
{
    public string role = "";
    public string role2 = "";

    public override ECmdType GetCmdType() => ECmdType.ChangeModel;

    /// <summary>
    /// Both names go to the reader in script order, role first; swapping them would reverse which
    /// is the role and which the model.
    /// </summary>
    public override void Begin() => CmdContext.Reader?.SetChangeModel(role, role2);

    public override string Format() => $"*{role} Model {role2}";
}

public class BookScriptCmd_ChangeRoleProp : BookScriptCmd
{
    public string roleName = "";
    public string propName = "";
    public string op = "";
    public int value;

    public override ECmdType GetCmdType() => ECmdType.CloseAvatar;

    public override bool IsSectionOffsetCmd() => true;

    /// <summary>
    /// The operator and the value are printed without a space: op "+" and value 5 end the text with
    /// "+5".
    /// </summary>
    public override string Format() => $"*{roleName} {propName} {op}{value}";
}

public class BookScriptCmd_ChangeItem : BookScriptCmd
{
    public string roleName = "";
    public string propName = "";
    public string op = "";
    public int value;

    public override ECmdType GetCmdType() => ECmdType.ChangeItem;

    /// <summary>
    /// Reads the role's present count, works out the new one and writes the whole count back, since
    /// SetItem takes a total and not a difference.
    /// </summary>
    public override void Begin()
    {
        if (CmdContext.Story is not { } story)
        {
            return;
        }

        var role = story.GetRole(roleName);
        var count = role.ItemCount(propName);
        // With a count of 3 and value 2, "+" gives 5 and "-" gives 1. Another operator keeps 3.
        // There is no lower bound here: 3 minus 5 passes -2 to SetItem.
        count = op switch
        {
            "+" => count + value,
            "-" => count - value,
            _ => count,
        };
        role.SetItem(propName, count);
    }

    public override bool IsSectionOffsetCmd() => true;

    /// <summary>
    /// The role is left out and the text ends in a space, so comparisons with other text must allow
    /// for both.
    /// </summary>
    public override string Format() => $"*{propName} {op}{value} ";
}

public class BookScriptCmd_Gain : BookScriptCmd
{
    public string itemName = "";

    public override ECmdType GetCmdType() => ECmdType.Gain;

    /// <summary>
    /// Gives the reader only a name, with no role or amount, unlike BookScriptCmd_ChangeItem, which
    /// carries both.
    /// </summary>
    public override void Begin() => CmdContext.Reader?.AddItem(itemName);

    public override bool IsSectionOffsetCmd() => true;

    public override string Format() => $"*gain {itemName}";
}

public class BookScriptCmd_Item : BookScriptWaitingCmd
{
    public List<string> itemList = [];

    public override ECmdType GetCmdType() => ECmdType.Item;

    /// <summary>Announces the kind of the coming choice to the interpreter.</summary>
    public override void Begin()
    {
        base.Begin();
        if (cmdMgr != null)
        {
            // The command itself is stored, not just its kind, so whoever reads the slot can also
            // reach itemList.
            cmdMgr.optionTypeCmd = this;
        }
    }

    public override string Format() => "*Item";
}

public class BookScriptCmd_ItemList : BookScriptWaitingCmd
{
    public List<string> itemList = [];
    public List<string> itemListCopy = [];

    public override ECmdType GetCmdType() => ECmdType.ItemList;

    /// <summary>Announces the kind of the coming choice to the interpreter.</summary>
    public override void Begin()
    {
        base.Begin();
        if (cmdMgr != null)
        {
            cmdMgr.optionTypeCmd = this;
        }
    }

    /// <summary>
    /// Each name gets a comma and the trailing ones are trimmed: "key" and "map" give "*Item
    /// key,map". An empty list gives "*Item " with its space, because only commas are trimmed.
    /// </summary>
    public override string Format() => ("*Item " + string.Concat(itemList.Select(i => i + ","))).TrimEnd(',');
}

public class BookScriptCmd_Searching : BookScriptWaitingCmd
{
    public List<string> itemList = [];

    public override ECmdType GetCmdType() => ECmdType.Searching;

    /// <summary>Announces the kind of the coming choice to the interpreter.</summary>
    public override void Begin()
    {
        base.Begin();
        if (cmdMgr != null)
        {
            cmdMgr.optionTypeCmd = this;
        }
    }

    public override string Format() => "*Searching";
}

public class BookScriptCmd_SearchCompleted : BookScriptCmd
{
    public string name = "";

    public override ECmdType GetCmdType() => ECmdType.SearchCompleted;

    public override string Format() => $"*{name} Completed";
}

public class BookScriptCmd_ItemShow : BookScriptWaitingCmd
{
    public string itemName = "";
    public float duration;

    public override ECmdType GetCmdType() => ECmdType.ShowItem;

    public override string Format() => $"*{itemName} show {duration}";
}

public class BookScriptCmd_GiftShow : BookScriptWaitingCmd
{
    public string gift = "";

    public override ECmdType GetCmdType() => ECmdType.GiftList;

    public override string Format() => $"*{gift} show";
}

public class BookScriptCmd_TakeItem : BookScriptWaitingCmd
{
    public string itemName = "";
    public string msg = "";

    public override ECmdType GetCmdType() => ECmdType.TakeItem;

    public override void Begin() { }

    public override string Format() => $"*{itemName} {msg}";
}

public class BookScriptCmd_MagicBook : BookScriptWaitingCmd
{
    public string title = "";

    public override ECmdType GetCmdType() => ECmdType.MagicBook;

    public override string Format() => $"MagicBook {title}";
}

public class BookScriptCmd_Vademecum : BookScriptWaitingCmd
{
    public string title = "";

    public override ECmdType GetCmdType() => ECmdType.Vademecum;

    public override void Begin() { }

    public override string Format() => $"*Vademecum {title}";
}

public class BookScriptCmd_SetActorStanding : BookScriptCmd
{
    public string role = "";
    public EActorStanding standing;

    public override ECmdType GetCmdType() => ECmdType.ActorStanding;

    /// <summary>The main-character list is not saved; a resume walk applies this again, as every plain command.</summary>
    public override void Begin()
    {
        var reader = CmdContext.Reader;
        if (reader == null)
        {
            return;
        }

        // Only the player standing adds the role to the main characters; each other standing takes
        // it off the list.
        if (standing == EActorStanding.player)
        {
            reader.AddMainPlayer(role);
        }
        else
        {
            reader.RemoveMainPlayer(role);
        }
    }

    public override string Format() => $"*{role} {standing}";
}
