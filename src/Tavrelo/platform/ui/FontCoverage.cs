using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>
/// Finds a system face for characters the package's fonts lack. When no font on the machine has a character,
/// says so once per script, naming the Debian package that has fonts for it: without one, every such
/// character draws as an empty box and nothing else would tell why.
/// </summary>
public sealed class FontCoverage(Func<int, SKTypeface?> match, Action<string> warn)
{
    // Script ranges and the Debian package with fonts for them; the first range that holds a character names it.
    private static readonly (int From, int To, string Script, string Package)[] s_scripts =
    [
        (0x1100, 0x11FF, "CJK", "fonts-noto-cjk"),
        (0x2E80, 0x9FFF, "CJK", "fonts-noto-cjk"),
        (0xA960, 0xA97F, "CJK", "fonts-noto-cjk"),
        (0xAC00, 0xD7FF, "CJK", "fonts-noto-cjk"),
        (0xF900, 0xFAFF, "CJK", "fonts-noto-cjk"),
        (0xFE30, 0xFE4F, "CJK", "fonts-noto-cjk"),
        (0xFF00, 0xFFEF, "CJK", "fonts-noto-cjk"),
        (0x20000, 0x3FFFF, "CJK", "fonts-noto-cjk"),
        (0x0590, 0x05FF, "Hebrew", "fonts-noto-core"),
        (0x0600, 0x08FF, "Arabic", "fonts-noto-core"),
        (0xFB50, 0xFDFF, "Arabic", "fonts-noto-core"),
        (0xFE70, 0xFEFF, "Arabic", "fonts-noto-core"),
        (0x0900, 0x0DFF, "Indic", "fonts-noto-core"),
        (0x0E00, 0x0E7F, "Thai", "fonts-thai-tlwg"),
        (0x2600, 0x27BF, "emoji", "fonts-noto-color-emoji"),
        (0x1F000, 0x1FAFF, "emoji", "fonts-noto-color-emoji"),
    ];

    private readonly Func<int, SKTypeface?> m_match = match;
    private readonly Action<string> m_warn = warn;
    private readonly HashSet<string> m_warned = [];

    /// <summary>The machine's fonts, the warning to the log at error level: a release build keeps only those, and this one must show.</summary>
    public static FontCoverage System { get; } = new(cp => SKFontManager.Default.MatchCharacter(cp), Log.Error);

    /// <summary>A system face with the character, or null (after the warning for its script, once) when there is none.</summary>
    public SKTypeface? FaceFor(int codepoint)
    {
        var face = m_match(codepoint);
        if (face != null)
        {
            return face;
        }

        var (script, package) = ScriptOf(codepoint);
        lock (m_warned)
        {
            if (!m_warned.Add(script))
            {
                return null;
            }
        }

        m_warn($"No font on this machine has {script} characters (such as '{char.ConvertFromUtf32(codepoint)}' U+{codepoint:X4}); "
            + $"they show as empty boxes. Install the Debian package {package} (apt-get install {package}).");
        return null;
    }

    /// <summary>The script a character is written in, as the warning names it, and the Debian package with fonts for it.</summary>
    public static (string Script, string Package) ScriptOf(int codepoint)
    {
        foreach (var (from, to, script, package) in s_scripts)
        {
            if (codepoint >= from && codepoint <= to)
            {
                return (script, package);
            }
        }

        return ("these", "fonts-noto-core");
    }
}
