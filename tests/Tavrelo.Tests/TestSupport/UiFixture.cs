using System.Numerics;
using SkiaSharp;
using Tavrelo.Platform;

namespace Tavrelo.Tests.TestSupport;

/// <summary>
/// Builds UI on a headless host of 1080 × 1920 pixels, where one reference unit is one pixel, and reads
/// pixels back by reference position (y up).
/// </summary>
internal static class UiFixture
{
    public const int Width = 1080;
    public const int Height = 1920;

    public static HeadlessHost Host() => new(Width, Height);

    public static GameObject Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, ui: true);
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A UI object whose rectangle runs from (x, y) to (x + w, y + h) in its parent's space.</summary>
    public static GameObject Box(string name, GameObject parent, float x, float y, float w, float h)
    {
        var go = GameObject.CreateUI(name, parent.Transform);
        var rect = go.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(w, h);
        return go;
    }

    public static Image Fill(GameObject go, Color color)
    {
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>The pixel covering the reference unit square whose lower-left corner is (x, y).</summary>
    public static SKColor At(HeadlessHost host, float x, float y) =>
        host.Renderer.Bitmap.GetPixel((int)x, Height - 1 - (int)y);

    public static void Draw(HeadlessHost host) => host.Renderer.Render(host.Engine);

    public static bool IsRed(SKColor c) => c.Red > 200 && c.Green < 70 && c.Blue < 70;
    public static bool IsGreen(SKColor c) => c.Green > 200 && c.Red < 70 && c.Blue < 70;
    public static bool IsBlue(SKColor c) => c.Blue > 200 && c.Red < 70 && c.Green < 70;
    public static bool IsDark(SKColor c) => c.Red < 128 && c.Green < 128 && c.Blue < 128;
}
