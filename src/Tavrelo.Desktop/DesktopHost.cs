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
    private WindowPresenter? m_presenter;
    private bool m_drawn;
    private bool m_stale;
    private bool m_sdlStarted;
    private IAudioDevice? m_audio;
    private static uint s_wakeUpEvent = (uint)SDL_EventType.SDL_EVENT_USER;
    private readonly Action m_wakeUp;
    private int m_wakeUpQueued;

    public DesktopHost(Engine engine, DesktopHostOptions options)
    {
        Engine = engine;
        m_options = options;
        m_wakeUp = PushWakeUp;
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
        if (SDL3.SDL_RegisterEvents(1) is var wakeUp and not 0)
        {
            s_wakeUpEvent = wakeUp;
        }

        // Hidden until the renderer exists: making one may recreate the native window.
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        m_window = SDL3.SDL_CreateWindow(m_options.Title, Math.Max(1, m_options.Width), Math.Max(1, m_options.Height), flags);
        if (m_window == null)
        {
            error = $"Could not open the window: {SDL3.SDL_GetError()}";
            return false;
        }

        SDL3.SDL_SetWindowMinimumSize(m_window, 90, 160);
        // The system's own window buffer where it has one (X11: shared memory, only the changed rectangles
        // sent); elsewhere SDL backs the window's surface with a texture of its renderer.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        if (SDL3.SDL_GetWindowSurface(m_window) == null)
        {
            SDL3.SDL_ResetHint(SDL3.SDL_HINT_FRAMEBUFFER_ACCELERATION);
            if (SDL3.SDL_GetWindowSurface(m_window) == null)
            {
                error = $"Could not draw into the window: {SDL3.SDL_GetError()}";
                return false;
            }
        }

        m_presenter = new WindowPresenter(m_window);
        var (pw, ph) = PixelSize();
        Renderer = new SkiaRenderer(pw, ph);
        Renderer.Rendered += () =>
        {
            m_drawn = true;
            m_presenter?.Changed(Renderer.LastDrawn);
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
        var frameNs = m_options.TargetFrameRate > 0 ? (ulong)(1e9 / m_options.TargetFrameRate) : 0;
        // A run of a set number of frames, or one as fast as it can, never sleeps past a frame.
        var sleeps = frameNs > 0 && m_options.Frames <= 0;
        if (sleeps)
        {
            Engine.MainThread.Waker = m_wakeUp;
        }

        var frames = 0;
        try
        {
            while (!QuitRequested && (m_options.Frames <= 0 || frames < m_options.Frames))
            {
                var start = SDL3.SDL_GetTicksNS();
                Step();
                frames++;
                if (m_options.StopAfterFrame?.Invoke() == true)
                {
                    break;
                }

                var next = start + frameNs;
                var idle = sleeps && !m_stale ? Engine.IdleSeconds() : 0;
                if (idle * 1e9 > frameNs)
                {
                    WaitIdle(start, idle);
                }
                else
                {
                    var now = SDL3.SDL_GetTicksNS();
                    if (next > now)
                    {
                        SDL3.SDL_DelayNS(next - now);
                    }
                }
            }
        }
        finally
        {
            if (sleeps)
            {
                Engine.MainThread.Waker = null;
            }
        }

        if (m_options.ScreenshotPath != null && !SaveScreenshot(m_options.ScreenshotPath, out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        return 0;
    }

    /// <summary>
    /// Nothing is due for <paramref name="idleSeconds"/> after the frame that began at <paramref name="start"/>:
    /// sleeps until then (at most <see cref="DesktopHostOptions.LongestIdleWait"/>), or until an event comes (input,
    /// the window, work posted to the main thread), and tells the engine the pause was meant.
    /// </summary>
    private void WaitIdle(ulong start, double idleSeconds)
    {
        var seconds = Math.Min(idleSeconds, m_options.LongestIdleWait.TotalSeconds);
        var until = start + (ulong)(seconds * 1e9);
        var before = SDL3.SDL_GetTicksNS();
        if (until > before)
        {
            // Milliseconds, rounded up: a deadline is met in the frame just after it, never in one just before.
            var ms = (int)Math.Min(int.MaxValue, (until - before + 999_999) / 1_000_000);
            SDL3.SDL_WaitEventTimeout(null, ms);
        }

        Engine.NoteIdleWait((SDL3.SDL_GetTicksNS() - before) / 1e9);
        IdleWaits++;
    }

    /// <summary>How many times the loop slept past a frame because nothing was due.</summary>
    public int IdleWaits { get; private set; }

    /// <summary>One frame: take the window's events, run the engine's frame, show it if it drew.</summary>
    public void Step()
    {
        PumpEvents();
        if (QuitRequested)
        {
            return;
        }

        Engine.RunFrame();
        SdlAudio?.PauseWhileSilent();
        ShowCursor();
        if (m_drawn || m_stale)
        {
            m_drawn = false;
            Present(whole: m_stale);
        }
    }

    /// <summary>Reads back what the window shows; null before anything was shown.</summary>
    public SKBitmap? CaptureWindow() => m_presenter?.Capture();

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
        m_presenter?.Dispose();
        m_presenter = null;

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

    private SdlAudioDevice? SdlAudio => (m_audio is ObservedAudioDevice observed ? observed.Inner : m_audio) as SdlAudioDevice;

    private void PauseAudio(bool paused)
    {
        if (AudioPaused == paused)
        {
            return;
        }

        AudioPaused = paused;
        Log.Info(paused ? "Sound held: the window is minimised or hidden" : "Sound goes on: the window shows again");
        if (SdlAudio is { } sdl)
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
        // A wake asked from now on needs an event of its own; one asked before is taken by this frame.
        Volatile.Write(ref m_wakeUpQueued, 0);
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

    // From any thread: an event of our own ends the loop's wait for events. One at a time in SDL's queue, so a
    // burst of posted work cannot fill it while the loop is held (a message box over the window).
    private void PushWakeUp()
    {
        if (Interlocked.Exchange(ref m_wakeUpQueued, 1) != 0)
        {
            return;
        }

        var e = default(SDL_Event);
        e.type = s_wakeUpEvent;
        if (!SDL3.SDL_PushEvent(&e))
        {
            Volatile.Write(ref m_wakeUpQueued, 0);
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

    private void Present(bool whole)
    {
        m_stale = false;
        if (Renderer != null && m_presenter != null && m_presenter.Show(Renderer.Bitmap, whole))
        {
            PresentCount++;
        }
    }
}
