/*
 * Checks a short text against a list of tokens and lets the caller read the pieces. A caller adds
 * tokens in the order the text should have, keeps the returned references, calls Match, and reads
 * isMatched and matchedValue from them. Match passes one string by reference along the list, and a
 * token that recognises its part normally cuts it off the front. Results live in the tokens and
 * Match doesn't clear them, so call Reset before matching another text with the same matcher.
 */
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

/// <summary>
/// Match only asks whether a token is Normal. A Normal token must succeed; Option and Ignore are
/// treated alike there, and both may fail or be missing at the end of the text.
/// </summary>
public enum ETokenType
{
    Normal = 0,
    Option = 1,
    Ignore = 2,
}

/// <summary>One step of a <see cref="TokenMatch"/>: eats what it recognises from the front of the text.</summary>
public class Token
{
    public ETokenType tokenType = ETokenType.Normal;
    public string matchedValue = "";
    public bool isMatched;
    /// <summary>
    /// While true, text is lowered before comparing, so entries and end characters must be lower
    /// case to be found, and values taken from the lowered text lose their capitals.
    /// </summary>
    public bool noCharCase = true;

    /// <summary>
    /// The base version recognises nothing and leaves isMatched alone, so a subclass has to set it
    /// on success.
    /// </summary>
    public virtual void DoMatch(ref string content) { }

    public void Reset()
    {
        isMatched = false;
        matchedValue = "";
    }

    /// <summary>
    /// Invariant lowering maps character by character and keeps the length, so a position found in
    /// the lowered copy can be used to cut the unlowered text.
    /// </summary>
    protected string GetContent(string content) => noCharCase ? content.ToLowerInvariant() : content;
}

public class TokenString : Token
{
    public List<string> strList = [];

    public override void DoMatch(ref string content)
    {
        var text = GetContent(content);
        string? best = null;
        foreach (var entry in strList)
        {
            // The longest entry wins whatever the list order: with "a" and "ab", the text "abc"
            // gives "ab" and leaves "c". No word boundary is required after it.
            if (text.StartsWith(entry, StringComparison.Ordinal) && (best == null || entry.Length > best.Length))
            {
                best = entry;
            }
        }

        if (best != null)
        {
            isMatched = true;
            matchedValue = best;
            // Cuts the unlowered text, so later tokens still see its capitals.
            content = content[best.Length..];
        }
    }
}

public class TokenInt : Token
{
    public override void DoMatch(ref string content)
    {
        var text = GetContent(content);
        var n = 0;
        // Only the digits 0 to 9 count, with no sign: "12ab" gives "12" and leaves "ab". The value
        // stays a string, so its length can't overflow a number.
        while (n < text.Length && char.IsAsciiDigit(text[n]))
        {
            n++;
        }

        if (n > 0)
        {
            isMatched = true;
            // Appends to the old value. Reading "12" and then "34" without a Reset between them
            // leaves "1234".
            matchedValue += text[..n];
            content = content[n..];
        }
    }
}

public class TokenCapital : Token
{
    public override void DoMatch(ref string content)
    {
        // Looks at the unlowered text whatever noCharCase says, since a lowered copy would hold no
        // capital. It takes one letter: "Abc" leaves "bc".
        if (content.Length > 0 && char.IsUpper(content[0]))
        {
            isMatched = true;
            matchedValue += content[0];
            content = content[1..];
        }
    }
}

public class TokenFlag : Token
{
    public override void DoMatch(ref string content)
    {
        if (content.Length == 0)
        {
            return;
        }

        var text = GetContent(content);
        // All or nothing: the whole remaining text must be letters, digits, apostrophes or
        // underscores. "a_b1" is taken, while "a b" fails on its space, so this token belongs at
        // the end of a list.
        if (text.All(c => char.IsLetterOrDigit(c) || c == '\'' || c == '_'))
        {
            isMatched = true;
            matchedValue = text;
            content = "";
        }
        else
        {
            isMatched = false;
        }
    }
}

public class TokenReadTo : Token
{
    public List<char> endFlags = [];

    public override void DoMatch(ref string content)
    {
        // Without end characters, the token takes the rest of the text, trimmed but with its case
        // kept.
        if (endFlags.Count == 0)
        {
            isMatched = true;
            matchedValue = content.Trim();
            content = "";
            return;
        }

        var text = GetContent(content);
        var at = text.IndexOfAny([.. endFlags]);
        if (at < 0)
        {
            isMatched = false;
            return;
        }

        isMatched = true;
        // Reads up to the earliest end character and drops that character: with ':' the text "Ab :
        // c" gives "ab" and leaves " c". If no end character occurs, the token fails and the text
        // is untouched.
        matchedValue = text[..at].Trim();
        content = content[(at + 1)..];
    }
}

public class TokenReadUntil : Token
{
    public List<char> endFlags = [];

    public override void DoMatch(ref string content)
    {
        // Reports a match in every case, unlike TokenReadTo, and doesn't trim the value.
        isMatched = true;
        matchedValue = content;
        if (endFlags.Count == 0)
        {
            return;
        }

        var text = GetContent(content);
        var at = text.IndexOfAny([.. endFlags]);
        if (at >= 0)
        {
            matchedValue = text[..at];
            // The end character stays in front for the next token: with '=' the text "ab=c" gives
            // "ab" and leaves "=c".
            content = content[at..];
        }
    }
}

/// <summary>A small sequential matcher for short isolated texts: tokens are applied one after another to the front.</summary>
public partial class TokenMatch(IBookScriptData data)
{
    public List<Token> tokens = [];

    /// <summary>A matcher whose book word lists are empty.</summary>
    public TokenMatch() : this(BookScriptData.NoBook) { }

    /// <summary>
    /// One pass without backtracking: a token that took too much isn't retried. On false, tokens
    /// before the failing one still hold their results, so read values only after true.
    /// </summary>
    public bool Match(string content)
    {
        var s = content;
        for (var i = 0; i < tokens.Count; i++)
        {
            s = s.TrimStart();
            if (s.Length == 0)
            {
                // The text has run out, so the match succeeds only if no token from here on is
                // Normal.
                for (var j = i; j < tokens.Count; j++)
                {
                    if (tokens[j].tokenType == ETokenType.Normal)
                    {
                        return false;
                    }
                }

                break;
            }

            var token = tokens[i];
            token.DoMatch(ref s);
            // A failed Option or Ignore token is passed over, and the next token tries the same
            // text.
            if (!token.isMatched && token.tokenType == ETokenType.Normal)
            {
                return false;
            }
        }

        // Text left after the last token is a failure: a lone TokenInt rejects "12 x". With no
        // tokens, only blank text matches.
        return s.Trim().Length == 0;
    }

    public void Reset()
    {
        foreach (var t in tokens)
        {
            t.Reset();
        }
    }

    /// <summary>
    /// Returns the instance it was given, so the caller can keep it and read its result after
    /// Match.
    /// </summary>
    public T AddToken<T>(T token) where T : Token
    {
        tokens.Add(token);
        return token;
    }

    public TokenString AddToken(IEnumerable<string> strList) => AddToken(ETokenType.Normal, strList);

    public TokenString AddToken(ETokenType tokenType, IEnumerable<string> strList)
    {
        var token = new TokenString { tokenType = tokenType };
        token.strList.AddRange(strList);
        return AddToken(token);
    }

    public TokenString AddTokenIgnore(IEnumerable<string> strList) => AddToken(ETokenType.Ignore, strList);

    public TokenInt AddTokenInt() => AddToken(new TokenInt());

    public TokenCapital AddTokenCaptial() => AddToken(new TokenCapital());

    public TokenFlag AddTokenFlag() => AddToken(new TokenFlag());

    public TokenReadTo AddTokenReadTo(params char[] values)
    {
        var token = new TokenReadTo();
        token.endFlags.AddRange(values);
        return AddToken(token);
    }

    /// <summary>
    /// Adds no end characters, which makes TokenReadTo take the whole rest.
    /// </summary>
    public TokenReadTo AddTokenReadToEnd() => AddToken(new TokenReadTo());

    public TokenReadUntil AddTokenReadUntil(params char[] values)
    {
        var token = new TokenReadUntil();
        token.endFlags.AddRange(values);
        return AddToken(token);
    }

    public TokenString AddTokenRole()
    {
        // The names are copied into the token now, so later changes to the book data don't reach
        // it.
        return AddToken(data.RoleNames.Concat(data.UnknownRoleNames));
    }

    public TokenString AddTokenName() => AddToken(["name", "lastname"]);

    public TokenString AddTokenCompareOp() => AddToken(ConditionCompareInfo.Operators);

    public TokenString AddTokenMathOp() => AddToken(["+", "-"]);

    public TokenString AddTokenSex() => AddToken(["male", "female"]);

    public TokenString AddTokenFaceExpress() => AddToken(GrammerTokenFace.FaceNames);

    public TokenString AddTokenAvatar() => AddToken(GrammerTokenAvatar.AvatarWords);

    public TokenString AddTokenActorStanding() => AddToken(["player", "npc"]);

    public TokenString AddTokenCameraPos() => AddToken(["left", "right", "middle", "top", "bottom"]);

    public TokenString AddTokenDialog() => AddToken(["normal", "shout", "think"]);

    /// <summary>Names of the book's resource-list rows of one sub-directory, as listed.</summary>
    public TokenString AddTokenEffect(string subDir) => AddToken(data.ResNames(subDir));

    public TokenString AddTokenAvatarConfigName() => AddToken(GrammerTokenAvatarConfigName.ConfigNames(data));

    /// <summary>
    /// Lowered because the token compares against lowered text by default; a name with a capital
    /// would never be found.
    /// </summary>
    public TokenString AddTokenItemPropList() => AddToken(data.ItemPropNames.Select(n => n.ToLowerInvariant()));

    public TokenString AddTokenItemSignList() => AddToken(data.ItemSignNames.Select(n => n.ToLowerInvariant()));

    public TokenString AddTokenItemSearchingList() => AddToken(data.ItemSearchingNames.Select(n => n.ToLowerInvariant()));

    public TokenString AddTokenAllItem() => AddToken(GrammerTokenAllItem.AllItemNames(data));
}
