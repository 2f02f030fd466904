using System.Numerics;
using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>
/// What one frame draws, in drawing order: each graphic with its matrix, rectangle, alpha, the clips of
/// the masks above it and the pixels it can touch. Two frames' lists give the pixels that changed.
/// </summary>
internal sealed class DrawList
{
    // Graphics draw in their own space with y pointing down.
    private static readonly Matrix3x2 s_flipY = Matrix3x2.CreateScale(1f, -1f);

    // Antialiased edges and rounding reach a little past a graphic's rectangle.
    private const int Margin = 2;

    public readonly List<Entry> Entries = [];

    public readonly record struct Entry(
        Graphic Graphic, SKMatrix Matrix, SKRect Rect, float Alpha, SKRect[] Clips, SKRect ClipBox, int Version, object? Content, SKRectI Bounds);

    public void Collect(Engine engine, Matrix3x2 toPixel, SKRect screenClip)
    {
        Entries.Clear();
        SKRect[] clips = [screenClip];
        foreach (var root in UITree.RootCanvases(engine))
        {
            root.FitToScreen();
            Collect(root.GameObject, 1f, toPixel, clips, screenClip);
        }
    }

    /// <summary>
    /// The pixels whose drawing differs between <paramref name="before"/> and this list, or null when the two
    /// cannot be compared graphic by graphic (the order of graphics present in both changed).
    /// </summary>
    public List<SKRectI>? Changed(DrawList before)
    {
        var old = new Dictionary<Graphic, int>(before.Entries.Count, ReferenceEqualityComparer.Instance);
        for (var i = 0; i < before.Entries.Count; i++)
        {
            old.TryAdd(before.Entries[i].Graphic, i);
        }

        var dirty = new List<SKRectI>();
        var seen = new bool[before.Entries.Count];
        var lastOld = -1;
        foreach (var e in Entries)
        {
            if (!old.TryGetValue(e.Graphic, out var i) || seen[i])
            {
                Add(dirty, e.Bounds);
                continue;
            }

            if (i < lastOld)
            {
                return null;
            }

            lastOld = i;
            seen[i] = true;
            var p = before.Entries[i];
            if (p.Matrix != e.Matrix || p.Rect != e.Rect || p.Alpha != e.Alpha || p.ClipBox != e.ClipBox ||
                p.Version != e.Version || !ReferenceEquals(p.Content, e.Content) || !SameClips(p.Clips, e.Clips))
            {
                Add(dirty, p.Bounds);
                Add(dirty, e.Bounds);
            }
        }

        for (var i = 0; i < seen.Length; i++)
        {
            if (!seen[i])
            {
                Add(dirty, before.Entries[i].Bounds);
            }
        }

        return dirty;
    }

    private static bool SameClips(SKRect[] a, SKRect[] b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        return a.AsSpan().SequenceEqual(b);
    }

    private static void Add(List<SKRectI> into, SKRectI r)
    {
        if (!r.IsEmpty)
        {
            into.Add(r);
        }
    }

    private void Collect(GameObject go, float alpha, Matrix3x2 toPixel, SKRect[] clips, SKRect clipBox)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        alpha = UITree.ApplyGroups(go, alpha);
        if (alpha <= 0f)
        {
            return;
        }

        if (UITree.Mask(go) is { } mask)
        {
            var clip = PixelBounds(mask.ClipRect, toPixel);
            clips = [.. clips, clip];
            clipBox = SKRect.Intersect(clipBox, clip);
        }

        if (UITree.DrawnGraphic(go) is { } graphic)
        {
            var r = go.RectTransform!.Rect;
            var rect = new SKRect(r.XMin, -r.YMax, r.XMax, -r.YMin);
            var matrix = ToSkia(s_flipY * go.Transform.LocalToWorldMatrix * toPixel);
            var reach = matrix.MapRect(graphic.DrawBounds(rect));
            reach.Inflate(Margin, Margin);
            var box = clipBox;
            box.Inflate(1, 1);
            var bounds = SKRectI.Intersect(SKRectI.Ceiling(reach, outwards: true), SKRectI.Ceiling(box, outwards: true));
            if (float.IsNaN(reach.Left) || float.IsInfinity(reach.Width) || float.IsInfinity(reach.Height))
            {
                bounds = SKRectI.Ceiling(box, outwards: true);
            }

            Entries.Add(new Entry(graphic, matrix, rect, alpha, clips, clipBox, graphic.DrawVersion, graphic.DrawnContent, bounds));
        }

        foreach (var child in go.Transform.Children)
        {
            Collect(child.GameObject, alpha, toPixel, clips, clipBox);
        }
    }

    public static SKRect PixelBounds(Rect world, Matrix3x2 toPixel)
    {
        var a = Vector2.Transform(world.Min, toPixel);
        var b = Vector2.Transform(world.Max, toPixel);
        return new SKRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    public static SKMatrix ToSkia(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0f, 0f, 1f);
}
