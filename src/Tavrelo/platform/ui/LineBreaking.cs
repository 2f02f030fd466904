using System.Globalization;
using System.Text;

namespace Tavrelo.Platform;

/// <summary>
/// Where a line may break: the pair rules of the Unicode line-breaking classes that matter for chat text, with
/// a kinsoku table for CJK so closing punctuation never starts a line and opening punctuation never ends one.
/// </summary>
public static class LineBreaking
{
    /// <summary>The line-breaking classes this program tells apart; everything else is <see cref="Alphabetic"/>.</summary>
    public enum Class
    {
        Alphabetic,
        Space,
        Ideographic,
        Open,
        Close,
        Exclamation,
        InfixSeparator,
        Nonstarter,
        Quotation,
        Hyphen,
        BreakAfter,
        Combining,
        Glue,
    }

    // Kinsoku: characters that may not start a line (closing brackets and marks, small kana, iteration marks).
    private const string NoStart =
        "、。，．・：；？！ー」』）】〕〉》〙〗〟｝〜ゝゞヽヾ々〻ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ’”｠｣､｡";

    // Kinsoku: characters that may not end a line (opening brackets and quotes).
    private const string NoEnd = "「『（【〔〈《〘〖〝｛‘“｟｢";

    public static Class Of(Rune rune)
    {
        var v = rune.Value;
        if (v < 0x80)
        {
            return (char)v switch
            {
                ' ' or '\t' => Class.Space,
                '(' or '[' or '{' => Class.Open,
                ')' or ']' or '}' => Class.Close,
                '!' or '?' => Class.Exclamation,
                ',' or '.' or ':' or ';' or '/' => Class.InfixSeparator,
                '"' or '\'' => Class.Quotation,
                '-' => Class.Hyphen,
                _ => Class.Alphabetic,
            };
        }

        if (v is 0x00A0 or 0x2007 or 0x202F or 0x2060 or 0xFEFF)
        {
            return Class.Glue;
        }

        if (v is 0x200D or >= 0xFE00 and <= 0xFE0F)
        {
            return Class.Combining;
        }

        if (v <= 0xFFFF && NoStart.Contains((char)v, StringComparison.Ordinal))
        {
            return v is 0xFF01 or 0xFF1F ? Class.Exclamation : v is 0x3001 or 0x3002 or 0xFF0C or 0xFF0E ? Class.Close : Class.Nonstarter;
        }

        if (v <= 0xFFFF && NoEnd.Contains((char)v, StringComparison.Ordinal))
        {
            return Class.Open;
        }

        if (v is 0x2010 or 0x2013 or 0x00AD or 0x2012)
        {
            return Class.BreakAfter;
        }

        if (IsIdeograph(v))
        {
            return Class.Ideographic;
        }

        return CharUnicodeInfo.GetUnicodeCategory(v) switch
        {
            UnicodeCategory.SpaceSeparator => Class.Space,
            UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark => Class.Combining,
            UnicodeCategory.OpenPunctuation => Class.Open,
            UnicodeCategory.ClosePunctuation => Class.Close,
            UnicodeCategory.InitialQuotePunctuation or UnicodeCategory.FinalQuotePunctuation => Class.Quotation,
            UnicodeCategory.DashPunctuation => Class.BreakAfter,
            _ => Class.Alphabetic,
        };
    }

    /// <summary>Whether a line may end after <paramref name="before"/> and the next begin with <paramref name="after"/>.</summary>
    public static bool MayBreakBetween(Class before, Class after)
    {
        // Never before what closes or follows, never after what opens, never inside glued or combined characters.
        if (after is Class.Close or Class.Exclamation or Class.InfixSeparator or Class.Nonstarter or Class.Combining or Class.Glue or Class.Space)
        {
            return false;
        }

        if (before is Class.Open or Class.Glue)
        {
            return false;
        }

        if (before is Class.Space or Class.Hyphen or Class.BreakAfter)
        {
            return true;
        }

        // A straight quote may open or close: it stays with its neighbours.
        if (before is Class.Quotation || after is Class.Quotation)
        {
            return false;
        }

        if (before is Class.Ideographic || after is Class.Ideographic)
        {
            return true;
        }

        return before is Class.Close or Class.Exclamation or Class.Nonstarter && after is Class.Open;
    }

    /// <summary>Whether a character belongs to the scripts laid out without spaces (CJK ideographs, kana, Hangul, full-width forms).</summary>
    public static bool IsIdeograph(int v) =>
        v is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF
        && CharUnicodeInfo.GetUnicodeCategory(v) is not UnicodeCategory.SpaceSeparator;
}
