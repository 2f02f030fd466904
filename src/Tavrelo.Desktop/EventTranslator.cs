using System.Numerics;
using SDL;
using Tavrelo.Platform;

namespace Tavrelo.Desktop;

/// <summary>
/// Turns SDL's mouse, wheel and key events into the engine's input events: the left button is the finger
/// (moves with it up only hover), positions go from window points to window pixels and then, by the
/// renderer's fit of the panel, to reference units. Keys are read by their physical position, so digits work on every keyboard layout.
/// </summary>
public sealed class EventTranslator
{
    private bool m_fingerDown;

    /// <summary>Maps a window pixel (y down) to reference units (y up); the host gives the renderer's mapping.</summary>
    public Func<Vector2, Vector2> PixelToReference { get; set; } = static p => p;

    /// <summary>Window pixels per window point (above 1 on high-density screens).</summary>
    public float PixelDensity { get; set; } = 1f;

    public bool FingerDown => m_fingerDown;

    public Vector2 ToReference(float windowX, float windowY) =>
        PixelToReference(new Vector2(windowX * PixelDensity, windowY * PixelDensity));

    /// <summary>The engine event for <paramref name="e"/>, or null when the game does not see it.</summary>
    public InputEvent? Translate(in SDL_Event e)
    {
        switch ((SDL_EventType)e.type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.button == SDL3.SDL_BUTTON_LEFT:
                m_fingerDown = true;
                return InputEvent.Down(ToReference(e.button.x, e.button.y));
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.button == SDL3.SDL_BUTTON_LEFT && m_fingerDown:
                m_fingerDown = false;
                return InputEvent.Up(ToReference(e.button.x, e.button.y));
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                // Moves with the button up only hover (buttons light up, the pointer becomes a hand).
                return InputEvent.Move(ToReference(e.motion.x, e.motion.y));
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                {
                    var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                    return InputEvent.Wheel(ToReference(e.wheel.mouse_x, e.wheel.mouse_y), new Vector2(e.wheel.x * flip, e.wheel.y * flip));
                }

            case SDL_EventType.SDL_EVENT_KEY_DOWN when !e.key.repeat:
                {
                    var key = MapKey(e.key.scancode);
                    return key == Key.None ? null : InputEvent.KeyPress(key);
                }

            case SDL_EventType.SDL_EVENT_KEY_UP:
                {
                    var key = MapKey(e.key.scancode);
                    return key == Key.None ? null : InputEvent.KeyRelease(key);
                }

            default:
                return null;
        }
    }

    public static Key MapKey(SDL_Scancode code) => code switch
    {
        SDL_Scancode.SDL_SCANCODE_ESCAPE or SDL_Scancode.SDL_SCANCODE_AC_BACK => Key.Escape,
        SDL_Scancode.SDL_SCANCODE_SPACE => Key.Space,
        SDL_Scancode.SDL_SCANCODE_RETURN or SDL_Scancode.SDL_SCANCODE_KP_ENTER => Key.Enter,
        SDL_Scancode.SDL_SCANCODE_BACKSPACE => Key.Backspace,
        SDL_Scancode.SDL_SCANCODE_TAB => Key.Tab,
        SDL_Scancode.SDL_SCANCODE_LEFT => Key.Left,
        SDL_Scancode.SDL_SCANCODE_RIGHT => Key.Right,
        SDL_Scancode.SDL_SCANCODE_UP => Key.Up,
        SDL_Scancode.SDL_SCANCODE_DOWN => Key.Down,
        SDL_Scancode.SDL_SCANCODE_PAGEUP => Key.PageUp,
        SDL_Scancode.SDL_SCANCODE_PAGEDOWN => Key.PageDown,
        SDL_Scancode.SDL_SCANCODE_HOME => Key.Home,
        SDL_Scancode.SDL_SCANCODE_END => Key.End,
        SDL_Scancode.SDL_SCANCODE_F11 => Key.F11,
        SDL_Scancode.SDL_SCANCODE_F => Key.F,
        SDL_Scancode.SDL_SCANCODE_R => Key.R,
        SDL_Scancode.SDL_SCANCODE_LSHIFT or SDL_Scancode.SDL_SCANCODE_RSHIFT => Key.Shift,
        SDL_Scancode.SDL_SCANCODE_0 or SDL_Scancode.SDL_SCANCODE_KP_0 => Key.Digit0,
        >= SDL_Scancode.SDL_SCANCODE_1 and <= SDL_Scancode.SDL_SCANCODE_9 => Key.Digit1 + (code - SDL_Scancode.SDL_SCANCODE_1),
        >= SDL_Scancode.SDL_SCANCODE_KP_1 and <= SDL_Scancode.SDL_SCANCODE_KP_9 => Key.Digit1 + (code - SDL_Scancode.SDL_SCANCODE_KP_1),
        _ => Key.None,
    };
}
