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

    /// <summary>Lays out <paramref name="text"/>; with a wrap width, lines break where the line-breaking rules allow (after spaces and hyphens, around CJK characters but never before closing punctuation nor after opening), or inside a word too long for a line.</summary>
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
            var embolden = font.SynthesisesBold(style);
            SKFont FontFor(SKTypeface face) => FontOf(face, fontSize, embolden, style, fonts);
            foreach (var paragraph in (text ?? "").Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
            {
                BreakLines(Measure(paragraph, font, fontSize, style, fonts), wrapWidth, lines, FontFor);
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

    /// <summary>A run's shaped glyphs as a blob to draw at the run's start on the baseline; the caller disposes it.</summary>
    public static SKTextBlob Blob(TextRun run, SKFont font)
    {
        using var builder = new SKTextBlobBuilder();
        builder.AddPositionedRun(run.Glyphs, font, run.Positions);
        return builder.Build()!;
    }

    private readonly record struct Item(string Text, SKTypeface Face, float Advance, bool IsSpace, LineBreaking.Class Class, bool RightToLeft);

    /// <summary>
    /// Each character with its face, direction and advance. Advances come from shaping runs of one face and
    /// direction, so joined letters, ligatures and kerning measure as they draw.
    /// </summary>
    private static Paragraph Measure(string paragraph, Font font, float size, FontStyle style, Dictionary<SKTypeface, SKFont> fonts)
    {
        var runes = paragraph.EnumerateRunes().ToList();
        var directions = TextShaper.Directions(runes, out var rightToLeft);
        var faces = runes.Select(r => font.FaceFor(r.Value, style)).ToArray();
        var advances = new float[runes.Count];
        var embolden = font.SynthesisesBold(style);
        for (var start = 0; start < runes.Count;)
        {
            var end = start + 1;
            while (end < runes.Count && faces[end] == faces[start] && directions[end] == directions[start])
            {
                end++;
            }

            var skFont = FontOf(faces[start], size, embolden, style, fonts);
            ShapeAdvances(runes, start, end, faces[start], skFont, directions[start], advances);
            start = end;
        }

        var items = new List<Item>(runes.Count);
        for (var i = 0; i < runes.Count; i++)
        {
            var rune = runes[i];
            var isSpace = Rune.IsWhiteSpace(rune);
            var advance = rune.Value == '\t' ? FontOf(faces[i], size, embolden, style, fonts).MeasureText(" ") * 4 : advances[i];
            items.Add(new Item(rune.ToString(), faces[i], advance, isSpace, LineBreaking.Of(rune), directions[i]));
        }

        return new Paragraph(items, rightToLeft);
    }

    private readonly record struct Paragraph(List<Item> Items, bool RightToLeft);

    /// <summary>Shapes runes [start, end) and gives each the advance of the glyphs of its cluster (0 for marks joined to a base).</summary>
    private static void ShapeAdvances(List<Rune> runes, int start, int end, SKTypeface face, SKFont font, bool rightToLeft, float[] advances)
    {
        var text = new StringBuilder();
        var runeAt = new Dictionary<int, int>();
        for (var i = start; i < end; i++)
        {
            runeAt[text.Length] = i;
            text.Append(runes[i].ToString());
        }

        var shaped = TextShaper.Shape(text.ToString(), face, font, rightToLeft);
        for (var g = 0; g < shaped.Glyphs.Length; g++)
        {
            var next = g + 1 < shaped.Glyphs.Length ? shaped.Positions[g + 1].X : shaped.Width;
            var cluster = shaped.Clusters[g];
            while (cluster > 0 && !runeAt.ContainsKey(cluster))
            {
                cluster--;
            }

            advances[runeAt[cluster]] += next - shaped.Positions[g].X;
        }
    }

    private static SKFont FontOf(SKTypeface face, float size, bool embolden, FontStyle style, Dictionary<SKTypeface, SKFont> fonts)
    {
        if (!fonts.TryGetValue(face, out var skFont))
        {
            fonts[face] = skFont = MakeFont(face, size, embolden, style);
        }

        return skFont;
    }

    private static void BreakLines(Paragraph paragraph, float? wrapWidth, List<TextLine> into, Func<SKTypeface, SKFont> fontOf)
    {
        var items = paragraph.Items;
        var start = 0;
        while (true)
        {
            var end = FindLineEnd(items, start, wrapWidth);
            into.Add(MakeLine(items, start, end, paragraph.RightToLeft, fontOf));
            if (end >= items.Count)
            {
                return;
            }

            start = end;
        }
    }

    /// <summary>Where the line that begins at <paramref name="start"/> ends (exclusive), breaking only where the line-breaking rules allow.</summary>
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
            if (i > start && LineBreaking.MayBreakBetween(items[i - 1].Class, item.Class))
            {
                breakAt = i;
            }

            if (item.IsSpace)
            {
                // Spaces hang past the edge.
                width += item.Advance;
                continue;
            }

            if (width + item.Advance > max + 0.001f && i > start)
            {
                return breakAt > start ? breakAt : EmergencyBreak(items, start, i);
            }

            width += item.Advance;
        }

        return items.Count;
    }

    // A word wider than the line breaks inside it, but not just before a mark that joins its base or a closing mark.
    private static int EmergencyBreak(List<Item> items, int start, int overflow)
    {
        var at = overflow;
        while (at > start + 1 && items[at].Class is LineBreaking.Class.Combining or LineBreaking.Class.Close or LineBreaking.Class.Nonstarter or LineBreaking.Class.Exclamation)
        {
            at--;
        }

        return at;
    }

    /// <summary>
    /// One line's runs of one face and direction, each shaped on its own (so letters at a break take their
    /// final forms), placed left to right in reading order: right-to-left runs reversed, and the whole line
    /// for a right-to-left paragraph.
    /// </summary>
    private static TextLine MakeLine(List<Item> items, int start, int end, bool rightToLeft, Func<SKTypeface, SKFont> fontOf)
    {
        var trailing = 0f;
        var last = end;
        while (last > start && items[last - 1].IsSpace)
        {
            last--;
            trailing += items[last].Advance;
        }

        // Trailing spaces hang at the end of the line; a right-to-left line's end is its left edge, so they go.
        var upTo = rightToLeft ? last : end;
        var pieces = new List<(string Text, SKTypeface Face, bool RightToLeft)>();
        var run = new StringBuilder();
        for (var i = start; i < upTo; i++)
        {
            var item = items[i];
            if (run.Length > 0 && (item.Face != items[i - 1].Face || item.RightToLeft != items[i - 1].RightToLeft))
            {
                pieces.Add((run.ToString(), items[i - 1].Face, items[i - 1].RightToLeft));
                run.Clear();
            }

            run.Append(item.Text == "\t" ? "    " : item.Text);
        }

        if (run.Length > 0)
        {
            pieces.Add((run.ToString(), items[upTo - 1].Face, items[upTo - 1].RightToLeft));
        }

        var shaped = pieces.Select(p => TextShaper.Shape(p.Text, p.Face, fontOf(p.Face), p.RightToLeft)).ToList();
        var levels = pieces.Select(p => p.RightToLeft ? 1 : rightToLeft ? 2 : 0).ToList();
        var runs = new TextRun[pieces.Count];
        var x = 0f;
        foreach (var index in TextShaper.VisualOrder(levels))
        {
            var (text, face, rtl) = pieces[index];
            var shape = shaped[index];
            runs[index] = new TextRun(text, face, x, shape.Width) { Glyphs = shape.Glyphs, Positions = shape.Positions, RightToLeft = rtl };
            x += shape.Width;
        }

        var visual = runs.OrderBy(r => r.X).ToList();
        return new TextLine(visual, rightToLeft ? x : Math.Max(0f, x - trailing));
    }
}

/// <summary>One line: its runs and its width without trailing spaces.</summary>
public sealed record TextLine(IReadOnlyList<TextRun> Runs, float Width);

/// <summary>Characters drawn with one face, starting <see cref="X"/> units from the line's left edge.</summary>
public sealed record TextRun(string Text, SKTypeface Face, float X, float Width)
{
    /// <summary>The shaped glyphs, left to right as drawn.</summary>
    public ushort[] Glyphs { get; init; } = [];

    /// <summary>Each glyph's place, from the run's start at the baseline.</summary>
    public SKPoint[] Positions { get; init; } = [];

    public bool RightToLeft { get; init; }
}
