/*
 * Parses the textual conditions of a property list and tests them against the story state. Each
 * Parse adds tokens to a TokenMatch in the order they must appear in the text, runs the match, and
 * returns null when the text has another shape. The resulting object keeps names and numbers only;
 * IsSuccess fetches the present value from BookScriptData.Current on each call, so the same
 * condition can change its answer as the story goes on. The kinds with an operator share Compare,
 * where an operator that was not recognised makes the test fail.
 */
using Tavrelo.Platform;

namespace Tavrelo.Script.Compiler;

/// <summary>A parsed condition of a property list, evaluated against the story state on every test.</summary>
public class ConditionCompareInfo
{
    /// <summary>
    /// The same five spellings stand in ToCompare and FromCompare; an operator added here needs a
    /// case in both, and one in Compare.
    /// </summary>
    public static readonly string[] Operators = [">", ">=", "=", "<=", "<"];

    /// <summary>
    /// A kind that does not override this is never fulfilled.
    /// </summary>
    public virtual bool IsSuccess() => false;

    /// <summary>
    /// A null token becomes an empty span and so ends in the logged Null case instead of throwing.
    /// </summary>
    public static EConditionCompare ToCompare(string token) => ToCompare(token.AsSpan());

    /// <summary>
    /// Compares the exact characters without trimming, so a token with a space around the operator
    /// is not recognised.
    /// </summary>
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
                Log.Error("parse condition compare op failed:" + token.ToString());
                // Null lets parsing go on; Compare then answers false for any two numbers.
                return EConditionCompare.Null;
        }
    }

    /// <summary>
    /// The reverse of ToCompare, used by the ToString methods; an unrecognised operator shows as
    /// "?".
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
    protected static int ParseValue(string digits, string content)
    {
        // The largest value that fits is 2147483647. With "3000000000" the condition is still
        // built, and is then tested against 0.
        if (int.TryParse(digits, out var v))
        {
            return v;
        }

        Log.Error("parse condition value failed:" + content);
        return 0;
    }
}

public class ConditionCompareInfo_RoleProp : ConditionCompareInfo
{
    public string role = "";
    public string prop = "";
    public EConditionCompare compareOp;
    public int number;

    public static ConditionCompareInfo_RoleProp? Parse(string content)
    {
        var match = new TokenMatch();
        var role = match.AddTokenRole();
        var prop = match.AddTokenItemPropList();
        var op = match.AddTokenCompareOp();
        var value = match.AddTokenInt();
        // matchedValue of the tokens is read only after a successful match. A mismatch is not
        // logged here; null tells the caller that the text is not of this kind.
        if (!match.Match(content))
        {
            return null;
        }

        return new ConditionCompareInfo_RoleProp
        {
            role = role.matchedValue,
            prop = prop.matchedValue,
            compareOp = ToCompare(op.matchedValue),
            number = ParseValue(value.matchedValue, content),
        };
    }

    public override bool IsSuccess() => Compare(BookScriptData.Current.GetRoleProp(role, prop), compareOp, number);

    public override string ToString() => $"{role} {prop} {FromCompare(compareOp)} {number}";
}

public class ConditionCompareInfo_Searching : ConditionCompareInfo
{
    public string sign = "";
    public EConditionCompare compareOp;
    public int number;

    public static ConditionCompareInfo_Searching? Parse(string content)
    {
        var match = new TokenMatch();
        var sign = match.AddTokenItemSearchingList();
        return Fill(match, sign, content, new ConditionCompareInfo_Searching());
    }

    /// <summary>
    /// Completes a pattern whose sign token the caller has already added, so the order is sign,
    /// operator, number. The caller passes in the empty object to fill, which lets SignCount reuse
    /// this and still get its own type back; on a mismatch that object is dropped.
    /// </summary>
    protected static T? Fill<T>(TokenMatch match, TokenString sign, string content, T info) where T : ConditionCompareInfo_Searching
    {
        var op = match.AddTokenCompareOp();
        var value = match.AddTokenInt();
        if (!match.Match(content))
        {
            return null;
        }

        info.sign = sign.matchedValue;
        info.compareOp = ToCompare(op.matchedValue);
        info.number = ParseValue(value.matchedValue, content);
        return info;
    }

    /// <summary>
    /// SignCount inherits this test, so both kinds compare the ItemCount of their sign.
    /// </summary>
    public override bool IsSuccess() => Compare(BookScriptData.Current.ItemCount(sign), compareOp, number);

    public override string ToString() => $"{sign} {FromCompare(compareOp)} {number}";
}

public class ConditionCompareInfo_SignCount : ConditionCompareInfo_Searching
{
    /// <summary>
    /// Differs from the base only in the token that accepts the sign. It hides the static Parse of
    /// the base, so the class named in the call decides which signs are taken.
    /// </summary>
    public static new ConditionCompareInfo_SignCount? Parse(string content)
    {
        var match = new TokenMatch();
        var sign = match.AddTokenItemSignList();
        return Fill(match, sign, content, new ConditionCompareInfo_SignCount());
    }
}

public class ConditionCompareInfo_RoleAvatar : ConditionCompareInfo
{
    public string role = "";
    public EAvatar avatarType;
    public EConditionCompare compareOp;
    public string target = "";

    public static ConditionCompareInfo_RoleAvatar? Parse(string content)
    {
        var match = new TokenMatch();
        var role = match.AddTokenRole();
        var avatar = match.AddTokenAvatar();
        var op = match.AddTokenCompareOp();
        var target = match.AddTokenAvatarConfigName();
        if (!match.Match(content))
        {
            return null;
        }

        var info = new ConditionCompareInfo_RoleAvatar
        {
            role = role.matchedValue,
            compareOp = ToCompare(op.matchedValue),
            target = target.matchedValue,
        };
        // An unknown avatar word is logged but does not reject the condition: avatarType stays at
        // the enum's default value and the object is still returned.
        if (ScriptEnum.TryParse<EAvatar>(avatar.matchedValue, out var type))
        {
            info.avatarType = type;
        }
        else
        {
            Log.Error("parse avatar type failed:" + content);
        }

        return info;
    }

    /// <summary>
    /// Compares part IDs, not names. The target name is turned into its ID for this role on each
    /// test, so Parse does not check whether the name exists.
    /// </summary>
    public override bool IsSuccess() =>
        Compare(BookScriptData.Current.GetRoleAvatar(role, avatarType), compareOp, BookScriptData.GetAvatarConfigPartID(role, target));

    public override string ToString() => $"{role} {avatarType} {FromCompare(compareOp)} {target}";
}

public class ConditionCompareInfo_GainedItem : ConditionCompareInfo
{
    public string itemName = "";

    public static ConditionCompareInfo_GainedItem? Parse(string content)
    {
        // One token takes the text as the item name; there is no operator or number, and the test
        // is a plain yes or no.
        var match = new TokenMatch();
        var item = match.AddTokenReadToEnd();
        return match.Match(content) ? new ConditionCompareInfo_GainedItem { itemName = item.matchedValue } : null;
    }

    public override bool IsSuccess() => BookScriptData.Current.IsItemGained(itemName);

    public override string ToString() => itemName;
}
