using SDL;
using SkiaSharp;
using Tavrelo.Platform;

namespace Tavrelo.Desktop;

/// <summary>
/// Puts the renderer's bitmap on the window through the window's own surface: only the rectangles drawn since
/// the last time are copied and sent to the screen. No GPU context is needed, and where the driver composites
/// in software (Xvfb, a remote X server) nothing redraws the whole window every frame.
/// </summary>
internal sealed unsafe class WindowPresenter(SDL_Window* window) : IDisposable
{
    private readonly List<SKRectI> m_changed = [];
    private SDL_Rect[] m_rects = new SDL_Rect[16];
    private SDL_Surface* m_source;
    private IntPtr m_sourcePixels;
    private int m_sourceWidth;
    private int m_sourceHeight;
    private int m_surfaceWidth;
    private int m_surfaceHeight;
    private bool m_lost;

    /// <summary>Whether a frame has reached the window.</summary>
    public bool HasShown { get; private set; }

    /// <summary>Notes pixels of the bitmap that changed, to go out with the next <see cref="Show"/>.</summary>
    public void Changed(IEnumerable<SKRectI> rects) => m_changed.AddRange(rects);

    /// <summary>
    /// Copies the changed pixels of <paramref name="bitmap"/> to the window and shows them; all of them when
    /// <paramref name="whole"/> (the window was uncovered) or the window's surface is new.
    /// </summary>
    public bool Show(SKBitmap bitmap, bool whole)
    {
        var surface = SDL3.SDL_GetWindowSurface(window);
        var source = Source(bitmap);
        if (surface == null || source == null)
        {
            Log.Error($"Could not draw into the window: {SDL3.SDL_GetError()}");
            // What changed is not on the window: the next frame that gets through sends everything.
            m_changed.Clear();
            m_lost = true;
            return false;
        }

        if (whole || m_lost || !HasShown || surface->w != m_surfaceWidth || surface->h != m_surfaceHeight)
        {
            // Between a resize and the next drawing the bitmap keeps its old size: shown top-left, black beside.
            m_surfaceWidth = surface->w;
            m_surfaceHeight = surface->h;
            SDL3.SDL_FillSurfaceRect(surface, null, SDL3.SDL_MapSurfaceRGB(surface, 0, 0, 0));
            m_changed.Clear();
            m_changed.Add(new SKRectI(0, 0, surface->w, surface->h));
            m_lost = false;
        }

        var bounds = new SKRectI(0, 0, Math.Min(surface->w, bitmap.Width), Math.Min(surface->h, bitmap.Height));
        var count = 0;
        foreach (var r in m_changed)
        {
            var part = SKRectI.Intersect(r, bounds);
            if (part.IsEmpty)
            {
                continue;
            }

            if (count == m_rects.Length)
            {
                Array.Resize(ref m_rects, count * 2);
            }

            var area = new SDL_Rect { x = part.Left, y = part.Top, w = part.Width, h = part.Height };
            SDL3.SDL_BlitSurface(source, &area, surface, &area);
            m_rects[count++] = area;
        }

        m_changed.Clear();
        HasShown = true;
        if (count == 0)
        {
            return true;
        }

        fixed (SDL_Rect* rects = m_rects)
        {
            m_lost = !SDL3.SDL_UpdateWindowSurfaceRects(window, rects, count);
            return !m_lost;
        }
    }

    /// <summary>What the window shows, read back from its surface; null before anything was shown.</summary>
    public SKBitmap? Capture()
    {
        var surface = SDL3.SDL_GetWindowSurface(window);
        if (!HasShown || surface == null)
        {
            return null;
        }

        var converted = SDL3.SDL_ConvertSurface(surface, SDL3.SDL_PIXELFORMAT_BGRA32);
        if (converted == null)
        {
            Log.Error($"Could not read the window's pixels: {SDL3.SDL_GetError()}");
            return null;
        }

        try
        {
            var bitmap = new SKBitmap(new SKImageInfo(converted->w, converted->h, SKColorType.Bgra8888, SKAlphaType.Premul));
            var rowBytes = converted->w * 4;
            for (var y = 0; y < converted->h; y++)
            {
                var source = (byte*)converted->pixels + ((long)y * converted->pitch);
                var target = (byte*)bitmap.GetPixels() + ((long)y * bitmap.RowBytes);
                Buffer.MemoryCopy(source, target, rowBytes, rowBytes);
            }

            return bitmap;
        }
        finally
        {
            SDL3.SDL_DestroySurface(converted);
        }
    }

    public void Dispose()
    {
        if (m_source != null)
        {
            SDL3.SDL_DestroySurface(m_source);
            m_source = null;
        }
    }

    // An SDL view of the bitmap's pixels, made again when the renderer makes a new bitmap.
    private SDL_Surface* Source(SKBitmap bitmap)
    {
        var pixels = bitmap.GetPixels();
        if (m_source != null && pixels == m_sourcePixels && bitmap.Width == m_sourceWidth && bitmap.Height == m_sourceHeight)
        {
            return m_source;
        }

        Dispose();
        m_source = SDL3.SDL_CreateSurfaceFrom(bitmap.Width, bitmap.Height, SDL3.SDL_PIXELFORMAT_BGRA32, pixels, bitmap.RowBytes);
        if (m_source != null)
        {
            // The bitmap is opaque and the size of the window: a plain copy, no blending.
            SDL3.SDL_SetSurfaceBlendMode(m_source, SDL_BlendMode.SDL_BLENDMODE_NONE);
        }

        m_sourcePixels = pixels;
        m_sourceWidth = bitmap.Width;
        m_sourceHeight = bitmap.Height;
        m_changed.Clear();
        m_changed.Add(new SKRectI(0, 0, bitmap.Width, bitmap.Height));
        return m_source;
    }
}
