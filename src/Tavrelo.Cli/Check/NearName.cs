namespace Tavrelo.Cli.Check;

/// <summary>Finds the known name an author most likely meant, for "did you mean ...?".</summary>
public static class NearName
{
    /// <summary>The closest candidate within a small edit distance (ignoring case), or null.</summary>
    public static string? Find(string name, IEnumerable<string> candidates)
    {
        var given = name.ToLowerInvariant();
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var candidate in candidates)
        {
            if (string.IsNullOrEmpty(candidate))
            {
                continue;
            }

            var distance = Distance(given, candidate.ToLowerInvariant());
            if (distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        // Short names allow one slip, longer ones two: beyond that a suggestion is more noise than help.
        var allowed = given.Length <= 4 ? 1 : given.Length <= 8 ? 2 : 3;
        return bestDistance > 0 && bestDistance <= allowed ? best : null;
    }

    /// <summary>" (did you mean 'x'?)" when a near name exists, else empty text.</summary>
    public static string Hint(string name, IEnumerable<string> candidates) =>
        Find(name, candidates) is { } near ? $" (did you mean '{near}'?)" : "";

    /// <summary>Edit distance with adjacent swaps counted as one edit.</summary>
    public static int Distance(string a, string b) => Platform.CommandLineErrors.Distance(a, b);
}
