using System.Text.Json.Serialization;

namespace Tavrelo.State;

/// <summary>Outfit slots of a character; <see cref="count"/> is the number of slots plus one.</summary>
public enum EAvatar
{
    face = 1,
    outfit = 2,
    hair = 3,
    necklace = 4,
    earings = 5,
    braceletl = 6,
    braceletr = 7,
    handbag = 8,
    hat = 9,
    glasses = 10,
    specloth = 11,
    headwear = 12,
    backwear = 13,
    count = 14,
}

public enum ECollectType
{
    MagicBook = 0,
    Vademecum = 1,
    Journal = 2,
    MemoryBox = 3,
    WeaponChest = 4,
    FeatherBox = 5,
}

/// <summary>
/// The story state of one book: what the reading so far has changed and later lines may ask about.
/// Public fields are the stored document's members, in the document's order.
/// </summary>
public sealed class StoryDataMgr : IJsonOnDeserialized
{
    public int version = 1;
    public string? bookName = "";
    public string? sceneName = "";
    public int chapter = -1;
    public int cmdIndex;
    public int readTime;
    public List<DataStoryRole> roleList = [];
    public Dictionary<string, string?> m_dicChoice = new(StringComparer.Ordinal);
    public Dictionary<EAvatar, List<int>> m_dicEnableAvatar = [];
    public Dictionary<ECollectType, List<string?>> m_dicCollect = [];
    public int totalCmdCount;

    /// <summary>
    /// How many commands the chapter has taken so far, the one at <see cref="cmdIndex"/> included, so a resume
    /// finds the right pass of a command inside a loop. Left out of the document while 0, as older records are.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public int cmdRunCount;

    /// <summary>
    /// The picks of the chapter in the order they were made, so a resume follows a choice passed more than once
    /// as it was picked each time. A chapter's start makes it empty; null in a record from before it was kept,
    /// which is then followed by the last pick of each choice.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<DataStoryPick>? pickList;

    /// <summary>The first role whose name matches <paramref name="roleName"/> without regard to case, or null.</summary>
    public DataStoryRole? FindRole(string? roleName)
    {
        // Asked for on every condition a reading tests: a plain loop, with nothing made per call.
        var wanted = roleName?.ToLowerInvariant();
        foreach (var role in roleList)
        {
            if (role.roleName?.ToLowerInvariant() == wanted)
            {
                return role;
            }
        }

        return null;
    }

    /// <summary>The role of that name, appended with the name as given when the story has not touched it yet.</summary>
    public DataStoryRole GetRole(string? roleName)
    {
        var role = FindRole(roleName);
        if (role == null)
        {
            role = new DataStoryRole { roleName = roleName };
            roleList.Add(role);
        }

        return role;
    }

    public void SetChoiceRecord(string optionName, string? option)
    {
        m_dicChoice[optionName] = option;
        ChoiceChanges++;
    }

    /// <summary>How often a choice was recorded; the chapter record's saves see from it that the choices changed.</summary>
    [JsonIgnore]
    internal int ChoiceChanges { get; private set; }

    /// <summary>Adds a pick to the chapter's picks in order, when the record keeps them.</summary>
    public void NotePick(string optionName, string? option) => pickList?.Add(new DataStoryPick { name = optionName, option = option });

    public string? GetChoiceOption(string optionName) =>
        m_dicChoice.TryGetValue(optionName, out var option) ? option : null;

    // A document may hold null for a list or map, or null entries; the state never carries those holes.
    void IJsonOnDeserialized.OnDeserialized()
    {
        roleList ??= [];
        roleList.RemoveAll(r => r == null);
        m_dicChoice = m_dicChoice == null ? new(StringComparer.Ordinal) : new(m_dicChoice, StringComparer.Ordinal);
        m_dicEnableAvatar ??= [];
        foreach (var key in m_dicEnableAvatar.Where(p => p.Value == null).Select(p => p.Key).ToList())
        {
            m_dicEnableAvatar[key] = [];
        }

        pickList?.RemoveAll(p => p == null);
        m_dicCollect ??= [];
        foreach (var key in m_dicCollect.Where(p => p.Value == null).Select(p => p.Key).ToList())
        {
            m_dicCollect[key] = [];
        }
    }
}

/// <summary>One character's state: names the player gave, outfit slots, counters and items.</summary>
public sealed class DataStoryRole : IJsonOnDeserialized
{
    public string? roleName = "";
    public string? nickName = "";
    public string? lastName = "";
    public string? countryName = "";
    public List<DataStoryAvatar> avatarList = [];
    public List<DataStoryRoleProp> propertyList = [];
    public List<DataStoryItem> itemList = [];

    public DataStoryAvatar? FindAvatar(EAvatar avatarType) => avatarList.Find(a => a.avatarType == avatarType);

    public DataStoryAvatar GetAvatar(EAvatar avatarType)
    {
        var avatar = FindAvatar(avatarType);
        if (avatar == null)
        {
            avatar = new DataStoryAvatar { avatarType = avatarType };
            avatarList.Add(avatar);
        }

        return avatar;
    }

    public void SetAvatar(EAvatar avatarType, int index) => GetAvatar(avatarType).index = index;

    public void SetAvatarRecord(EAvatar avatarType, int index) => GetAvatar(avatarType).recordIndex = index;

    /// <summary>Property names count their letter case, unlike role and item names.</summary>
    public DataStoryRoleProp? FindProp(string? name) => propertyList.Find(p => p.name == name);

    public int GetProp(string? name) => FindProp(name)?.count ?? 0;

    public void SetProp(string? name, int n)
    {
        var prop = FindProp(name);
        if (prop == null)
        {
            prop = new DataStoryRoleProp { name = name };
            propertyList.Add(prop);
        }

        prop.count = n;
    }

    public DataStoryItem? FindItem(string? name)
    {
        var wanted = name?.ToLowerInvariant();
        foreach (var item in itemList)
        {
            if (item.name?.ToLowerInvariant() == wanted)
            {
                return item;
            }
        }

        return null;
    }

    public int ItemCount(string? name) => FindItem(name)?.count ?? 0;

    public bool IsItemGained(string? name) => FindItem(name) is { count: > 0 };

    /// <summary>Sets the item's count, appending the item even when the count is 0 or below.</summary>
    public void SetItem(string? name, int count)
    {
        var item = FindItem(name);
        if (item == null)
        {
            itemList.Add(new DataStoryItem { name = name, count = count });
        }
        else
        {
            item.count = count;
        }
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        avatarList ??= [];
        avatarList.RemoveAll(a => a == null);
        propertyList ??= [];
        propertyList.RemoveAll(p => p == null);
        itemList ??= [];
        itemList.RemoveAll(i => i == null);
    }
}

/// <summary>One outfit slot: the piece on show (0 or less: the slot is empty) and the piece last kept by a recorded change.</summary>
public sealed class DataStoryAvatar
{
    public EAvatar avatarType = EAvatar.face;
    public int index;
    public int recordIndex;
}

public sealed class DataStoryItem
{
    public string? name;
    public int count;
}

/// <summary>One pick of a chapter: the choice's name and the letter picked, lower case.</summary>
public sealed class DataStoryPick
{
    public string? name;
    public string? option;
}

public sealed class DataStoryRoleProp
{
    public string? name;
    public int count;
}
