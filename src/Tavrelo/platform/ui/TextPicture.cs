/*
 * Turns a laid-out text into positioned pieces, one per run, and draws them. The constructor does
 * all the placing: it picks how many lines fit, finds the block's top and each line's left edge
 * from the alignment, and makes the blobs and fonts. Draw only replays those pieces with the given
 * paint, so a changed text or rectangle needs a new instance. The instance owns its blobs and
 * fonts until Dispose.
 */
using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>
/// A text's laid-out lines made ready to draw in one rectangle: the glyph blobs at their places, built once
/// and drawn again with any paint until the text, its layout or its rectangle change.
/// </summary>
internal sealed class TextPicture : IDisposable
{
    private readonly List<Piece> m_pieces = [];
    private readonly List<SKFont> m_fonts = [];

    private readonly record struct Piece(SKTextBlob? Blob, string Text, SKFont Font, float X, float Y);

    public TextPicture(TextLayout layout, SKRect rect, TextAnchor alignment, bool truncate, int fontSize, FontStyle style, bool embolden)
    {
        Layout = layout;
        Rect = rect;
        Alignment = alignment;
        Truncate = truncate;
        var count = layout.Lines.Count;
        if (truncate && layout.LineHeight > 0)
        {
            // Only whole lines count; the 0.001 keeps rounding from losing one: 59.999 / 20 gives
            // 3, not 2. A rectangle shorter than one line draws nothing.
            count = Math.Min(count, (int)MathF.Floor(rect.Height / layout.LineHeight + 0.001f));
        }

        var height = count * layout.LineHeight;
        // The value counts row by row, three columns each: 5 gives row 1, column 2, so middle
        // right.
        var row = (int)alignment / 3;
        var column = (int)alignment % 3;
        var top = row switch
        {
            0 => rect.Top,
            1 => rect.MidY - height / 2f,
            _ => rect.Bottom - height,
        };

        var fonts = new Dictionary<SKTypeface, SKFont>();
        for (var i = 0; i < count; i++)
        {
            var line = layout.Lines[i];
            var left = column switch
            {
                0 => rect.Left,
                1 => rect.MidX - line.Width / 2f,
                _ => rect.Right - line.Width,
            };
            var baseline = top + i * layout.LineHeight + layout.Ascent;
            foreach (var run in line.Runs)
            {
                if (!fonts.TryGetValue(run.Face, out var font))
                {
                    fonts[run.Face] = font = TextLayout.MakeFont(run.Face, fontSize, embolden, style);
                    // One font per face, shared by its runs, so it is listed here once and
                    // disposed once.
                    m_fonts.Add(font);
                }

                // A run without glyphs gets no blob; Draw then passes its string and font instead.
                var blob = run.Glyphs.Length == 0 ? null : TextLayout.Blob(run, font);
                m_pieces.Add(new Piece(blob, run.Text, font, left + run.X, baseline));
            }
        }
    }

    public TextLayout Layout { get; }
    public SKRect Rect { get; }
    public TextAnchor Alignment { get; }
    public bool Truncate { get; }

    public void Draw(SKCanvas canvas, SKPaint paint)
    {
        foreach (var p in m_pieces)
        {
            if (p.Blob != null)
            {
                canvas.DrawText(p.Blob, p.X, p.Y, paint);
            }
            else
            {
                canvas.DrawText(p.Text, p.X, p.Y, SKTextAlign.Left, p.Font, paint);
            }
        }
    }

    public void Dispose()
    {
        foreach (var p in m_pieces)
        {
            p.Blob?.Dispose();
        }

        foreach (var f in m_fonts)
        {
            f.Dispose();
        }

        // Emptied lists make a second Dispose harmless.
        m_pieces.Clear();
        m_fonts.Clear();
    }
}
