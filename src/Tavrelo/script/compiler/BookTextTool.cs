using System.Text;
using System.Text.RegularExpressions;
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

/// <summary>Display-time markup of dialogue and narration texts: role names in braces and the star markup.</summary>
public static partial class BookTextTool
{
    /// <summary>The text as shown, with role names from the book's data.</summary>
    public static string ParseTextContent(string msg, IBookScriptData data)
    {
        TokenMatch.ReplaceRoleName(ref msg, data);
        var first = StarInner().Match(msg);
        if (!first.Success)
        {
            return msg;
        }

        var m = first.Value;
        var parts = m.Trim().Split(' ');
        string replacement;
        if (parts[0] != "*")
        {
            var after = AfterSpace().Match(m);
            replacement = after.Success ? after.Value : "";
        }
        else if (parts.Length >= 3)
        {
            replacement = string.Join(" ", parts[2..]);
        }
        else
        {
            replacement = "";
        }

        return StarWhole().Replace(msg, replacement.Replace("$", "$$", StringComparison.Ordinal));
    }

    [GeneratedRegex(@"(?<=\{)(\*.*?)(?=\})")]
    private static partial Regex StarInner();

    [GeneratedRegex(@"(?<= ).*")]
    private static partial Regex AfterSpace();

    [GeneratedRegex(@"\{(\*.*?)\}")]
    private static partial Regex StarWhole();
}

public partial class TokenMatch
{
    public static void ReplaceRoleName(ref string content, IBookScriptData data) => ReplaceARoleName(ref content, data);

    /// <summary>Replaces {role name} and {role lastname} markups until one cannot be resolved.</summary>
    public static void ReplaceARoleName(ref string content, IBookScriptData data)
    {
        // Searching on after each replacement keeps a name that itself holds a markup from looping forever.
        // The text is built once, piece by piece: a line may hold tens of thousands of markups.
        StringBuilder? built = null;
        var copied = 0;
        var from = 0;
        while (from < content.Length)
        {
            var open = content.IndexOf('{', from);
            if (open < 0)
            {
                break;
            }

            var close = content.IndexOf('}', open + 1);
            if (close < 0)
            {
                break;
            }

            var match = new TokenMatch(data);
            var role = match.AddTokenRole();
            var which = match.AddTokenName();
            if (!match.Match(content[(open + 1)..close]))
            {
                break;
            }

            var found = data.FindRole(role.matchedValue);
            if (found == null)
            {
                break;
            }

            var replacement = which.matchedValue == "name"
                ? (found.nickName.Length > 0 ? found.nickName : found.roleName)
                : found.lastName;
            if (replacement.Length == 0)
            {
                replacement = role.matchedValue;
            }

            built ??= new StringBuilder(content.Length);
            built.Append(content, copied, open - copied).Append(replacement);
            copied = close + 1;
            from = close + 1;
        }

        if (built != null)
        {
            content = built.Append(content, copied, content.Length - copied).ToString();
        }
    }
}
