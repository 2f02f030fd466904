using System.Collections.Concurrent;
using System.Numerics;

namespace Tavrelo.Platform;

/// <summary>Keys the game reacts to.</summary>
public enum Key
{
    None = 0,
    Escape,
    Space,
    Enter,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    PageUp,
    PageDown,
    Home,
    End,
    F11,
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    F,
    R,
    Shift,
}

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    Scroll,
    KeyDown,
    KeyUp,
}

/// <summary>One input event from the host. Positions are in screen reference units, origin bottom-left, y up.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Vector2 Scroll = default, Key Key = Key.None)
{
    public static InputEvent Down(Vector2 p) => new(InputEventKind.PointerDown, p);
    public static InputEvent Move(Vector2 p) => new(InputEventKind.PointerMove, p);
    public static InputEvent Up(Vector2 p) => new(InputEventKind.PointerUp, p);
    public static InputEvent Wheel(Vector2 p, Vector2 delta) => new(InputEventKind.Scroll, p, delta);
    public static InputEvent KeyPress(Key key) => new(InputEventKind.KeyDown, Key: key);
    public static InputEvent KeyRelease(Key key) => new(InputEventKind.KeyUp, Key: key);
}

/// <summary>Receives the pointer events of a frame; the UI's event system implements it.</summary>
public interface IPointerEventSink
{
    void HandlePointer(InputEvent e);
}

/// <summary>
/// The state of keys and pointer for the current frame, filled from the host's events at the start of the frame.
/// Hosts queue events from any thread; the engine takes them on the main thread.
/// </summary>
public sealed class InputState
{
    private readonly ConcurrentQueue<InputEvent> m_queue = new();
    private readonly HashSet<Key> m_held = [];
    private readonly HashSet<Key> m_down = [];
    private readonly HashSet<Key> m_up = [];

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerDownThisFrame { get; private set; }
    public bool PointerUpThisFrame { get; private set; }
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>Raised on the main thread for each key press, after the frame's state was updated.</summary>
    public event Action<Key>? KeyPressed;

    public void Enqueue(InputEvent e) => m_queue.Enqueue(e);

    /// <summary>Events wait for the next frame.</summary>
    public bool Queued => !m_queue.IsEmpty;

    public bool GetKey(Key key) => m_held.Contains(key);
    public bool GetKeyDown(Key key) => m_down.Contains(key);
    public bool GetKeyUp(Key key) => m_up.Contains(key);

    /// <returns>How many events the frame took.</returns>
    internal int BeginFrame(IPointerEventSink? sink)
    {
        var taken = 0;
        m_down.Clear();
        m_up.Clear();
        PointerDownThisFrame = false;
        PointerUpThisFrame = false;
        ScrollDelta = Vector2.Zero;
        while (m_queue.TryDequeue(out var e))
        {
            taken++;
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                    m_held.Add(e.Key);
                    m_down.Add(e.Key);
                    KeyPressed?.Invoke(e.Key);
                    continue;
                case InputEventKind.KeyUp:
                    m_held.Remove(e.Key);
                    m_up.Add(e.Key);
                    continue;
                case InputEventKind.PointerDown:
                    PointerHeld = true;
                    PointerDownThisFrame = true;
                    break;
                case InputEventKind.PointerUp:
                    PointerHeld = false;
                    PointerUpThisFrame = true;
                    break;
                case InputEventKind.Scroll:
                    ScrollDelta += e.Scroll;
                    break;
            }

            PointerPosition = e.Position;
            sink?.HandlePointer(e);
        }

        return taken;
    }
}

/// <summary>Keys and pointer of the running engine.</summary>
public static class Input
{
    public static bool GetKey(Key key) => Engine.Require().Input.GetKey(key);
    public static bool GetKeyDown(Key key) => Engine.Require().Input.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => Engine.Require().Input.GetKeyUp(key);
    public static Vector2 PointerPosition => Engine.Require().Input.PointerPosition;
    public static Vector2 ScrollDelta => Engine.Require().Input.ScrollDelta;
}
