/*
 * Runs the stage behind the kit frame by frame and checks what moves, glows or emits as the lights
 * and effects settings change. SetLights changes the setting, and SecondsUntilMoves steps the game
 * until a light leaves its place, which is how the start delays are measured. Several tests read
 * the result straight after changing a setting, so the stage has to react within SetValue and not
 * on the next frame. The last test compares the draw lists of successive frames to count how often
 * the stage causes a redraw.
 */
using System.Numerics;
using Kestrom.Engine.Animation;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Input;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;
using Kestrom.Percussion.Scene;
using Kestrom.Percussion.Screens.Stage;
using Kestrom.Percussion.Tests.Kit;
using Animation = Kestrom.Engine.Animation.Animation;

namespace Kestrom.Percussion.Tests.Screens;

/// <summary>The stage behind the kit as it runs: the lights with the lights setting, the effects with the
/// effects setting.</summary>
public sealed class StageEffectsTests
{
    private static SceneObject Lights(KitGame kit) => kit.Runtime.Scene.Find($"{KitScene.StageName}/{StagePaths.Lights}")!;

    private static SceneObject Light(KitGame kit, string name) => Lights(kit).Find(name)!;

    private static void SetLights(KitGame kit, bool on) => kit.Settings.SetValue(Settings.SettingsValuesNames.Lights, on);

    /// <summary>Seconds from now until the light first moves (stepping at most <paramref name="limit"/> seconds).</summary>
    private static double SecondsUntilMoves(KitGame kit, SceneObject light, double limit = 4)
    {
        // Compared exactly with the place at the time of the call, so a light already drifting is
        // reported at its next movement.
        var from = light.WorldPosition;
        double start = kit.Runtime.Clock.Time;
        while (kit.Runtime.Clock.Time - start < limit)
        {
            kit.Step();
            if (light.WorldPosition != from) return kit.Runtime.Clock.Time - start;
        }
        // Infinity lies outside any finite range, so a light that never moves fails the caller's
        // InRange.
        return double.PositiveInfinity;
    }

    [Fact]
    public void TheLightsStartOneAfterAnotherAndDriftWhileTheSettingIsOn()
    {
        using var kit = new KitGame();
        Assert.False(kit.Host.Logged("stage lights are missing"));
        double first = SecondsUntilMoves(kit, Light(kit, StagePaths.LightI));
        Assert.InRange(first, 1.5, 2.6);
        // Timed from the moment the first light moved, because the call before has already stepped
        // the clock that far.
        Assert.InRange(SecondsUntilMoves(kit, Light(kit, StagePaths.LightIII), 4), 0.9, 3.1);
        var view = kit.Camera.ViewRect;
        kit.StepSeconds(20);
        foreach (var name in StagePaths.LightNames)
        {
            var p = Light(kit, name).WorldPosition;
            // The margin of 0.01 allows for rounding at the edge of the view.
            Assert.InRange(p.X, view.XMin - 0.01f, view.XMax + 0.01f);
            Assert.InRange(p.Y, view.YMin - 0.01f, view.YMax + 0.01f);
            Assert.Equal(0f, p.Z);
        }
    }

    [Fact]
    public void AfterTheWindowWidensTheLightsRoamTheWholeNewView()
    {
        using var kit = new KitGame();
        // The view is centred on x = 0, so its right edge serves as half its width.
        float oldHalfWidth = kit.Camera.ViewRect.XMax;
        kit.Input.WindowResized(2560, 1080);
        kit.Step();
        float newHalfWidth = kit.Camera.ViewRect.XMax;
        float widest = 0;
        // 3600 frames, one minute at 60 a second, which gives the lights time to reach the newly
        // added sides.
        for (int i = 0; i < 60 * 60; i++)
        {
            kit.Step();
            foreach (var name in StagePaths.LightNames) widest = Math.Max(widest, Math.Abs(Light(kit, name).WorldPosition.X));
        }
        // Going half a unit beyond the old edge shows that the lights use the wider view, and the
        // upper bound that they do not leave it.
        Assert.InRange(widest, oldHalfWidth + 0.5f, newHalfWidth + 0.01f);
    }

    [Fact]
    public void LightsSwitchedOffFreezeAndSwitchedOnRestartAfterTheStartDelay()
    {
        using var kit = new KitGame();
        kit.StepSeconds(5);
        SetLights(kit, false);
        // ToArray fixes the positions now. A lazy query would be read only at the comparison and
        // would then be compared with itself.
        var frozen = StagePaths.LightNames.Select(n => Light(kit, n).WorldPosition).ToArray();
        kit.StepSeconds(3);
        Assert.Equal(frozen, StagePaths.LightNames.Select(n => Light(kit, n).WorldPosition));
        SetLights(kit, true);
        // The same range as at the first start: the lights go through the start delay again and do
        // not carry on at once.
        Assert.InRange(SecondsUntilMoves(kit, Light(kit, StagePaths.LightI)), 1.5, 2.6);
    }

    [Fact]
    public void TurningTheLightsOnAgainKeepsOneChainPerLight()
    {
        using var kit = new KitGame();
        kit.StepSeconds(6);
        var controller = Lights(kit).GetComponent<BackgroundController>()!;
        // The count of all routines backs up the controller's own, and would show a leftover
        // routine that the controller no longer counts.
        int routines = kit.Runtime.Routines.Count;
        Assert.Equal(3, controller.RunningChains);
        // The lights are already on, so each of these calls repeats the same value and must not
        // add a chain.
        for (int i = 0; i < 4; i++) { SetLights(kit, true); kit.StepSeconds(0.5); }
        Assert.Equal(3, controller.RunningChains);
        Assert.Equal(routines, kit.Runtime.Routines.Count);

        // Off and on twice over: still one chain each, waiting for the start sequence.
        SetLights(kit, false);
        SetLights(kit, true);
        SetLights(kit, true);
        Assert.Equal(routines, kit.Runtime.Routines.Count);
    }

    [Fact]
    public void EffectsOffStopsNewParticlesAndThePulseAndOnBringsThemBack()
    {
        using var kit = new KitGame();
        var emitters = kit.Runtime.Scene.Find(KitScene.StageName)!.GetComponentsInChildren<ParticleEmitter>().ToArray();
        var glow = kit.Runtime.Scene.Find($"{KitScene.StageName}/{StagePaths.Effects}/{StagePaths.Glow}")!.GetComponent<Animation>()!;
        // The exact count also keeps the Assert.All calls below from passing on an empty list.
        Assert.Equal(5, emitters.Length);
        kit.StepSeconds(1);
        Assert.All(emitters, e => Assert.True(e.Emitting));
        Assert.True(glow.IsPlaying);
        Assert.Contains(emitters, e => e.AliveCount > 0);

        kit.Settings.SetValue(Settings.SettingsValuesNames.Effects, false);
        Assert.All(emitters, e => Assert.False(e.Emitting));
        Assert.False(glow.IsPlaying);
        kit.StepSeconds(6); // longer than any particle lives
        // Switching off stops new particles only; those in the air live out their time, hence the
        // wait.
        Assert.All(emitters, e => Assert.Equal(0, e.AliveCount));

        kit.Settings.SetValue(Settings.SettingsValuesNames.Effects, true);
        Assert.True(glow.IsPlaying);
        kit.StepSeconds(1);
        Assert.Contains(emitters, e => e.AliveCount > 0);
    }

    [Fact]
    public void TheSparksCrossTheViewOnceSlowingDownAndThenGoAway()
    {
        using var kit = new KitGame();
        var effects = kit.Runtime.Scene.Find($"{KitScene.StageName}/{StagePaths.Effects}")!;
        var view = kit.Camera.ViewRect;
        foreach (var name in new[] { StagePaths.SweepLeft, StagePaths.SweepRight })
        {
            var spark = effects.Find(name)!;
            // Both sparks begin outside the view, so being seen later means they came in.
            Assert.False(view.Contains(new Vector2(spark.WorldPosition.X, spark.WorldPosition.Y)));
        }
        var left = effects.Find(StagePaths.SweepLeft)!;
        bool seen = false;
        for (int i = 0; i < 60 * 8; i++)
        {
            kit.Step();
            // Remembers a single sighting, since the spark may be in view for just part of the
            // eight seconds.
            seen |= left.ActiveSelf && view.Contains(new Vector2(left.WorldPosition.X, left.WorldPosition.Y));
        }
        Assert.True(seen);
        Assert.False(left.ActiveSelf);
        Assert.False(effects.Find(StagePaths.SweepRight)!.ActiveSelf);
    }

    [Fact]
    public void EffectsStoredOffAreOffFromTheFirstFrame()
    {
        // The setting is stored before the game starts, so the stage has to read it at the start
        // and cannot rely on a change event.
        using var kit = new KitGame(before: s => s.SetValue(Settings.SettingsValuesNames.Effects, false));
        kit.StepSeconds(2);
        var stage = kit.Runtime.Scene.Find(KitScene.StageName)!;
        Assert.All(stage.GetComponentsInChildren<ParticleEmitter>(), e => Assert.Equal(0, e.AliveCount));
    }

    [Fact]
    public void TheDriftingStageRedrawsFifteenTimesASecondAndAHitBetweenItsStepsIsDrawnAtOnce()
    {
        using var kit = new KitGame();
        var renderer = SceneRenderer.Install(kit.Runtime);
        var shown = new ShownFrame();
        // Steps one frame and tells whether its draw list differs from the last one remembered. A
        // matching list is not remembered again, so the comparison is with the last frame that was
        // drawn.
        bool Redrawn()
        {
            kit.Step();
            if (shown.Matches(renderer.List)) return false;
            shown.Remember(renderer.List);
            return true;
        }
        kit.StepSeconds(8); // the sparks have crossed and gone; lights, motes and glow go on
        // Fills the remembered frame, so the first counted one is compared with a real list.
        Redrawn();
        var before = StagePaths.LightNames.Select(n => Light(kit, n).WorldPosition).ToArray();
        int redrawn = 0;
        for (int i = 0; i < 120; i++)
            if (Redrawn()) redrawn++;
        // 120 frames are two seconds, so 15 redraws a second give 30; the range allows for where
        // the count begins and ends.
        Assert.InRange(redrawn, 28, 31);
        // Shows that the lights did move, so the low count does not come from a stage standing
        // still.
        Assert.NotEqual(before, StagePaths.LightNames.Select(n => Light(kit, n).WorldPosition));

        // Just after a stage step, the next frames are the stage's still ones.
        while (!StepGate.IsSlotStart(kit.Runtime.Clock, StageScene.StepsPerSecond)) Redrawn();
        kit.Key(Key.S);
        Assert.True(Redrawn());
        // Confirms that the redraw did not fall on a stage step, which would have caused one
        // anyway.
        Assert.False(StepGate.IsSlotStart(kit.Runtime.Clock, StageScene.StepsPerSecond));
        // The pad's own animation goes on at the frame rate, not the stage's.
        Assert.True(Redrawn());
        // Redraws on consecutive frames are more than the stage alone could cause, as it changes
        // only one frame in four.
        Assert.True(Redrawn());
    }
}
