/*
 * Answers questions about the open book by passing them to the injected reader. The table-backed
 * lists are projected afresh on each access, so a caller that loops over one should hold on to the
 * result. Questions about a running story get fixed answers that do not touch the reader.
 */
using Tavrelo.Config;
using Tavrelo.Reader;

namespace Tavrelo.Script.Compiler;

/// <summary>The open book's word lists and tables, read from the book reader.</summary>
public sealed class BookReaderScriptData(BookReaderMgr reader) : IBookScriptData
{
    public IReadOnlyList<string> RoleNames => reader.GetRoleList();

    public IReadOnlyList<string> UnknownRoleNames => reader.GetUnknownRoleList();

    /// <summary>
    /// The cast does not check partId: a number with no named EAvatar member passes through as it
    /// is.
    /// </summary>
    public IReadOnlyList<ScriptAvatarRow> Avatars =>
        reader.configAvatarList.values.Select(a => new ScriptAvatarRow(a.name, a.avatarName, (EAvatar)a.partId, a.avatarNo, a.cost)).ToList();

    public IReadOnlyList<ScriptAvatarEnRow> AvatarNames =>
        reader.configAvatarEnList.values.Select(a => new ScriptAvatarEnRow(a.name, a.partID, a.desc)).ToList();

    public IReadOnlyList<string> ItemPropNames => reader.configItemPropList.values.Select(r => r.name).ToList();

    public IReadOnlyList<string> ItemSignNames => reader.configItemSignList.values.Select(r => r.name).ToList();

    public IReadOnlyList<string> ItemSearchingNames => reader.configItemSearchingList.values.Select(r => r.name).ToList();

    /// <summary>
    /// Matching is case-sensitive, so subDir must be spelled as the EResSubDir member is; text that
    /// does not parse gives an empty list, not an exception.
    /// </summary>
    public IReadOnlyList<string> ResNames(string subDir) =>
        Enum.TryParse<EResSubDir>(subDir, out var kind) ? reader.configResList.OfKind(kind).Select(r => r.name).ToList() : [];

    public string GetMainPlayer() => reader.GetMainPlayer();

    // The story state (roles, items, outfits, balances) is not yet reachable from the reader: neutral answers.
    public int GetRoleProp(string role, string prop) => 0;

    public int ItemCount(string sign) => 0;

    public int GetRoleAvatar(string role, EAvatar avatarType) => 0;

    public bool IsItemGained(string itemName) => false;

    public int DiamondCount => 0;

    public ScriptRoleNames? FindRole(string roleName) => null;
}
