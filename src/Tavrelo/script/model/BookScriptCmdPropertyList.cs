using System.Text;

namespace Tavrelo.Script.Model;

/// <summary>The parenthesised properties of a line: named texts, a cost in diamonds and a condition.</summary>
public class BookScriptCmdPropertyList
{
    public enum EPropertyName
    {
        button = 0,
        condition = 1,
        cost = 2,
        id = 3,
        message = 4,
        tag = 5,
        count = 6,
    }

    // The names in the order of their kinds; one list for all property lists, which never change it.
    public static readonly IReadOnlyList<string> mPropertyNameList = ["button", "condition", "cost", "id", "message", "tag"];

    // Insertion order matters for the diagnostic text, so the map keeps its keys in first-seen order.
    public BookScriptCmdPropertyMap propertyList = new();
    public ConditionCompareInfo? conditionInfo;
    public int costCount;
    public string? errorMsg;

    // The book data the list was compiled against: the condition and the cost are tested on it.
    private IBookScriptData m_data = BookScriptData.NoBook;

    private static readonly char[] s_tokenEnds = [' ', ':'];

    public void Parse(string content) => Parse(content, null, BookScriptData.NoBook);

    public void Parse(string content, IBookScriptData data) => Parse(content, null, data);

    /// <summary>Parses with the compiler's shared short texts, so that values repeated over a chapter are one string.</summary>
    internal void Parse(string content, GrammerTextCache? texts, IBookScriptData data) => Parse(content, 0, content.Length, texts, data);

    /// <summary>Parses the part of <paramref name="content"/> from <paramref name="from"/> up to <paramref name="to"/>, without cutting it out.</summary>
    internal void Parse(string content, int from, int to, GrammerTextCache? texts, IBookScriptData data) =>
        Parse(content, content, from, to, texts, data);

    /// <summary>Parses a text that is no string of its own (words joined in a buffer): only the values become strings.</summary>
    internal void Parse(ReadOnlySpan<char> content, GrammerTextCache? texts, IBookScriptData data) =>
        Parse(content, null, 0, content.Length, texts, data);

    // The text is read as a span; <paramref name="source"/> is its string when it has one, which a value
    // that is all of it is, rather than a copy.
    private void Parse(ReadOnlySpan<char> content, string? source, int from, int to, GrammerTextCache? texts, IBookScriptData data)
    {
        m_data = data;
        // Walks the text by index: the words become strings only as the values they make up.
        var current = EPropertyName.message;
        var value = new PendingValue(content, source, texts);
        var pos = from;
        var end = to;
        while (pos < end)
        {
            var rest = content[pos..end];
            var skip = rest.Length - rest.TrimStart().Length;
            if (skip == rest.Length)
            {
                break;
            }

            var start = pos + skip;
            var at = content[start..end].IndexOfAny(s_tokenEnds);
            var length = at < 0 ? end - start : at == 0 ? 1 : at;
            pos = start + length;
            if (TryPropertyName(content.Slice(start, length).Trim(), out var name))
            {
                value.Flush(this);
                current = name;
                propertyList.TryAdd(current, "");
                ReadDot(content, ref pos, ref end);
            }
            else
            {
                value.Append(this, current, start, length);
            }
        }

        value.Flush(this);
        value.Finish(this);
        ParseCondition();
        ParseCost();
    }

    private static bool TryPropertyName(ReadOnlySpan<char> word, out EPropertyName name)
    {
        name = default;
        Span<char> lower = word.Length <= 64 ? stackalloc char[word.Length] : new char[word.Length];
        word.ToLowerInvariant(lower);
        for (var i = 0; i < mPropertyNameList.Count; i++)
        {
            if (lower.SequenceEqual(mPropertyNameList[i]))
            {
                name = (EPropertyName)i;
                return true;
            }
        }

        return false;
    }

    // ReadDot on the index walk: the rest is trimmed at both ends, then one ':' is eaten or the error recorded.
    private void ReadDot(ReadOnlySpan<char> content, ref int pos, ref int end)
    {
        if (pos >= end)
        {
            return;
        }

        var rest = content[pos..end];
        var trimmed = rest.Trim();
        pos += rest.Length - rest.TrimStart().Length;
        end = pos + trimmed.Length;
        if (pos < end && content[pos] == ':')
        {
            pos++;
        }
        else
        {
            errorMsg = "parse dot failed:" + trimmed.ToString();
        }
    }

    /// <summary>The words given to one property in a row; a slice of the text while they stand one space apart.</summary>
    private ref struct PendingValue(ReadOnlySpan<char> content, string? source, GrammerTextCache? texts)
    {
        private readonly ReadOnlySpan<char> m_content = content;
        private EPropertyName m_key;
        private int m_start = -1;
        private int m_end;
        private StringBuilder? m_joined;

        // A property given again later in the line gathers its values here, so that many of them join in one pass.
        private StringBuilder?[]? m_gathered;

        public void Append(BookScriptCmdPropertyList list, EPropertyName key, int start, int length)
        {
            if (m_start >= 0 && key != m_key)
            {
                Flush(list);
            }

            if (m_start < 0)
            {
                m_key = key;
                m_start = start;
                m_end = start + length;
                m_joined = null;
                return;
            }

            if (m_joined == null && start == m_end + 1 && m_content[m_end] == ' ')
            {
                m_end = start + length;
                return;
            }

            m_joined ??= new StringBuilder().Append(m_content[m_start..m_end]);
            m_joined.Append(' ').Append(m_content.Slice(start, length));
        }

        public void Flush(BookScriptCmdPropertyList list)
        {
            if (m_start < 0)
            {
                return;
            }

            var text = texts == null ? m_joined?.ToString() ?? Cut(m_start, m_end - m_start)
                : m_joined != null ? texts.Share(m_joined.ToString())
                : source != null ? texts.Slice(source, m_start, m_end - m_start)
                : texts.Slice(m_content.Slice(m_start, m_end - m_start));
            Gather(list, m_key, text);
            m_start = -1;
            m_joined = null;
        }

        private readonly string Cut(int start, int length) =>
            source != null ? ScriptTexts.Slice(source, start, length)
            : length == 1 ? ScriptTexts.OneChar(m_content[start])
            : m_content.Slice(start, length).ToString();

        /// <summary>Puts the gathered values in place, each once.</summary>
        public readonly void Finish(BookScriptCmdPropertyList list)
        {
            if (m_gathered == null)
            {
                return;
            }

            for (var k = 0; k < m_gathered.Length; k++)
            {
                if (m_gathered[k] is { } gathered)
                {
                    list.propertyList[(EPropertyName)k] = gathered.ToString();
                }
            }
        }

        // Appending as AppendPropertyValue does, but without a new string per value.
        private void Gather(BookScriptCmdPropertyList list, EPropertyName key, string v)
        {
            var gathered = m_gathered?[(int)key];
            if (gathered != null)
            {
                gathered.Append(' ').Append(v);
                return;
            }

            if (!list.propertyList.TryGetValue(key, out var old) || old.Length == 0)
            {
                list.propertyList[key] = v;
                return;
            }

            m_gathered ??= new StringBuilder?[(int)EPropertyName.count];
            m_gathered[(int)key] = new StringBuilder(old).Append(' ').Append(v);
        }
    }

    public bool ReadToken(ref string buffer, ref string token)
    {
        buffer = buffer.TrimStart();
        if (buffer.Length == 0)
        {
            return false;
        }

        var at = buffer.IndexOfAny(s_tokenEnds);
        if (at < 0)
        {
            token = buffer;
            buffer = "";
        }
        else if (at == 0)
        {
            token = buffer[..1];
            buffer = buffer[1..];
        }
        else
        {
            token = buffer[..at];
            buffer = buffer[at..];
        }

        return true;
    }

    public void ReadDot(ref string buffer)
    {
        if (buffer.Length == 0)
        {
            return;
        }

        buffer = buffer.Trim();
        if (IsNextChar(buffer, ':'))
        {
            buffer = buffer[1..];
        }
        else
        {
            errorMsg = "parse dot failed:" + buffer;
        }
    }

    public bool IsPropertyName(string token) => mPropertyNameList.Contains(token.ToLowerInvariant());

    public static bool IsNextChar(string buffer, char c) => buffer.Length > 0 && buffer[0] == c;

    public void AppendPropertyValue(EPropertyName key, string v)
    {
        if (!propertyList.TryGetValue(key, out var old) || old.Length == 0)
        {
            propertyList[key] = v;
        }
        else
        {
            propertyList[key] = old + " " + v;
        }
    }

    public void ParseCondition()
    {
        if (!propertyList.TryGetValue(EPropertyName.condition, out var value))
        {
            return;
        }

        conditionInfo = (ConditionCompareInfo?)ConditionCompareInfo_RoleProp.Parse(value, m_data)
            ?? (ConditionCompareInfo?)ConditionCompareInfo_Searching.Parse(value, m_data)
            ?? (ConditionCompareInfo?)ConditionCompareInfo_SignCount.Parse(value, m_data)
            ?? (ConditionCompareInfo?)ConditionCompareInfo_RoleAvatar.Parse(value, m_data)
            ?? ConditionCompareInfo_GainedItem.Parse(value, m_data);
        if (conditionInfo == null)
        {
            errorMsg = "parse condition failed:" + value;
        }
    }

    public void ParseCost()
    {
        if (!propertyList.TryGetValue(EPropertyName.cost, out var value))
        {
            return;
        }

        // Leading digits make the cost; the rest is optional ("10" alone is a cost of 10).
        var text = value.AsSpan().TrimStart();
        var n = 0;
        while (n < text.Length && char.IsAsciiDigit(text[n]))
        {
            n++;
        }

        if (n == 0)
        {
            return;
        }

        if (int.TryParse(text[..n], out var cost))
        {
            costCount = cost;
        }
        else
        {
            errorMsg = "parse int failed:" + value;
        }
    }

    public string GetMessageProperty() => propertyList.GetValueOrDefault(EPropertyName.message, "");

    public string GetButtonProperty() => propertyList.GetValueOrDefault(EPropertyName.button, "");

    public string GetTagProperty() => propertyList.GetValueOrDefault(EPropertyName.tag, "");

    public int GetCostProperty() => propertyList.ContainsKey(EPropertyName.cost) ? costCount : 0;

    public bool IsConditionSuccess() => conditionInfo == null || conditionInfo.IsSuccess();

    /// <summary>Whether the user can pay the cost; a bought option is free but is tested the same way.</summary>
    public bool IsCostSuccess(bool isHaveBuy) => costCount <= 0 || m_data.DiamondCount >= costCount;

    public bool IsSuccess() => IsConditionSuccess() && IsCostSuccess(false);

    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var (key, value) in propertyList)
        {
            if (key == EPropertyName.message)
            {
                text.Clear().Append(value);
            }
            else
            {
                text.Append(key).Append(':').Append(value).Append(' ');
            }
        }

        return $"({text.ToString().Trim()})";
    }
}
