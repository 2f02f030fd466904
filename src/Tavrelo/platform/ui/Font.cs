using System.Collections.Concurrent;
using SkiaSharp;

namespace Tavrelo.Platform;

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

/// <summary>
/// A font family of the package (Fonts/NAME with an optional Fonts/NAME-Bold beside it). Characters that the
/// family lacks are drawn with a system font that has them, chosen per character.
/// </summary>
public sealed class Font
{
    public const string DefaultName = "DejaVuSans";

    // By package folder and name: runs over different packages each see their own fonts.
    private static readonly ConcurrentDictionary<(string Root, string Name), Font?> s_loaded = new(new PackageNameComparer());
    private static readonly ConcurrentDictionary<int, SKTypeface?> s_fallbacks = new();
    private static readonly string[] s_extensions = [".ttf", ".otf", ".ttc"];

    private Font(string name, SKTypeface regular, SKTypeface? bold)
    {
        Name = name;
        Regular = regular;
        Bold = bold;
    }

    public string Name { get; }

    public SKTypeface Regular { get; }

    /// <summary>The bold face, or null when the family has none and bold is synthesised.</summary>
    public SKTypeface? Bold { get; }

    /// <summary>The package's default font, or the system's default face when the package has no fonts.</summary>
    public static Font Default => Load(DefaultName) ?? s_system.Value;

    private static readonly Lazy<Font> s_system = new(() => new Font("system", SKTypeface.Default, null));

    /// <summary>A font of the package by name (letter case and extension do not matter), or null with an error logged.</summary>
    public static Font? Load(string name)
    {
        var package = PackageStore.Current;
        return s_loaded.GetOrAdd((package.Root, name), static (key, package) => LoadFrom(package, key.Name), package);
    }

    /// <summary>A font from a file, for tools and tests; null when the file holds no font.</summary>
    public static Font? FromFile(string path)
    {
        var face = SKTypeface.FromFile(path);
        return face == null ? null : new Font(Path.GetFileNameWithoutExtension(path), face, null);
    }

    /// <summary>The face that draws a character in this family's style, falling back to a system font.</summary>
    public SKTypeface FaceFor(int codepoint, FontStyle style)
    {
        var primary = style is FontStyle.Bold or FontStyle.BoldAndItalic && Bold != null ? Bold : Regular;
        if (primary.ContainsGlyph(codepoint) || char.IsControl((char)Math.Min(codepoint, char.MaxValue)))
        {
            return primary;
        }

        return s_fallbacks.GetOrAdd(codepoint, static cp => SKFontManager.Default.MatchCharacter(cp)) ?? primary;
    }

    /// <summary>Whether bold must be drawn by thickening the regular face.</summary>
    public bool SynthesisesBold(FontStyle style) => style is FontStyle.Bold or FontStyle.BoldAndItalic && Bold == null;

    private static Font? LoadFrom(PackageStore package, string name)
    {
        var file = package.Find("Fonts/" + name, s_extensions);
        var regular = file == null ? null : SKTypeface.FromFile(file);
        if (regular == null)
        {
            Log.Error($"Font not found: Fonts/{name}");
            return null;
        }

        var boldFile = package.Find("Fonts/" + name + "-Bold", s_extensions);
        var bold = boldFile == null ? null : SKTypeface.FromFile(boldFile);
        return new Font(name, regular, bold);
    }

    public override string ToString() => Name;

    private sealed class PackageNameComparer : IEqualityComparer<(string Root, string Name)>
    {
        public bool Equals((string Root, string Name) x, (string Root, string Name) y) =>
            string.Equals(x.Root, y.Root, StringComparison.Ordinal) && string.Equals(x.Name, y.Name, StringComparison.OrdinalIgnoreCase);

        public int GetHashCode((string Root, string Name) key) =>
            HashCode.Combine(StringComparer.Ordinal.GetHashCode(key.Root), StringComparer.OrdinalIgnoreCase.GetHashCode(key.Name));
    }
}
