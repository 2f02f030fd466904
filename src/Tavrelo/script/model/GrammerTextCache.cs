namespace Tavrelo.Script.Model;

/// <summary>
/// Shares the strings of short matched words: role names, flags and scene words recur on many lines, and
/// every command keeps its own. The cache is bounded, so a chapter of unique words only stops sharing.
/// </summary>
internal sealed class GrammerTextCache
{
    public const int MaxLength = 16;
    private const int MaxCount = 4096;

    private readonly HashSet<string> m_texts = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> m_lookup;

    public GrammerTextCache() => m_lookup = m_texts.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The text itself, or an earlier equal text when short.</summary>
    public string Share(string text)
    {
        if (text.Length <= 1 || text.Length > MaxLength)
        {
            return text;
        }

        if (m_lookup.TryGetValue(text.AsSpan(), out var shared))
        {
            return shared;
        }

        if (m_texts.Count < MaxCount)
        {
            m_texts.Add(text);
        }

        return text;
    }

    /// <summary>The text of a slice of <paramref name="source"/>, shared with earlier equal slices when short.</summary>
    public string Slice(string source, int start, int length)
    {
        if (length <= 1 || length > MaxLength || (start == 0 && length == source.Length))
        {
            return ScriptTexts.Slice(source, start, length);
        }

        return Slice(source.AsSpan(start, length));
    }

    /// <summary>The text of a span, shared with earlier equal texts when short.</summary>
    public string Slice(ReadOnlySpan<char> text)
    {
        if (text.Length <= 1 || text.Length > MaxLength)
        {
            return text.Length == 1 ? ScriptTexts.OneChar(text[0]) : text.ToString();
        }

        if (m_lookup.TryGetValue(text, out var shared))
        {
            return shared;
        }

        var made = text.ToString();
        if (m_texts.Count < MaxCount)
        {
            m_texts.Add(made);
        }

        return made;
    }
}
