/*
 * Checks the colours written in the window templates without drawing them. Templates yields one
 * theory case per JSON file, and Walk goes down that file's element tree, carrying the last known
 * solid fill as ground and collecting each text that falls short. The test fails once at the end
 * with the whole list, so one run shows all the faults of a template.
 */
using System.Text.Json;
using SkiaSharp;
using Tavrelo.Platform;

namespace Tavrelo.Tests.UI;

/// <summary>
/// Every text of every window template against the solid fill it is drawn on (its own element's, or the
/// nearest one up its parents): at least 4.5:1, or 3:1 for large text (48 units and up, or bold from 37).
/// Texts over pictures are measured from their pixels in the screenshot tests instead.
/// </summary>
public sealed class TemplateContrastTests
{
    public static TheoryData<string> Templates()
    {
        var root = Path.Combine(PackageStore.Locate(), "Prefab", "UI");
        var data = new TheoryData<string>();
        // Ordinal order keeps the case list the same whatever the machine's culture or file system
        // order.
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetRelativePath(root, file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_text_reads_against_its_fill(string template)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(PackageStore.Locate(), "Prefab", "UI", template)));
        var faults = new List<string>();
        Walk(doc.RootElement.GetProperty("root"), null, faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static void Walk(JsonElement node, SKColor? ground, List<string> faults)
    {
        var components = node.TryGetProperty("components", out var c) ? c.EnumerateArray().ToList() : [];
        // Later fills override earlier ones. Alpha from 0xE0 (224 of 255) counts as solid;
        // "#00000080", alpha 128, makes the ground unknown; a fill without a sprite at alpha 16 or
        // less leaves the ground as it was.
        foreach (var fill in components.Where(IsFill))
        {
            var colour = Colour(fill);
            if (colour.Alpha >= 0xE0)
            {
                ground = colour;
            }
            else if (HasSprite(fill) || colour.Alpha > 0x10)
            {
                // A picture or a see-through fill: what lies behind is not known from the template.
                ground = null;
            }
        }

        // Runs after the fill loop, so a fill on the same element counts even if it is listed
        // after the text.
        foreach (var text in components.Where(x => x.GetProperty("type").GetString() == "Text"))
        {
            // Unknown ground skips the text instead of failing it.
            if (ground is not { } g)
            {
                continue;
            }

            var ink = Colour(text);
            var size = text.TryGetProperty("FontSize", out var s) ? s.GetInt32() : 14;
            var bold = text.TryGetProperty("FontStyle", out var st) && st.GetString()!.Contains("Bold", StringComparison.Ordinal);
            // Size 40 needs 3:1 when bold and 4.5:1 otherwise.
            var need = size >= 48 || (bold && size >= 37) ? 3.0 : 4.5;
            var ratio = Ratio(ink, g);
            if (ratio < need)
            {
                faults.Add($"{node.GetProperty("name").GetString()}: {ink} on {g} reads at {ratio:F2}:1, below {need}:1");
            }
        }

        if (node.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                // The ground is passed by value, so a fill in one child does not reach its
                // siblings.
                Walk(child, ground, faults);
            }
        }
    }

    private static bool IsFill(JsonElement component) => component.GetProperty("type").GetString() is "Image" or "UIRoundRect" or "RawImage";

    private static bool HasSprite(JsonElement component) => component.TryGetProperty("Sprite", out _) || component.GetProperty("type").GetString() == "RawImage";

    private static SKColor Colour(JsonElement component)
    {
        // A picture's tint says nothing about its pixels, so it reports alpha 0 and Walk takes the
        // unknown-ground branch.
        if (HasSprite(component))
        {
            return SKColors.Transparent;
        }

        // Without a Color, text counts as dark grey and a fill as white.
        return component.TryGetProperty("Color", out var c) ? Parse(c.GetString()!) : (component.GetProperty("type").GetString() == "Text" ? new SKColor(50, 50, 50) : SKColors.White);
    }

    // Templates write "#RRGGBB" or "#RRGGBBAA", alpha last.
    private static SKColor Parse(string hex) =>
        hex.Length == 9 ? SKColor.Parse("#" + hex[7..9] + hex[1..7]) : SKColor.Parse(hex);

    /// <summary>
    /// Relative luminance from linearised sRGB channels: black gives 0, white gives 1.
    /// </summary>
    private static double Luminance(SKColor c)
    {
        static double Channel(byte v)
        {
            var s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        return (0.2126 * Channel(c.Red)) + (0.7152 * Channel(c.Green)) + (0.0722 * Channel(c.Blue));
    }

    /// <summary>
    /// The order of the colours does not matter. Black and white give 1.05 / 0.05 = 21, and the
    /// added 0.05 keeps the divisor above zero.
    /// </summary>
    private static double Ratio(SKColor a, SKColor b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
