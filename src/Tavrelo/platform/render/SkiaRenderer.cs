using System.Numerics;
using SkiaSharp;

namespace Tavrelo.Platform;

/// <summary>
/// Draws the engine's UI into a raster bitmap of the window's pixel size: the reference panel scaled to fit
/// and centred, black bars beside or above it. Root canvases draw by sort order, each object before its
/// children and children in sibling order; inactive objects are skipped, masks clip, groups fade. The desktop
/// host shows <see cref="Bitmap"/>; the headless host writes it to PNG.
/// </summary>
public sealed partial class SkiaRenderer : IFrameRenderer, IDisposable
{
    public SkiaRenderer(int pixelWidth, int pixelHeight)
    {
        Bitmap = NewBitmap(pixelWidth, pixelHeight);
    }

    public SKBitmap Bitmap { get; private set; }

    public int PixelWidth => Bitmap.Width;
    public int PixelHeight => Bitmap.Height;

    /// <summary>How many drawings were made; tests see from it whether a frame redrew.</summary>
    public int RenderCount { get; private set; }

    /// <summary>Raised after each drawing, on the main thread.</summary>
    public event Action? Rendered;

    public void Resize(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth == Bitmap.Width && pixelHeight == Bitmap.Height)
        {
            return;
        }

        Bitmap.Dispose();
        Bitmap = NewBitmap(pixelWidth, pixelHeight);
        m_previousValid = false;
    }

    /// <summary>
    /// The screen size the engine should use for a window: the window itself, or for a window wider than the
    /// design's portrait shape, a portrait screen of the window's height that shows centred with bars.
    /// </summary>
    public static (int Width, int Height) ScreenForWindow(int pixelWidth, int pixelHeight)
    {
        var h = Math.Max(1, pixelHeight);
        var portraitWidth = (int)MathF.Round(h * Canvas.ReferenceWidth / Canvas.DesignHeight);
        return (Math.Max(1, Math.Min(pixelWidth, portraitWidth)), h);
    }

    /// <summary>The mapping from reference units (y up) to this bitmap's pixels (y down) for the engine's screen.</summary>
    public Matrix3x2 ReferenceToPixel(Engine engine)
    {
        var size = Canvas.ReferenceSize(engine);
        var scale = Math.Min(PixelWidth / size.X, PixelHeight / size.Y);
        var offsetX = (PixelWidth - size.X * scale) / 2f;
        var offsetY = (PixelHeight - size.Y * scale) / 2f;
        return new Matrix3x2(scale, 0f, 0f, -scale, offsetX, offsetY + size.Y * scale);
    }

    /// <summary>A pixel of the bitmap (y down) as a point in reference units (y up), for the host's pointer events.</summary>
    public Vector2 PixelToReference(Engine engine, Vector2 pixel) =>
        Matrix3x2.Invert(ReferenceToPixel(engine), out var inverse) ? Vector2.Transform(pixel, inverse) : pixel;

    /// <summary>Whether each drawing redraws the whole screen; off, only the pixels of graphics that changed.</summary>
    public bool FullRedraws { get; set; }

    /// <summary>The pixels the last drawing wrote, within the bitmap; the desktop uploads only these.</summary>
    public IReadOnlyList<SKRectI> LastDrawn => m_lastDrawn;

    public void Render(Engine engine)
    {
        using var canvas = new SKCanvas(Bitmap);
        var toPixel = ReferenceToPixel(engine);
        var size = Canvas.ReferenceSize(engine);
        var screenClip = DrawList.PixelBounds(new Rect(0, 0, size.X, size.Y), toPixel);
        (m_list, m_previous) = (m_previous, m_list);
        m_list.Collect(engine, toPixel, screenClip);

        var full = new SKRectI(0, 0, PixelWidth, PixelHeight);
        var changes = FullRedraws || !m_previousValid || toPixel != m_previousToPixel ? null : m_list.Changed(m_previous);
        m_layerRect = m_list.Layer is { } layer ? SKRectI.Intersect(layer.Rect, full) : SKRectI.Empty;
        m_lastDrawn.Clear();
        LastLayerShift = SKPointI.Empty;
        LastLayerDrawn = 0;
        List<SKRectI>? rects = null;
        if (changes != null)
        {
            var changed = changes.Frame;
            changed.AddRange(LayerChanged(changes));
            rects = Coalesce(changed, full);
        }

        // Nearly all of the screen changed: drawing it whole is cheaper than drawing it aside and
        // copying it back, and gives the same pixels.
        if (rects == null || rects.Sum(r => (long)r.Width * r.Height) * 8 > (long)full.Width * full.Height * 7)
        {
            if (FullRedraws)
            {
                // A whole redraw for comparison draws every graphic anew.
                ForgetPixels();
            }

            canvas.Clear(SKColors.Black);
            canvas.ClipRect(screenClip);
            DrawAll(canvas, full);
            m_lastDrawn.Add(full);
        }
        else if (rects.Count > 0)
        {
            // Skia draws an antialiased edge a shade differently when a clip cuts close to it. So each changed
            // rectangle is drawn on a scratch bitmap under a plain clip grown to hold whole every graphic it
            // reaches (a background that holds the whole rectangle is cut only inside, where that makes no
            // difference), and only the rectangle is copied back.
            EnsureScratch();
            using var scratch = new SKCanvas(m_scratch);
            foreach (var r in rects)
            {
                // Only the rectangle is copied back, and no graphic reads the pixels it draws over, so only
                // the rectangle needs clearing; the grown clip is for the graphics' edges alone.
                scratch.Save();
                scratch.ClipRect(r);
                scratch.Clear(SKColors.Black);
                scratch.Restore();
                scratch.Save();
                scratch.ClipRect(Reach(r, full));
                scratch.ClipRect(screenClip);
                DrawAll(scratch, r);
                scratch.Restore();
                CopyBack(r);
                m_lastDrawn.Add(r);
            }
        }

        KeepPixelsOfLayer();
        canvas.Flush();
        m_previousValid = true;
        m_previousToPixel = toPixel;
        RenderCount++;
        Rendered?.Invoke();
    }

    // Overlapping rectangles become one, so each pixel is drawn once.
    private static List<SKRectI> Coalesce(List<SKRectI> changed, SKRectI full)
    {
        var rects = new List<SKRectI>(changed.Count);
        foreach (var r in changed)
        {
            var part = SKRectI.Intersect(r, full);
            if (!part.IsEmpty)
            {
                rects.Add(part);
            }
        }

        for (var merged = true; merged;)
        {
            merged = false;
            for (var i = 0; i < rects.Count; i++)
            {
                for (var j = rects.Count - 1; j > i; j--)
                {
                    if (rects[i].IntersectsWith(rects[j]))
                    {
                        rects[i] = SKRectI.Union(rects[i], rects[j]);
                        rects.RemoveAt(j);
                        merged = true;
                    }
                }
            }
        }

        return rects;
    }

    // The rectangle and every graphic it reaches, but for graphics that hold all of it; a graphic whose every
    // pixel depends on the clip (round shapes, tinted pictures) is held whole in any case.
    private SKRectI Reach(SKRectI r, SKRectI full)
    {
        var reach = r;
        for (var i = 0; i < m_list.Entries.Count; i++)
        {
            // The layer is laid over the frame pixel for pixel, whatever the clip.
            if (m_list.InLayer(i))
            {
                continue;
            }

            var e = m_list.Entries[i];
            var shape = SKRectI.Intersect(e.Bounds, full);
            if (r.IntersectsWith(shape) && (!shape.Contains(r) || e.Graphic.DependsOnClip(e.Alpha)))
            {
                reach = SKRectI.Union(reach, shape);
            }
        }

        return reach;
    }

    private SKBitmap? m_scratch;

    private void EnsureScratch()
    {
        if (m_scratch == null || m_scratch.Width != Bitmap.Width || m_scratch.Height != Bitmap.Height)
        {
            m_scratch?.Dispose();
            m_scratch = NewBitmap(Bitmap.Width, Bitmap.Height);
        }
    }

    private void CopyBack(SKRectI r) => Copy(m_scratch!, Bitmap, r);

    // Bitmaps of one size: the rectangle's pixels from one to the other.
    private static void Copy(SKBitmap fromBitmap, SKBitmap toBitmap, SKRectI r)
    {
        using var fromPixels = fromBitmap.PeekPixels();
        using var toPixels = toBitmap.PeekPixels();
        var from = fromPixels.GetPixelSpan<byte>();
        var to = toPixels.GetPixelSpan<byte>();
        var rowBytes = toBitmap.RowBytes;
        var bytes = r.Width * toBitmap.BytesPerPixel;
        for (var y = r.Top; y < r.Bottom; y++)
        {
            var offset = (y * rowBytes) + (r.Left * toBitmap.BytesPerPixel);
            from.Slice(offset, bytes).CopyTo(to.Slice(offset, bytes));
        }
    }

    /// <summary>Forgets what was drawn, so the next drawing is a whole one.</summary>
    public void Invalidate() => m_previousValid = false;

    private DrawList m_list = new();
    private DrawList m_previous = new();
    private bool m_previousValid;
    private Matrix3x2 m_previousToPixel;
    private readonly List<SKRectI> m_lastDrawn = [];

    // Each graphic draws as a full redraw draws it, with the same clips in the same order, so the pixels a
    // partial drawing writes are the ones a full drawing would write there.
    private void DrawAll(SKCanvas canvas, SKRectI area)
    {
        for (var i = 0; i < m_list.Entries.Count; i++)
        {
            if (m_list.Layer is { } layer && i == layer.Start)
            {
                CopyLayer(canvas, layer, area);
                i = layer.End - 1;
                continue;
            }

            var e = m_list.Entries[i];
            if (!area.IntersectsWith(e.Bounds))
            {
                continue;
            }

            canvas.Save();
            for (var c = 1; c < e.Clips.Length; c++)
            {
                canvas.ClipRect(e.Clips[c]);
            }

            canvas.SetMatrix(e.Matrix);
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

    public void SavePng(string path)
    {
        using var image = SKImage.FromBitmap(Bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }

        using var file = File.Create(path);
        data.SaveTo(file);
    }

    public void Dispose()
    {
        Bitmap.Dispose();
        m_scratch?.Dispose();
        ForgetPixels();
        m_graphicScratch?.Dispose();
    }

    private static SKBitmap NewBitmap(int width, int height) =>
        new(new SKImageInfo(Math.Max(1, width), Math.Max(1, height), SKColorType.Bgra8888, SKAlphaType.Premul));
}
