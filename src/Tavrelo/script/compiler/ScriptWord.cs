using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

/// <summary>
/// The word being matched: a slice of the line (no string is cut for it) with its lower-case form. The tree
/// keeps one and moves it along the line; tokens record the slice and make a string only when it is read.
/// </summary>
public sealed class ScriptWord
{
    private char[] m_lower = new char[64];
    private int m_lowerLength;

    // Lowered when first asked for: most words of a line are text that no fixed word could take.
    private bool m_lowered;

    public string Source { get; private set; } = "";

    public int Start { get; private set; }

    public int Length { get; private set; }

    public ReadOnlySpan<char> Text => Source.AsSpan(Start, Length);

    public ReadOnlySpan<char> Lower => m_lowered ? m_lower.AsSpan(0, m_lowerLength) : Lowered();

    /// <summary>The first character in lower case when that is known without lowering the word; else -1.</summary>
    internal int FirstLowerAscii
    {
        get
        {
            if (Length == 0)
            {
                return -1;
            }

            var c = Source[Start];
            return c >= 128 ? -1 : c is >= 'A' and <= 'Z' ? c | 0x20 : c;
        }
    }

    public int End => Start + Length;

    /// <summary>A word on its own, for callers that hand the engine a string.</summary>
    public static ScriptWord Of(string text)
    {
        var word = new ScriptWord();
        word.Set(text, 0, text.Length);
        return word;
    }

    public void Set(string source, int start, int length)
    {
        Source = source;
        Start = start;
        Length = length;
        m_lowered = false;
    }

    private ReadOnlySpan<char> Lowered()
    {
        if (m_lower.Length < Length)
        {
            m_lower = new char[Math.Max(Length, m_lower.Length * 2)];
        }

        m_lowerLength = Text.ToLowerInvariant(m_lower);
        m_lowered = true;
        return m_lower.AsSpan(0, m_lowerLength);
    }

    /// <summary>The word as a string; the whole source when the word is all of it.</summary>
    public string ToText() => Slice(Source, Start, Length);

    internal static string Slice(string source, int start, int length) => ScriptTexts.Slice(source, start, length);
}
