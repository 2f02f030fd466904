/*
 * Compares two story states and collects a sentence for each disagreement, changing neither state.
 * Describe walks the roles of both sides, then the choices, then the state-wide values, and passes
 * one shared list down to Text and Counts, which append to it only on a mismatch. Role entries are
 * first flattened into name-to-number maps and the state-wide lists into one string, so two
 * comparison routines cover everything.
 */
using System.Globalization;

namespace Tavrelo.State;

/// <summary>
/// What two story states of one chapter disagree on, in plain words: names, items, counters and outfits of each
/// character, choices, collections and the background. Positions and reading time are not compared.
/// </summary>
public static class StoryDataDiff
{
    /// <summary>One text per difference, "what: A saved, B replayed"; empty when they agree.</summary>
    public static List<string> Describe(StoryDataMgr saved, StoryDataMgr replayed)
    {
        var found = new List<string>();
        // Names from both sides are merged without regard to case, so "Ann" saved and "ann"
        // replayed give one pass, labelled with the saved spelling.
        var roles = saved.roleList.Concat(replayed.roleList).Select(r => r.roleName ?? "").Distinct(StringComparer.OrdinalIgnoreCase);
        foreach (var name in roles)
        {
            // Either role may be null when only one side has it; its texts then read as null and
            // its maps as empty, so the other side's non-empty values are what gets reported.
            var a = saved.FindRole(name);
            var b = replayed.FindRole(name);
            Text(found, name + "'s given name", a?.nickName, b?.nickName);
            Text(found, name + "'s family name", a?.lastName, b?.lastName);
            Text(found, name + "'s country", a?.countryName, b?.countryName);
            Counts(found, name + "'s item ", Items(a), Items(b));
            Counts(found, name + "'s counter ", Props(a), Props(b));
            Counts(found, name + "'s outfit ", Avatars(a), Avatars(b));
        }

        foreach (var key in saved.m_dicChoice.Keys.Union(replayed.m_dicChoice.Keys).Order(StringComparer.Ordinal))
        {
            Text(found, "the pick at " + key, saved.GetChoiceOption(key), replayed.GetChoiceOption(key));
        }

        Text(found, "the outfits on offer", Lists(saved.m_dicEnableAvatar), Lists(replayed.m_dicEnableAvatar));
        Text(found, "the collections", Lists(saved.m_dicCollect), Lists(replayed.m_dicCollect));
        Text(found, "the background", saved.sceneName, replayed.sceneName);
        return found;
    }

    private static void Text(List<string> found, string what, string? saved, string? replayed)
    {
        // Null and empty text count as equal; letter case matters.
        if ((saved ?? "") != (replayed ?? ""))
        {
            found.Add($"{what}: {Shown(saved)} saved, {Shown(replayed)} replayed");
        }
    }

    private static string Shown(string? text) => string.IsNullOrEmpty(text) ? "none" : "'" + text + "'";

    private static void Counts(List<string> found, string what, Dictionary<string, int> saved, Dictionary<string, int> replayed)
    {
        foreach (var key in saved.Keys.Union(replayed.Keys, StringComparer.OrdinalIgnoreCase).Order(StringComparer.Ordinal))
        {
            // A missing key reads as 0, so an entry with count 0 equals no entry, while 3 against
            // a missing one gives "3 saved, 0 replayed".
            var a = saved.GetValueOrDefault(key);
            var b = replayed.GetValueOrDefault(key);
            if (a != b)
            {
                found.Add(string.Format(CultureInfo.InvariantCulture, "{0}{1}: {2} saved, {3} replayed", what, key, a, b));
            }
        }
    }

    private static Dictionary<string, int> Items(DataStoryRole? role) => ByName(role?.itemList.Select(i => (i.name ?? "", i.count)), StringComparer.OrdinalIgnoreCase);

    private static Dictionary<string, int> Props(DataStoryRole? role) => ByName(role?.propertyList.Select(p => (p.name ?? "", p.count)), StringComparer.Ordinal);

    /// <summary>
    /// Each outfit yields two entries, its index under the type and its recordIndex under the type
    /// plus " kept", so either can differ alone.
    /// </summary>
    private static Dictionary<string, int> Avatars(DataStoryRole? role) => ByName(
        role?.avatarList.SelectMany(a => new[] { (a.avatarType.ToString(), a.index), (a.avatarType + " kept", a.recordIndex) }),
        StringComparer.Ordinal);

    private static Dictionary<string, int> ByName(IEnumerable<(string Key, int Count)>? entries, StringComparer comparer)
    {
        var map = new Dictionary<string, int>(comparer);
        foreach (var (key, count) in entries ?? [])
        {
            // The first entry of a repeated name wins: counts 2 then 5 leave 2.
            map.TryAdd(key, count);
        }

        return map;
    }

    /// <summary>
    /// Empty lists are dropped, so they equal a missing key, and sorting keys hides insertion
    /// order; order inside a list still counts. Key 1 with no values and key 2 with 5 and 1 give "2
    /// 5,1".
    /// </summary>
    private static string Lists<TKey, TValue>(Dictionary<TKey, List<TValue>> map) where TKey : notnull =>
        string.Join("; ", map.Where(p => p.Value.Count > 0).OrderBy(p => p.Key.ToString(), StringComparer.Ordinal)
            .Select(p => p.Key + " " + string.Join(",", p.Value)));
}
