using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>
/// The scroll view's content drawn on a transparent bitmap of the view's pixels and laid over the frame. A
/// scroll moves the bitmap's pixels by whole pixels and draws only the strip it uncovers; the frame then
/// lays the bitmap again over what lies behind, which a picture behind the view needs.
/// </summary>
public sealed partial class SkiaRenderer
{
    private SKBitmap? m_layer;
    private SKBitmap? m_layerScratch;

    // The layer's pixels on the frame; empty when this frame has no layer.
    private SKRectI m_layerRect;

    private DrawList.LayerSpan? LayerOn => m_layerRect.IsEmpty ? null : m_list.Layer;

    private void DrawLayerWhole()
    {
        if (LayerOn is not { } layer)
        {
            return;
        }

        EnsureLayer(ref m_layer);
        using var canvas = new SKCanvas(m_layer);
        canvas.Clear(SKColors.Transparent);
        DrawLayerEntries(canvas, layer, m_layerRect);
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
            // A graphic the layer's edge cuts, before or now, was drawn cut elsewhere: it is drawn again.
            var before = m_previous.Layer!;
            for (var i = before.Start; i < before.End; i++)
            {
                if (!rect.Contains(m_previous.Entries[i].Whole))
                {
                    dirty.Add(DrawList.Shifted(m_previous.Entries[i].Whole, shift));
                }
            }

            for (var i = layer.Start; i < layer.End; i++)
            {
                if (!rect.Contains(m_list.Entries[i].Whole))
                {
                    dirty.Add(m_list.Entries[i].Whole);
                }
            }
        }

        var rects = Coalesce(dirty, rect);
        if (rects.Count > 0)
        {
            // As the frame's changed rectangles are: drawn on a scratch under a clip that holds whole every
            // graphic they reach, and copied back.
            EnsureLayer(ref m_layerScratch);
            using var scratch = new SKCanvas(m_layerScratch);
            foreach (var r in rects)
            {
                scratch.Save();
                scratch.ClipRect(ToLayer(LayerReach(layer, r)));
                scratch.Clear(SKColors.Transparent);
                DrawLayerEntries(scratch, layer, r);
                scratch.Restore();
                Copy(m_layerScratch!, m_layer!, ToLayerI(r));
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

    // The layer's graphics draw in it without the view's mask: the frame applies the mask as it lays it over.
    private void DrawLayerEntries(SKCanvas canvas, DrawList.LayerSpan layer, SKRectI area)
    {
        var rect = m_layerRect;
        for (var i = layer.Start; i < layer.End; i++)
        {
            var e = m_list.Entries[i];
            if (!area.IntersectsWith(e.Whole))
            {
                continue;
            }

            canvas.Save();
            var m = e.Matrix;
            m.TransX -= rect.Left;
            m.TransY -= rect.Top;
            canvas.SetMatrix(m);
            try
            {
                e.Graphic.Draw(canvas, e.Rect, e.Alpha);
            }
            catch (Exception ex)
            {
                Log.Error(ex.ToString());
            }

            canvas.Restore();
        }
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

    // As Reach, among the layer's graphics and within the layer.
    private SKRectI LayerReach(DrawList.LayerSpan layer, SKRectI r)
    {
        var reach = r;
        for (var i = layer.Start; i < layer.End; i++)
        {
            var e = m_list.Entries[i];
            var shape = SKRectI.Intersect(e.Whole, m_layerRect);
            if (r.IntersectsWith(shape) && (!shape.Contains(r) || e.Graphic.DependsOnClip(e.Alpha)))
            {
                reach = SKRectI.Union(reach, shape);
            }
        }

        return reach;
    }

    private SKRect ToLayer(SKRectI r) => SKRect.Create(r.Left - m_layerRect.Left, r.Top - m_layerRect.Top, r.Width, r.Height);

    private SKRectI ToLayerI(SKRectI r) => SKRectI.Create(r.Left - m_layerRect.Left, r.Top - m_layerRect.Top, r.Width, r.Height);

    private void EnsureLayer(ref SKBitmap? bitmap)
    {
        if (bitmap == null || bitmap.Width != m_layerRect.Width || bitmap.Height != m_layerRect.Height)
        {
            bitmap?.Dispose();
            bitmap = NewBitmap(m_layerRect.Width, m_layerRect.Height);
        }
    }
}
