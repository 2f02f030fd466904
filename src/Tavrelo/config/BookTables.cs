/*
 * Declares the per-book tables: outfits, chapter files, story items, pay items, UI resources and
 * magic-book entries. Each row class only lists public fields; the inherited Parse fills them by
 * reflection from columns with the same names, so renaming a field changes which column is read,
 * and a missing column gives empty text, 0 or an empty list. The list classes keep rows in file
 * order, and their finders scan from the start, returning the first match or null. Finders that
 * use ConfigText lower-case both sides on every call.
 */
namespace Tavrelo.Config;

/// <summary>The two sides of a lower-cased lookup: the caller's name is also trimmed, the table's is not.</summary>
internal static class ConfigText
{
    /// <summary>
    /// Trimming and invariant lower-casing turn " Anna " into "anna" whatever the device's culture;
    /// null does not throw.
    /// </summary>
    public static string Given(string? s) => (s ?? "").Trim().ToLowerInvariant();

    /// <summary>
    /// Padding in a table cell survives, so a cell "Anna " becomes "anna " and cannot equal a key
    /// made by Given.
    /// </summary>
    public static string Lower(string? s) => (s ?? "").ToLowerInvariant();
}

/// <summary>An outfit piece of a character: slot, number within the slot, price.</summary>
public class ConfigBookAvatar : ConfigRowAutoParse
{
    public string name = "";
    public int partId;
    public string avatarName = "";
    public int avatarNo;
    public int cost;
    public int wardrobe;
    public string desc = "";
    public int hideHair;
}

public class ConfigBookAvatarList : TConfigList<ConfigBookAvatar>
{
    public ConfigBookAvatar? FindAvatar(string roleName, string avatarName)
    {
        var role = ConfigText.Given(roleName);
        var avatar = ConfigText.Given(avatarName);
        return mValues.Find(r => ConfigText.Lower(r.name) == role && ConfigText.Lower(r.avatarName) == avatar);
    }

    /// <summary>
    /// Here type is compared with partId and index with avatarNo; both must match exactly, along
    /// with the character's name.
    /// </summary>
    public ConfigBookAvatar? FindAvatar(string roleName, int type, int index)
    {
        var role = ConfigText.Given(roleName);
        return mValues.Find(r => ConfigText.Lower(r.name) == role && r.partId == type && r.avatarNo == index);
    }
}

/// <summary>An outfit piece described without a character: books whose outfits come from this table are "old" books.</summary>
public class ConfigStoryAvatarEn : ConfigRowAutoParse
{
    public string name = "";
    public string desc = "";
    /// <summary>
    /// Column lookup is case-sensitive, so this reads "partID", while ConfigBookAvatar reads
    /// "partId".
    /// </summary>
    public int partID;
    public string closetIcon = "";
    public string tag = "";
    public string showName = "";
    public int position;
}

public class ConfigStoryAvatarEnList : TConfigList<ConfigStoryAvatarEn>
{
    public ConfigStoryAvatarEn? FindAvatar(string name)
    {
        var key = ConfigText.Given(name);
        return mValues.Find(r => ConfigText.Lower(r.name) == key);
    }

    /// <summary>
    /// The type argument is matched against position, unlike in ConfigBookAvatarList, where it is
    /// matched against partId.
    /// </summary>
    public ConfigStoryAvatarEn? FindAvatar(int type, int partId) =>
        mValues.Find(r => r.position == type && r.partID == partId);
}

/// <summary>A file to fetch before a chapter opens.</summary>
public class ConfigBookChapterResInfo : ConfigRowAutoParse
{
    public int Chapter;
    /// <summary>
    /// Parsed case-sensitively from the member name; a cell that does not parse leaves the default,
    /// Scene.
    /// </summary>
    public EStoryResType ResType;
    public string FileName = "";
}

public class ConfigBookChapterResInfoList : TConfigList<ConfigBookChapterResInfo>
{
}

public class ConfigStoryItemProp : ConfigRowAutoParse
{
    public string name = "";
    public string icon = "";
    public string propType = "";
    public string color = "";
}

public class ConfigStoryItemPropList : TConfigList<ConfigStoryItemProp>
{
    /// <summary>
    /// Compares the name exactly, without ConfigText, so case and surrounding spaces matter.
    /// </summary>
    public ConfigStoryItemProp? FindProp(string propName) => mValues.Find(r => r.name == propName);
}

public class ConfigStoryItemSearching : ConfigRowAutoParse
{
    public string name = "";
    public string searchingSlotName = "";
}

public class ConfigStoryItemSearchingList : TConfigList<ConfigStoryItemSearching>
{
}

public class ConfigStoryItemSign : ConfigRowAutoParse
{
    public string name = "";
}

public class ConfigStoryItemSignList : TConfigList<ConfigStoryItemSign>
{
}

public class ConfigStoryItemCollect : ConfigRowAutoParse
{
    public string name = "";
    public string resName = "";
    public string type = "";
}

public class ConfigStoryItemCollectList : TConfigList<ConfigStoryItemCollect>
{
}

public class ConfigStoryItemVademecum : ConfigRowAutoParse
{
    public string name = "";
    public string resName = "";
    public string type = "";
    public string showName = "";
    public string showMessage = "";
    public string showPhoto = "";
}

public class ConfigStoryItemVademecumList : TConfigList<ConfigStoryItemVademecum>
{
}

public class ConfigStoryItemJournal : ConfigRowAutoParse
{
    public string key = "";
    public string title = "";
    /// <summary>
    /// The cell is cut at '|', ';' and '=' and empty pieces are dropped, so "a=b||c" gives three
    /// entries.
    /// </summary>
    public StringList logs = new();
}

public class ConfigStoryItemJournalList : TConfigList<ConfigStoryItemJournal>
{
}

public class ConfigStoryPayItem : ConfigRowAutoParse
{
    public string payItemId = "";
    public int costNum;
    public string unlockItem = "";
    public string type = "";
}

public class ConfigStoryPayItemList : TConfigList<ConfigStoryPayItem>
{
    /// <summary>
    /// Searches by what the item unlocks, not by payItemId.
    /// </summary>
    public ConfigStoryPayItem? FindPayItem(string unlockName)
    {
        var key = ConfigText.Given(unlockName);
        return mValues.Find(r => ConfigText.Lower(r.unlockItem) == key);
    }
}

/// <summary>A UI resource list of a book, keyed by its <c>type</c>.</summary>
public class ConfigStoryUIItem : ConfigRowAutoParse
{
    /// <summary>
    /// Must stay the first declared field, because TConfigDictionary takes the first one as the
    /// key; a repeated value is logged and the earlier row is kept.
    /// </summary>
    public string type = "";
    public StringList listRes = new();
}

public class ConfigStoryUIItemDic : TConfigDictionary<ConfigStoryUIItem>
{
}

public class ConfigStoryMagicBook : ConfigRowAutoParse
{
    public int index;
    public string title = "";
    public string titleShow = "";
    public string info = "";
    public string imageName = "";
}

public class ConfigStoryMagicBookList : TConfigList<ConfigStoryMagicBook>
{
    /// <summary>
    /// Matches title; titleShow plays no part in the lookup.
    /// </summary>
    public ConfigStoryMagicBook? FindByName(string itemName)
    {
        var key = ConfigText.Given(itemName);
        return mValues.Find(r => ConfigText.Lower(r.title) == key);
    }
}
