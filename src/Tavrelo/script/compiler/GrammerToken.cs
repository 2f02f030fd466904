using System.Globalization;
using Tavrelo.Platform;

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
    public string matchedValue = "";

    public virtual EPriority GetPriority() => EPriority.High;

    public virtual bool IsMatch(string token) => false;

    /// <summary>Records the word, hands the next word to the children, and reports an end.</summary>
    public virtual void Do(string token, GrammerNode node)
    {
        SetMatched(token);
        node.AddChildToCurMatchingList();
        if (node.isEnd)
        {
            node.tree.matchedNodeList.Add(node);
        }
    }

    protected void SetMatched(string value)
    {
        if (matchedValue.Length == 0)
        {
            node.tree.Touch(this);
        }

        matchedValue = value;
    }

    /// <summary>The word in lower case; the tree lowers each word once for all tokens.</summary>
    protected string Lower(string token) => node?.tree != null ? node.tree.LowerOf(token) : token.ToLowerInvariant();
}

/// <summary>A literal word.</summary>
public class GrammerTokenStr : GrammerToken
{
    public string mValue = "";

    public void Set(string s) => mValue = s;

    public override bool IsMatch(string token) => Lower(token) == mValue;
}

/// <summary>A word from a set, compared in lower case.</summary>
public class GrammerTokenStrList : GrammerToken
{
    public HashSet<string> mValueList = new(StringComparer.Ordinal);

    public void AddStr(string s) => mValueList.Add(s);

    public override bool IsMatch(string token) => mValueList.Contains(Lower(token));
}

/// <summary>The word "begin", also after a byte-order mark.</summary>
public class GrameerTokenBegin : GrammerTokenStr
{
    public GrameerTokenBegin() => mValue = "begin";

    public override bool IsMatch(string token)
    {
        var lower = Lower(token);
        return lower == mValue || (lower.Length == 6 && lower[0] == '\uFEFF' && lower.EndsWith(mValue, StringComparison.Ordinal));
    }
}

/// <summary>Collects words until a follower accepts one.</summary>
public class GrammerTokenAll : GrammerToken
{
    public override EPriority GetPriority() => EPriority.Low;

    public override bool IsMatch(string token) => true;

    public override void Do(string token, GrammerNode node)
    {
        var tree = node.tree;
        var accepted = false;
        foreach (var child in node.childList)
        {
            if (child.grammerToken.IsMatch(token))
            {
                child.grammerToken.Do(token, child);
                accepted = true;
            }
        }

        if (accepted)
        {
            tree.curMatchingNodeList.Remove(node);
            return;
        }

        if (matchedValue.Length == 0)
        {
            SetMatched(token);
        }
        else if (token.Length == 1 && tree.IsTokenSplitor(token[0]))
        {
            matchedValue += token;
        }
        else
        {
            matchedValue = matchedValue + " " + token;
        }

        if (node.isEnd)
        {
            tree.matchedNodeList.Add(node);
        }
    }
}

public class GrammerTokenTitle : GrammerTokenAll;

/// <summary>Any single word.</summary>
public class GrammerTokenOne : GrammerToken
{
    public override EPriority GetPriority() => EPriority.Middle;

    public override bool IsMatch(string token) => token.Length > 0;
}

/// <summary>A word that begins with a letter.</summary>
public class GrammerTokenName : GrammerToken
{
    public override EPriority GetPriority() => EPriority.Middle;

    public override bool IsMatch(string token) => token.Length > 0 && char.IsLetter(token[0]);
}

/// <summary>A single upper-case letter.</summary>
public class GrammerTokenCaptial : GrammerToken
{
    public override EPriority GetPriority() => EPriority.High2;

    public override bool IsMatch(string token) => token.Length == 1 && char.IsUpper(token[0]);
}

public class GrammerTokenNumber : GrammerToken
{
    public float value;

    public override bool IsMatch(string token) => TryParse(token, out _);

    public override void Do(string token, GrammerNode node)
    {
        base.Do(token, node);
        if (TryParse(matchedValue, out var v))
        {
            value = v;
        }
        else
        {
            Log.Error("parse float failed");
        }
    }

    // Non-finite values ("NaN", "Infinity", overflow) are no numbers a script means.
    internal static bool TryParse(string token, out float v) =>
        float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
