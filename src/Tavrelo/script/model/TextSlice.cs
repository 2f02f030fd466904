namespace Tavrelo.Script.Model;

/// <summary>
/// A text kept as its place in a longer one, such as a line in its script: the longer text is held anyway,
/// so a command keeps no copy of its own. The string is cut each time it is read.
/// </summary>
internal readonly struct TextSlice(string source, int start, int length)
{
    public string Text => source is null ? ""
        : start == 0 && length == source.Length ? source
        : source.Substring(start, length);

    public static TextSlice Of(string text) => new(text, 0, text.Length);
}
