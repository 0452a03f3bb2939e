using System.Numerics;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Input;
using SDL;

namespace Kestrom.Desktop.Rendering;

/// <summary>
/// Turns SDL events into engine input events with SDL's own time stamps (nanoseconds of SDL's tick
/// clock). The mouse is touch 0; each finger of a touch screen gets the smallest free touch id from 1 on
/// (SDL's synthetic mouse events for fingers are dropped so a finger is not also a mouse). Main thread only.
/// </summary>
public sealed unsafe class SdlEventTranslator
{
    private (int, int) refusedSize;

    private readonly Dictionary<ulong, int> fingers = new();
    private readonly SdlWindow window;

    public SdlEventTranslator(SdlWindow window) => this.window = window;

    /// <summary>Set when the system asked the program to quit (the session ends, a signal SDL caught).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Close requests of the window not yet handled: each is the game's to answer (it asks first).</summary>
    public int CloseRequests { get; set; }

    /// <summary>Set when the window's contents were lost (exposed, restored, resized): the next frame must be drawn.</summary>
    public bool NeedsRedraw { get; set; }

    /// <summary>Feeds one event to <paramref name="input"/>; false if it was not an input event.</summary>
    public bool Translate(in SDL_Event e, Input input)
    {
        long ts = (long)e.common.timestamp;
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
                QuitRequested = true;
                return true;
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                CloseRequests++;
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                if (e.button.which == SDL3.SDL_TOUCH_MOUSEID || e.button.button != 1) return false;
                LogArrival("Mouse button", ts);
                input.PointerDown(0, new Vector2(e.button.x, e.button.y), ts);
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.which == SDL3.SDL_TOUCH_MOUSEID || e.button.button != 1) return false;
                input.PointerUp(0, new Vector2(e.button.x, e.button.y), ts);
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.which == SDL3.SDL_TOUCH_MOUSEID) return false;
                input.PointerMove(0, new Vector2(e.motion.x, e.motion.y), ts);
                return true;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
            {
                float flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1f : 1f;
                input.Wheel(new Vector2(e.wheel.mouse_x, e.wheel.mouse_y), new Vector2(e.wheel.x, e.wheel.y) * flip, ts);
                return true;
            }
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
            {
                int id = 1;
                while (fingers.ContainsValue(id)) id++;
                fingers[(ulong)e.tfinger.fingerID] = id;
                input.PointerDown(id, FingerPosition(e.tfinger), ts);
                return true;
            }
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                if (!fingers.TryGetValue((ulong)e.tfinger.fingerID, out var moved)) return false;
                input.PointerMove(moved, FingerPosition(e.tfinger), ts);
                return true;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
            {
                if (!fingers.Remove((ulong)e.tfinger.fingerID, out var up)) return false;
                if (e.Type == SDL_EventType.SDL_EVENT_FINGER_UP) input.PointerUp(up, FingerPosition(e.tfinger), ts);
                else input.PointerCancel(up, ts);
                return true;
            }
            case SDL_EventType.SDL_EVENT_KEY_DOWN:
            case SDL_EventType.SDL_EVENT_KEY_UP:
            {
                var key = SdlKeyMap.ToKey(e.key.scancode);
                if (key == Key.Unknown) return false;
                if (e.key.down && !e.key.repeat) LogArrival($"Key {key}", ts);
                if (e.key.down) input.KeyDown(key, e.key.repeat, SdlKeyMap.ToModifiers(e.key.mod), ts);
                else input.KeyUp(key, ts);
                return true;
            }
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
            {
                var text = e.text.GetText();
                if (string.IsNullOrEmpty(text)) return false;
                input.TextInput(text, ts);
                return true;
            }
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
            case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                NeedsRedraw = true;
                return false;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
            {
                NeedsRedraw = true;
                var (w, h) = window.Size;
                if (window.ClampToDisplays() is { } clamped)
                {
                    // Drawn at the size asked back for: the window system's own resize to it follows. One line per
                    // refused size, not per event (a resize comes as two or three).
                    if (refusedSize != (w, h))
                        Logger.Info($"The window was sized {w}x{h}, larger than all the screens together; it is brought back to {clamped.Width}x{clamped.Height}.");
                    refusedSize = (w, h);
                    (w, h) = clamped;
                }
                input.WindowResized(w, h, window.PixelDensity, ts);
                return true;
            }
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                // Keys and fingers held while the window loses focus never report their release.
                foreach (var id in fingers.Values) input.PointerCancel(id, ts);
                fingers.Clear();
                return true;
            default:
                return false;
        }
    }

    // How long a press waited to be read: its event time (the window system's, see X11EventTimes) against now.
    private static void LogArrival(string what, long eventNs)
    {
        if (!Logger.DevelopmentBuild) return;
        long now = (long)SDL3.SDL_GetTicksNS();
        Logger.Debug($"Input {what} down at {eventNs} ns, read {(now - eventNs) / 1e6:0.00} ms later");
    }

    private Vector2 FingerPosition(in SDL_TouchFingerEvent f)
    {
        var (w, h) = window.Size;
        return new Vector2(f.x * w, f.y * h);
    }
}
