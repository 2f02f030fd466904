using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>
/// Text broken into lines and runs of one face, with every run's position. Measuring and drawing both use it,
/// so a text's preferred size is exactly the size it draws at.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(List<TextLine> lines, float lineHeight, float ascent, float fontSize, FontStyle style)
    {
        Lines = lines;
        LineHeight = lineHeight;
        Ascent = ascent;
        FontSize = fontSize;
        Style = style;
        Width = lines.Count == 0 ? 0f : lines.Max(l => l.Width);
    }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The distance from one line's top to the next.</summary>
    public float LineHeight { get; }

    /// <summary>The distance from a line's top to its baseline.</summary>
    public float Ascent { get; }

    public float FontSize { get; }

    public FontStyle Style { get; }

    /// <summary>The widest line, trailing spaces left out.</summary>
    public float Width { get; }

    public float Height => Lines.Count * LineHeight;

    /// <summary>Lays out <paramref name="text"/>; with a wrap width, lines break at spaces, around CJK characters, or inside a word too long for a line.</summary>
    public static TextLayout Build(string text, Font font, float fontSize, FontStyle style, float lineSpacing, float? wrapWidth)
    {
        using var primary = MakeFont(font.FaceFor('a', style), fontSize, font.SynthesisesBold(style), style);
        var metrics = primary.Metrics;
        var ascent = -metrics.Ascent;
        var lineHeight = primary.Spacing * lineSpacing;

        var fonts = new Dictionary<SKTypeface, SKFont>();
        var lines = new List<TextLine>();
        try
        {
            foreach (var paragraph in (text ?? "").Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
            {
                var items = Measure(paragraph, font, fontSize, style, fonts);
                BreakLines(items, wrapWidth, lines);
            }
        }
        finally
        {
            foreach (var f in fonts.Values)
            {
                f.Dispose();
            }
        }

        return new TextLayout(lines, lineHeight, ascent, fontSize, style);
    }

    /// <summary>A Skia font for drawing a run; the caller disposes it.</summary>
    public static SKFont MakeFont(SKTypeface face, float size, bool embolden, FontStyle style) => new(face, size)
    {
        Subpixel = true,
        LinearMetrics = true,
        Hinting = SKFontHinting.None,
        Edging = SKFontEdging.Antialias,
        Embolden = embolden,
        SkewX = style is FontStyle.Italic or FontStyle.BoldAndItalic ? -0.2f : 0f,
    };

    private readonly record struct Item(string Text, SKTypeface Face, float Advance, bool IsSpace, bool IsIdeograph);

    private static List<Item> Measure(string paragraph, Font font, float size, FontStyle style, Dictionary<SKTypeface, SKFont> fonts)
    {
        var items = new List<Item>(paragraph.Length);
        var embolden = font.SynthesisesBold(style);
        foreach (var rune in paragraph.EnumerateRunes())
        {
            var face = font.FaceFor(rune.Value, style);
            if (!fonts.TryGetValue(face, out var skFont))
            {
                fonts[face] = skFont = MakeFont(face, size, embolden, style);
            }

            var s = rune.ToString();
            var isSpace = Rune.IsWhiteSpace(rune);
            items.Add(new Item(s, face, isSpace && rune.Value == '\t' ? skFont.MeasureText(" ") * 4 : skFont.MeasureText(s), isSpace, IsIdeograph(rune)));
        }

        return items;
    }

    private static void BreakLines(List<Item> items, float? wrapWidth, List<TextLine> into)
    {
        var start = 0;
        while (true)
        {
            var end = FindLineEnd(items, start, wrapWidth);
            into.Add(MakeLine(items, start, end));
            if (end >= items.Count)
            {
                return;
            }

            start = end;
        }
    }

    /// <summary>Where the line that begins at <paramref name="start"/> ends (exclusive).</summary>
    private static int FindLineEnd(List<Item> items, int start, float? wrapWidth)
    {
        if (wrapWidth is not { } max)
        {
            return items.Count;
        }

        var width = 0f;
        var breakAt = -1;
        for (var i = start; i < items.Count; i++)
        {
            var item = items[i];
            if (item.IsSpace)
            {
                // Spaces hang past the edge; the line may break after them.
                width += item.Advance;
                breakAt = i + 1;
                continue;
            }

            if (item.IsIdeograph && i > start)
            {
                breakAt = i;
            }

            if (width + item.Advance > max + 0.001f && i > start)
            {
                return breakAt > start ? breakAt : i;
            }

            width += item.Advance;
            if (item.IsIdeograph)
            {
                breakAt = i + 1;
            }
        }

        return items.Count;
    }

    private static TextLine MakeLine(List<Item> items, int start, int end)
    {
        var runs = new List<TextRun>();
        var x = 0f;
        var visible = 0f;
        var run = new StringBuilder();
        SKTypeface? face = null;
        var runX = 0f;
        for (var i = start; i < end; i++)
        {
            var item = items[i];
            if (face != item.Face && run.Length > 0)
            {
                runs.Add(new TextRun(run.ToString(), face!, runX, x - runX));
                run.Clear();
            }

            if (run.Length == 0)
            {
                face = item.Face;
                runX = x;
            }

            run.Append(item.Text);
            x += item.Advance;
            if (!item.IsSpace)
            {
                visible = x;
            }
        }

        if (run.Length > 0)
        {
            runs.Add(new TextRun(run.ToString(), face!, runX, x - runX));
        }

        return new TextLine(runs, visible);
    }

    private static bool IsIdeograph(Rune rune)
    {
        var v = rune.Value;
        return v is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF
               && Rune.GetUnicodeCategory(rune) != UnicodeCategory.SpaceSeparator;
    }
}

/// <summary>One line: its runs and its width without trailing spaces.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> Runs, float Width);

/// <summary>Characters drawn with one face, starting <see cref="X"/> units from the line's start.</summary>
public sealed record TextRun(string Text, SKTypeface Face, float X, float Width);
