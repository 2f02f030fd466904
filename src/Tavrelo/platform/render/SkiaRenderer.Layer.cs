using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>
/// The scroll view's content. Each of its graphics is drawn once on a bitmap of its own, where it sits in the
/// content, and copied from there onto the frame at the content's place in whole pixels: a scroll copies the
/// same pixels to another place instead of drawing them again (Skia's sampling of a scaled picture shifts by
/// a shade with the place it is drawn at, a copy never does), and a line fading in copies its pixels at
/// another transparency. What lies behind the view (a picture, say) is drawn as before and the copies laid
/// over it.
/// </summary>
public sealed partial class SkiaRenderer
{
    // The layer's pixels on the frame; empty when this frame has no layer.
    private SKRectI m_layerRect;

    private DrawList.LayerSpan? LayerOn => m_layerRect.IsEmpty ? null : m_list.Layer;

    /// <summary>How far, in whole pixels, the last drawing moved the scroll view's content.</summary>
    public SKPointI LastLayerShift { get; private set; }

    /// <summary>The pixels of the scroll view's graphics the last drawing drew anew rather than copied.</summary>
    public long LastLayerDrawn { get; private set; }

    /// <summary>The bytes of pixels kept for the scroll view's graphics, the scratch they are drawn on included.</summary>
    internal long KeptLayerBytes =>
        (m_graphicScratch?.ByteCount ?? 0) + m_pixels.Values.Sum(p => (long)(p.Bitmap?.ByteCount ?? 0));

    /// <summary>The frame's pixels that changed in the layer: when the content moved, where each graphic was and is.</summary>
    private List<SKRectI> LayerChanged(DrawList.Changes changes)
    {
        if (LayerOn is not { } layer)
        {
            return [];
        }

        var rects = new List<SKRectI>(changes.Layer.Count);
        LastLayerShift = changes.Shift;
        if (changes.Shift != SKPointI.Empty)
        {
            var before = m_previous.Layer!;
            for (var i = before.Start; i < before.End; i++)
            {
                Add(rects, DrawList.Shifted(m_previous.Entries[i].Whole, before.Origin));
            }

            for (var i = layer.Start; i < layer.End; i++)
            {
                Add(rects, DrawList.Shifted(m_list.Entries[i].Whole, layer.Origin));
            }
        }

        foreach (var r in changes.Layer)
        {
            Add(rects, r);
        }

        return rects;
    }

    private void Add(List<SKRectI> rects, SKRectI r)
    {
        if (SKRectI.Intersect(r, m_layerRect) is { IsEmpty: false } part)
        {
            rects.Add(part);
        }
    }

    // Copies the layer's graphics within its mask, in their order.
    private void CopyLayer(SKCanvas canvas, DrawList.LayerSpan layer, SKRectI area)
    {
        if (LayerOn == null || !area.IntersectsWith(m_layerRect))
        {
            return;
        }

        canvas.Save();
        for (var i = 1; i < layer.Clips.Length; i++)
        {
            canvas.ClipRect(layer.Clips[i]);
        }

        canvas.ResetMatrix();
        using var faded = new SKPaint();
        for (var i = layer.Start; i < layer.End; i++)
        {
            var e = m_list.Entries[i];
            var at = DrawList.Shifted(e.Whole, layer.Origin);
            if (!area.IntersectsWith(at) || !at.IntersectsWith(m_layerRect) || PixelsOf(e) is not { Image: { } image } pixels)
            {
                continue;
            }

            faded.Color = SKColors.White.WithAlpha((byte)MathF.Round(Math.Clamp(e.Alpha, 0f, 1f) * 255f));
            canvas.DrawImage(image, at.Left + pixels.Used.Left, at.Top + pixels.Used.Top, s_copy, e.Alpha < 1f ? faded : null);
        }

        canvas.Restore();
    }

    private static readonly SKSamplingOptions s_copy = new(SKFilterMode.Nearest);

    // The part of a graphic's whole box it drew on (a text's box is far larger than its letters), where in
    // the box it lies, and what it was drawn for.
    private sealed class GraphicPixels(SKBitmap? bitmap, SKRectI used, DrawList.Entry drawn) : IDisposable
    {
        public SKBitmap? Bitmap { get; } = bitmap;

        // Over the bitmap's own pixels: drawing the bitmap itself would copy it first. None when nothing showed.
        public SKImage? Image { get; } = bitmap == null ? null : SKImage.FromPixels(bitmap.PeekPixels());

        public SKRectI Used { get; } = used;

        public DrawList.Entry Drawn { get; } = drawn;

        public void Dispose()
        {
            Image?.Dispose();
            Bitmap?.Dispose();
        }
    }

    private readonly Dictionary<Graphic, GraphicPixels> m_pixels = new(ReferenceEqualityComparer.Instance);
    private SKBitmap? m_graphicScratch;

    // The graphic drawn opaque where it sits in the content, its whole box at the scratch's corner, and the
    // part it drew on kept; kept while it looks the same but for its transparency, which the copy applies.
    private GraphicPixels? PixelsOf(DrawList.Entry e)
    {
        if (e.Whole.IsEmpty)
        {
            return null;
        }

        if (m_pixels.TryGetValue(e.Graphic, out var kept))
        {
            var d = kept.Drawn;
            if (d.Matrix == e.Matrix && d.Rect == e.Rect && d.Version == e.Version && ReferenceEquals(d.Content, e.Content) &&
                d.Whole == e.Whole)
            {
                return kept;
            }

            kept.Dispose();
            m_pixels.Remove(e.Graphic);
        }

        // The scratch grows to hold the graphics seen (a graphic draws alike on any bitmap that holds its whole
        // box), but a tall one and a wide one do not make it as tall as the one and as wide as the other.
        int w = e.Whole.Width, h = e.Whole.Height;
        if (m_graphicScratch == null || m_graphicScratch.Width < w || m_graphicScratch.Height < h)
        {
            var sw = Math.Max(w, m_graphicScratch?.Width ?? 0);
            var sh = Math.Max(h, m_graphicScratch?.Height ?? 0);
            if ((long)sw * sh > 2L * w * h)
            {
                (sw, sh) = (w, h);
            }

            m_graphicScratch?.Dispose();
            m_graphicScratch = NewBitmap(sw, sh);
        }

        using (var canvas = new SKCanvas(m_graphicScratch))
        {
            canvas.ClipRect(SKRect.Create(w, h));
            canvas.Clear(SKColors.Transparent);
            var m = e.Matrix;
            m.TransX -= e.Whole.Left;
            m.TransY -= e.Whole.Top;
            canvas.SetMatrix(m);
            try
            {
                e.Graphic.Draw(canvas, e.Rect, 1f);
            }
            catch (Exception ex)
            {
                Log.Error(ex.ToString());
            }
        }

        LastLayerDrawn += (long)w * h;
        var used = UsedPart(m_graphicScratch, w, h);
        if (used.IsEmpty)
        {
            m_pixels[e.Graphic] = new GraphicPixels(null, used, e);
            return m_pixels[e.Graphic];
        }

        var bitmap = NewBitmap(used.Width, used.Height);
        using (var from = m_graphicScratch.PeekPixels())
        using (var to = bitmap.PeekPixels())
        {
            var source = from.GetPixelSpan<byte>();
            var target = to.GetPixelSpan<byte>();
            var bytes = used.Width * 4;
            for (var y = 0; y < used.Height; y++)
            {
                source.Slice(((used.Top + y) * m_graphicScratch.RowBytes) + (used.Left * 4), bytes).CopyTo(target.Slice(y * bitmap.RowBytes, bytes));
            }
        }

        var pixels = new GraphicPixels(bitmap, used, e);
        m_pixels[e.Graphic] = pixels;
        return pixels;
    }

    private static SKRectI UsedPart(SKBitmap bitmap, int w, int h)
    {
        using var pixmap = bitmap.PeekPixels();
        var all = pixmap.GetPixelSpan<uint>();
        int top = -1, bottom = -1, left = w, right = -1;
        for (var y = 0; y < h; y++)
        {
            var row = all.Slice(y * (bitmap.RowBytes / 4), w);
            var first = row.IndexOfAnyExcept(0u);
            if (first < 0)
            {
                continue;
            }

            top = top < 0 ? y : top;
            bottom = y + 1;
            left = Math.Min(left, first);
            right = Math.Max(right, row.LastIndexOfAnyExcept(0u) + 1);
        }

        return top < 0 ? SKRectI.Empty : new SKRectI(left, top, right, bottom);
    }

    // Only the graphics of this frame's layer keep their pixels; with no layer, the scratch goes too (one
    // long line would otherwise hold a bitmap several screens large for the rest of the run).
    private void KeepPixelsOfLayer()
    {
        var layer = LayerOn;
        if (layer == null && m_graphicScratch != null)
        {
            m_graphicScratch.Dispose();
            m_graphicScratch = null;
        }

        if (m_pixels.Count == 0)
        {
            return;
        }

        var shown = new HashSet<Graphic>(ReferenceEqualityComparer.Instance);
        for (var i = layer?.Start ?? 0; i < (layer?.End ?? 0); i++)
        {
            shown.Add(m_list.Entries[i].Graphic);
        }

        foreach (var (graphic, pixels) in m_pixels.Where(kv => !shown.Contains(kv.Key)).ToList())
        {
            pixels.Dispose();
            m_pixels.Remove(graphic);
        }
    }

    private void ForgetPixels()
    {
        foreach (var pixels in m_pixels.Values)
        {
            pixels.Dispose();
        }

        m_pixels.Clear();
    }
}
