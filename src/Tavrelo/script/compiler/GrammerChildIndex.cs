namespace Tavrelo.Script.Compiler;

/// <summary>
/// A node's children split into those that take only fixed words (indexed by word) and the rest. Positions
/// are kept in ascending order so that merging both lists visits children in their registered order.
/// </summary>
internal sealed class GrammerChildIndex
{
    private static readonly Dictionary<string, int[]> s_noWords = new(StringComparer.Ordinal);

    private readonly Dictionary<string, int[]>.AlternateLookup<ReadOnlySpan<char>> m_byWord;
    private readonly bool m_hasWords;

    // First characters of the indexed words (ASCII ones as bits, any other as one flag): most words a node is
    // offered begin with none of them, and those are turned away without hashing the word.
    private readonly ulong m_firstLow;
    private readonly ulong m_firstHigh;
    private readonly bool m_firstOther;

    private GrammerChildIndex(Dictionary<string, int[]> byWord, int[] others, int childCount)
    {
        m_byWord = byWord.GetAlternateLookup<ReadOnlySpan<char>>();
        m_hasWords = byWord.Count > 0;
        Others = others;
        ChildCount = childCount;
        foreach (var word in byWord.Keys)
        {
            if (word.Length == 0)
            {
                m_firstOther = true;
            }
            else if (word[0] < 64)
            {
                m_firstLow |= 1UL << word[0];
            }
            else if (word[0] < 128)
            {
                m_firstHigh |= 1UL << (word[0] - 64);
            }
            else
            {
                m_firstOther = true;
            }
        }
    }

    public int ChildCount { get; }

    /// <summary>Positions of the children that must be asked for every word.</summary>
    public int[] Others { get; }

    /// <summary>Positions of the fixed-word children that take this lower-case word.</summary>
    public ReadOnlySpan<int> Find(ReadOnlySpan<char> lower) =>
        m_hasWords && MayStart(lower) && m_byWord.TryGetValue(lower, out var hits) ? hits : [];

    private bool MayStart(ReadOnlySpan<char> lower)
    {
        if (lower.IsEmpty)
        {
            return m_firstOther;
        }

        var c = lower[0];
        return c < 64 ? (m_firstLow & (1UL << c)) != 0
            : c < 128 ? (m_firstHigh & (1UL << (c - 64))) != 0
            : m_firstOther;
    }

    public static GrammerChildIndex Build(List<GrammerNode> children)
    {
        var byWord = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        var others = new List<int>();
        for (var i = 0; i < children.Count; i++)
        {
            var words = LiteralWords(children[i].grammerToken);
            if (words == null)
            {
                others.Add(i);
                continue;
            }

            foreach (var word in words)
            {
                if (!byWord.TryGetValue(word, out var at))
                {
                    byWord[word] = at = [];
                }

                at.Add(i);
            }
        }

        var index = byWord.Count == 0 ? s_noWords : byWord.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
        return new GrammerChildIndex(index, [.. others], children.Count);
    }

    /// <summary>
    /// The exact lower-case words a token takes, or null when it decides otherwise. Only the plain word and
    /// word-set kinds qualify; a kind that brings its own test is always asked.
    /// </summary>
    private static HashSet<string>? LiteralWords(GrammerToken? token)
    {
        switch (token)
        {
            case GrammerTokenStr str when DecidesBy(str, typeof(GrammerTokenStr)):
                return new HashSet<string>(StringComparer.Ordinal) { str.mValue };
            case GrammerTokenStrList list when DecidesBy(list, typeof(GrammerTokenStrList))
                                               && list.mValueList.Comparer.Equals(StringComparer.Ordinal):
                return list.mValueList;
            default:
                return null;
        }
    }

    private static bool DecidesBy(GrammerToken token, Type kind) =>
        token.GetType().GetMethod(nameof(GrammerToken.Accepts), [typeof(ScriptWord)])?.DeclaringType == kind;
}
