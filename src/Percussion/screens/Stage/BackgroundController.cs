using System.Collections;
using System.Numerics;
using Kestrom.Engine;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;

namespace Kestrom.Percussion.Screens.Stage;

/// <summary>
/// The three stage lights drift to random points of the view, one run after another, while the
/// <c>Lights</c> setting is on; turned off, they stop where they are. One chain of runs per light at most:
/// turning the setting on while a chain is still going (or its start is still pending) keeps that one
/// instead of adding a second, which would make the light jitter between two destinations.
/// The view's size is read at the start of each run, so a resized window is covered. The lights move at
/// <see cref="StageScene.StepsPerSecond"/>, not every frame. Game thread only.
/// </summary>
public sealed class BackgroundController : Component
{
    private const float RunSeconds = 2f;
    private const float Arrived = 0.01f;

    private SceneObject? light1, light2, light3;
    private float width, height;

    private readonly Routine?[] chains = new Routine?[3];

    private Random Random => Runtime.Platform.Random;

    /// <summary>A fresh random wait, uniform in [0.5, 1.5] seconds.</summary>
    private float myRandom => 0.5f + (float)Random.NextDouble();

    // Without a settings record (a scene run without the game) the setting's default holds: on.
    private static bool LightsOn => Settings.Instance?.GetBoolValue(Settings.SettingsValuesNames.Lights) ?? true;

    /// <summary>How many lights have a chain of runs going now.</summary>
    public int RunningChains
    {
        get
        {
            int n = 0;
            foreach (var c in chains) if (c is { IsDone: false }) n++;
            return n;
        }
    }

    protected override void Awake()
    {
        light1 = SceneObject.Find(StagePaths.LightI);
        light2 = SceneObject.Find(StagePaths.LightII);
        light3 = SceneObject.Find(StagePaths.LightIII);
        if (light1 is null || light2 is null || light3 is null)
            Log.LogW("The stage lights are missing: they will not move.", SceneObject);
        ReadView();
    }

    protected override void Start()
    {
        if (LightsOn) StartAnimations();
    }

    protected override void OnEnable() => Settings.OnToggleLights += LightsToggled;

    protected override void OnDisable() => Settings.OnToggleLights -= LightsToggled;

    private void LightsToggled()
    {
        if (LightsOn)
        {
            StartAnimations();
            return;
        }
        StopAllRoutines();
        Array.Clear(chains);
    }

    private void ReadView()
    {
        width = Settings.OrthographicWidth;
        height = Settings.OrthographicHeight;
    }

    // The start sequence: light 1 after 1 + a random 0.5–1.5 s, each next light a random 0.5–1.5 s after
    // the one before. Each light's chain waits its own delay, so every routine and iterator is made here,
    // once, and a light that is already moving keeps its chain.
    private void StartAnimations()
    {
        float delay = 1 + myRandom;
        var lights = new[] { light1, light2, light3 };
        for (int i = 0; i < chains.Length; i++)
        {
            if (i > 0) delay += myRandom;
            if (lights[i] is not { } light || chains[i] is { IsDone: false }) continue;
            chains[i] = StartRoutine(LightAnimation(light, delay));
        }
    }

    // Waits count frames of the clock instead of yielding a fresh wait object: a light's chain runs for the
    // whole session and must not leave garbage behind every run. Like a timed wait, it resumes on the first
    // frame at which the time has passed, never in the frame it started.
    // The run is worked out every frame, as before, but the light is only moved at the stage's step rate: a
    // slow drift looks the same, and the frames in between stay unchanged and need no redraw.
    private IEnumerator LightAnimation(SceneObject light, float startDelay)
    {
        var clock = Runtime.Clock;
        double waitFrom = clock.Time;
        do yield return null; while (clock.Time - waitFrom < startDelay);
        var at = light.WorldPosition;
        while (true)
        {
            ReadView();
            float elapsed = 0;
            var destination = new Vector3(
                ((float)Random.NextDouble() - 0.5f) * width,
                ((float)Random.NextDouble() - 0.5f) * height,
                at.Z);
            while (elapsed < RunSeconds && Vector3.Distance(at, destination) > Arrived)
            {
                at = SphericalInterpolation.Slerp(at, destination, elapsed / RunSeconds);
                Show(light, at, clock);
                // Half speed: a run eases towards its point for up to twice its nominal length.
                elapsed += (float)clock.DeltaTime / 2f;
                yield return null;
            }
            float pause = myRandom;
            waitFrom = clock.Time;
            do { Show(light, at, clock); yield return null; } while (clock.Time - waitFrom < pause);
        }
    }

    private static void Show(SceneObject light, Vector3 at, FrameClock clock)
    {
        if (StepGate.IsSlotStart(clock, StageScene.StepsPerSecond)) light.WorldPosition = at;
    }
}
