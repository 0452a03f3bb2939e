/*
 * Checks how queued input becomes key states, events, touches and gestures as the host steps. Key
 * tests use small components that record what they see in Update; gesture tests put colliders in
 * the world, touch them at screen positions and count the events raised. The order of queueing and
 * stepping matters, since events queued before the same step share a frame.
 */
using System.Numerics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input;
using Kestrom.Engine.Input.Gestures;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly EngineScene s = new();

    public void Dispose() => s.Dispose();

    private sealed class KeyWatcher : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void Update()
        {
            var input = Kestrom.Engine.Input.Input.Current;
            if (input.GetKeyDown(Key.A)) Seen.Add($"down@{SceneObject.Scene!.Runtime.Clock.FrameCount}");
            if (input.BackKeyDown) Seen.Add($"back@{SceneObject.Scene!.Runtime.Clock.FrameCount}");
            if (input.GetKey(Key.A)) Seen.Add("held");
        }
    }

    [Fact]
    public void AKeyIsDownInTheFrameItWentDownHeldUntilUpAndRaisesKeyPressedWithItsTimeStamp()
    {
        var w = s.Runtime.Add(new SceneObject("W")).AddComponent<KeyWatcher>();
        var pressed = new List<(Key, bool, long, long)>();
        // Pairs the time stamp argument with the one the input service reports during the handler;
        // -1 would mean no dispatch was in progress.
        s.Input.KeyPressed += (k, r, ts) => pressed.Add((k, r, ts, s.Input.IsDispatching ? s.Input.CurrentEventTimestamp : -1));
        s.Host.Step();
        s.Input.KeyDown(Key.A, timestampNs: 123_000);
        // A repeat raises KeyPressed again with its flag set, but must not count as a second
        // press.
        s.Input.KeyDown(Key.A, repeat: true, timestampNs: 456_000);
        s.Host.Step(); // frame 2
        s.Host.Step(); // frame 3
        s.Input.KeyUp(Key.A);
        s.Host.Step();
        // Frames 2 and 3 see the key held. The release is handled before Update in frame 4, so
        // there is no third "held".
        Assert.Equal(["down@2", "held", "held"], w.Seen);
        Assert.Equal(new[] { (Key.A, false, 123_000L, 123_000L), (Key.A, true, 456_000L, 456_000L) }, pressed);
        Assert.False(s.Input.IsDispatching); // between events nothing is being caused by input
    }

    [Fact]
    public void EscapeIsTheBackKeyAndKeysDispatchedBetweenFramesCountForTheNextFrame()
    {
        var w = s.Runtime.Add(new SceneObject("W")).AddComponent<KeyWatcher>();
        s.Host.Step(); // frame 1 ends
        s.Input.KeyDown(Key.Escape);
        // Dispatching here, between frames 1 and 2, must not use up the press: Update sees it in
        // frame 2 and no longer in frame 3.
        s.Input.Dispatch(); // the host dispatching the moment the event arrives
        s.Host.Step(); // frame 2
        s.Host.Step();
        Assert.Equal(["back@2"], w.Seen);
    }

    private sealed class BackTaker : Component
    {
        public readonly List<long> Took = new();
        protected internal override void Update()
        {
            // Taking the key uses it up, so another component asking in the same frame gets false.
            if (Kestrom.Engine.Input.Input.Current.TakeBackKey()) Took.Add(SceneObject.Scene!.Runtime.Clock.FrameCount);
        }
    }

    [Fact]
    public void OnePressOfTheBackKeyIsTakenOnceByTheFirstReaderOfItsFrame()
    {
        var first = s.Runtime.Add(new SceneObject("First")).AddComponent<BackTaker>();
        var second = s.Runtime.Add(new SceneObject("Second")).AddComponent<BackTaker>();
        s.Host.Step();
        s.Input.KeyDown(Key.Escape);
        s.Input.KeyUp(Key.Escape);
        // These are frames 2 to 4. The press counts in frame 2 although its release was queued
        // with it, and the next press falls in frame 5.
        s.Host.Step(3);
        s.Input.KeyDown(Key.Escape);
        s.Host.Step();
        // The lists are joined because either component may be the first reader; each press must
        // leave one entry in total.
        Assert.Equal([2L, 5L], first.Took.Concat(second.Took).Order());
    }

    private static SceneObject Target(string name, Vector2 at, float z = 0, Vector2? size = null)
    {
        var o = new SceneObject(name) { LocalPosition = new Vector3(at, z) };
        o.AddComponent<SpriteRenderer>(r => r.Sprite = Sprite.WhiteBox());
        o.AddComponent<BoxCollider2D>(c => c.Size = size ?? new Vector2(2, 2));
        return o;
    }

    [Fact]
    public void PressAndReleaseFollowEachTouchAndIgnoreChildrenKeepsAParentOutOfItsChildrensTouches()
    {
        var parent = Target("Parent", Vector2.Zero, 0, new Vector2(4, 4));
        var press = parent.AddComponent<PressGesture>(g => g.IgnoreChildren = true);
        var anyPress = parent.AddComponent<PressGesture>();
        var release = parent.AddComponent<ReleaseGesture>();
        // The child lies within the parent's 4 by 4 area but nearer the viewer, so a touch at (1,
        // 1) lands on the child.
        var child = Target("Child", new Vector2(1, 1), -1, new Vector2(1, 1));
        parent.AddChild(child);
        s.Runtime.Add(parent);
        int own = 0, any = 0, released = 0;
        press.Pressed += (_, _) => own++;
        anyPress.Pressed += (_, _) => any++;
        release.Released += (_, _) => released++;
        var onParent = s.Camera.WorldToScreen(new Vector2(-1, -1));
        var onChild = s.Camera.WorldToScreen(new Vector2(1, 1));

        s.Input.PointerDown(0, onChild);
        s.Input.PointerDown(1, onParent); // a second finger
        s.Host.Step();
        // The gesture that ignores children counts only the finger on the parent; the other also
        // counts the finger on the child.
        Assert.Equal((1, 2, 0), (own, any, released));
        s.Input.PointerUp(1, onParent);
        s.Host.Step();
        Assert.Equal(1, released);
        // The release belongs to the object where the touch began, wherever the finger comes up.
        s.Input.PointerUp(0, new Vector2(5, 5)); // anywhere
        s.Host.Step();
        Assert.Equal(2, released);
    }

    [Fact]
    public void ANewTouchOnTheSameIdStartsCleanAfterAPanEnded()
    {
        var a = Target("A", new Vector2(-2, 0));
        var pan = a.AddComponent<TransformGesture>();
        var b = Target("B", new Vector2(2, 0));
        var press = b.AddComponent<PressGesture>();
        var release = b.AddComponent<ReleaseGesture>();
        s.Runtime.Add(a);
        s.Runtime.Add(b);
        int panStarts = 0, panMoves = 0, pressed = 0, released = 0;
        pan.TransformStarted += (_, _) => panStarts++;
        pan.Transformed += (_, _) => panMoves++;
        press.Pressed += (_, _) => pressed++;
        release.Released += (_, _) => released++;

        var onA = s.Camera.WorldToScreen(new Vector2(-2, 0));
        s.Input.PointerDown(0, onA);
        // The 40 pixel move passes the pan threshold, and press, move and release all fall in one
        // frame.
        s.Input.PointerMove(0, onA + new Vector2(40, 0));
        s.Input.PointerUp(0, onA + new Vector2(40, 0));
        s.Host.Step();
        Assert.Equal((1, 1), (panStarts, panMoves));

        var onB = s.Camera.WorldToScreen(new Vector2(2, 0));
        s.Input.PointerDown(0, onB);
        s.Input.PointerMove(0, onB + new Vector2(60, 0));
        s.Host.Step();
        var touch = Assert.Single(s.Input.Touches);
        // Touch id 0 is in use again, so its start must be that of the new press on B and not the
        // one on A.
        Assert.Same(b, touch.StartHit);
        Assert.Equal(onB, touch.StartPosition);
        Assert.Equal((1, 1), (panStarts, panMoves)); // the old pan no longer follows touch 0
        s.Input.PointerUp(0, onB);
        s.Host.Step();
        Assert.Equal((1, 1), (pressed, released));
        Assert.Empty(s.Input.Touches);
    }

    [Fact]
    public void APanStartsPastItsThresholdAndALongPressNeedsHalfASecondWithoutMoving()
    {
        var o = Target("Pad", Vector2.Zero);
        var pan = o.AddComponent<TransformGesture>();
        var longPress = o.AddComponent<LongPressGesture>();
        s.Runtime.Add(o);
        var log = new List<string>();
        pan.TransformStarted += (_, _) => log.Add("started");
        pan.Transformed += (_, _) => log.Add("moved");
        pan.TransformCompleted += (_, _) => log.Add("completed");
        longPress.LongPressed += (_, _) => log.Add($"long@{s.Runtime.Clock.Time:0.00}");
        var c = new Vector2(640, 360);

        s.Down(c);
        s.Move(c + new Vector2(5, 0)); // within 8 px: still a tap
        Assert.Empty(log);
        // The earlier 5 pixel move does not cancel the long press, which fires once the half
        // second is over.
        s.Host.StepSeconds(0.5);
        Assert.Single(log, l => l.StartsWith("long@", StringComparison.Ordinal));
        s.Move(c + new Vector2(20, 0));
        s.Move(c + new Vector2(30, 0));
        s.Up(c + new Vector2(30, 0));
        // Skip(1) passes over the long press entry. The move to 20 pixels gives both "started" and
        // "moved", the move to 30 gives the second "moved", and the release adds only "completed".
        Assert.Equal(["started", "moved", "moved", "completed"], log.Skip(1));

        log.Clear();
        s.Down(c);
        s.Move(c + new Vector2(0, 30)); // moved away: no long press
        s.Host.StepSeconds(1);
        s.Up(c);
        Assert.DoesNotContain(log, l => l.StartsWith("long@", StringComparison.Ordinal));
    }

    [Fact]
    public void ARecogniserDisabledMidTouchDropsItWithoutReporting()
    {
        var o = Target("Pad", Vector2.Zero);
        var pan = o.AddComponent<TransformGesture>();
        s.Runtime.Add(o);
        int completed = 0;
        pan.TransformCompleted += (_, _) => completed++;
        var c = new Vector2(640, 360);
        s.Down(c);
        s.Move(c + new Vector2(20, 0));
        // The 20 pixel move has started the pan. Switching the recogniser off drops the touch, and
        // switching it on again does not pick it up, so the release completes nothing.
        pan.Enabled = false;
        pan.Enabled = true;
        s.Up(c + new Vector2(20, 0));
        Assert.Equal(0, completed);
    }

    [Fact]
    public void AWindowResizeEventResizesTheScreen()
    {
        // Width, height and pixel density travel in one event and are checked after a step.
        s.Input.WindowResized(1024, 768, 2f);
        s.Host.Step();
        Assert.Equal((1024, 768, 2f), (s.Runtime.Screen.Width, s.Runtime.Screen.Height, s.Runtime.Screen.PixelDensity));
    }
}
