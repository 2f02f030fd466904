using System.Numerics;

namespace Tavrelo.Platform;

/// <summary>
/// The engine without a window, for tests and tools: a manual clock, a preference store in a temporary
/// folder (deleted on dispose), an audio device that records what played, and the renderer at a pixel size.
/// Input goes through the same queue the desktop fills, so taps reach the UI exactly as clicks do.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly IPreferenceStore m_previousStore;
    private readonly IAudioDevice? m_previousDevice;
    private readonly string m_tempFolder;
    private bool m_disposed;

    public HeadlessHost(int pixelWidth = 540, int pixelHeight = 960)
    {
        Clock = new ManualClock();
        Engine = new Engine(Clock);
        var (screenWidth, screenHeight) = SkiaRenderer.ScreenForWindow(pixelWidth, pixelHeight);
        Engine.ScreenWidth = screenWidth;
        Engine.ScreenHeight = screenHeight;
        Renderer = new SkiaRenderer(pixelWidth, pixelHeight);
        Engine.Renderer = Renderer;

        m_tempFolder = Path.Combine(Path.GetTempPath(), "tavrelo-headless-" + Guid.NewGuid().ToString("N"));
        Preferences = new SqlitePreferenceStore(Path.Combine(m_tempFolder, SqlitePreferenceStore.DefaultFileName));
        m_previousStore = Prefs.Store;
        Prefs.Store = Preferences;

        AudioDevice = new RecordingAudioDevice(Clock);
        m_previousDevice = Audio.Device;
        Audio.Device = AudioDevice;
    }

    public ManualClock Clock { get; }
    public Engine Engine { get; }
    public SkiaRenderer Renderer { get; }
    public SqlitePreferenceStore Preferences { get; }
    public RecordingAudioDevice AudioDevice { get; }

    /// <summary>
    /// When set, each frame first waits (up to <see cref="BesideTimeout"/>) for the work beside the main thread
    /// (downloads, decodes) to end: a read then depends on its frames alone, not on how fast the machine is.
    /// Off, frames run at once and that work lands whenever it ends, as in a real window.
    /// </summary>
    public bool WaitsForWorkBeside { get; set; }

    /// <summary>Longer than a download attempt may take, so an attempt always ends before a frame gives up waiting.</summary>
    public static readonly TimeSpan BesideTimeout = TimeSpan.FromMinutes(3);

    /// <summary>Makes a registered scene active before the first frame.</summary>
    public void LoadScene(string name) => Engine.LoadSceneNow(name);

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="deltaTime"/> seconds each.</summary>
    public void RunFrames(int count, float deltaTime = DefaultFrameTime)
    {
        for (var i = 0; i < count; i++)
        {
            Step(deltaTime);
        }
    }

    /// <summary>Runs frames of the default length until <paramref name="seconds"/> have passed; the last may be shorter.</summary>
    public void Advance(double seconds)
    {
        var left = seconds;
        while (left > 1e-9)
        {
            var step = Math.Min(left, DefaultFrameTime);
            Step(step);
            left -= step;
        }
    }

    private void Step(double seconds)
    {
        if (WaitsForWorkBeside && !Engine.MainThread.WaitUntilBack(BesideTimeout))
        {
            Log.Warning($"work beside the main thread still running after {BesideTimeout.TotalSeconds:0} s; the frame runs without it");
        }

        Clock.Advance(seconds);
        Engine.RunFrame();
    }

    /// <summary>The object at a path from a root of the active or surviving scene, or null.</summary>
    public GameObject? FindObject(string path) => Engine.Find(path);

    /// <summary>Taps the centre of an object's rectangle on screen.</summary>
    public void Tap(string path) => Tap(CentreOf(path));

    /// <summary>Presses and releases at a point in reference units, a frame each.</summary>
    public void Tap(Vector2 point)
    {
        Engine.Input.Enqueue(InputEvent.Down(point));
        RunFrames(1);
        Engine.Input.Enqueue(InputEvent.Up(point));
        RunFrames(1);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in even steps (a frame each), releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        steps = Math.Max(1, steps);
        Engine.Input.Enqueue(InputEvent.Down(from));
        RunFrames(1);
        for (var i = 1; i <= steps; i++)
        {
            Engine.Input.Enqueue(InputEvent.Move(Vector2.Lerp(from, to, i / (float)steps)));
            RunFrames(1);
        }

        Engine.Input.Enqueue(InputEvent.Up(to));
        RunFrames(1);
    }

    /// <summary>Turns the wheel at a point.</summary>
    public void Scroll(Vector2 point, Vector2 delta)
    {
        Engine.Input.Enqueue(InputEvent.Wheel(point, delta));
        RunFrames(1);
    }

    /// <summary>Presses and releases a key, a frame each.</summary>
    public void PressKey(Key key)
    {
        Engine.Input.Enqueue(InputEvent.KeyPress(key));
        RunFrames(1);
        Engine.Input.Enqueue(InputEvent.KeyRelease(key));
        RunFrames(1);
    }

    /// <summary>Draws the current state and writes it to a PNG file.</summary>
    public void Screenshot(string file)
    {
        Renderer.Render(Engine);
        Renderer.SavePng(file);
    }

    /// <summary>The centre of an object's rectangle in reference units.</summary>
    public Vector2 CentreOf(string path)
    {
        var go = FindObject(path) ?? throw new ArgumentException($"No object at \"{path}\".", nameof(path));
        return go.RectTransform?.WorldRect.Center
               ?? throw new ArgumentException($"\"{path}\" is not a UI object.", nameof(path));
    }

    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }

        m_disposed = true;
        if (Prefs.Store == Preferences)
        {
            Prefs.Store = m_previousStore;
        }

        if (Audio.Device == AudioDevice)
        {
            Audio.Device = m_previousDevice;
        }

        if (Engine.Current == Engine)
        {
            Engine.Current = null;
        }

        Preferences.Dispose();
        AudioDevice.Dispose();
        Renderer.Dispose();
        try
        {
            Directory.Delete(m_tempFolder, recursive: true);
        }
        catch (IOException e)
        {
            Log.Warning($"Could not delete {m_tempFolder}: {e.Message}");
        }
    }
}
