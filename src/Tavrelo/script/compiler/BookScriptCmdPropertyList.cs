/*
 * Turns the text of a line's property list into values by kind, then into a typed condition and a
 * cost. Parse has to run first: it splits the text into words, files each under the property last
 * named, then has ParseCondition and ParseCost read the filed texts. The getters and success tests
 * only read what that left behind. errorMsg holds a single problem, a later one replacing an
 * earlier one.
 */
using System.Text;

namespace Tavrelo.Script.Compiler;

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

    /// <summary>
    /// Entries must be lower case and spelled exactly like EPropertyName members: Parse lower-cases
    /// a word, looks it up here and hands it to Enum.Parse, which throws on a name it does not
    /// know.
    /// </summary>
    public List<string> mPropertyNameList = ["button", "condition", "cost", "id", "message", "tag"];

    // Insertion order matters for the diagnostic text, so the map keeps its keys in first-seen order.
    public OrderedDictionary<EPropertyName, string> propertyList = [];
    public ConditionCompareInfo? conditionInfo;
    public int costCount;
    public string? errorMsg;

    private static readonly char[] s_tokenEnds = [' ', ':'];

    public void Parse(string content)
    {
        // Words ahead of the first property name are the message: "Go on cost:10 button:Buy now"
        // gives message "Go on", cost "10" and button "Buy now".
        var current = EPropertyName.message;
        var buffer = content;
        var token = "";
        while (buffer.Length > 0)
        {
            if (!ReadToken(ref buffer, ref token))
            {
                break;
            }

            var key = token.Trim().ToLowerInvariant();
            if (IsPropertyName(key))
            {
                current = Enum.Parse<EPropertyName>(key);
                // TryAdd keeps text already filed, so a property named twice gathers both values,
                // and one named without a value still counts as present.
                propertyList.TryAdd(current, "");
                ReadDot(ref buffer);
            }
            else
            {
                AppendPropertyValue(current, token);
            }
        }

        ParseCondition();
        ParseCost();
    }

    /// <summary>
    /// Cuts the next word off the front of the buffer. Leading white space goes first, so a
    /// separator at position 0 can only be a colon; it is returned as a token of its own, which
    /// keeps the buffer shrinking and lets the loop in Parse end.
    /// </summary>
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

    /// <summary>
    /// A name that ends the text needs no colon. Elsewhere a missing colon is recorded, but the
    /// buffer is left whole and parsing goes on.
    /// </summary>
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
        // An empty value is replaced, not joined, so no space leads the text; later words are
        // joined by one space, whatever spacing the line had.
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

        // The first form that accepts the text wins, so the order decides the meaning of a text
        // that more than one of them accepts.
        conditionInfo = (ConditionCompareInfo?)ConditionCompareInfo_RoleProp.Parse(value)
            ?? (ConditionCompareInfo?)ConditionCompareInfo_Searching.Parse(value)
            ?? (ConditionCompareInfo?)ConditionCompareInfo_SignCount.Parse(value)
            ?? (ConditionCompareInfo?)ConditionCompareInfo_RoleAvatar.Parse(value)
            ?? ConditionCompareInfo_GainedItem.Parse(value);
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

        var match = new TokenMatch();
        var digits = match.AddTokenInt();
        // The rest is optional: "10" alone is a cost of 10.
        match.AddTokenReadToEnd().tokenType = ETokenType.Option;
        if (!match.Match(value))
        {
            return;
        }

        // Fails for a number beyond the range of int, for example; costCount then keeps its
        // earlier value.
        if (int.TryParse(digits.matchedValue, out var cost))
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

    /// <summary>
    /// A list without a condition passes.
    /// </summary>
    public bool IsConditionSuccess() => conditionInfo == null || conditionInfo.IsSuccess();

    /// <summary>Whether the user can pay the cost; a bought option is free but is tested the same way.</summary>
    public bool IsCostSuccess(bool isHaveBuy) => costCount <= 0 || BookScriptData.Current.DiamondCount >= costCount;

    public bool IsSuccess() => IsConditionSuccess() && IsCostSuccess(false);

    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var (key, value) in propertyList)
        {
            if (key == EPropertyName.message)
            {
                // The message clears what was gathered before it, so only properties first seen
                // after it are shown beside it.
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
