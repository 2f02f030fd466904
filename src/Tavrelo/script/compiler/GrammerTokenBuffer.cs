using System.Buffers;
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

/// <summary>A cursor that cuts one text into words at splitter characters.</summary>
public class GrammerTokenBuffer
{
    /// <summary>The default word splitters.</summary>
    public static readonly char[] WordSplitors = [' ', '(', ')', ',', ';', ':', '}', '*', '.', '#', '+', '-', '[', ']', '|'];

    /// <summary>Splitters for a word that begins with a digit: "{" instead of ".", so 1.5 stays one word.</summary>
    public static readonly char[] NumberSplitors = [' ', '(', ')', ',', ';', ':', '{', '}', '*', '#', '+', '-', '[', ']', '|'];

    public static readonly char[] PatternSplitors = ['[', ']', ' ', ','];

    private static readonly SearchValues<char> s_numberValues = SearchValues.Create(NumberSplitors);

    public char[] mSplitor = WordSplitors;
    public char[] mSplitorForNumber = NumberSplitors;
    public HashSet<char> mSplitorHash = [.. WordSplitors];
    public string mBuffer = "";
    public int mCurIndex;

    private SearchValues<char> m_splitorValues = SearchValues.Create(WordSplitors);

    public void SetSplitor(char[] chars)
    {
        mSplitor = chars;
        mSplitorHash = [.. chars];
        m_splitorValues = SearchValues.Create(chars);
    }

    // Where the words end: the buffer's end, or the end of the line of a longer text being read.
    private int m_end = -1;

    private int End => m_end < 0 ? mBuffer.Length : m_end;

    public void SetBuffer(string line)
    {
        mBuffer = line.Trim();
        mCurIndex = 0;
        m_end = -1;
    }

    /// <summary>Reads the words of one line of <paramref name="source"/>, trimmed, without copying the line out.</summary>
    internal void SetBuffer(string source, int start, int length)
    {
        var line = source.AsSpan(start, length);
        var lead = line.Length - line.TrimStart().Length;
        mBuffer = source;
        mCurIndex = start + lead;
        m_end = mCurIndex + line[lead..].TrimEnd().Length;
    }

    public bool IsTokenSplitor(char c) => m_splitorValues.Contains(c);

    public void PassSpace()
    {
        var end = End;
        while (mCurIndex < end && char.IsWhiteSpace(mBuffer[mCurIndex]))
        {
            mCurIndex++;
        }
    }

    public bool NextToken(out string token)
    {
        if (!NextRange(out var start, out var length))
        {
            token = "";
            return false;
        }

        token = ScriptWord.Slice(mBuffer, start, length);
        return true;
    }

    /// <summary>Like <see cref="NextToken"/>, but gives where the word lies in <see cref="mBuffer"/>.</summary>
    public bool NextRange(out int start, out int length)
    {
        PassSpace();
        start = mCurIndex;
        var end = End;
        if (mCurIndex >= end)
        {
            length = 0;
            return false;
        }

        var values = char.IsDigit(mBuffer[mCurIndex]) ? s_numberValues : m_splitorValues;
        var at = mBuffer.AsSpan(mCurIndex, end - mCurIndex).IndexOfAny(values);
        length = at == 0 ? 1 : at > 0 ? at : end - mCurIndex;
        mCurIndex += length;
        return true;
    }

    internal static string OneChar(char c) => ScriptTexts.OneChar(c);
}
