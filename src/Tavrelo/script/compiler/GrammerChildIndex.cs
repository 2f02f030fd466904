namespace Tavrelo.Script.Compiler;

/// <summary>
/// A node's children split into those that take only fixed words (indexed by word) and the rest. Positions
/// are kept in ascending order so that merging both lists visits children in their registered order.
/// </summary>
internal sealed class GrammerChildIndex
{
    // The fixed words in an open-addressed table keyed by length and end characters: a lookup hashes no more
    // than three characters and compares one candidate at a time, with no call for a short word.
    private readonly string[] m_words;
    private readonly int[][] m_hits;
    private readonly int[] m_slots;
    private readonly int m_mask;

    // First characters of the indexed words (ASCII ones as bits, any other as one flag): most words a node is
    // offered begin with none of them, and those are turned away without looking the word up.
    private readonly ulong m_firstLow;
    private readonly ulong m_firstHigh;
    private readonly bool m_firstOther;

    private GrammerChildIndex(Dictionary<string, int[]> byWord, int[] others, int childCount)
    {
        Others = others;
        ChildCount = childCount;
        m_words = [.. byWord.Keys];
        m_hits = [.. byWord.Values];
        var size = 4;
        while (size < m_words.Length * 2)
        {
            size *= 2;
        }

        m_slots = new int[m_words.Length == 0 ? 0 : size];
        m_mask = size - 1;
        for (var w = 0; w < m_words.Length; w++)
        {
            var word = m_words[w];
            var slot = Hash(word) & m_mask;
            while (m_slots[slot] != 0)
            {
                slot = (slot + 1) & m_mask;
            }

            m_slots[slot] = w + 1;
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

    /// <summary>Positions of the fixed-word children that take this word; it is lowered only when a fixed word may begin as it does.</summary>
    public ReadOnlySpan<int> Find(ScriptWord word)
    {
        if (m_slots.Length == 0)
        {
            return [];
        }

        var first = word.FirstLowerAscii;
        return first >= 0 && !MayStart((char)first) ? [] : Find(word.Lower);
    }

    /// <summary>Positions of the fixed-word children that take this lower-case word.</summary>
    public ReadOnlySpan<int> Find(ReadOnlySpan<char> lower)
    {
        if (m_slots.Length == 0 || !MayStart(lower))
        {
            return [];
        }

        var slot = Hash(lower) & m_mask;
        while (true)
        {
            var at = m_slots[slot] - 1;
            if (at < 0)
            {
                return [];
            }

            if (SameWord(m_words[at], lower))
            {
                return m_hits[at];
            }

            slot = (slot + 1) & m_mask;
        }
    }

    private static int Hash(ReadOnlySpan<char> word) =>
        word.IsEmpty ? 0 : (word.Length * 397) ^ (word[0] * 31) ^ word[^1] ^ (word[word.Length >> 1] << 7);

    private static bool SameWord(string key, ReadOnlySpan<char> word)
    {
        if (key.Length != word.Length)
        {
            return false;
        }

        if (word.Length > 8)
        {
            return word.SequenceEqual(key);
        }

        for (var i = 0; i < word.Length; i++)
        {
            if (key[i] != word[i])
            {
                return false;
            }
        }

        return true;
    }

    private bool MayStart(ReadOnlySpan<char> lower)
    {
        if (lower.IsEmpty)
        {
            return m_firstOther;
        }

        return MayStart(lower[0]);
    }

    private bool MayStart(char c) =>
        c < 64 ? (m_firstLow & (1UL << c)) != 0
        : c < 128 ? (m_firstHigh & (1UL << (c - 64))) != 0
        : m_firstOther;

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

        var index = byWord.ToDictionary(p => p.Key, p => p.Value.ToArray(), StringComparer.Ordinal);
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
