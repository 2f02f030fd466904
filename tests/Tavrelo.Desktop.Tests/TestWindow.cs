/*
 * Runs a DesktopHost and its Engine under test control, with time that moves only through Step.
 * The constructor opens the host and loads an empty scene, so a test can step frames at once. The
 * Push methods build raw SDL events addressed to this window and queue them, failing the test if
 * SDL refuses one. Dispose must run to release the host and the shared Engine.Current.
 */
using SDL;
using Tavrelo.Platform;

namespace Tavrelo.Desktop.Tests;

/// <summary>A real SDL window on a display-less driver, with an engine on a manual clock.</summary>
internal sealed unsafe class TestWindow : IDisposable
{
    /// <summary>
    /// Audio is enabled only when a driver is named; leaving audioDriver null turns it off.
    /// </summary>
    public TestWindow(int width = 540, int height = 960, string videoDriver = "offscreen", string? audioDriver = null, int frames = 0)
    {
        Clock = new ManualClock();
        Engine = new Engine(Clock);
        Host = new DesktopHost(Engine, new DesktopHostOptions
        {
            Width = width,
            Height = height,
            VideoDriver = videoDriver,
            AudioDriver = audioDriver,
            EnableAudio = audioDriver != null,
            Frames = frames,
            TargetFrameRate = 0,
        });
        Assert.True(Host.Open(out var error), error);
        Engine.RegisterScene("Empty", static _ => { });
        Engine.LoadSceneNow("Empty");
    }

    public ManualClock Clock { get; }
    public Engine Engine { get; }
    public DesktopHost Host { get; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The clock moves before the host steps, so each frame sees a time 1/60 s later than
            // the one before.
            Clock.Advance(1 / 60.0);
            Host.Step();
        }
    }

    public void PushMouseButton(bool down, float x, float y)
    {
        // Starting from default zeroes the fields not set here. SDL copies the event into its
        // queue, so passing the address of a local is enough.
        var e = default(SDL_Event);
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.windowID = Host.WindowId;
        e.button.button = (byte)SDL3.SDL_BUTTON_LEFT;
        e.button.down = down;
        e.button.clicks = 1;
        e.button.x = x;
        e.button.y = y;
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
    }

    public void PushMouseMotion(float x, float y)
    {
        var e = default(SDL_Event);
        e.motion.type = SDL_EventType.SDL_EVENT_MOUSE_MOTION;
        e.motion.windowID = Host.WindowId;
        e.motion.x = x;
        e.motion.y = y;
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
    }

    /// <summary>
    /// Here x and y are the pointer position and dy is the vertical scroll; horizontal scroll stays
    /// zero.
    /// </summary>
    public void PushWheel(float x, float y, float dy)
    {
        var e = default(SDL_Event);
        e.wheel.type = SDL_EventType.SDL_EVENT_MOUSE_WHEEL;
        e.wheel.windowID = Host.WindowId;
        e.wheel.y = dy;
        e.wheel.mouse_x = x;
        e.wheel.mouse_y = y;
        e.wheel.direction = SDL_MouseWheelDirection.SDL_MOUSEWHEEL_NORMAL;
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
    }

    /// <summary>
    /// Only the scancode identifies the key; the keycode and modifiers stay zero.
    /// </summary>
    public void PushKey(SDL_Scancode code, bool down = true)
    {
        var e = default(SDL_Event);
        e.key.type = down ? SDL_EventType.SDL_EVENT_KEY_DOWN : SDL_EventType.SDL_EVENT_KEY_UP;
        e.key.windowID = Host.WindowId;
        e.key.scancode = code;
        e.key.down = down;
        Assert.True(SDL3.SDL_PushEvent(&e), SDL3.SDL_GetError());
    }

    public void Dispose()
    {
        Host.Dispose();
        // Cleared only while it still refers to this engine, so that disposing an older window
        // does not drop a newer one's engine.
        if (Engine.Current == Engine)
        {
            Engine.Current = null;
        }
    }
}

/// <summary>Records what the engine hands to the UI's pointer handling.</summary>
internal sealed class RecordingSink : IPointerEventSink
{
    public List<InputEvent> Events { get; } = [];

    public void HandlePointer(InputEvent e) => Events.Add(e);
}
