using Tavrelo.Platform;

namespace Tavrelo.Tests.Architecture;

/// <summary>
/// The folders of the game and what each may use, in the compiled code and in its imports: a folder uses only
/// folders below it, so no two folders depend on each other.
/// </summary>
public sealed class FolderRuleTests
{
    private const string Platform = "Tavrelo.Platform";
    private const string Core = "Tavrelo.Core";
    private const string Config = "Tavrelo.Config";
    private const string State = "Tavrelo.State";
    private const string Resources = "Tavrelo.Resources";
    private const string UI = "Tavrelo.UI";
    private const string Model = "Tavrelo.Script.Model";
    private const string Compiler = "Tavrelo.Script.Compiler";
    private const string Runtime = "Tavrelo.Script.Runtime";
    private const string Reader = "Tavrelo.Reader";
    private const string App = "Tavrelo.App";

    // What each folder may use besides itself, lowest first. The platform knows no game code; the compiler
    // knows no reader, UI or runtime, only the command model; only start-up knows everything.
    private static readonly Dictionary<string, string[]> s_mayUse = new(StringComparer.Ordinal)
    {
        [Platform] = [],
        [Core] = [Platform],
        [Config] = [Platform, Core],
        [State] = [Platform, Core, Config],
        [Model] = [Platform, Core, Config, State],
        [Resources] = [Platform, Core, Config],
        [UI] = [Platform, Core, Config, State, Resources],
        [Compiler] = [Platform, Core, Config, State, Model],
        [Runtime] = [Platform, Core, Config, State, Resources, Model, Compiler],
        [Reader] = [Platform, Core, Config, State, Resources, UI, Model, Compiler, Runtime],
        [App] = [Platform, Core, Config, State, Resources, UI, Model, Compiler, Runtime, Reader],
    };

    // Uses against the table that are still there, each with what removes it. Once one is gone the test says
    // so, so this list only shrinks.
    private static readonly (string From, string To, string Until)[] s_notYet = [];

    private static readonly Lazy<List<(string From, string To, string Where)>> s_uses = new(() =>
        [
            .. NamespaceUses.InCode(typeof(Engine).Assembly, "Tavrelo."),
            .. NamespaceUses.InSource(Path.Combine(RepositoryRoot(), "src", "Tavrelo"), "Tavrelo."),
        ]);

    public static TheoryData<string> Folders => new(s_mayUse.Keys);

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_folder_uses_only_the_folders_the_table_gives_it(string folder)
    {
        var allowed = s_mayUse[folder].Concat(s_notYet.Where(n => n.From == folder).Select(n => n.To)).ToHashSet(StringComparer.Ordinal);
        var forbidden = s_uses.Value.Where(u => u.From == folder && !allowed.Contains(u.To))
            .GroupBy(u => u.To)
            .Select(g => $"{folder} must not use {g.Key}; it does in {g.Count()} places, e.g.:\n  " + string.Join("\n  ", g.Select(u => u.Where).Distinct().Take(5)))
            .ToList();
        Assert.True(forbidden.Count == 0, string.Join("\n", forbidden));
    }

    [Fact]
    public void Every_folder_has_a_row_and_the_table_has_no_cycle()
    {
        var namespaces = s_uses.Value.SelectMany(u => new[] { u.From, u.To }).Where(n => n.StartsWith("Tavrelo.", StringComparison.Ordinal)).ToHashSet(StringComparer.Ordinal);
        var missing = namespaces.Where(n => !s_mayUse.ContainsKey(n)).ToList();
        Assert.True(missing.Count == 0, "folders without a row in the table: " + string.Join(", ", missing));

        // Each row may name only rows above it: the table is in layer order, so it cannot hold a cycle.
        var order = s_mayUse.Keys.ToList();
        foreach (var (folder, uses) in s_mayUse)
        {
            Assert.All(uses, used => Assert.True(order.IndexOf(used) < order.IndexOf(folder), $"{folder} may use {used}, which is not below it"));
        }
    }

    [Fact]
    public void Each_use_not_yet_removed_is_still_there()
    {
        Assert.All(s_notYet, n => Assert.True(s_uses.Value.Any(u => u.From == n.From && u.To == n.To),
            $"{n.From} no longer uses {n.To}: take it off the list of uses not yet removed"));
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tavrelo.slnx")))
            {
                return d.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Tavrelo.slnx) is not above " + AppContext.BaseDirectory);
    }
}
