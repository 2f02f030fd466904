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
            if (!area.IntersectsWith(at) || !at.IntersectsWith(m_layerRect) || PixelsOf(e) is not { } pixels)
            {
                continue;
            }

            if (pixels.Used.IsEmpty)
            {
                continue;
            }

            faded.Color = SKColors.White.WithAlpha((byte)MathF.Round(Math.Clamp(e.Alpha, 0f, 1f) * 255f));
            var used = pixels.Used;
            canvas.DrawImage(pixels.Image, SKRect.Create(used.Left, used.Top, used.Width, used.Height),
                SKRect.Create(at.Left + used.Left, at.Top + used.Top, used.Width, used.Height), s_copy, e.Alpha < 1f ? faded : null);
        }

        canvas.Restore();
    }

    private static readonly SKSamplingOptions s_copy = new(SKFilterMode.Nearest);

    private sealed class GraphicPixels(SKBitmap bitmap) : IDisposable
    {
        public SKBitmap Bitmap { get; } = bitmap;

        // Over the bitmap's own pixels: drawing the bitmap itself would copy it first.
        public SKImage Image { get; } = SKImage.FromPixels(bitmap.PeekPixels());

        public DrawList.Entry Drawn { get; set; }

        /// <summary>The part of the bitmap the graphic drew on: a text's box is far larger than its letters.</summary>
        public SKRectI Used { get; set; }

        public void Dispose()
        {
            Image.Dispose();
            Bitmap.Dispose();
        }
    }

    private readonly Dictionary<Graphic, GraphicPixels> m_pixels = new(ReferenceEqualityComparer.Instance);

    // The graphic drawn opaque where it sits in the content, its whole box at the bitmap's corner; kept
    // while it looks the same but for its transparency, which the copy applies.
    private GraphicPixels? PixelsOf(DrawList.Entry e)
    {
        if (e.Whole.IsEmpty)
        {
            return null;
        }

        m_pixels.TryGetValue(e.Graphic, out var pixels);
        if (pixels != null)
        {
            var d = pixels.Drawn;
            if (d.Matrix == e.Matrix && d.Rect == e.Rect && d.Version == e.Version && ReferenceEquals(d.Content, e.Content) &&
                d.Whole == e.Whole)
            {
                return pixels;
            }

            if (pixels.Bitmap.Width != e.Whole.Width || pixels.Bitmap.Height != e.Whole.Height)
            {
                pixels.Dispose();
                pixels = null;
            }
        }

        pixels ??= new GraphicPixels(NewBitmap(e.Whole.Width, e.Whole.Height));
        pixels.Drawn = e;
        m_pixels[e.Graphic] = pixels;
        using var canvas = new SKCanvas(pixels.Bitmap);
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

        pixels.Used = UsedPart(pixels.Bitmap);
        LastLayerDrawn += (long)e.Whole.Width * e.Whole.Height;
        return pixels;
    }

    private static SKRectI UsedPart(SKBitmap bitmap)
    {
        using var pixmap = bitmap.PeekPixels();
        var all = pixmap.GetPixelSpan<uint>();
        var w = bitmap.Width;
        int top = -1, bottom = -1, left = w, right = -1;
        for (var y = 0; y < bitmap.Height; y++)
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

    // Only the graphics of this frame's layer keep their pixels.
    private void KeepPixelsOfLayer()
    {
        if (m_pixels.Count == 0)
        {
            return;
        }

        var layer = LayerOn;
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
