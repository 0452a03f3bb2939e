using System.Numerics;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Input.Midi;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.UI;

namespace Kestrom.Engine.Input;

/// <summary>
/// The engine's input: the host feeds timestamped events (<see cref="Enqueue"/> or the helpers), and the
/// runtime's input phase dispatches them in arrival order — touches to the gesture recognisers and canvas
/// widgets under them, keys to <see cref="KeyPressed"/>, the key tables and the focused input field, text
/// to the focused field, window sizes to the screen. The phase may also run between frames (the host
/// dispatches the moment events arrive); key presses dispatched between frames count for the next frame.
/// While a handler runs, <see cref="IsDispatching"/> is set and <see cref="CurrentEventTimestamp"/> is its
/// event's time stamp, so whatever the handler causes (a hit) can be traced back to the event.
/// Game thread only: the host enqueues from the thread that runs the frames (its runtime's game thread,
/// asserted in debug builds). MIDI threads post to <see cref="Midi"/> instead, which every dispatch drains first.
/// </summary>
public sealed class Input
{
    private readonly Runtime runtime;
    private List<InputEvent> pending = new(64);
    private List<InputEvent> dispatching = new(64);
    private readonly Dictionary<int, Touch> touches = new();
    // One touch object per id, reused from one touch to the next: a tap must leave no garbage behind.
    private readonly Dictionary<int, Touch> touchObjects = new();
    private readonly bool[] held = new bool[Keys.Count];
    private readonly long[] downFrame = new long[Keys.Count];
    private readonly long[] upFrame = new long[Keys.Count];
    private long lastEndedFrame = -1;
    private InputField? focused;

    private Input(Runtime runtime)
    {
        this.runtime = runtime;
        Array.Fill(downFrame, -1);
        Array.Fill(upFrame, -1);
        runtime.InputPhase += Dispatch;
        runtime.FrameEnded += () => lastEndedFrame = runtime.Clock.FrameCount;
    }

    /// <summary>The input of a runtime, installed into its input phase on first use.</summary>
    public static Input Install(Runtime runtime)
    {
        return runtime.ServiceOrAdd(r => new Input(r));
    }

    /// <summary>The input of the current runtime (installed on first use).</summary>
    public static Input Current => Install(Runtime.Current);

    /// <summary>Window pixels a touch travels before a canvas drag begins.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>Time stamp (ns, host clock) of the event being dispatched; of the last one between events.</summary>
    public long CurrentEventTimestamp { get; private set; }

    /// <summary>True while an event's handlers run: what happens now happens because of that event.</summary>
    public bool IsDispatching { get; private set; }

    /// <summary>The mouse's (or latest touch's) position, window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public IReadOnlyCollection<Touch> Touches => touches.Values;

    /// <summary>Raised for every key going down (repeats included, flagged), with the event's time stamp.
    /// Not raised for keys typed into a focused input field (Escape excepted).</summary>
    public event Action<Key, bool, long>? KeyPressed;

    /// <summary>Raised for every MIDI message, in arrival order, the moment the host dispatches; the event
    /// carries its arrival stamp, which is also <see cref="CurrentEventTimestamp"/> while handlers run.</summary>
    public event Action<MidiEvent>? MidiReceived;

    /// <summary>Where MIDI threads post (the only member of the input that other threads may use).</summary>
    public MidiInbox Midi { get; } = new();

    /// <summary>Raised for every key going up, with the event's time stamp.</summary>
    public event Action<Key, long>? KeyReleased;

    /// <summary>The input field that receives typing, or null.</summary>
    public InputField? FocusedField => focused is { IsActiveAndEnabled: true } ? focused : null;

    /// <summary>Whether the host should deliver text input (a field has focus).</summary>
    public bool TextInputActive => FocusedField is not null;

    public IClipboard? Clipboard => runtime.GetService<IClipboard>();

    /// <summary>The frame whose updates see keys dispatched now: this one inside a frame, the next one between frames.</summary>
    private long TargetFrame => lastEndedFrame == runtime.Clock.FrameCount ? runtime.Clock.FrameCount + 1 : runtime.Clock.FrameCount;

    public bool GetKey(Key key) => Keys.IsValid(key) && held[(int)key];
    public bool GetKeyDown(Key key) => Keys.IsValid(key) && downFrame[(int)key] == TargetFrame;
    public bool GetKeyUp(Key key) => Keys.IsValid(key) && upFrame[(int)key] == TargetFrame;

    /// <summary>Escape, the back key, went down in this frame.</summary>
    public bool BackKeyDown => GetKeyDown(Key.Escape);

    private long backKeyTakenFrame = -1;

    /// <summary>True once per press of the back key, to the first that asks in the frame it went down: the
    /// kit and the screens all read it, and one press must close one thing, not one for each reader.</summary>
    public bool TakeBackKey()
    {
        if (!BackKeyDown || backKeyTakenFrame == TargetFrame) return false;
        backKeyTakenFrame = TargetFrame;
        return true;
    }

    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl) || GetKey(Key.LeftGui) || GetKey(Key.RightGui);

    // ---- feeding ----

    public void Enqueue(in InputEvent e)
    {
        runtime.CheckGameThread();
        pending.Add(e);
    }

    public int PendingCount => pending.Count;

    private long Stamp(long ts) => ts != 0 ? ts : (long)(runtime.Clock.Time * 1e9);

    public void PointerDown(int touchId, Vector2 position, long timestampNs = 0) =>
        Enqueue(new InputEvent(InputEventKind.PointerDown, Stamp(timestampNs), touchId, position));

    public void PointerMove(int touchId, Vector2 position, long timestampNs = 0) =>
        Enqueue(new InputEvent(InputEventKind.PointerMove, Stamp(timestampNs), touchId, position));

    public void PointerUp(int touchId, Vector2 position, long timestampNs = 0) =>
        Enqueue(new InputEvent(InputEventKind.PointerUp, Stamp(timestampNs), touchId, position));

    public void PointerCancel(int touchId, long timestampNs = 0) =>
        Enqueue(new InputEvent(InputEventKind.PointerCancel, Stamp(timestampNs), touchId));

    public void Wheel(Vector2 position, Vector2 delta, long timestampNs = 0) =>
        Enqueue(new InputEvent(InputEventKind.Wheel, Stamp(timestampNs), 0, position, delta));

    public void KeyDown(Key key, bool repeat = false, KeyModifiers mods = KeyModifiers.None, long timestampNs = 0) =>
        Enqueue(new InputEvent(InputEventKind.KeyDown, Stamp(timestampNs), Key: key, Repeat: repeat, Modifiers: mods));

    public void KeyUp(Key key, long timestampNs = 0) =>
        Enqueue(new InputEvent(InputEventKind.KeyUp, Stamp(timestampNs), Key: key));

    public void TextInput(string text, long timestampNs = 0) =>
        Enqueue(new InputEvent(InputEventKind.Text, Stamp(timestampNs), Text: text));

    public void WindowResized(int width, int height, float pixelDensity = 0f, long timestampNs = 0) =>
        Enqueue(new InputEvent(InputEventKind.Resize, Stamp(timestampNs), Width: width, Height: height, PixelDensity: pixelDensity));

    /// <summary>The front-most hit-testable object at a window position.</summary>
    public HitData HitTest(Vector2 screen) => HitTesting.HitTest(runtime, screen);

    internal void SetFocus(InputField? field)
    {
        if (ReferenceEquals(focused, field)) return;
        var old = focused;
        focused = field;
        old?.NotifyFocusChanged(false);
        field?.NotifyFocusChanged(true);
    }

    // ---- dispatch ----

    /// <summary>Dispatches every event queued so far (the runtime's input phase calls it).</summary>
    public void Dispatch()
    {
        Midi.DrainInto(pending);
        if (pending.Count == 0) return;
        (pending, dispatching) = (dispatching, pending);
        try
        {
            for (int i = 0; i < dispatching.Count; i++)
            {
                var e = dispatching[i];
                CurrentEventTimestamp = e.TimestampNs;
                IsDispatching = true;
                try { DispatchOne(e); }
                catch (Exception ex)
                {
                    // Handlers run unguarded by design; one failing must not swallow the rest of the queue.
                    Logger.Error($"Input {e.Kind} handler failed: {ex}");
                }
                finally { IsDispatching = false; }
            }
        }
        finally { dispatching.Clear(); }
    }

    private void DispatchOne(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown: Down(e); break;
            case InputEventKind.PointerMove: Move(e); break;
            case InputEventKind.PointerUp: Up(e, cancelled: false); break;
            case InputEventKind.PointerCancel: Up(e, cancelled: true); break;
            case InputEventKind.Wheel: Scroll(e); break;
            case InputEventKind.KeyDown: KeyWentDown(e); break;
            case InputEventKind.KeyUp: KeyWentUp(e); break;
            case InputEventKind.Text:
                if (FocusedField is { } f && e.Text is not null) f.Insert(e.Text);
                break;
            case InputEventKind.Midi: MidiReceived?.Invoke(e.Midi); break;
            case InputEventKind.Resize:
                if (e.PixelDensity > 0) runtime.Screen.PixelDensity = e.PixelDensity;
                runtime.Screen.Resize(e.Width, e.Height);
                break;
        }
    }

    private void Down(in InputEvent e)
    {
        PointerPosition = e.Position;
        if (touches.ContainsKey(e.TouchId)) Up(e with { Kind = InputEventKind.PointerCancel }, cancelled: true); // a lost up: end the old touch first
        if (!touchObjects.TryGetValue(e.TouchId, out var t)) touchObjects[e.TouchId] = t = new Touch(e.TouchId);
        t.IsActive = true;
        t.StartPosition = t.Position = t.PreviousPosition = e.Position;
        t.StartTime = runtime.Clock.Time;
        t.StartTimestampNs = e.TimestampNs;
        var hit = HitTesting.HitTest(runtime, e.Position).Target;
        t.StartHit = hit;
        t.Dragging = false;
        touches[e.TouchId] = t;

        var pe = t.Pointer;
        pe.Position = pe.PressPosition = e.Position;
        pe.Delta = Vector2.Zero;
        pe.ScrollDelta = Vector2.Zero;
        pe.PressTarget = hit;
        pe.TimestampNs = e.TimestampNs;

        // Canvas widgets: focus, the nearest press handler and the nearest drag handler above the hit.
        var field = hit is null ? null : Nearest<InputField>(hit);
        if (!ReferenceEquals(field, focused)) SetFocus(field);
        t.PressHandler = hit is null ? null : NearestHandler<IPointerDownHandler>(hit);
        t.DragHandler = hit is null ? null : NearestHandler<IDragHandler>(hit);
        if (t.PressHandler is IPointerDownHandler pd) pd.OnPointerDown(pe);

        // Gesture recognisers on the hit object and its ancestors.
        for (var o = hit; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is GestureRecognizer g && g.IsActiveAndEnabled && g.Accepts(t)) t.recognizers.Add(g);
        }
        for (int i = 0; i < t.recognizers.Count; i++) t.recognizers[i].Began(t);
    }

    private void Move(in InputEvent e)
    {
        PointerPosition = e.Position;
        if (!touches.TryGetValue(e.TouchId, out var t)) return; // hover
        t.PreviousPosition = t.Position;
        t.Position = e.Position;
        var pe = t.Pointer;
        pe.Delta = e.Position - pe.Position;
        pe.Position = e.Position;
        pe.TimestampNs = e.TimestampNs;

        if (t.DragHandler is IDragHandler dh && t.DragHandler.IsActiveAndEnabled)
        {
            if (!t.Dragging && (!dh.UseDragThreshold || Vector2.Distance(e.Position, t.StartPosition) > DragThreshold))
            {
                t.Dragging = true;
                dh.OnBeginDrag(pe);
            }
            if (t.Dragging) dh.OnDrag(pe);
        }
        for (int i = 0; i < t.recognizers.Count; i++) t.recognizers[i].Moved(t);
    }

    private void Up(in InputEvent e, bool cancelled)
    {
        if (!touches.TryGetValue(e.TouchId, out var t)) return;
        if (!cancelled) { PointerPosition = e.Position; t.PreviousPosition = t.Position; t.Position = e.Position; }
        touches.Remove(e.TouchId);
        t.IsActive = false;
        var pe = t.Pointer;
        if (!cancelled) pe.Position = e.Position;
        pe.TimestampNs = e.TimestampNs;
        if (t.Dragging && t.DragHandler is IDragHandler dh) dh.OnEndDrag(pe);
        if (t.PressHandler is IPointerUpHandler pu) pu.OnPointerUp(pe);
        for (int i = 0; i < t.recognizers.Count; i++) t.recognizers[i].Ended(t, cancelled);
        t.recognizers.Clear();
        t.PressHandler = null;
        t.DragHandler = null;
        t.StartHit = null;
    }

    private void Scroll(in InputEvent e)
    {
        PointerPosition = e.Position;
        var hit = HitTesting.HitTest(runtime, e.Position).Target;
        if (hit is null || NearestHandler<IScrollHandler>(hit) is not IScrollHandler sh) return;
        var pe = new PointerEventData(0) { Position = e.Position, ScrollDelta = e.Wheel, TimestampNs = e.TimestampNs, PressTarget = hit };
        sh.OnScroll(pe);
    }

    private void KeyWentDown(in InputEvent e)
    {
        var key = e.Key;
        if (!Keys.IsValid(key)) return;
        if (!e.Repeat)
        {
            held[(int)key] = true;
            downFrame[(int)key] = TargetFrame;
        }
        if (FocusedField is { } f && key != Key.Escape)
        {
            bool ctrl = (e.Modifiers & (KeyModifiers.Control | KeyModifiers.Gui)) != 0 || ControlHeld;
            switch (key)
            {
                case Key.Backspace: f.Backspace(); break;
                case Key.Delete: f.Delete(); break;
                case Key.Left: f.MoveCaret(-1); break;
                case Key.Right: f.MoveCaret(1); break;
                case Key.Home: f.MoveCaretTo(0); break;
                case Key.End: f.MoveCaretTo(int.MaxValue); break;
                case Key.Return or Key.KeypadEnter: if (!e.Repeat) f.Submit(); break;
                case Key.V when ctrl:
                    if (Clipboard?.GetText() is { } clip) f.Insert(clip);
                    break;
            }
            return; // typing is not playing: keys go to the field only
        }
        if (FocusedField is { } f2 && key == Key.Escape) f2.Blur();
        KeyPressed?.Invoke(key, e.Repeat, e.TimestampNs);
    }

    private void KeyWentUp(in InputEvent e)
    {
        var key = e.Key;
        if (!Keys.IsValid(key)) return;
        held[(int)key] = false;
        upFrame[(int)key] = TargetFrame;
        KeyReleased?.Invoke(key, e.TimestampNs);
    }

    private static T? Nearest<T>(SceneObject o) where T : Component
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.GetComponent<T>() is { IsActiveAndEnabled: true } c) return c;
        return null;
    }

    private static Component? NearestHandler<T>(SceneObject o) where T : class
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return comps[i];
        }
        return null;
    }
}
