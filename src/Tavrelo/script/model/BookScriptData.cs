namespace Tavrelo.Script.Model;

/// <summary>A row of the book's avatar table, as far as scripts need it.</summary>
public sealed record ScriptAvatarRow(string name, string avatarName, EAvatar partId, int avatarNo, int cost);

/// <summary>A row of the book's avatar-name table, as far as scripts need it.</summary>
public sealed record ScriptAvatarEnRow(string name, int partID, string desc);

/// <summary>
/// What the compiler and the command conditions need from the open book: the word lists that book-dependent
/// token kinds accept, a few table lookups, and the story-state queries that conditions and costs read.
/// A compiler is given one; what it compiles (conditions, costs) asks the same one when it runs.
/// </summary>
public interface IBookScriptData
{
    /// <summary>The book's role names, lower case.</summary>
    IReadOnlyList<string> RoleNames { get; }

    /// <summary>Names that stand for an unknown player role, lower case.</summary>
    IReadOnlyList<string> UnknownRoleNames { get; }

    IReadOnlyList<ScriptAvatarRow> Avatars { get; }

    IReadOnlyList<ScriptAvatarEnRow> AvatarNames { get; }

    IReadOnlyList<string> ItemPropNames { get; }

    IReadOnlyList<string> ItemSignNames { get; }

    IReadOnlyList<string> ItemSearchingNames { get; }

    /// <summary>Names of the resource-list rows of one sub-directory ("effect", "item", "video", ...), as listed.</summary>
    IReadOnlyList<string> ResNames(string subDir);

    /// <summary>The main player's role name, or empty text.</summary>
    string GetMainPlayer();

    int GetRoleProp(string role, string prop);

    int ItemCount(string sign);

    int GetRoleAvatar(string role, EAvatar avatarType);

    bool IsItemGained(string itemName);

    /// <summary>The user's diamond balance.</summary>
    int DiamondCount { get; }

    /// <summary>The names of a role of the story data, or null when the story has no such role.</summary>
    ScriptRoleNames? FindRole(string roleName);
}

/// <summary>The names a role of the story data carries, for name markup in texts.</summary>
public sealed record ScriptRoleNames(string roleName, string nickName, string lastName);

/// <summary>The data of no book, and the table lookups every provider answers alike.</summary>
public static class BookScriptData
{
    /// <summary>Empty lists and a story with nothing in it, for what was compiled without a book; never filled.</summary>
    internal static readonly IBookScriptData NoBook = new BookScriptWordLists();

    public static ScriptAvatarRow? FindAvatar(this IBookScriptData data, string roleName, string avatarName)
    {
        var role = roleName.Trim().ToLowerInvariant();
        var avatar = avatarName.Trim().ToLowerInvariant();
        foreach (var row in data.Avatars)
        {
            if (row.name.ToLowerInvariant() == role && row.avatarName.ToLowerInvariant() == avatar)
            {
                return row;
            }
        }

        return null;
    }

    public static ScriptAvatarRow? FindAvatar(this IBookScriptData data, string roleName, EAvatar type, int index)
    {
        var role = roleName.ToLowerInvariant();
        foreach (var row in data.Avatars)
        {
            if (row.name.ToLowerInvariant() == role && row.partId == type && row.avatarNo == index)
            {
                return row;
            }
        }

        return null;
    }

    public static ScriptAvatarEnRow? FindAvatarEn(this IBookScriptData data, string name)
    {
        var key = name.Trim().ToLowerInvariant();
        foreach (var row in data.AvatarNames)
        {
            if (row.name.ToLowerInvariant() == key)
            {
                return row;
            }
        }

        return null;
    }

    /// <summary>The number of an avatar configuration name for a role: avatar table first, then the avatar-name table, else 0.</summary>
    public static int GetAvatarConfigPartID(this IBookScriptData data, string role, string target)
    {
        var row = data.FindAvatar(role, target);
        if (row != null)
        {
            return row.avatarNo;
        }

        return data.FindAvatarEn(target)?.partID ?? 0;
    }
}

/// <summary>Word lists held in memory: for tools and tests, and the neutral provider when no book is open.</summary>
public sealed class BookScriptWordLists : IBookScriptData
{
    public List<string> Roles { get; } = [];
    public List<string> UnknownRoles { get; } = [];
    public List<ScriptAvatarRow> AvatarRows { get; } = [];
    public List<ScriptAvatarEnRow> AvatarNameRows { get; } = [];
    public List<string> ItemProps { get; } = [];
    public List<string> ItemSigns { get; } = [];
    public List<string> ItemSearching { get; } = [];
    public Dictionary<string, List<string>> Resources { get; } = new(StringComparer.Ordinal);
    public string MainPlayer { get; set; } = "";

    /// <summary>Story-state values for conditions, keyed "role|prop", "item" and "role|slot".</summary>
    public Dictionary<string, int> Values { get; } = new(StringComparer.Ordinal);

    public int Diamonds { get; set; }

    /// <summary>Roles of the story data by lower-case name.</summary>
    public Dictionary<string, ScriptRoleNames> StoryRoles { get; } = new(StringComparer.Ordinal);

    public IReadOnlyList<string> RoleNames => Roles;
    public IReadOnlyList<string> UnknownRoleNames => UnknownRoles;
    public IReadOnlyList<ScriptAvatarRow> Avatars => AvatarRows;
    public IReadOnlyList<ScriptAvatarEnRow> AvatarNames => AvatarNameRows;
    public IReadOnlyList<string> ItemPropNames => ItemProps;
    public IReadOnlyList<string> ItemSignNames => ItemSigns;
    public IReadOnlyList<string> ItemSearchingNames => ItemSearching;
    public int DiamondCount => Diamonds;

    public IReadOnlyList<string> ResNames(string subDir) =>
        Resources.TryGetValue(subDir, out var list) ? list : [];

    public string GetMainPlayer() => MainPlayer;

    public ScriptRoleNames? FindRole(string roleName) => StoryRoles.GetValueOrDefault(roleName.ToLowerInvariant());

    public int GetRoleProp(string role, string prop) => Values.GetValueOrDefault($"{role}|{prop}");

    public int ItemCount(string sign) => Values.GetValueOrDefault(sign);

    public int GetRoleAvatar(string role, EAvatar avatarType) => Values.GetValueOrDefault($"{role}|{avatarType}");

    public bool IsItemGained(string itemName) => Values.GetValueOrDefault(itemName) > 0;

    public void AddResource(string subDir, string name)
    {
        if (!Resources.TryGetValue(subDir, out var list))
        {
            Resources[subDir] = list = [];
        }

        list.Add(name);
    }
}

/// <summary>Reads word lists from a small text form: one "kind: name, name" line per list, "#" comments.</summary>
public static class BookScriptWordListsReader
{
    /// <summary>
    /// Kinds: roles, unknown, main, itemprop, itemsign, searching, effect, item, video (names separated by ","),
    /// avatar (one row per line: role slot name number cost) and avatarname (name number description...).
    /// Answers the lists and the problems found, each as "line N: text".
    /// </summary>
    public static BookScriptWordLists Parse(string text, List<string> problems)
    {
        var lists = new BookScriptWordLists();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var colon = line.IndexOf(':');
            if (colon <= 0)
            {
                problems.Add($"line {i + 1}: expected \"kind: names\", got \"{line}\"");
                continue;
            }

            var kind = line[..colon].Trim().ToLowerInvariant();
            var value = line[(colon + 1)..].Trim();
            var names = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var fields = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (kind)
            {
                case "roles": lists.Roles.AddRange(names.Select(n => n.ToLowerInvariant())); break;
                case "unknown": lists.UnknownRoles.AddRange(names.Select(n => n.ToLowerInvariant())); break;
                case "main": lists.MainPlayer = value; break;
                case "itemprop": lists.ItemProps.AddRange(names); break;
                case "itemsign": lists.ItemSigns.AddRange(names); break;
                case "searching": lists.ItemSearching.AddRange(names); break;
                case "effect" or "item" or "video":
                    foreach (var n in names)
                    {
                        lists.AddResource(kind, n.ToLowerInvariant());
                    }

                    break;
                case "avatar" when fields.Length == 5 && ScriptEnum.TryParse<EAvatar>(fields[1], out var slot)
                    && int.TryParse(fields[3], out var no) && int.TryParse(fields[4], out var cost):
                    lists.AvatarRows.Add(new ScriptAvatarRow(fields[0], fields[2], slot, no, cost));
                    break;
                case "avatarname" when fields.Length >= 2 && int.TryParse(fields[1], out var part):
                    lists.AvatarNameRows.Add(new ScriptAvatarEnRow(fields[0], part, string.Join(' ', fields.Skip(2))));
                    break;
                default:
                    problems.Add($"line {i + 1}: unknown or malformed list \"{line}\"");
                    break;
            }
        }

        return lists;
    }
}
