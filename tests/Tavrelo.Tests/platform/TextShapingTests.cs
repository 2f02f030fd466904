using SkiaSharp;
using Tavrelo.Platform;

namespace Tavrelo.Tests.Platform;

/// <summary>Shaping, reading order and line breaking of laid-out text, with the package's own font.</summary>
public sealed class TextShapingTests
{
    private const float Size = 40;

    private static readonly Font s_font = Font.FromFile(Path.Combine(PackageStore.Locate(), "Fonts", "DejaVuSans.ttf"))
        ?? throw new InvalidOperationException("the package font is missing");

    private static TextLayout Lay(string text, float? width = null) => TextLayout.Build(text, s_font, Size, FontStyle.Normal, 1f, width);

    [Fact]
    public void An_Arabic_word_is_joined_and_its_first_letter_drawn_rightmost()
    {
        const string word = "سلام"; // seen, lam, alef, meem
        var run = Lay(word).Lines.Single().Runs.Single();
        using var font = TextLayout.MakeFont(s_font.Regular, Size, false, FontStyle.Normal);

        Assert.True(run.RightToLeft);
        // Joined: seen at a word's start takes its initial form, not the glyph it has alone.
        var alone = TextShaper.Shape("س", s_font.Regular, font, rightToLeft: true).Glyphs.Single();
        var shaped = TextShaper.Shape(word, s_font.Regular, font, rightToLeft: true);
        Assert.NotEqual(alone, shaped.Glyphs[^1]);
        Assert.Equal(run.Glyphs, shaped.Glyphs);
        // Read right to left: the glyphs, left to right, come from the letters last to first.
        Assert.Equal(shaped.Clusters.OrderDescending(), shaped.Clusters);
        Assert.Equal(0, shaped.Clusters[^1]);
        Assert.True(run.Positions[^1].X > run.Positions[0].X);
    }

    [Theory]
    [InlineData("Call سلام now", false, new[] { "Call ", "سلام", " now" })]
    // Spaces between the two directions take the paragraph's, so here they go with the Arabic words.
    [InlineData("سلام Mara اهلا", true, new[] { " اهلا", "Mara", "سلام " })]
    // A number keeps its digits left to right inside right-to-left text.
    [InlineData("سلام ١٢٣", false, new[] { "١٢٣", "سلام " })]
    public void Runs_of_each_direction_are_placed_in_reading_order(string text, bool leftmostRightToLeft, string[] leftToRight)
    {
        var line = Lay(text).Lines.Single();

        Assert.Equal(leftToRight, line.Runs.Select(r => r.Text));
        Assert.Equal(line.Runs.Select(r => r.X).Order(), line.Runs.Select(r => r.X));
        Assert.Equal(leftmostRightToLeft, line.Runs[0].RightToLeft);
    }

    [Theory]
    // Five characters fit; the sixth, "。", may not start a line, so "お" goes down with it.
    [InlineData("あいうえお。かきくけこ", 5, new[] { "あいうえ", "お。かきく", "けこ" })]
    // "「" may not end a line: it goes down with what it opens.
    [InlineData("あいうえ「おか」", 5, new[] { "あいうえ", "「おか」" })]
    // A comma stays with its word, and "(" with the word it opens.
    [InlineData("ab, (cd) ef", 5, new[] { "ab, ", "(cd) ", "ef" })]
    // After a hyphen a line may break.
    [InlineData("well-known", 6, new[] { "well-", "known" })]
    public void Lines_break_where_the_line_breaking_rules_allow(string text, int fit, string[] lines)
    {
        // Room for exactly `fit` characters of the widest kind used.
        var unit = text.EnumerateRunes().Max(r => Lay(r.ToString()).Width);
        var layout = Lay(text, unit * fit + 0.5f);

        Assert.Equal(lines, layout.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
    }

    [Fact]
    public void A_script_no_font_has_is_warned_about_once_with_the_package_that_has_it()
    {
        var warnings = new List<string>();
        var coverage = new FontCoverage(_ => null, warnings.Add);

        foreach (var c in "中文あ한字")
        {
            Assert.Null(coverage.FaceFor(c));
        }

        Assert.Null(coverage.FaceFor('ع'));

        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("No font on this machine has CJK characters (such as '中' U+4E2D)", warnings[0], StringComparison.Ordinal);
        Assert.EndsWith("Install the Debian package fonts-noto-cjk (apt-get install fonts-noto-cjk).", warnings[0], StringComparison.Ordinal);
        Assert.Contains("Arabic", warnings[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_face_the_machine_has_is_used_without_a_warning()
    {
        var warnings = new List<string>();
        var coverage = new FontCoverage(_ => SKTypeface.Default, warnings.Add);

        Assert.Same(SKTypeface.Default, coverage.FaceFor('中'));
        Assert.Empty(warnings);
    }
}
