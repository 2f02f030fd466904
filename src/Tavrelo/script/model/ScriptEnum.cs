namespace Tavrelo.Script.Model;

/// <summary>Parses enumeration member names exactly (no numbers, no case folding).</summary>
public static class ScriptEnum
{
    public static bool TryParse<T>(string name, out T value) where T : struct, Enum
    {
        if (Names<T>.Set.Contains(name))
        {
            value = Enum.Parse<T>(name);
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>The member of an exactly spelt name, without making a string of it.</summary>
    public static bool TryParse<T>(ReadOnlySpan<char> name, out T value) where T : struct, Enum =>
        Names<T>.Lookup.TryGetValue(name, out value);

    private static class Names<T> where T : struct, Enum
    {
        public static readonly HashSet<string> Set = new(Enum.GetNames<T>(), StringComparer.Ordinal);

        public static readonly Dictionary<string, T>.AlternateLookup<ReadOnlySpan<char>> Lookup =
            Enum.GetNames<T>().ToDictionary(n => n, Enum.Parse<T>, StringComparer.Ordinal).GetAlternateLookup<ReadOnlySpan<char>>();
    }
}
