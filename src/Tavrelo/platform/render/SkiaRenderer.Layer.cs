using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>
/// The scroll view's content drawn on a transparent bitmap of the view's pixels and laid over the frame. A
/// scroll moves the bitmap's pixels by whole pixels and fills only the strip it uncovers; the frame then
/// lays the bitmap again over what lies behind, which a picture behind the view needs. Each of the content's
/// graphics is drawn once on a bitmap of its own, where it sits in the content, and copied from there: Skia's
/// sampling of a scaled picture shifts by a shade with the place it is drawn at, a copy never does.
/// </summary>
public sealed partial class SkiaRenderer
{
    private SKBitmap? m_layer;

    // The layer's pixels on the frame; empty when this frame has no layer.
    private SKRectI m_layerRect;

    private DrawList.LayerSpan? LayerOn => m_layerRect.IsEmpty ? null : m_list.Layer;

    /// <summary>How far, in whole pixels, the last drawing moved the scroll view's content instead of drawing it.</summary>
    public SKPointI LastLayerShift { get; private set; }

    /// <summary>The pixels of the scroll view's content the last drawing drew anew (all of them when it moved none).</summary>
    public long LastLayerDrawn { get; private set; }

    private void DrawLayerWhole()
    {
        if (LayerOn is not { } layer)
        {
            return;
        }

        // A whole drawing draws every graphic anew.
        ForgetPixels();
        EnsureLayer(ref m_layer);
        using var canvas = new SKCanvas(m_layer);
        canvas.Clear(SKColors.Transparent);
        DrawLayerEntries(canvas, layer, m_layerRect);
        LastLayerDrawn = (long)m_layerRect.Width * m_layerRect.Height;
    }

    /// <summary>Brings the layer up to this frame's list; answers the frame's pixels it changed.</summary>
    private List<SKRectI> UpdateLayer(DrawList.Changes changes)
    {
        if (LayerOn is not { } layer)
        {
            return [];
        }

        var rect = m_layerRect;
        var dirty = changes.Layer;
        var shift = changes.Shift;
        if (shift != SKPointI.Empty)
        {
            dirty.AddRange(ShiftLayer(shift));
        }

        var rects = Coalesce(dirty, rect);
        LastLayerShift = shift;
        LastLayerDrawn = rects.Sum(r => (long)r.Width * r.Height);
        if (rects.Count > 0)
        {
            using var canvas = new SKCanvas(m_layer);
            foreach (var r in rects)
            {
                canvas.Save();
                canvas.ClipRect(ToLayer(r));
                canvas.Clear(SKColors.Transparent);
                DrawLayerEntries(canvas, layer, r);
                canvas.Restore();
            }
        }

        // Moved, the layer shows anew over all of what lies behind it.
        return shift != SKPointI.Empty ? [rect] : rects;
    }

    // Moves the pixels by whole pixels; answers, on the frame, the strips left to draw.
    private List<SKRectI> ShiftLayer(SKPointI shift)
    {
        var rect = m_layerRect;
        int w = rect.Width, h = rect.Height;
        if (Math.Abs(shift.X) >= w || Math.Abs(shift.Y) >= h)
        {
            return [rect];
        }

        using var pixels = m_layer!.PeekPixels();
        var span = pixels.GetPixelSpan<byte>();
        var rowBytes = m_layer.RowBytes;
        var bpp = m_layer.BytesPerPixel;
        var bytes = (w - Math.Abs(shift.X)) * bpp;
        var fromX = Math.Max(0, -shift.X) * bpp;
        var toX = Math.Max(0, shift.X) * bpp;
        // Rows move towards the shift, so the far end is written first.
        var top = Math.Max(0, shift.Y);
        var bottom = Math.Min(h, h + shift.Y);
        for (var k = 0; k < bottom - top; k++)
        {
            var y = shift.Y > 0 ? bottom - 1 - k : top + k;
            span.Slice(((y - shift.Y) * rowBytes) + fromX, bytes).CopyTo(span.Slice((y * rowBytes) + toX, bytes));
        }

        var strips = new List<SKRectI>(2);
        if (shift.Y > 0)
        {
            strips.Add(new SKRectI(rect.Left, rect.Top, rect.Right, rect.Top + shift.Y));
        }
        else if (shift.Y < 0)
        {
            strips.Add(new SKRectI(rect.Left, rect.Bottom + shift.Y, rect.Right, rect.Bottom));
        }

        if (shift.X > 0)
        {
            strips.Add(new SKRectI(rect.Left, rect.Top, rect.Left + shift.X, rect.Bottom));
        }
        else if (shift.X < 0)
        {
            strips.Add(new SKRectI(rect.Right + shift.X, rect.Top, rect.Right, rect.Bottom));
        }

        return strips;
    }

    // The layer's graphics are copied in without the view's mask: the frame applies it as it lays the layer over.
    private void DrawLayerEntries(SKCanvas canvas, DrawList.LayerSpan layer, SKRectI area)
    {
        var left = layer.Origin.X - m_layerRect.Left;
        var top = layer.Origin.Y - m_layerRect.Top;
        for (var i = layer.Start; i < layer.End; i++)
        {
            var e = m_list.Entries[i];
            if (area.IntersectsWith(DrawList.Shifted(e.Whole, layer.Origin)) && PixelsOf(e) is { } pixels)
            {
                canvas.DrawBitmap(pixels.Bitmap, e.Whole.Left + left, e.Whole.Top + top, s_copy);
            }
        }
    }

    private static readonly SKSamplingOptions s_copy = new(SKFilterMode.Nearest);

    private sealed record GraphicPixels(SKBitmap Bitmap, DrawList.Entry Drawn);

    private readonly Dictionary<Graphic, GraphicPixels> m_pixels = new(ReferenceEqualityComparer.Instance);

    // The graphic drawn where it sits in the content, its whole box at the bitmap's corner; kept while it
    // looks the same.
    private GraphicPixels? PixelsOf(DrawList.Entry e)
    {
        if (e.Whole.IsEmpty)
        {
            return null;
        }

        if (m_pixels.TryGetValue(e.Graphic, out var kept))
        {
            var d = kept.Drawn;
            if (d.Matrix == e.Matrix && d.Rect == e.Rect && d.Alpha == e.Alpha && d.Version == e.Version &&
                ReferenceEquals(d.Content, e.Content) && d.Whole == e.Whole)
            {
                return kept;
            }

            kept.Bitmap.Dispose();
            m_pixels.Remove(e.Graphic);
        }

        var bitmap = NewBitmap(e.Whole.Width, e.Whole.Height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var m = e.Matrix;
            m.TransX -= e.Whole.Left;
            m.TransY -= e.Whole.Top;
            canvas.SetMatrix(m);
            try
            {
                e.Graphic.Draw(canvas, e.Rect, e.Alpha);
            }
            catch (Exception ex)
            {
                Log.Error(ex.ToString());
            }
        }

        var pixels = new GraphicPixels(bitmap, e);
        m_pixels[e.Graphic] = pixels;
        return pixels;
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
            pixels.Bitmap.Dispose();
            m_pixels.Remove(graphic);
        }
    }

    private void ForgetPixels()
    {
        foreach (var pixels in m_pixels.Values)
        {
            pixels.Bitmap.Dispose();
        }

        m_pixels.Clear();
    }

    private void LayOver(SKCanvas canvas, DrawList.LayerSpan layer, SKRectI area)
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
        canvas.DrawBitmap(m_layer, m_layerRect.Left, m_layerRect.Top, new SKSamplingOptions(SKFilterMode.Nearest));
        canvas.Restore();
    }

    private SKRect ToLayer(SKRectI r) => SKRect.Create(r.Left - m_layerRect.Left, r.Top - m_layerRect.Top, r.Width, r.Height);

    private void EnsureLayer(ref SKBitmap? bitmap)
    {
        if (bitmap == null || bitmap.Width != m_layerRect.Width || bitmap.Height != m_layerRect.Height)
        {
            bitmap?.Dispose();
            bitmap = NewBitmap(m_layerRect.Width, m_layerRect.Height);
        }
    }
}
