using System.Globalization;
using System.Text;
using Tavrelo.Platform;
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

/// <summary>The base of all token kinds; a token belongs to exactly one node and decides which words it accepts.</summary>
public class GrammerToken
{
    public enum EPriority
    {
        High2 = 0,
        High = 1,
        Middle = 2,
        Low = 3,
    }

    public EGrammerTokenType tokenType = EGrammerTokenType.all;
    public GrammerNode node = null!;

    // The matched text is kept as a slice of the line and cut into a string only when read: most
    // alternatives that accept a word never win, and their text is never asked for.
    private string? m_value = "";
    private string? m_source;
    private int m_start;
    private int m_length;
    private StringBuilder? m_joined;
    private bool m_inJoined;

    // The line's text stays referenced from one line to the next, since most lines come from the same
    // script: storing the same reference again would cost a write barrier per word. The tree lets go of it
    // once the script is done.
    private bool m_holdsSource;

    public string matchedValue
    {
        get => m_value ??= m_inJoined ? m_joined!.ToString()
            : node?.tree is { } tree ? tree.Texts.Slice(m_source!, m_start, m_length)
            : ScriptWord.Slice(m_source!, m_start, m_length);
        set
        {
            m_value = value;
            m_source = null;
            m_inJoined = false;
        }
    }

    /// <summary>The matched text as a slice of the line, while it still is one.</summary>
    internal bool TryGetSlice(out string source, out int start, out int length)
    {
        var ok = !m_inJoined && m_source != null && m_start >= 0;
        source = ok ? m_source! : "";
        start = ok ? m_start : 0;
        length = ok ? m_length : 0;
        return ok;
    }

    /// <summary>
    /// The matched text when it was joined from words and not yet read as a string: copied into
    /// <paramref name="buffer"/>, grown as needed, so that a reader of its parts makes no string of the whole.
    /// </summary>
    internal bool TryCopyJoined(ref char[] buffer, out int length)
    {
        if (!m_inJoined || m_value != null)
        {
            length = 0;
            return false;
        }

        length = m_joined!.Length;
        if (buffer.Length < length)
        {
            buffer = new char[Math.Max(length, buffer.Length * 2)];
        }

        m_joined.CopyTo(0, buffer, length);
        return true;
    }

    internal bool HasMatchedValue => m_value == null || m_value.Length > 0;

    /// <summary>Empties the matched text for the next line; the text it came from stays referenced.</summary>
    internal void ResetForLine()
    {
        m_value = "";
        m_inJoined = false;
        m_start = -1;
    }

    /// <summary>Empties the matched text and lets go of the text it came from.</summary>
    internal void Release()
    {
        matchedValue = "";
        m_holdsSource = false;
    }

    public virtual EPriority GetPriority() => EPriority.High;

    public bool IsMatch(string token) => Accepts(ScriptWord.Of(token));

    /// <summary>Records the word, hands the next word to the children, and reports an end.</summary>
    public void Do(string token, GrammerNode node) => Take(ScriptWord.Of(token), node);

    /// <summary>Whether this kind accepts the word.</summary>
    public virtual bool Accepts(ScriptWord word) => false;

    /// <summary>Accepts the word: records it, hands the next word to the children, and reports an end.</summary>
    public virtual void Take(ScriptWord word, GrammerNode node)
    {
        SetMatched(word);
        node.AddChildToCurMatchingList();
        if (node.isEnd)
        {
            node.tree.AddMatched(node);
        }
    }

    protected void SetMatched(ScriptWord word)
    {
        if (!HasMatchedValue)
        {
            node.tree.Touch(this);
        }

        m_value = null;
        m_inJoined = false;
        if (!ReferenceEquals(m_source, word.Source))
        {
            m_source = word.Source;
            if (!m_holdsSource)
            {
                m_holdsSource = true;
                node.tree.Hold(this);
            }
        }

        m_start = word.Start;
        m_length = word.Length;
    }

    /// <summary>Appends a word the way the all family joins its words; the text stays a slice while the line's own spacing matches.</summary>
    protected void AppendMatched(ScriptWord word, bool joinTight)
    {
        if (!m_inJoined)
        {
            if (m_value == null && ReferenceEquals(m_source, word.Source))
            {
                var end = m_start + m_length;
                if (joinTight ? word.Start == end : word.Start == end + 1 && m_source[end] == ' ')
                {
                    m_length = word.End - m_start;
                    return;
                }
            }

            m_joined ??= new StringBuilder();
            m_joined.Clear().Append(matchedValue);
            m_inJoined = true;
        }

        if (!joinTight)
        {
            m_joined!.Append(' ');
        }

        m_joined!.Append(word.Text);
        m_value = null;
    }
}

/// <summary>A literal word.</summary>
public class GrammerTokenStr : GrammerToken
{
    public string mValue = "";

    public void Set(string s) => mValue = s;

    public override bool Accepts(ScriptWord word) => word.Lower.SequenceEqual(mValue);
}

/// <summary>A word from a set, compared in lower case.</summary>
public class GrammerTokenStrList : GrammerToken
{
    public HashSet<string> mValueList = new(StringComparer.Ordinal);

    private HashSet<string>? m_lookupOf;
    private HashSet<string>.AlternateLookup<ReadOnlySpan<char>> m_lookup;

    public void AddStr(string s) => mValueList.Add(s);

    public override bool Accepts(ScriptWord word)
    {
        if (!ReferenceEquals(m_lookupOf, mValueList))
        {
            if (!mValueList.TryGetAlternateLookup(out m_lookup))
            {
                return mValueList.Contains(word.Lower.ToString());
            }

            m_lookupOf = mValueList;
        }

        return m_lookup.Contains(word.Lower);
    }
}

/// <summary>The word "begin", also after a byte-order mark.</summary>
public class GrameerTokenBegin : GrammerTokenStr
{
    public GrameerTokenBegin() => mValue = "begin";

    public override bool Accepts(ScriptWord word)
    {
        var lower = word.Lower;
        return lower.SequenceEqual(mValue) || (lower.Length == 6 && lower[0] == '\uFEFF' && lower.EndsWith(mValue, StringComparison.Ordinal));
    }
}

/// <summary>Collects words until a follower accepts one.</summary>
public class GrammerTokenAll : GrammerToken
{
    public override EPriority GetPriority() => EPriority.Low;

    public override bool Accepts(ScriptWord word) => true;

    public override void Take(ScriptWord word, GrammerNode node)
    {
        if (node.OfferToChildren(word))
        {
            node.tree.curMatchingNodeList.Drop(node);
            return;
        }

        Collect(word, node);
    }

    /// <summary>Adds a word no follower took to the collected text, and reports an end.</summary>
    internal void Collect(ScriptWord word, GrammerNode node)
    {
        var tree = node.tree;
        if (!HasMatchedValue)
        {
            SetMatched(word);
        }
        else
        {
            AppendMatched(word, word.Length == 1 && tree.IsTokenSplitor(word.Text[0]));
        }

        if (node.isEnd)
        {
            tree.AddMatched(node);
        }
    }
}

public class GrammerTokenTitle : GrammerTokenAll;

/// <summary>Any single word.</summary>
public class GrammerTokenOne : GrammerToken
{
    public override EPriority GetPriority() => EPriority.Middle;

    public override bool Accepts(ScriptWord word) => word.Length > 0;
}

/// <summary>A word that begins with a letter.</summary>
public class GrammerTokenName : GrammerToken
{
    public override EPriority GetPriority() => EPriority.Middle;

    public override bool Accepts(ScriptWord word) => word.Length > 0 && char.IsLetter(word.Text[0]);
}

/// <summary>A single upper-case letter.</summary>
public class GrammerTokenCaptial : GrammerToken
{
    public override EPriority GetPriority() => EPriority.High2;

    public override bool Accepts(ScriptWord word) => word.Length == 1 && char.IsUpper(word.Text[0]);
}

public class GrammerTokenNumber : GrammerToken
{
    public float value;

    public override bool Accepts(ScriptWord word) => TryParse(word.Text, out _);

    public override void Take(ScriptWord word, GrammerNode node)
    {
        base.Take(word, node);
        if (TryParse(word.Text, out var v))
        {
            value = v;
        }
        else
        {
            CompileLog.Error("parse float failed");
        }
    }

    // Non-finite values ("NaN", "Infinity", overflow) are no numbers a script means.
    internal static bool TryParse(ReadOnlySpan<char> token, out float v) =>
        float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
