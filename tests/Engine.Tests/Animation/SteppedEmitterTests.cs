/*
 * Checks emitters and gates that act 15 times a second against the frame clock that drives them.
 * Motes puts an identically seeded emitter into a scene; the first test runs a stepped one beside
 * one updated each frame and counts the frames whose draw list differs from the last one
 * remembered. The second test drives two StepGate objects from one clock, the later one joining
 * mid-slot, and adds up the time that Due hands out.
 */
using Kestrom.Engine.Animation;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;

namespace Kestrom.Engine.Tests.Animation;

/// <summary>Slow effects that change the picture only a few times a second, on the frame clock.</summary>
public sealed class SteppedEmitterTests
{
    private static ParticleEmitter Motes(EngineScene s, float stepsPerSecond)
    {
        var sprite = Sprite.FromTexture(TextureCache.Of(s.Runtime).Register("mote", 2, 2, new byte[16]), 100f);
        var o = new SceneObject("Motes");
        var e = o.AddComponent<ParticleEmitter>(e =>
        {
            e.Sprite = sprite; e.Rate = 12; e.Lifetime = 1.5f; e.Speed = 0.5f; e.MaxParticles = 64; e.Seed = 5;
            e.StepsPerSecond = stepsPerSecond;
        });
        s.Runtime.Add(o);
        return e;
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    public void ASteppedEmitterRedrawsFifteenTimesASecondAtAnyFrameRateAndKeepsItsPace(double frameTime)
    {
        using var stepped = new EngineScene();
        using var every = new EngineScene();
        stepped.Host.FrameTime = every.Host.FrameTime = frameTime;
        var slow = Motes(stepped, 15);
        var fast = Motes(every, 0);
        var shown = new ShownFrame();
        // Two seconds at each frame time make 60, 120 or 288 frames, with about 2 × 15 = 30
        // redraws expected in all three cases.
        int frames = (int)Math.Round(2 / frameTime), redrawn = 0, offSlot = 0;
        for (int i = 0; i < frames; i++)
        {
            stepped.Host.Step();
            every.Host.Step();
            // An unchanged list is no redraw; a changed one must come on a frame that starts a
            // slot.
            if (shown.Matches(stepped.Renderer.List)) continue;
            redrawn++;
            if (!StepGate.IsSlotStart(stepped.Runtime.Clock, 15)) offSlot++;
            shown.Remember(stepped.Renderer.List);
        }
        Assert.InRange(redrawn, 29, 31);
        Assert.Equal(0, offSlot);
        // The same particles leave and die, only seen less often.
        Assert.InRange(slow.AliveCount, fast.AliveCount - 1, fast.AliveCount + 1);
        // 12 a second living 1.5 s settle near 18, so this rules out a match between two nearly
        // empty emitters.
        Assert.True(slow.AliveCount > 10);
    }

    [Fact]
    public void GatesStartedAtDifferentTimesStepOnTheSameFramesAndCountAllTheTimeBetween()
    {
        using var s = new EngineScene();
        var clock = s.Runtime.Clock;
        var early = new StepGate(15);
        var late = new StepGate(15);
        float earlyTotal = 0, lateTotal = 0;
        double lastStep = 0, lateFirstStep = -1;
        int steps = 0;
        for (int i = 0; i < 120; i++)
        {
            s.Host.Step();
            bool e = early.Due(clock, out float de);
            earlyTotal += de;
            if (e) { steps++; lastStep = clock.Time; }
            if (i < 41) continue; // mid-slot: the late gate's first step waits for the next slot
            bool l = late.Due(clock, out float dl);
            lateTotal += dl;
            Assert.Equal(e, l);
            if (l && lateFirstStep < 0) lateFirstStep = clock.Time;
        }
        Assert.InRange(steps, 29, 31);
        // At 1/60 s a frame, a slot of 1/15 s lasts four frames, so a gate first asked on the 42nd
        // frame steps within the next few.
        Assert.InRange(lateFirstStep, 42 / 60.0, 45 / 60.0);
        // Time since the last step has not been handed out yet, so the total matches that step's
        // time and not the clock's.
        Assert.Equal(lastStep, earlyTotal, 3);
        // The first step of a gate counts one frame, as an every-frame update would; then all the time between.
        Assert.Equal(lastStep - lateFirstStep + 1 / 60.0, lateTotal, 3);
    }
}
