using System.Runtime.CompilerServices;
using System.Text;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Tavrelo.Platform;

/// <summary>
/// Shapes runs of one face and one direction with HarfBuzz: joined forms for joining scripts, ligatures,
/// kerning, marks placed on their bases, and right-to-left runs in the order they are read.
/// </summary>
public static class TextShaper
{
    // HarfBuzz fonts are costly to make and not to be shared between threads while shaping: one per face, locked.
    private static readonly ConditionalWeakTable<SKTypeface, SKShaper> s_shapers = [];

    /// <summary>One shaped run: glyphs left to right as drawn, each with its position and the UTF-16 index it came from.</summary>
    public sealed record Shaped(ushort[] Glyphs, SKPoint[] Positions, int[] Clusters, float Width);

    public static Shaped Shape(string text, SKTypeface face, SKFont font, bool rightToLeft)
    {
        var shaper = s_shapers.GetValue(face, static f => new SKShaper(f));
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        SKShaper.Result result;
        lock (shaper)
        {
            result = shaper.Shape(buffer, font);
        }

        var glyphs = new ushort[result.Codepoints.Length];
        var clusters = new int[glyphs.Length];
        for (var i = 0; i < glyphs.Length; i++)
        {
            glyphs[i] = (ushort)result.Codepoints[i];
            clusters[i] = (int)result.Clusters[i];
        }

        return new Shaped(glyphs, result.Points, clusters, result.Width);
    }

    /// <summary>
    /// Whether a character is written right to left (Hebrew, Arabic, Syriac, Thaana, N'Ko and their presentation
    /// forms). Arabic-Indic digits are not: numbers read left to right in any script.
    /// </summary>
    public static bool IsRightToLeft(Rune rune) =>
        rune.Value is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF
        && rune.Value is not (>= 0x0660 and <= 0x0669 or >= 0x06F0 and <= 0x06F9);

    /// <summary>Whether a character sets a direction: a letter or digit; spaces and punctuation take their neighbours'.</summary>
    public static bool IsStrong(Rune rune) => Rune.IsLetterOrDigit(rune) || IsRightToLeft(rune) && !Rune.IsPunctuation(rune) && !Rune.IsWhiteSpace(rune);

    /// <summary>
    /// The direction of each character of a paragraph: strong characters their own; neutral ones that of their
    /// strong neighbours when those agree, else the paragraph's, which is that of its first strong character.
    /// </summary>
    public static bool[] Directions(IReadOnlyList<Rune> runes, out bool paragraphRightToLeft)
    {
        paragraphRightToLeft = runes.FirstOrDefault(IsStrong) is var first && first.Value != 0 && IsRightToLeft(first);
        var result = new bool[runes.Count];
        bool? previous = null;
        for (var i = 0; i < runes.Count; i++)
        {
            if (IsStrong(runes[i]))
            {
                result[i] = IsRightToLeft(runes[i]);
                previous = result[i];
                continue;
            }

            var j = i;
            while (j < runes.Count && !IsStrong(runes[j]))
            {
                j++;
            }

            bool? next = j < runes.Count ? IsRightToLeft(runes[j]) : null;
            var resolved = previous != null && previous == next ? previous.Value : paragraphRightToLeft;
            for (var k = i; k < j; k++)
            {
                result[k] = resolved;
            }

            i = j - 1;
        }

        return result;
    }

    /// <summary>The order in which a line's runs are drawn, left to right, from their levels (0 left-to-right, 1 right-to-left, 2 left-to-right inside right-to-left).</summary>
    public static int[] VisualOrder(IReadOnlyList<int> levels)
    {
        var order = Enumerable.Range(0, levels.Count).ToArray();
        if (levels.Count == 0)
        {
            return order;
        }

        var highest = levels.Max();
        var lowestOdd = levels.Where(l => l % 2 == 1).DefaultIfEmpty(highest + 1).Min();
        for (var level = highest; level >= lowestOdd; level--)
        {
            for (var i = 0; i < order.Length; i++)
            {
                if (levels[order[i]] < level)
                {
                    continue;
                }

                var j = i;
                while (j + 1 < order.Length && levels[order[j + 1]] >= level)
                {
                    j++;
                }

                Array.Reverse(order, i, j - i + 1);
                i = j;
            }
        }

        return order;
    }
}
