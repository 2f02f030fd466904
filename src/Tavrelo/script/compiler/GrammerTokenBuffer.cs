using System.Buffers;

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

    private static readonly string[] s_oneChar = Enumerable.Range(0, 128).Select(c => ((char)c).ToString()).ToArray();

    public void SetSplitor(char[] chars)
    {
        mSplitor = chars;
        mSplitorHash = [.. chars];
        m_splitorValues = SearchValues.Create(chars);
    }

    public void SetBuffer(string line)
    {
        mBuffer = line.Trim();
        mCurIndex = 0;
    }

    public bool IsTokenSplitor(char c) => m_splitorValues.Contains(c);

    public void PassSpace()
    {
        while (mCurIndex < mBuffer.Length && char.IsWhiteSpace(mBuffer[mCurIndex]))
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
        if (mCurIndex >= mBuffer.Length)
        {
            length = 0;
            return false;
        }

        var values = char.IsDigit(mBuffer[mCurIndex]) ? s_numberValues : m_splitorValues;
        var at = mBuffer.AsSpan(mCurIndex).IndexOfAny(values);
        length = at == 0 ? 1 : at > 0 ? at : mBuffer.Length - mCurIndex;
        mCurIndex += length;
        return true;
    }

    // Splitter words are one character; sharing their strings saves an allocation per punctuation mark.
    internal static string OneChar(char c) => c < 128 ? s_oneChar[c] : c.ToString();
}
