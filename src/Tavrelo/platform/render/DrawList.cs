using System.Numerics;
using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>
/// What one frame draws, in drawing order: each graphic with its matrix, rectangle, alpha, the clips of
/// the masks above it and the pixels it can touch. Two frames' lists give the pixels that changed.
/// The content of the first masked scroll view is a layer of its own (<see cref="Layer"/>): it is placed on
/// whole pixels, so that a scroll moves its pixels instead of drawing them again.
/// </summary>
internal sealed class DrawList
{
    // Graphics draw in their own space with y pointing down.
    private static readonly Matrix3x2 s_flipY = Matrix3x2.CreateScale(1f, -1f);

    // Antialiased edges and rounding reach a little past a graphic's rectangle.
    private const int Margin = 2;

    public readonly List<Entry> Entries = [];

    /// <summary>
    /// A graphic as drawn. <paramref name="Bounds"/> are the pixels it can touch within its clips,
    /// <paramref name="Whole"/> those it would touch unclipped. A graphic of the layer has its matrix and
    /// whole box in the content's pixels, from the content's origin.
    /// </summary>
    public readonly record struct Entry(
        Graphic Graphic, SKMatrix Matrix, SKRect Rect, float Alpha, SKRect[] Clips, SKRect ClipBox, int Version, object? Content,
        SKRectI Bounds, SKRectI Whole);

    /// <summary>The scroll view's content: entries [Start, End), copied onto the frame from pixels of their own.</summary>
    public LayerSpan? Layer { get; private set; }

    /// <summary>
    /// Where the layer's entries lie in the list, the pixels it covers (its mask's, rounded out), the mask's
    /// clips, and the content's origin in whole pixels: a scroll changes only the origin.
    /// </summary>
    public sealed record LayerSpan(ScrollRect Owner, int Start, int End, SKRectI Rect, SKRect[] Clips, SKPointI Origin)
    {
        public bool Holds(int index) => index >= Start && index < End;

        /// <summary>Whether the two lay the same pixels over the same place but for the origin.</summary>
        public bool SamePlace(LayerSpan other) =>
            ReferenceEquals(Owner, other.Owner) && Rect == other.Rect && SameClips(Clips, other.Clips);
    }

    public void Collect(Engine engine, Matrix3x2 toPixel, SKRect screenClip)
    {
        Entries.Clear();
        Layer = null;
        m_layerOwner = null;
        SKRect[] clips = [screenClip];
        foreach (var root in UITree.RootCanvases(engine))
        {
            root.FitToScreen();
            Collect(root.GameObject, 1f, toPixel, clips, screenClip);
        }
    }

    /// <summary>
    /// The pixels whose drawing differs between <paramref name="before"/> and this list, or null when the two
    /// cannot be compared graphic by graphic (the order of graphics present in both changed, or the layer came,
    /// went or changed its place). <see cref="Changes.Frame"/> holds the changes outside the layer,
    /// <see cref="Changes.Layer"/> those inside it where they now show, and <see cref="Changes.Shift"/> how far
    /// the layer's content moved.
    /// </summary>
    public Changes? Changed(DrawList before)
    {
        var layer = Layer;
        var old = before.Layer;
        if (layer == null != (old == null) || (layer != null && !layer.SamePlace(old!)))
        {
            return null;
        }

        var frame = Changed(before, inLayer: false, SKPointI.Empty);
        if (frame == null)
        {
            return null;
        }

        if (layer == null)
        {
            return new Changes(frame, [], SKPointI.Empty);
        }

        var shift = new SKPointI(layer.Origin.X - old!.Origin.X, layer.Origin.Y - old.Origin.Y);
        // Out of order inside the layer: all of it is drawn again.
        var inLayer = Changed(before, inLayer: true, layer.Origin) ?? [layer.Rect];
        return new Changes(frame, inLayer, shift);
    }

    public sealed record Changes(List<SKRectI> Frame, List<SKRectI> Layer, SKPointI Shift);

    // Entries inside the layer are compared where they sit in its content, and their places given where the
    // content now shows.
    private List<SKRectI>? Changed(DrawList before, bool inLayer, SKPointI origin)
    {
        var old = new Dictionary<Graphic, int>(before.Entries.Count, ReferenceEqualityComparer.Instance);
        for (var i = 0; i < before.Entries.Count; i++)
        {
            if (before.InLayer(i) == inLayer)
            {
                old.TryAdd(before.Entries[i].Graphic, i);
            }
        }

        var dirty = new List<SKRectI>();
        var seen = new bool[before.Entries.Count];
        var lastOld = -1;
        for (var n = 0; n < Entries.Count; n++)
        {
            if (InLayer(n) != inLayer)
            {
                continue;
            }

            var e = Entries[n];
            var box = inLayer ? Shifted(e.Whole, origin) : e.Bounds;
            if (!old.TryGetValue(e.Graphic, out var i) || seen[i])
            {
                Add(dirty, box);
                continue;
            }

            if (i < lastOld)
            {
                return null;
            }

            lastOld = i;
            seen[i] = true;
            var p = before.Entries[i];
            // A graphic that went from under the layer to over it, or back, keeps its order among the others:
            // which side of the layer it lies on is compared too.
            if (p.Matrix != e.Matrix || p.Rect != e.Rect || p.Alpha != e.Alpha || (!inLayer && p.ClipBox != e.ClipBox) ||
                (!inLayer && before.UnderLayer(i) != UnderLayer(n)) ||
                p.Version != e.Version || !ReferenceEquals(p.Content, e.Content) || !SameClips(p.Clips, e.Clips))
            {
                Add(dirty, inLayer ? Shifted(p.Whole, origin) : p.Bounds);
                Add(dirty, box);
            }
        }

        for (var i = 0; i < seen.Length; i++)
        {
            if (!seen[i] && before.InLayer(i) == inLayer)
            {
                Add(dirty, inLayer ? Shifted(before.Entries[i].Whole, origin) : before.Entries[i].Bounds);
            }
        }

        return dirty;
    }

    public bool InLayer(int index) => Layer?.Holds(index) ?? false;

    private bool UnderLayer(int index) => Layer is { } layer && index < layer.Start;

    public static SKRectI Shifted(SKRectI r, SKPointI by) => new(r.Left + by.X, r.Top + by.Y, r.Right + by.X, r.Bottom + by.Y);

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
            var whole = SKRectI.Ceiling(reach, outwards: true);
            var bounds = SKRectI.Intersect(whole, SKRectI.Ceiling(box, outwards: true));
            if (float.IsNaN(reach.Left) || float.IsInfinity(reach.Width) || float.IsInfinity(reach.Height))
            {
                bounds = SKRectI.Ceiling(box, outwards: true);
                whole = s_everywhere;
            }

            Entries.Add(new Entry(graphic, matrix, rect, alpha, clips, clipBox, graphic.DrawVersion, graphic.DrawnContent, bounds, whole));
        }

        var scroll = m_layerOwner == null ? LayerOwner(go) : null;
        foreach (var child in go.Transform.Children)
        {
            if (scroll != null && ReferenceEquals(child, scroll.Content))
            {
                CollectLayer(scroll, child.GameObject, alpha, toPixel, clips, clipBox);
                continue;
            }

            Collect(child.GameObject, alpha, toPixel, clips, clipBox);
        }
    }

    private static readonly SKRectI s_everywhere = new(int.MinValue / 4, int.MinValue / 4, int.MaxValue / 4, int.MaxValue / 4);

    private ScrollRect? m_layerOwner;

    // A scroll view whose own mask holds its content draws that content as a layer.
    private static ScrollRect? LayerOwner(GameObject go) =>
        go.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } scroll && UITree.Mask(go) != null &&
        scroll.Content is { } content && ReferenceEquals(content.Parent, go.Transform) ? scroll : null;

    // The layer's graphics are listed where they sit in the content, in pixels from its origin (to 1/64 of a
    // pixel, so that a scroll does not change them), and the content shows at its origin rounded to whole
    // pixels. A mask inside the content, or a graphic far larger than the view, leaves the layer out.
    private void CollectLayer(ScrollRect owner, GameObject go, float alpha, Matrix3x2 toPixel, SKRect[] clips, SKRect clipBox)
    {
        m_layerOwner = owner;
        var origin = Vector2.Transform(Vector2.Zero, go.Transform.LocalToWorldMatrix * toPixel);
        var snapped = new SKPointI((int)MathF.Round(origin.X), (int)MathF.Round(origin.Y));
        var start = Entries.Count;
        var rect = SKRectI.Ceiling(clipBox, outwards: true);
        if (float.IsFinite(origin.X) && float.IsFinite(origin.Y) && MathF.Abs(origin.X) < 1e8f && MathF.Abs(origin.Y) < 1e8f && !rect.IsEmpty)
        {
            Collect(go, alpha, toPixel * Matrix3x2.CreateTranslation(-origin.X, -origin.Y), clips, clipBox);
            if (ToContent(start, clips, clipBox, snapped, (long)rect.Width * rect.Height * 4))
            {
                Layer = new LayerSpan(owner, start, Entries.Count, rect, clips, snapped);
                return;
            }

            Entries.RemoveRange(start, Entries.Count - start);
        }

        Collect(go, alpha, toPixel * Matrix3x2.CreateTranslation(snapped.X - origin.X, snapped.Y - origin.Y), clips, clipBox);
    }

    private bool ToContent(int start, SKRect[] clips, SKRect clipBox, SKPointI origin, long largest)
    {
        if (Entries.Count == start)
        {
            return false;
        }

        var box = clipBox;
        box.Inflate(1, 1);
        var shown = SKRectI.Ceiling(box, outwards: true);
        for (var i = start; i < Entries.Count; i++)
        {
            var e = Entries[i];
            var m = e.Matrix;
            m.TransX = MathF.Round(m.TransX * 64f) / 64f;
            m.TransY = MathF.Round(m.TransY * 64f) / 64f;
            var reach = m.MapRect(e.Graphic.DrawBounds(e.Rect));
            reach.Inflate(Margin, Margin);
            var whole = SKRectI.Ceiling(reach, outwards: true);
            if (!ReferenceEquals(e.Clips, clips) || !float.IsFinite(reach.Width) || !float.IsFinite(reach.Height) ||
                (long)whole.Width * whole.Height > largest)
            {
                return false;
            }

            Entries[i] = e with { Matrix = m, Whole = whole, Bounds = SKRectI.Intersect(Shifted(whole, origin), shown) };
        }

        return true;
    }

    public static SKRect PixelBounds(Rect world, Matrix3x2 toPixel)
    {
        var a = Vector2.Transform(world.Min, toPixel);
        var b = Vector2.Transform(world.Max, toPixel);
        return new SKRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    public static SKMatrix ToSkia(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0f, 0f, 1f);
}
