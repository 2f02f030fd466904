using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break to stay inside the rectangle's width.</summary>
    Wrap = 0,

    /// <summary>Lines break only at line feeds and may run past the edges.</summary>
    Overflow = 1,
}

public enum VerticalWrapMode
{
    /// <summary>Lines below the rectangle's bottom are not drawn.</summary>
    Truncate = 0,

    /// <summary>Every line is drawn, past the rectangle if need be.</summary>
    Overflow = 1,
}

/// <summary>
/// A text in its rectangle: a package font at a size in reference units, a colour, one of nine alignments,
/// wrapping, line spacing and overflow. Preferred sizes come from the same layout that draws.
/// </summary>
public sealed class Text : Graphic
{
    private string m_content = "";
    private Font? m_font;
    private int m_fontSize = 40;
    private FontStyle m_fontStyle;
    private TextAnchor m_alignment;
    private HorizontalWrapMode m_horizontalOverflow;
    private VerticalWrapMode m_verticalOverflow = VerticalWrapMode.Overflow;
    private float m_lineSpacing = 1f;
    private TextLayout? m_layout;
    private (string Text, Font Font, int Size, FontStyle Style, float Spacing, float? Width) m_layoutKey;
    private TextPicture? m_picture;

    public Text()
    {
        Color = new Color(0.196f, 0.196f, 0.196f);
    }

    /// <summary>The text shown; null reads as empty.</summary>
    public string Content
    {
        get => m_content;
        set => Set(ref m_content, value ?? "");
    }

    /// <summary>The font; the package's default font until set.</summary>
    public Font Font
    {
        get => m_font ??= Font.Default;
        set => Set(ref m_font, value);
    }

    /// <summary>The size in reference units.</summary>
    public int FontSize
    {
        get => m_fontSize;
        set => Set(ref m_fontSize, Math.Max(0, value));
    }

    public FontStyle FontStyle
    {
        get => m_fontStyle;
        set => Set(ref m_fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => m_alignment;
        set => Set(ref m_alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => m_horizontalOverflow;
        set => Set(ref m_horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => m_verticalOverflow;
        set => Set(ref m_verticalOverflow, value);
    }

    /// <summary>The distance between lines as a multiple of the font's line height.</summary>
    public float LineSpacing
    {
        get => m_lineSpacing;
        set => Set(ref m_lineSpacing, value);
    }

    /// <summary>The width the text needs on lines broken only at line feeds.</summary>
    public float PreferredWidth => Layout(null).Width;

    /// <summary>The height the text needs at the rectangle's width (wrapping as set), every line counted.</summary>
    public float PreferredHeight => Layout(WrapWidth).Height;

    /// <summary>The lines as drawn at the current rectangle.</summary>
    public TextLayout CurrentLayout => Layout(WrapWidth);

    private float? WrapWidth => m_horizontalOverflow == HorizontalWrapMode.Wrap ? RectTransform?.Rect.Width ?? 0f : null;

    protected internal override void Draw(SKCanvas canvas, SKRect rect, float alpha)
    {
        if (m_content.Length == 0 || m_fontSize <= 0)
        {
            return;
        }

        var layout = Layout(m_horizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : null);
        var truncate = m_verticalOverflow == VerticalWrapMode.Truncate;
        if (m_picture == null || m_picture.Layout != layout || m_picture.Rect != rect || m_picture.Alignment != m_alignment || m_picture.Truncate != truncate)
        {
            m_picture?.Dispose();
            m_picture = new TextPicture(layout, rect, m_alignment, truncate, m_fontSize, m_fontStyle, Font.SynthesisesBold(m_fontStyle));
        }

        using var paint = FillPaint(alpha);
        m_picture.Draw(canvas, paint);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        m_picture?.Dispose();
        m_picture = null;
    }

    // Lines may run past the rectangle (overflow), and glyphs past their line's box: a font size of room around.
    protected internal override SKRect DrawBounds(SKRect rect)
    {
        if (m_content.Length == 0 || m_fontSize <= 0)
        {
            return SKRect.Empty;
        }

        var layout = Layout(m_horizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : null);
        var width = Math.Max(rect.Width, layout.Width);
        var height = Math.Max(rect.Height, layout.Height);
        var reach = new SKRect(rect.MidX - width, rect.MidY - height, rect.MidX + width, rect.MidY + height);
        reach.Inflate(m_fontSize, m_fontSize);
        return reach;
    }

    private TextLayout Layout(float? width)
    {
        var key = (m_content, Font, m_fontSize, m_fontStyle, m_lineSpacing, width);
        if (m_layout == null || m_layoutKey != key)
        {
            m_layout = TextLayout.Build(m_content, Font, m_fontSize, m_fontStyle, m_lineSpacing, width);
            m_layoutKey = key;
        }

        return m_layout;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }
}
