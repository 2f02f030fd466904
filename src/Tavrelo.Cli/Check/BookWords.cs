using Tavrelo.Script.Compiler;

namespace Tavrelo.Cli.Check;

/// <summary>The names a book's tables define, as the checks compare them (lower case), read once per book.</summary>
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

    /// <summary>Every name a condition or a counter line may use.</summary>
    public IEnumerable<string> Countable => Counters.Concat(Items).Concat(Places).Concat(Properties).Distinct();

    public static BookWords From(IBookScriptData data)
    {
        static List<string> Lower(IEnumerable<string> names) => [.. names.Select(n => n.Trim().ToLowerInvariant()).Where(n => n.Length > 0).Distinct()];
        var unknown = Lower(data.UnknownRoleNames);
        return new BookWords
        {
            Roles = [.. Lower(data.RoleNames).Where(r => !unknown.Contains(r))],
            UnknownRoles = unknown,
            Items = Lower(data.ResNames("item")),
            Counters = Lower(data.ItemSignNames),
            Properties = Lower(data.ItemPropNames),
            Places = Lower(data.ItemSearchingNames),
            Backgrounds = Lower(data.ResNames("bg")),
            Music = Lower(data.ResNames("music")),
            Avatars = data.Avatars,
        };
    }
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
}
