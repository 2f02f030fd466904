/*
 * Turns the text of a condition, such as "coins >= 5", into an object that can be tested
 * repeatedly against the story state. Most Parse methods run one ConditionScanner over the text,
 * take its tokens in a fixed order and return null at the first that does not fit, so the same
 * text can then be tried as another kind. ConditionCompareInfo_GainedItem instead takes the whole
 * trimmed text as a name. IsSuccess asks the book data for the present value on each call, and the
 * kinds with an operator pass it to Compare. Unknown operators and numbers that do not fit are
 * logged, not thrown.
 */
using Tavrelo.Platform;

namespace Tavrelo.Script.Model;

/// <summary>A parsed condition of a property list, evaluated against the story state on every test.</summary>
public class ConditionCompareInfo
{
    /// <summary>
    /// The order does not matter, because the scanner keeps the longest match: "&gt;= 5" starts
    /// with both "&gt;" and "&gt;=", and "&gt;=" wins. A new operator also needs a case in
    /// ToCompare, FromCompare and Compare.
    /// </summary>
    public static readonly string[] Operators = [">", ">=", "=", "<=", "<"];

    /// <summary>The book data the condition was compiled against; its story state is what the condition tests.</summary>
    public IBookScriptData data = BookScriptData.NoBook;

    /// <summary>
    /// A plain condition never holds; each kind that tests something overrides this.
    /// </summary>
    public virtual bool IsSuccess() => false;

    public static EConditionCompare ToCompare(string token) => ToCompare(token.AsSpan());

    public static EConditionCompare ToCompare(ReadOnlySpan<char> token)
    {
        switch (token)
        {
            case ">": return EConditionCompare.Greater;
            case ">=": return EConditionCompare.GreaterEqual;
            case "=": return EConditionCompare.Equal;
            case "<=": return EConditionCompare.LessEqual;
            case "<": return EConditionCompare.Less;
            default:
                // Null makes Compare give false, so a condition with an unknown operator is kept
                // but never holds.
                CompileLog.Error("parse condition compare op failed:" + token.ToString());
                return EConditionCompare.Null;
        }
    }

    /// <summary>
    /// The reverse of ToCompare, used by the ToString methods; Null prints as "?".
    /// </summary>
    public static string FromCompare(EConditionCompare compare) => compare switch
    {
        EConditionCompare.Greater => ">",
        EConditionCompare.GreaterEqual => ">=",
        EConditionCompare.Equal => "=",
        EConditionCompare.LessEqual => "<=",
        EConditionCompare.Less => "<",
        _ => "?",
    };

    /// <summary>
    /// The story's value goes on the left and the script's on the right, so "coins &lt;= 4" with 5
    /// coins is Compare(5, LessEqual, 4), which is false.
    /// </summary>
    public static bool Compare(int a, EConditionCompare op, int b) => op switch
    {
        EConditionCompare.Greater => a > b,
        EConditionCompare.GreaterEqual => a >= b,
        EConditionCompare.Equal => a == b,
        EConditionCompare.LessEqual => a <= b,
        EConditionCompare.Less => a < b,
        _ => false,
    };

    /// <summary>The digits of a matched integer; a value that does not fit logs and gives 0.</summary>
    protected static int ParseValue(string digits, string content) => ParseValue(digits.AsSpan(), content);

    protected static int ParseValue(ReadOnlySpan<char> digits, string content)
    {
        // The scanner passes only ASCII digits, at least one, so this fails only on overflow:
        // 2147483647 fits, while 2147483648 is logged and becomes 0. The condition is still made
        // and then compares with 0.
        if (int.TryParse(digits, out var v))
        {
            return v;
        }

        CompileLog.Error("parse condition value failed:" + content);
        return 0;
    }
}

public class ConditionCompareInfo_RoleProp : ConditionCompareInfo
{
    public string role = "";
    public string prop = "";
    public EConditionCompare compareOp;
    public int number;

    public static ConditionCompareInfo_RoleProp? Parse(string content, IBookScriptData data)
    {
        // "ann coins>=5" gives role "ann", prop "coins", operator ">=" and digits "5"; spaces
        // between tokens are optional. Role names are matched as they stand against lower-cased
        // text, so an entry with a capital would not match, whereas property names are lower-cased
        // first and stored that way.
        var scan = new ConditionScanner(content);
        if (!scan.Words(data.RoleNames, data.UnknownRoleNames, false, out var role)
            || !scan.Words(data.ItemPropNames, null, true, out var prop)
            || !scan.Words(Operators, null, false, out var op)
            || !scan.Int(out var digits)
            || !scan.End())
        {
            return null;
        }

        return new ConditionCompareInfo_RoleProp
        {
            data = data,
            role = role,
            prop = prop,
            compareOp = ToCompare(op),
            number = ParseValue(digits, content),
        };
    }

    public override bool IsSuccess() => Compare(data.GetRoleProp(role, prop), compareOp, number);

    public override string ToString() => $"{role} {prop} {FromCompare(compareOp)} {number}";
}

public class ConditionCompareInfo_Searching : ConditionCompareInfo
{
    public string sign = "";
    public EConditionCompare compareOp;
    public int number;

    /// <summary>
    /// The kinds that compare an item count share Fill and differ in the list of names they accept.
    /// </summary>
    public static ConditionCompareInfo_Searching? Parse(string content, IBookScriptData data) =>
        Fill<ConditionCompareInfo_Searching>(data.ItemSearchingNames, content, data);

    // The condition is made only once its words are read: most conditions are tried as several kinds.
    protected static T? Fill<T>(IReadOnlyList<string> signs, string content, IBookScriptData data) where T : ConditionCompareInfo_Searching, new()
    {
        var scan = new ConditionScanner(content);
        // All tokens, and the end of the text, must fit before anything is allocated; "key > 2 x"
        // fails at End because of the trailing "x".
        if (!scan.Words(signs, null, true, out var sign) || !scan.Words(Operators, null, false, out var op) || !scan.Int(out var digits) || !scan.End())
        {
            return null;
        }

        var info = new T { data = data };
        info.sign = sign;
        info.compareOp = ToCompare(op);
        info.number = ParseValue(digits, content);
        return info;
    }

    /// <summary>
    /// ConditionCompareInfo_SignCount inherits this, so both kinds compare ItemCount of the matched
    /// name.
    /// </summary>
    public override bool IsSuccess() => Compare(data.ItemCount(sign), compareOp, number);

    public override string ToString() => $"{sign} {FromCompare(compareOp)} {number}";
}

public class ConditionCompareInfo_SignCount : ConditionCompareInfo_Searching
{
    /// <summary>
    /// Hides the inherited Parse, so the class name in the call decides which list of names is
    /// used.
    /// </summary>
    public static new ConditionCompareInfo_SignCount? Parse(string content, IBookScriptData data) =>
        Fill<ConditionCompareInfo_SignCount>(data.ItemSignNames, content, data);
}

public class ConditionCompareInfo_RoleAvatar : ConditionCompareInfo
{
    public string role = "";
    public EAvatar avatarType;
    public EConditionCompare compareOp;
    public string target = "";

    public static ConditionCompareInfo_RoleAvatar? Parse(string content, IBookScriptData data)
    {
        var scan = new ConditionScanner(content);
        // Four tokens are read here: role, outfit slot word, operator and the name of an avatar
        // part. No number is involved, because the part is turned into an ID at test time.
        if (!scan.Words(data.RoleNames, data.UnknownRoleNames, false, out var role)
            || !scan.Words(ScriptTexts.AvatarWords, null, false, out var avatar)
            || !scan.Words(Operators, null, false, out var op)
            || !scan.AvatarConfigName(data, out var target)
            || !scan.End())
        {
            return null;
        }

        var info = new ConditionCompareInfo_RoleAvatar
        {
            data = data,
            role = role,
            compareOp = ToCompare(op),
            target = target,
        };
        // A slot word that matches the list but not the enum is only logged; the condition is
        // still returned, with avatarType left at its default.
        if (ScriptEnum.TryParse<EAvatar>(avatar, out var type))
        {
            info.avatarType = type;
        }
        else
        {
            CompileLog.Error("parse avatar type failed:" + content);
        }

        return info;
    }

    /// <summary>
    /// Both sides are part IDs: the one the role has in the slot now, and the one the target name
    /// stands for with this role.
    /// </summary>
    public override bool IsSuccess() =>
        Compare(data.GetRoleAvatar(role, avatarType), compareOp, data.GetAvatarConfigPartID(role, target));

    public override string ToString() => $"{role} {avatarType} {FromCompare(compareOp)} {target}";
}

public class ConditionCompareInfo_GainedItem : ConditionCompareInfo
{
    public string itemName = "";

    /// <summary>
    /// Any text that is not blank is accepted, even "coins &gt;= 5", so a caller that tries several
    /// kinds must try this one last. Letter case is kept, unlike in names matched by the scanner.
    /// </summary>
    public static ConditionCompareInfo_GainedItem? Parse(string content, IBookScriptData data)
    {
        var name = content.AsSpan().Trim();
        return name.Length > 0 ? new ConditionCompareInfo_GainedItem { data = data, itemName = name.Length == content.Length ? content : name.ToString() } : null;
    }

    public override bool IsSuccess() => data.IsItemGained(itemName);

    public override string ToString() => itemName;
}

/// <summary>
/// Reads a condition the way a compiler token match of required tokens does (each token after the spaces
/// before it; word lists by longest prefix of the lower-cased text; nothing but spaces after the last), without
/// building the matcher and its word lists for every try.
/// </summary>
internal ref struct ConditionScanner(string content)
{
    /// <summary>
    /// The part of the text not yet read. Each successful read moves it forward, so the scanner
    /// must stay in one local variable; a copy would advance on its own.
    /// </summary>
    private ReadOnlySpan<char> m_rest = content;

    /// <summary>The longest entry of the lists (lower-cased when asked) that the lower-cased text starts with.</summary>
    public bool Words(IReadOnlyList<string> first, IReadOnlyList<string>? second, bool lowerEntries, out string matched)
    {
        matched = "";
        if (!Next())
        {
            return false;
        }

        // Short texts are lower-cased on the stack; above 256 characters an array is used, so a
        // long line cannot exhaust the stack.
        Span<char> lower = m_rest.Length <= 256 ? stackalloc char[m_rest.Length] : new char[m_rest.Length];
        m_rest.ToLowerInvariant(lower);
        string? best = null;
        Longest(first, lower, lowerEntries, ref best);
        if (second != null)
        {
            Longest(second, lower, lowerEntries, ref best);
        }

        if (best == null)
        {
            return false;
        }

        matched = best;
        // Invariant lower-casing of a span keeps its length, so the length of the matched entry
        // also fits the text as written.
        m_rest = m_rest[best.Length..];
        return true;
    }

    /// <summary>
    /// Works like Words, but draws on two tables whose rows hold the names in different fields. The
    /// longest match over both wins, and the result is lower-cased.
    /// </summary>
    public bool AvatarConfigName(IBookScriptData data, out string matched)
    {
        matched = "";
        if (!Next())
        {
            return false;
        }

        Span<char> lower = m_rest.Length <= 256 ? stackalloc char[m_rest.Length] : new char[m_rest.Length];
        m_rest.ToLowerInvariant(lower);
        string? best = null;
        foreach (var row in data.Avatars)
        {
            Consider(row.avatarName.ToLowerInvariant(), lower, ref best);
        }

        foreach (var row in data.AvatarNames)
        {
            Consider(row.name.ToLowerInvariant(), lower, ref best);
        }

        if (best == null)
        {
            return false;
        }

        matched = best;
        m_rest = m_rest[best.Length..];
        return true;
    }

    /// <summary>Leading decimal digits.</summary>
    public bool Int(out ReadOnlySpan<char> digits)
    {
        digits = default;
        if (!Next())
        {
            return false;
        }

        var n = 0;
        while (n < m_rest.Length && char.IsAsciiDigit(m_rest[n]))
        {
            n++;
        }

        // A sign is not a digit, so "-5" fails here and the whole condition is refused.
        if (n == 0)
        {
            return false;
        }

        digits = m_rest[..n];
        m_rest = m_rest[n..];
        return true;
    }

    /// <summary>
    /// Does not move the scanner; it only tells whether anything but white space is left.
    /// </summary>
    public readonly bool End() => m_rest.Trim().Length == 0;

    // A required token needs text after the spaces before it.
    private bool Next()
    {
        m_rest = m_rest.TrimStart();
        return m_rest.Length > 0;
    }

    private static void Longest(IReadOnlyList<string> entries, ReadOnlySpan<char> lower, bool lowerEntries, ref string? best)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            Consider(lowerEntries ? entries[i].ToLowerInvariant() : entries[i], lower, ref best);
        }
    }

    private static void Consider(string entry, ReadOnlySpan<char> lower, ref string? best)
    {
        // Only a strictly longer entry replaces the best one, so on equal length the first stays.
        // With "red" and "red dress" listed, "red dress" is taken whole. No word boundary is
        // checked: "red" also matches the start of "redder".
        if (lower.StartsWith(entry, StringComparison.Ordinal) && (best == null || entry.Length > best.Length))
        {
            best = entry;
        }
    }
}
