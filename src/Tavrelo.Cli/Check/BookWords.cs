using Tavrelo.Config;
using Tavrelo.Reader;
using Tavrelo.Script.Model;

namespace Tavrelo.Cli.Check;

/// <summary>The names a book's tables define, read once per book; the script matches them ignoring case.</summary>
public sealed class BookWords
{
    public required IReadOnlyList<string> Roles { get; init; }

    public required IReadOnlyList<string> UnknownRoles { get; init; }

    public required IReadOnlyList<string> Items { get; init; }

    public required IReadOnlyList<string> Counters { get; init; }

    public required IReadOnlyList<string> Properties { get; init; }

    public required IReadOnlyList<string> Places { get; init; }

    public required IReadOnlyList<string> Backgrounds { get; init; }

    public required IReadOnlyList<string> Music { get; init; }

    public required IReadOnlyList<ScriptAvatarRow> Avatars { get; init; }

    /// <summary>Outfit pieces named without a character (the avatar-name table).</summary>
    public required IReadOnlyList<string> AvatarNames { get; init; }

    /// <summary>Every name a condition or a counter line may use.</summary>
    public IEnumerable<string> Countable => Counters.Concat(Items).Concat(Places).Concat(Properties).Distinct(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The words of <paramref name="data"/>; with the book's <paramref name="reader"/>, names keep the letter case
    /// the tables give them, so a suggestion reads as the author wrote it.
    /// </summary>
    public static BookWords From(IBookScriptData data, BookReaderMgr? reader = null)
    {
        static List<string> Clean(IEnumerable<string> names) =>
            [.. names.Select(n => n.Trim()).Where(n => n.Length > 0).Distinct(StringComparer.OrdinalIgnoreCase)];
        IEnumerable<string> Res(EResSubDir kind) => reader != null
            ? reader.configResList.OfKind(kind).Select(r => r.sourceName)
            : data.ResNames(kind.ToString());
        var unknown = Clean(data.UnknownRoleNames);
        return new BookWords
        {
            Roles = [.. Clean(reader != null ? Res(EResSubDir.role) : data.RoleNames).Where(r => !unknown.Contains(r, StringComparer.OrdinalIgnoreCase))],
            UnknownRoles = unknown,
            Items = Clean(Res(EResSubDir.item)),
            Counters = Clean(data.ItemSignNames),
            Properties = Clean(data.ItemPropNames),
            Places = Clean(data.ItemSearchingNames),
            Backgrounds = Clean(Res(EResSubDir.bg)),
            Music = Clean(Res(EResSubDir.music)),
            Avatars = data.Avatars,
            AvatarNames = Clean(data.AvatarNames.Select(a => a.name)),
        };
    }

    /// <summary>Whether <paramref name="names"/> holds <paramref name="name"/>, ignoring case as the script does.</summary>
    public static bool Knows(IEnumerable<string> names, string name) => names.Contains(name.Trim(), StringComparer.OrdinalIgnoreCase);
}

/// <summary>What a chapter uses, for the checks that look across chapters and tables.</summary>
public sealed class ChapterFacts
{
    public sealed record Use(string Name, int Line, int Column);

    public List<Use> OptionNames { get; } = [];

    public List<Use> Backgrounds { get; } = [];

    public List<Use> Music { get; } = [];

    public List<Use> Sounds { get; } = [];

    /// <summary>Roles that speak, as written in the script.</summary>
    public List<Use> Speakers { get; } = [];

    /// <summary>The files these uses make the reader download, once worked out for the book.</summary>
    public List<NeededFile>? Files { get; set; }
}
