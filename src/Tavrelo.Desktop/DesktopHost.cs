using SDL;
using SkiaSharp;
using Tavrelo.Platform;

namespace Tavrelo.Desktop;

/// <summary>
/// The native window: SDL events become engine input, the engine's frame is drawn by the Skia renderer into
/// a bitmap of the window's pixel size, and that bitmap goes to a streaming texture that is presented. A
/// frame in which the engine drew nothing presents nothing.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    private readonly DesktopHostOptions m_options;
    private readonly EventTranslator m_input = new();
    private SDL_Window* m_window;
    private SDL_Renderer* m_sdlRenderer;
    private SDL_Texture* m_texture;
    private int m_textureWidth;
    private int m_textureHeight;
    private bool m_drawn;
    private bool m_stale;

    // The pixels drawn since the last upload: only these go to the window's texture.
    private readonly List<SKRectI> m_changed = [];
    private bool m_sdlStarted;
    private IAudioDevice? m_audio;

    public DesktopHost(Engine engine, DesktopHostOptions options)
    {
        Engine = engine;
        m_options = options;
    }

    public Engine Engine { get; }

    /// <summary>The renderer; exists once the window is open.</summary>
    public SkiaRenderer? Renderer { get; private set; }

    public IAudioDevice? AudioDevice => m_audio;

    public bool IsOpen => m_window != null;

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the loop to stop after the frame under way, as closing the window does; <see cref="Run"/> then answers 0.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Music and sounds are held because the window is minimised or hidden.</summary>
    public bool AudioPaused { get; private set; }

    /// <summary>The window shows the program's icon.</summary>
    public bool IconShown { get; private set; }

    private SDL_Cursor* m_handCursor;
    private CursorShape m_cursorShown;

    /// <summary>How many times a frame reached the screen.</summary>
    public int PresentCount { get; private set; }

    public SDL_WindowID WindowId => m_window == null ? 0 : SDL3.SDL_GetWindowID(m_window);

    public EventTranslator Input => m_input;

    public string VideoDriver => SDL3.SDL_GetCurrentVideoDriver() ?? "";

    /// <summary>Opens the window. Answers false with <paramref name="error"/> when SDL cannot give one.</summary>
    /// <summary>A message window over this one, waiting for the reader to close it; false when the system has none to show.</summary>
    public bool ShowWarning(string title, string message) =>
        SDL3.SDL_ShowSimpleMessageBox(SDL_MessageBoxFlags.SDL_MESSAGEBOX_WARNING, title, message, m_window);

    public bool Open(out string error)
    {
        error = "";
        if (m_options.VideoDriver != null)
        {
            SDL3.SDL_SetHintWithPriority(SDL3.SDL_HINT_VIDEO_DRIVER, m_options.VideoDriver, SDL_HintPriority.SDL_HINT_OVERRIDE);
        }

        if (m_options.AudioDriver != null)
        {
            SDL3.SDL_SetHintWithPriority(SDL3.SDL_HINT_AUDIO_DRIVER, m_options.AudioDriver, SDL_HintPriority.SDL_HINT_OVERRIDE);
        }

        SDL3.SDL_SetHint(SDL3.SDL_HINT_APP_NAME, m_options.Title);
        if (!SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            error = $"Could not start the display ({SDL3.SDL_GetError()}). Without a display, set SDL_VIDEO_DRIVER=offscreen.";
            return false;
        }

        m_sdlStarted = true;
        // Hidden until the renderer exists: making one may recreate the native window.
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        m_window = SDL3.SDL_CreateWindow(m_options.Title, Math.Max(1, m_options.Width), Math.Max(1, m_options.Height), flags);
        if (m_window == null)
        {
            error = $"Could not open the window: {SDL3.SDL_GetError()}";
            return false;
        }

        SDL3.SDL_SetWindowMinimumSize(m_window, 90, 160);
        m_sdlRenderer = SDL3.SDL_CreateRenderer(m_window, (byte*)null);
        if (m_sdlRenderer == null)
        {
            error = $"Could not draw into the window: {SDL3.SDL_GetError()}";
            return false;
        }

        // Vsync paces presenting where the driver offers it; the loop's own pacing covers the rest.
        SDL3.SDL_SetRenderVSync(m_sdlRenderer, 1);

        var (pw, ph) = PixelSize();
        Renderer = new SkiaRenderer(pw, ph);
        Renderer.Rendered += () =>
        {
            m_drawn = true;
            m_changed.AddRange(Renderer.LastDrawn);
        };
        Engine.Renderer = Renderer;
        m_input.PixelToReference = pixel => Renderer?.PixelToReference(Engine, pixel) ?? pixel;
        ApplySize(pw, ph);

        if (m_options.EnableAudio)
        {
            SdlAudioDevice? device = null;
            if (SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
            {
                device = SdlAudioDevice.TryOpen();
            }
            else
            {
                Log.Warning($"Sound is off: {SDL3.SDL_GetError()}");
            }

            // Without a sound card the game still hears its clips end on time.
            m_audio = device ?? (IAudioDevice)new RecordingAudioDevice(Engine.Clock);
            if (m_options.ObserveAudio)
            {
                m_audio = new ObservedAudioDevice(m_audio, Engine.Clock);
            }

            Audio.Device = m_audio;
        }

        IconShown = SetIcon();
        SDL3.SDL_ShowWindow(m_window);
        return true;
    }

    /// <summary>Runs frames until the window closes or the asked number ran, then writes the screenshot if one was asked for.</summary>
    /// <returns>The process exit code.</returns>
    public int Run()
    {
        var frameSeconds = m_options.TargetFrameRate > 0 ? 1.0 / m_options.TargetFrameRate : 0;
        var frames = 0;
        while (!QuitRequested && (m_options.Frames <= 0 || frames < m_options.Frames))
        {
            var start = SDL3.SDL_GetTicksNS();
            Step();
            frames++;
            if (m_options.StopAfterFrame?.Invoke() == true)
            {
                break;
            }

            var spent = (SDL3.SDL_GetTicksNS() - start) / 1e9;
            if (frameSeconds > spent)
            {
                SDL3.SDL_DelayNS((ulong)((frameSeconds - spent) * 1e9));
            }
        }

        if (m_options.ScreenshotPath != null && !SaveScreenshot(m_options.ScreenshotPath, out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        return 0;
    }

    /// <summary>One frame: take the window's events, run the engine's frame, show it if it drew.</summary>
    public void Step()
    {
        PumpEvents();
        if (QuitRequested)
        {
            return;
        }

        Engine.RunFrame();
        ShowCursor();
        if (m_drawn)
        {
            m_drawn = false;
            Upload();
            Present(capture: false);
        }
        else if (m_stale)
        {
            Present(capture: false);
        }
    }

    /// <summary>Reads back what the window shows: the last drawn frame, presented once more with its pixels captured.</summary>
    public SKBitmap? CaptureWindow()
    {
        if (m_texture == null)
        {
            return null;
        }

        return Present(capture: true);
    }

    public bool SaveScreenshot(string path, out string error)
    {
        error = "";
        using var bitmap = CaptureWindow();
        if (bitmap == null)
        {
            error = $"Nothing was drawn, so no screenshot was written to {path}.";
            return false;
        }

        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            using var file = File.Create(path);
            data.SaveTo(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Could not write the screenshot {path}: {e.Message}";
            return false;
        }
    }

    public void Dispose()
    {
        if (Audio.Device == m_audio)
        {
            Audio.Device = null;
        }

        m_audio?.Dispose();
        m_audio = null;
        if (Engine.Renderer == Renderer)
        {
            Engine.Renderer = null;
        }

        Renderer?.Dispose();
        Renderer = null;
        if (m_texture != null)
        {
            SDL3.SDL_DestroyTexture(m_texture);
            m_texture = null;
        }

        if (m_sdlRenderer != null)
        {
            SDL3.SDL_DestroyRenderer(m_sdlRenderer);
            m_sdlRenderer = null;
        }

        if (m_handCursor != null)
        {
            SDL3.SDL_DestroyCursor(m_handCursor);
            m_handCursor = null;
        }

        if (m_window != null)
        {
            SDL3.SDL_DestroyWindow(m_window);
            m_window = null;
        }

        if (m_sdlStarted)
        {
            SDL3.SDL_Quit();
            m_sdlStarted = false;
        }
    }

    private void PauseAudio(bool paused)
    {
        if (AudioPaused == paused)
        {
            return;
        }

        AudioPaused = paused;
        Log.Info(paused ? "Sound held: the window is minimised or hidden" : "Sound goes on: the window shows again");
        var device = m_audio is ObservedAudioDevice observed ? observed.Inner : m_audio;
        if (device is SdlAudioDevice sdl)
        {
            sdl.Paused = paused;
        }
    }

    // The hand over buttons, the arrow elsewhere; set only when it changes.
    private void ShowCursor()
    {
        if (Engine.Cursor == m_cursorShown)
        {
            return;
        }

        m_cursorShown = Engine.Cursor;
        if (m_cursorShown == CursorShape.Hand && m_handCursor == null)
        {
            m_handCursor = SDL3.SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER);
        }

        var cursor = m_cursorShown == CursorShape.Hand ? m_handCursor : SDL3.SDL_GetDefaultCursor();
        if (cursor != null)
        {
            SDL3.SDL_SetCursor(cursor);
        }
    }

    /// <summary>The pointer's look the window shows now.</summary>
    public CursorShape CursorShown => m_cursorShown;

    // The program's icon from the package, handed to SDL as 32-bit pixels.
    private bool SetIcon()
    {
        var file = PackageStore.Current.Find(IconPath, ".png");
        if (file == null)
        {
            Log.Warning("The window has no icon: " + IconPath + " is not in the package");
            return false;
        }

        using var bitmap = SKBitmap.Decode(file);
        if (bitmap == null)
        {
            Log.Warning("The window has no icon: " + file + " is not a picture");
            return false;
        }

        using var pixels = bitmap.Copy(SKColorType.Bgra8888);
        var surface = SDL3.SDL_CreateSurfaceFrom(pixels.Width, pixels.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, pixels.GetPixels(), pixels.RowBytes);
        if (surface == null)
        {
            Log.Info("The window shows no icon: " + SDL3.SDL_GetError());
            return false;
        }

        var shown = SDL3.SDL_SetWindowIcon(m_window, surface);
        if (!shown)
        {
            Log.Info("The window shows no icon: " + SDL3.SDL_GetError());
        }

        SDL3.SDL_DestroySurface(surface);
        return shown;
    }

    public const string IconPath = "Icon/tavrelo_icon";

    private void PumpEvents()
    {
        SDL_Event e;
        while (SDL3.SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    QuitRequested = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                    {
                        var (pw, ph) = PixelSize();
                        ApplySize(pw, ph);
                        break;
                    }

                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    m_stale = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_HIDDEN:
                    PauseAudio(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                    PauseAudio(false);
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN when e.key.scancode == SDL_Scancode.SDL_SCANCODE_F11 && !e.key.repeat:
                    ToggleFullScreen();
                    break;
            }

            if (m_input.Translate(e) is { } input)
            {
                Engine.Input.Enqueue(input);
            }
        }
    }

    private void ToggleFullScreen()
    {
        var full = (SDL3.SDL_GetWindowFlags(m_window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;
        SDL3.SDL_SetWindowFullscreen(m_window, !full);
    }

    private (int Width, int Height) PixelSize()
    {
        int w, h;
        if (!SDL3.SDL_GetWindowSizeInPixels(m_window, &w, &h) || w <= 0 || h <= 0)
        {
            return (Math.Max(1, m_options.Width), Math.Max(1, m_options.Height));
        }

        return (w, h);
    }

    private void ApplySize(int pixelWidth, int pixelHeight)
    {
        int pointsWide, pointsHigh;
        var density = SDL3.SDL_GetWindowSize(m_window, &pointsWide, &pointsHigh) && pointsWide > 0
            ? pixelWidth / (float)pointsWide
            : 1f;
        m_input.PixelDensity = density;
        // A window wider than the portrait design gets a portrait screen of its height, shown centred.
        var (screenWidth, screenHeight) = SkiaRenderer.ScreenForWindow(pixelWidth, pixelHeight);
        if (Engine.ScreenWidth == screenWidth && Engine.ScreenHeight == screenHeight && Renderer != null
            && Renderer.PixelWidth == pixelWidth && Renderer.PixelHeight == pixelHeight)
        {
            return;
        }

        Engine.ScreenWidth = screenWidth;
        Engine.ScreenHeight = screenHeight;
        Renderer?.Resize(pixelWidth, pixelHeight);
        Engine.RequestRedraw();
    }

    private void Upload()
    {
        var bitmap = Renderer!.Bitmap;
        if (m_texture == null || m_textureWidth != bitmap.Width || m_textureHeight != bitmap.Height)
        {
            if (m_texture != null)
            {
                SDL3.SDL_DestroyTexture(m_texture);
            }

            m_texture = SDL3.SDL_CreateTexture(m_sdlRenderer, SDL3.SDL_PIXELFORMAT_BGRA32,
                SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, bitmap.Width, bitmap.Height);
            if (m_texture == null)
            {
                Log.Error($"Could not make the window's texture: {SDL3.SDL_GetError()}");
                return;
            }

            // The bitmap is opaque and already sized to the window: copy it, no blending or filtering.
            SDL3.SDL_SetTextureBlendMode(m_texture, SDL_BlendMode.SDL_BLENDMODE_NONE);
            SDL3.SDL_SetTextureScaleMode(m_texture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
            m_textureWidth = bitmap.Width;
            m_textureHeight = bitmap.Height;
            m_changed.Clear();
            m_changed.Add(new SKRectI(0, 0, bitmap.Width, bitmap.Height));
        }

        var pixels = (byte*)bitmap.GetPixels();
        foreach (var r in m_changed)
        {
            var part = SKRectI.Intersect(r, new SKRectI(0, 0, bitmap.Width, bitmap.Height));
            if (part.IsEmpty)
            {
                continue;
            }

            var area = new SDL_Rect { x = part.Left, y = part.Top, w = part.Width, h = part.Height };
            SDL3.SDL_UpdateTexture(m_texture, &area, (IntPtr)(pixels + (part.Top * bitmap.RowBytes) + (part.Left * bitmap.BytesPerPixel)), bitmap.RowBytes);
        }

        m_changed.Clear();
    }

    private SKBitmap? Present(bool capture)
    {
        m_stale = false;
        SDL3.SDL_SetRenderDrawColor(m_sdlRenderer, 0, 0, 0, 255);
        SDL3.SDL_RenderClear(m_sdlRenderer);
        if (m_texture != null)
        {
            // Between a resize and the next drawing the texture keeps its old size: show it unscaled, top-left.
            var target = new SDL_FRect { x = 0, y = 0, w = m_textureWidth, h = m_textureHeight };
            SDL3.SDL_RenderTexture(m_sdlRenderer, m_texture, null, &target);
        }

        // Pixels are read before presenting: after it the back buffer's content is undefined.
        var shot = capture ? ReadPixels() : null;
        SDL3.SDL_RenderPresent(m_sdlRenderer);
        PresentCount++;
        return shot;
    }

    private SKBitmap? ReadPixels()
    {
        var surface = SDL3.SDL_RenderReadPixels(m_sdlRenderer, null);
        if (surface == null)
        {
            Log.Error($"Could not read the window's pixels: {SDL3.SDL_GetError()}");
            return null;
        }

        var converted = SDL3.SDL_ConvertSurface(surface, SDL3.SDL_PIXELFORMAT_BGRA32);
        SDL3.SDL_DestroySurface(surface);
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
}
