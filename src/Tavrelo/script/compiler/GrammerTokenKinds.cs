/*
 * Supplies the word kinds a pattern can ask for: fixed lists, lists taken from the book, colours,
 * prefixed words and collected property text. The list kinds read their names through AddStr while
 * they are constructed, so later changes to the source lists do not reach them. In a matching step
 * a word is tested with Accepts and then handed to Take; the Take overrides call the base first
 * and then turn the word into a typed value. Property text is parsed only when its value is asked
 * for, after the words have been collected.
 */
using System.Globalization;
using Tavrelo.Platform;
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

// Token kinds with closed word lists, book word lists, and their own acceptance rules.

/// <summary>A set kind whose accepted word is also parsed into an enumeration value.</summary>
public abstract class GrammerTokenEnum<T> : GrammerTokenStrList where T : struct, Enum
{
    /// <summary>
    /// Holds the last word that parsed. Nothing in this class clears it between lines, so it is
    /// meaningful only after this token has matched.
    /// </summary>
    public T value;

    protected GrammerTokenEnum(IEnumerable<string> names)
    {
        foreach (var n in names)
        {
            AddStr(n);
        }
    }

    protected abstract string ErrorText { get; }

    public override void Take(ScriptWord word, GrammerNode node)
    {
        base.Take(word, node);
        // The word list decides what is accepted and the enumeration decides what it means, so a
        // word added to a list must also parse as T. If it does not, the word has still been
        // taken, value keeps its earlier content and the error is logged.
        if (ScriptEnum.TryParse<T>(word.Lower, out var v))
        {
            value = v;
        }
        else
        {
            CompileLog.Error(ErrorText);
        }
    }
}

public class GrammerTokenFace : GrammerTokenEnum<EFaceExpress>
{
    public GrammerTokenFace() : base(FaceNames) { }

    /// <summary>
    /// Leaves out the member named count, so that it does not become a face word. It is static
    /// because it is evaluated as a base constructor argument, before the instance exists.
    /// </summary>
    public static IEnumerable<string> FaceNames => Enum.GetNames<EFaceExpress>().Where(n => n != nameof(EFaceExpress.count));

    protected override string ErrorText => "parse EFaceExpress failed";
}

public class GrammerTokenAvatar : GrammerTokenEnum<EAvatar>
{
    public static readonly string[] AvatarWords = ScriptTexts.AvatarWords;

    public GrammerTokenAvatar() : base(AvatarWords) { }

    protected override string ErrorText => "parse EAvatar failed";
}

public class GrammerTokenDialog : GrammerTokenEnum<EDialog>
{
    public GrammerTokenDialog() : base(["normal", "think", "shout"]) { }

    protected override string ErrorText => "parse EDialog failed";
}

public class GrammerTokenStanding : GrammerTokenEnum<EActorStanding>
{
    public GrammerTokenStanding() : base(["player", "npc"]) { }

    protected override string ErrorText => "parse EActorStanding failed";
}

public class GrammerTokenCameraPos : GrammerTokenEnum<EScenePos>
{
    public GrammerTokenCameraPos() : base(["left", "right", "middle", "top", "bottom"]) { }

    protected override string ErrorText => "parse EScenePos failed";
}

public class GrammerTokenCompare : GrammerTokenStrList
{
    public EConditionCompare value;

    public GrammerTokenCompare()
    {
        foreach (var op in ConditionCompareInfo.Operators)
        {
            AddStr(op);
        }
    }

    public override void Take(ScriptWord word, GrammerNode node)
    {
        base.Take(word, node);
        // Converts the word as written, not lower-cased. The accepted operators come from
        // ConditionCompareInfo too, so that class must keep its list and its conversion in step.
        value = ConditionCompareInfo.ToCompare(word.Text);
    }
}

public class GrammerTokenMathOp : GrammerTokenStrList
{
    public GrammerTokenMathOp()
    {
        // Both signs are splitters for ordinary words and for numbers, so the buffer delivers them
        // as one-character words: 3+2 arrives as 3, + and 2.
        AddStr("+");
        AddStr("-");
    }
}

public class GrammerTokenSex : GrammerTokenStrList
{
    public GrammerTokenSex()
    {
        AddStr("male");
        AddStr("female");
    }
}

public class GrammerTokenRole : GrammerTokenStrList
{
    public GrammerTokenRole(IBookScriptData data)
    {
        // Role names are added as the book spells them, without the lower-casing that the item and
        // avatar lists apply.
        foreach (var n in data.RoleNames)
        {
            AddStr(n);
        }

        foreach (var n in data.UnknownRoleNames)
        {
            AddStr(n);
        }
    }
}

public class GrammerTokenAvatarConfigName : GrammerTokenStrList
{
    public GrammerTokenAvatarConfigName(IBookScriptData data)
    {
        foreach (var n in ConfigNames(data))
        {
            AddStr(n);
        }
    }

    /// <summary>Avatar names of the avatar table, then names of the avatar-name table, lower case.</summary>
    public static IEnumerable<string> ConfigNames(IBookScriptData data)
    {
        // The sequence is lazy and keeps duplicates: a name found in both tables comes out twice.
        return data.Avatars.Select(a => a.avatarName.ToLowerInvariant())
            .Concat(data.AvatarNames.Select(a => a.name.ToLowerInvariant()));
    }
}

public class GrammerTokenItemProp : GrammerTokenStrList
{
    public GrammerTokenItemProp(IBookScriptData data)
    {
        foreach (var n in data.ItemPropNames)
        {
            AddStr(n.ToLowerInvariant());
        }
    }
}

public class GrammerTokenItemSign : GrammerTokenStrList
{
    public GrammerTokenItemSign(IBookScriptData data)
    {
        foreach (var n in data.ItemSignNames)
        {
            AddStr(n.ToLowerInvariant());
        }
    }
}

public class GrammerTokenItemSearching : GrammerTokenStrList
{
    public GrammerTokenItemSearching(IBookScriptData data)
    {
        foreach (var n in data.ItemSearchingNames)
        {
            AddStr(n.ToLowerInvariant());
        }
    }
}

public class GrammerTokenAllItem : GrammerTokenStrList
{
    public GrammerTokenAllItem(IBookScriptData data)
    {
        foreach (var n in AllItemNames(data))
        {
            AddStr(n);
        }
    }

    /// <summary>
    /// The tree compares priorities first, and the lower number wins; match length decides only
    /// between ends of equal priority.
    /// </summary>
    public override EPriority GetPriority() => EPriority.Middle;

    /// <summary>Item signs, item properties, searching items, then item resources; lower case, no empty names.</summary>
    public static IEnumerable<string> AllItemNames(IBookScriptData data)
    {
        return data.ItemSignNames.Concat(data.ItemPropNames).Concat(data.ItemSearchingNames).Concat(data.ResNames("item"))
            .Where(n => n.Length > 0)
            .Select(n => n.ToLowerInvariant());
    }
}

/// <summary>A name from one sub-directory of the book's resource list.</summary>
public class GrammerTokenResList : GrammerTokenStrList
{
    /// <summary>
    /// Adds to the words already present instead of replacing them, and keeps the spelling of the
    /// resource list.
    /// </summary>
    public void Load(IBookScriptData data, string subDir)
    {
        foreach (var n in data.ResNames(subDir))
        {
            AddStr(n);
        }
    }
}

public class GrammerTokenEffect : GrammerTokenResList
{
    public GrammerTokenEffect(IBookScriptData data) => Load(data, "effect");
}

public class GrammerTokenItem : GrammerTokenResList
{
    public GrammerTokenItem(IBookScriptData data) => Load(data, "item");
}

public class GrammerTokenVideo : GrammerTokenResList
{
    public GrammerTokenVideo(IBookScriptData data) => Load(data, "video");
}

/// <summary>Collects words like <see cref="GrammerTokenAll"/>; reading the value parses them as a property list.</summary>
public class GrammerTokenPropertyList : GrammerTokenAll
{
    public BookScriptCmdPropertyList? mValue;

    /// <summary>
    /// Every call parses again and replaces mValue, so keep the returned list instead of calling
    /// repeatedly. A token that is not attached to a tree is parsed against the empty book.
    /// </summary>
    public BookScriptCmdPropertyList Value()
    {
        mValue = new BookScriptCmdPropertyList();
        var data = node?.tree?.Data ?? BookScriptData.NoBook;
        if (TryGetSlice(out var source, out var start, out var length))
        {
            // Parse takes an end position here, not a length: a slice at 10 with length 5 is
            // passed as 10 and 15.
            mValue.Parse(source, start, start + length, node?.tree?.Texts, data);
        }
        else if (TryCopyJoined(ref m_joined, out length))
        {
            // The buffer is reused and can be longer than the current text, so only its first
            // length characters belong to this line.
            mValue.Parse(m_joined.AsSpan(0, length), node?.tree?.Texts, data);
        }
        else
        {
            mValue.Parse(matchedValue, node?.tree?.Texts, data);
        }

        return mValue;
    }

    // The words joined where the line had no spaces between them, kept from line to line.
    private char[] m_joined = [];
}

/// <summary>A hexadecimal colour word.</summary>
public class GrammerTokenColor : GrammerTokenName
{
    public ScriptColor value = ScriptColor.OpaqueBlack;

    public override bool Accepts(ScriptWord word)
    {
        // What follows the prefix must be non-empty hexadecimal that fits 32 bits. A bare 0x is
        // refused, as is 1ffffffff, which overflows; fewer than six digits are accepted.
        var digits = StripPrefix(word.Text);
        return digits.Length > 0 && uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _);
    }

    public override void Take(ScriptWord word, GrammerNode node)
    {
        base.Take(word, node);
        value = ToColor(word.Text);
    }

    public static ScriptColor ToColor(string word) => ToColor(word.AsSpan());

    public static ScriptColor ToColor(ReadOnlySpan<char> word)
    {
        // The 0x prefix is removed before the # sign. For example, 0xFF8000 leaves FF8000, which
        // gives red 1, green 128/255 (about 0.5), blue 0 and alpha 1.
        var hex = StripPrefix(word);
        if (hex.StartsWith('#'))
        {
            hex = hex[1..];
        }

        // Alpha is read only when all eight digits are there; with seven, the odd digit is ignored
        // and the colour stays opaque.
        return new ScriptColor(Pair(hex, 0), Pair(hex, 2), Pair(hex, 4), hex.Length >= 8 ? Pair(hex, 6) : 1f);
    }

    private static ReadOnlySpan<char> StripPrefix(ReadOnlySpan<char> token) =>
        token.StartsWith("0x", StringComparison.Ordinal) || token.StartsWith("0X", StringComparison.Ordinal) ? token[2..] : token;

    /// <summary>
    /// A pair that runs past the end or is not hexadecimal counts as 0, so short words do not
    /// throw: abc gives red 171/255, while green and blue are 0.
    /// </summary>
    private static float Pair(ReadOnlySpan<char> hex, int at) =>
        at + 2 <= hex.Length && byte.TryParse(hex.Slice(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b)
            ? b / 255f
            : 0f;
}

/// <summary>A word that begins with the element's prefix, compared as written.</summary>
public class GrammerTokenHeadOf : GrammerToken
{
    public string mValue = "";

    public void SetProperty(string v) => mValue = v;

    public override EPriority GetPriority() => EPriority.Middle;

    /// <summary>
    /// Every string starts with the empty string, so without the length check a token with no
    /// prefix set would accept any word.
    /// </summary>
    public override bool Accepts(ScriptWord word) => mValue.Length > 0 && word.Text.StartsWith(mValue, StringComparison.Ordinal);
}
