using Tavrelo.Config;

namespace Tavrelo.Reader;

/// <summary>Lookups over the open book's tables.</summary>
public sealed partial class BookReaderMgr
{
    /// <summary>The book's prefix of its face-icon names.</summary>
    public string bookNameShorts => bookConfig?.ShortName ?? "";

    public int GetCurChapterIndex() => mCurChapterIndex;

    /// <summary>The piece's number in its slot: from the character's avatar table, else the avatar-name table, else 0.</summary>
    public int GetAvatarConfigPartID(string role, string avatarName)
    {
        if (configAvatarList.FindAvatar(role, avatarName) is { } avatar)
        {
            return avatar.avatarNo;
        }

        return configAvatarEnList.FindAvatar(avatarName)?.partID ?? 0;
    }

    /// <summary>The piece's outfit slot, found the same way as its number.</summary>
    public int GetAvatarConfigPosition(string role, string avatarName)
    {
        if (configAvatarList.FindAvatar(role, avatarName) is { } avatar)
        {
            return avatar.partId;
        }

        return configAvatarEnList.FindAvatar(avatarName)?.position ?? 0;
    }

    /// <summary>Books whose outfits are described by the avatar-name table.</summary>
    public bool IsOldStoryBook() => configAvatarEnList.values.Count > 0;

    /// <summary>An item row whose resource is "0" names a character property, not an item.</summary>
    public bool ItemIsProperty(string propName) => configResList.FindRes(EResSubDir.item, propName)?.resName == "0";
}
