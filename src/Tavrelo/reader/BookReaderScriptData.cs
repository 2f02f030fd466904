using Tavrelo.Config;
using Tavrelo.Script.Model;

namespace Tavrelo.Reader;

/// <summary>The open book's word lists and tables, read from the book reader.</summary>
public sealed class BookReaderScriptData(BookReaderMgr reader) : IBookScriptData
{
    /// <summary>The open reader's data, else no book's: for the markup of what the reading window shows.</summary>
    public static IBookScriptData Current => BookReaderMgr.Get() is { } open ? new BookReaderScriptData(open) : BookScriptData.NoBook;

    public IReadOnlyList<string> RoleNames => reader.GetRoleList();

    public IReadOnlyList<string> UnknownRoleNames => reader.GetUnknownRoleList();

    public IReadOnlyList<ScriptAvatarRow> Avatars =>
        reader.configAvatarList.values.Select(a => new ScriptAvatarRow(a.name, a.avatarName, (EAvatar)a.partId, a.avatarNo, a.cost)).ToList();

    public IReadOnlyList<ScriptAvatarEnRow> AvatarNames =>
        reader.configAvatarEnList.values.Select(a => new ScriptAvatarEnRow(a.name, a.partID, a.desc)).ToList();

    public IReadOnlyList<string> ItemPropNames => reader.configItemPropList.values.Select(r => r.name).ToList();

    public IReadOnlyList<string> ItemSignNames => reader.configItemSignList.values.Select(r => r.name).ToList();

    public IReadOnlyList<string> ItemSearchingNames => reader.configItemSearchingList.values.Select(r => r.name).ToList();

    public IReadOnlyList<string> ResNames(string subDir) =>
        Enum.TryParse<EResSubDir>(subDir, out var kind) ? reader.configResList.OfKind(kind).Select(r => r.name).ToList() : [];

    public string GetMainPlayer() => reader.GetMainPlayer();

    // Story-state questions go to the reader's current story data; the balance to the user record.
    public int GetRoleProp(string role, string prop) => reader.GetRoleProp(role, prop);

    public int ItemCount(string sign) => reader.ItemCount(sign);

    public int GetRoleAvatar(string role, EAvatar avatarType) => reader.GetRoleAvatar(role, avatarType);

    public bool IsItemGained(string itemName) => reader.IsItemGained(itemName);

    public int DiamondCount => State.UserDataManager.Instance.m_UserData.GetDiamond();

    public ScriptRoleNames? FindRole(string roleName) =>
        reader.storyData.FindRole(roleName) is { } role ? new ScriptRoleNames(role.roleName ?? "", role.nickName ?? "", role.lastName ?? "") : null;
}
