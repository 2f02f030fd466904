namespace Tavrelo.Script.Model;

/// <summary>Fixed words and shared short strings, for the compiler and the property lists alike.</summary>
public static class ScriptTexts
{
    /// <summary>The outfit words a script may name; earings and handbag are slots no script line addresses.</summary>
    public static readonly string[] AvatarWords = ["face", "hair", "outfit", "glasses", "hat", "specloth", "headwear", "necklace", "braceletl", "braceletr", "backwear"];

    private static readonly string[] s_oneChar = Enumerable.Range(0, 128).Select(c => ((char)c).ToString()).ToArray();

    // Splitter words are one character; sharing their strings saves an allocation per punctuation mark.
    internal static string OneChar(char c) => c < 128 ? s_oneChar[c] : c.ToString();

    /// <summary>The text of a slice: the whole source when the slice is all of it, a shared string for one character.</summary>
    internal static string Slice(string source, int start, int length) =>
        start == 0 && length == source.Length ? source
        : length == 1 ? OneChar(source[start])
        : source.Substring(start, length);
}
