using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Physics;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;
using Kestrom.Percussion.Kit;
using Animation = Kestrom.Engine.Animation.Animation;
using InputService = Kestrom.Engine.Input.Input;
using Kestrom.Percussion.Screens;

/// <summary>
/// One drum of the on-screen kit. It plays its drum through the sound bank at its own volume in the
/// current sound set, plays its hit animation, vibrates if enabled and raises <see cref="OnDrumClick"/>
/// with its set-1 sound so a running recording can log the hit. In demo-song mode it rests gray and
/// flashes white when hit; in auto-drummer mode a touch switches its highlight instead of playing.
/// It also carries a per-drum volume slider: while the slider is held the pad comes to the front, takes
/// no touches and auditions itself once per hit-clip length.
/// A touch reaches it through <see cref="PressButton()"/>, bound by the scene (see <see cref="PadTouchBinding"/>).
/// Game thread only.
/// </summary>
public class UIDrumButton : UIButtonClick
{
    public delegate void DrumClick(SoundNames drum);

    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1f);

    private const string VolumeContainerPath = "VolumeContainer";
    private const string VolumeSliderPath = "VolumeContainer/Volume/GUISlider";
    private const string NameSpritePath = "Sprite/NameSprite";

    // While the slider is held the pad sits this far in front of its resting depth, on the menu layer.
    private const float HeldDepthOffset = 20f;
    private const int HeldOrderOffset = 110;

    public event DrumClick? OnDrumClick;

    protected AudioSourceNames audioSourceName;
    protected int baseOrderLayer;
    protected float basePositionZ;
    protected Vector3 topPosition;
    private Animation? animation;
    private SpriteRenderer? sprite;
    private DrumsGUIManager? drumGuiController;
    private Collider2D? collider;
    private SceneObject? volumeContainer;
    protected bool nameOn;
    protected bool volumeSliderOn;
    protected float volume;
    protected bool vibrateOn;
    protected bool autoDrummerModeActiveButton;
    private SpriteRenderer? drumName;
    private GUISlider? volumeSlider;
    private DrumsManager? drumsManager;
    // A pad pressed before the kit initialised it still plays a real member of its drum.
    protected int setNumber = 1;
    protected SoundNames baseSoundName;

    // White flashes may overlap; an audition is one chain from slider press to release.
    private readonly List<Routine> flashRoutines = new(4);
    private Routine? auditionRoutine;
    private bool held;
    private PadShake? shake;
    private PadStrike strike = PadStrike.Now;

    // ---- properties ----

    public virtual SoundNames BaseSoundName
    {
        get => baseSoundName;
        set => baseSoundName = value;
    }

    /// <summary>The hit animation: the animation component on the pad's sprite object.</summary>
    public virtual Animation? HitAnimation => animation ??= Sprite?.GetComponent<Animation>();

    /// <summary>The first sprite renderer in the pad's hierarchy: the pad's picture.</summary>
    public virtual SpriteRenderer? Sprite => sprite ??= SceneObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);

    public virtual Collider2D? Collider => collider ??= GetComponent<Collider2D>() ?? SceneObject.GetComponentInChildren<Collider2D>(includeInactive: true);

    public virtual bool NameOn
    {
        get => nameOn;
        set
        {
            nameOn = value;
            DrumName?.SceneObject.SetActive(value);
        }
    }

    /// <summary>The name label's sprite renderer, child "Sprite/NameSprite".</summary>
    public virtual SpriteRenderer? DrumName => drumName ??= SceneObject.Find(NameSpritePath)?.GetComponent<SpriteRenderer>();

    public DrumsGUIManager? DrumGuiController =>
        drumGuiController ??= SceneObject.GetComponentInParent<DrumsGUIManager>() ?? SceneObject.Scene?.FindObjectOfType<DrumsGUIManager>();

    public SceneObject? VolumeContainer => volumeContainer ??= SceneObject.Find(VolumeContainerPath);

    /// <summary>The per-drum slider; the first lookup also makes the pad follow its value.</summary>
    public GUISlider? VolumeSlider
    {
        get
        {
            if (volumeSlider is not null) return volumeSlider;
            volumeSlider = SceneObject.Find(VolumeSliderPath)?.GetComponent<GUISlider>();
            if (volumeSlider is not null) volumeSlider.OnValueChanged += VolumeChanged;
            return volumeSlider;
        }
    }

    public DrumsManager? DrumsManager => drumsManager is { IsDestroyed: false } ? drumsManager : drumsManager = FindDrumsManager();

    public bool VolumeSliderOn
    {
        get => volumeSliderOn;
        set
        {
            volumeSliderOn = value;
            VolumeContainer?.SetActive(value);
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = value;
            if (VolumeSlider is { } s) s.Value = value;
        }
    }

    public bool VibtareOn { get => vibrateOn; set => vibrateOn = value; }

    public bool AutoDrummerModeActiveButton { get => autoDrummerModeActiveButton; set => autoDrummerModeActiveButton = value; }

    /// <summary>The drum's channel.</summary>
    public AudioSourceNames AudioSourceName => audioSourceName;

    /// <summary>The sound set in use (1 to 3).</summary>
    public int SetNumber => setNumber;

    /// <summary>The sound the next ordinary hit plays: the current base sound in the current set.</summary>
    public SoundNames SoundToPlay => BaseSoundName + setNumber - 1;

    // ---- lifecycle ----

    protected override void Awake()
    {
        base.Awake();
        baseOrderLayer = Sprite?.SortingOrder ?? 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (VolumeSlider is { } s)
        {
            s.OnSliderRelaese += VolumeSlider_OnSliderRelaese;
            s.OnSliderPress += VolumeSlider_OnSliderPress;
        }
        VolumeContainer?.SetActive(false);
        Settings.OnGameModeChange += Settings_OnGameModeChange;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        VolumeContainer?.SetActive(true);
        if (volumeSlider is { } s)
        {
            s.OnSliderRelaese -= VolumeSlider_OnSliderRelaese;
            s.OnSliderPress -= VolumeSlider_OnSliderPress;
        }
        Settings.OnGameModeChange -= Settings_OnGameModeChange;
        // The slider's release no longer reaches a disabled pad: let go of the hold here, or the pad would
        // stay in front and deaf to touches.
        if (held) VolumeSlider_OnSliderRelaese();
    }

    // ---- set-up ----

    public void Init(SoundNames baseSoundName, int setNumber, AudioSourceNames audioSourceName)
    {
        this.baseSoundName = baseSoundName;
        this.setNumber = ValidSet(setNumber, fallback: 1);
        this.audioSourceName = audioSourceName;
        NameOn = Settings.Instance?.GetBoolValue(Settings.SettingsValuesNames.DrumsName) ?? true;
        vibrateOn = Settings.Instance?.GetBoolValue(Settings.SettingsValuesNames.Vibrations) ?? false;
        ApplyStoredVolume();
        buttonClickAction = GUIModel.GuiActions.Drum;
        if (Sprite is { } s)
        {
            s.SortingLayerName = DrawingLayers.Drums;
            s.SortingOrder = baseOrderLayer;
        }
        Settings_OnGameModeChange();
        basePositionZ = SceneObject.LocalPosition.Z;
    }

    /// <summary>The volume stored for this drum, on the slider and in <see cref="volume"/>.</summary>
    protected void ApplyStoredVolume()
    {
        float stored = ReadStoredVolume();
        // The volume first: the slider's report of the same value is then no change and writes nothing.
        volume = stored;
        if (VolumeSlider is { } slider) slider.Value = stored;
    }

    /// <summary>The next hit uses sound set <paramref name="setNumber"/> (1 to 3).</summary>
    public void ChangeSet(int setNumber) => this.setNumber = ValidSet(setNumber, fallback: this.setNumber);

    private int ValidSet(int value, int fallback)
    {
        if (value is >= 1 and <= 3) return value;
        // Outside 1..3 the bank would play another drum's sample.
        Log.LogW($"{Name}: sound set {value} does not exist; keeping set {fallback}.");
        return fallback;
    }

    // ---- entry points ----

    /// <summary>What the presses made inside the returned scope play (see <see cref="PadStrike"/>; <paramref name="sounded"/>:
    /// its sound is in the mixer already). A velocity outside 0..1 or NaN is held to that range.</summary>
    public PadStrikeScope Strike(float velocity, double dspTime = double.NaN, bool sounded = false)
    {
        var previous = strike;
        float v = float.IsNaN(velocity) ? 1f : Math.Clamp(velocity, 0f, 1f);
        strike = new PadStrike(v, double.IsFinite(dspTime) ? dspTime : double.NaN, sounded);
        return new PadStrikeScope(this, previous);
    }

    /// <summary>The strike the next press plays: <see cref="PadStrike.Now"/> outside a <see cref="Strike"/> scope.</summary>
    public PadStrike CurrentStrike => strike;

    internal void RestoreStrike(PadStrike previous) => strike = previous;

    /// <summary>A touch (bound by the scene), a key or the song player.</summary>
    public virtual void PressButton()
    {
        if (Mode == Settings.GameMode.AutoDrummer)
        {
            bool wasOn = autoDrummerModeActiveButton;
            autoDrummerModeActiveButton = !autoDrummerModeActiveButton;
            Paint(wasOn ? Gray : White);
            return;
        }
        BasePressButton(BaseSoundName, volume, true);
    }

    /// <summary>
    /// Fades the pad's ringing sound to silence over a few tens of milliseconds (a cymbal grabbed, a hi-hat closing):
    /// at once, or inside a <see cref="Strike"/> scope with a time, from that audio-clock time. No picture, no event.
    /// </summary>
    public void Choke() => Choke(strike.DspTime);

    /// <summary><see cref="Choke()"/> at audio-clock time <paramref name="dspTime"/> (NaN: at once): a partner pad's
    /// hit chokes this one on the sample of its own sound.</summary>
    protected internal void Choke(double dspTime)
    {
        if (SoundBankOrWarn() is not { } bank) return;
        bank.Choke(audioSourceName, dspTime);
    }

    /// <summary>Called on every hit just before its sound is asked for, with the strike it plays: what the drum's
    /// own mechanics do to sounds already ringing (a hi-hat closing) goes here, so every input gets it. A strike
    /// already <see cref="PadStrike.Sounded"/> had those done with its sound: only the pad's own state follows.</summary>
    protected virtual void BeforeSound(PadStrike strike) { }

    /// <summary>The release of a touch or key: nothing to do.</summary>
    [SuppressMessage("Performance", "CA1822:Mark members as static",
        Justification = "The pad's documented release entry point, bound per pad instance.")]
    public void ReleaseButton() { }

    /// <summary>A hit of the demo song.</summary>
    public virtual void MidiPressButton()
    {
        var mode = Mode;
        if (mode == Settings.GameMode.DemoSong)
        {
            if (IsActiveAndEnabled) MidiPressAnimation();
        }
        else if (mode == Settings.GameMode.AutoDrummer)
        {
            PlayDrum(BaseSoundName, volume);
        }
        ButtonPressBehavior();
        OnDrumClick?.Invoke(BaseSoundName);
    }

    /// <summary>What a press does outside auto-drummer mode.</summary>
    public virtual void BasePressButton() => BasePressButton(BaseSoundName, volume, true);

    /// <summary>The shared hit. <paramref name="soundName"/> is not used: the pad always plays its current base sound.</summary>
    protected void BasePressButton(SoundNames soundName, float volume, bool clickEvent)
    {
        if (Mode == Settings.GameMode.DemoSong)
        {
            Paint(White);
            StopFlashes();
            StartFlash();
        }
        PlayDrum(BaseSoundName, volume);
        ButtonPressBehavior();
        var handlers = OnDrumClick;
        if (clickEvent && handlers is not null)
        {
            if (Logger.DevelopmentBuild) Log.LogD(BaseSoundName.ToString());
            handlers(BaseSoundName);
        }
    }

    /// <summary>The white flash: white now, gray after one hit-clip length. Running flashes go on.</summary>
    public void MidiPressAnimation()
    {
        Paint(White);
        StartFlash();
    }

    /// <summary>Leaves auto-drummer colouring: white, no flash pending.</summary>
    public void TurnOffDrummer()
    {
        autoDrummerModeActiveButton = false;
        Paint(White);
        StopFlashes();
    }

    // ---- hit ----

    private void PlayDrum(SoundNames soundName, float volume)
    {
        if (SoundBankOrWarn() is not { } bank) return;
        // The input being dispatched, if any, is what caused this hit: its event's stamp is the hit's.
        var runtime = Runtime;
        var input = runtime.GetService<InputService>();
        bool fromInput = input is { IsDispatching: true };
        long stamp = fromInput ? input!.CurrentEventTimestamp : 0;
        var now = strike;
        // A live hit sounds on its stamp's sample plus the scheduler's constant latency, not at whatever block comes
        // next: a block's worth of jitter is heard in a roll. Resolved before the drum's mechanics, so a hi-hat's
        // choke lands on the same sample as the hit that closes it. A MIDI note has already sounded from the MIDI
        // thread, on its own sample: the game thread only presses the pad and records it.
        if (fromInput && !now.IsScheduled && !now.Sounded && AudioSystem.Of(runtime) is { } audio)
            now = now with { DspTime = audio.Scheduler.LiveDspTime(stamp) };
        BeforeSound(now);
        if (!now.Sounded) bank.PlaySound(soundName, volume * now.Velocity, audioSourceName, setNumber, now.DspTime);
        var hits = runtime.GetService<PadHits>();
        hits?.Raise(new PadHit(this, audioSourceName, fromInput, stamp) { Strike = now });
        if (fromInput && (hits?.LogInputHits ?? true) && Logger.DevelopmentBuild)
            Logger.Debug($"Hit {Name} {soundName + setNumber - 1} on {audioSourceName}: input event at {stamp} ns");
    }

    /// <summary>Hit feedback: the hit animation from its start and, if enabled, one vibration.</summary>
    protected void ButtonPressBehavior()
    {
        var anim = HitAnimation;
        if (anim is not null)
        {
            if (anim.IsPlaying) anim.Stop();
            anim.Play();
        }
        if (vibrateOn) Vibrate();
    }

    private void Vibrate()
    {
        var runtime = Runtime;
        runtime.Platform.Vibrate();
        // The desktop has no motor: the pad's picture shakes instead.
        var target = Sprite?.SceneObject;
        if (target is null) return;
        shake ??= target.GetComponent<PadShake>() ?? target.AddComponent<PadShake>();
        shake.Shake();
    }

    /// <summary>Length of the current hit clip: the flash and audition period.</summary>
    protected float HitClipLength => HitAnimation?.Clip?.Length ?? 0f;

    private void StartFlash()
    {
        flashRoutines.RemoveAll(r => r.IsDone);
        flashRoutines.Add(StartRoutine(WhiteFlash()));
    }

    private void StopFlashes()
    {
        foreach (var r in flashRoutines) StopRoutine(r);
        flashRoutines.Clear();
    }

    private IEnumerator WhiteFlash()
    {
        yield return new WaitForSeconds(HitClipLength);
        Paint(Gray);
    }

    /// <summary>Sets every sprite renderer on an active object of the pad's hierarchy to <paramref name="color"/>.</summary>
    protected void Paint(Color color) => Paint(SceneObject, color);

    private static void Paint(SceneObject o, Color color)
    {
        if (!o.ActiveSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SpriteRenderer sr) sr.Color = color;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Paint(children[i], color);
    }

    // ---- game mode ----

    protected static Settings.GameMode Mode => GameManager.Instance?.GameMode ?? Settings.GameMode.FreePlay;

    /// <summary>The game-mode colouring: free play white, demo song gray, auto-drummer unchanged.</summary>
    protected void Settings_OnGameModeChange()
    {
        autoDrummerModeActiveButton = true;
        switch (Mode)
        {
            case Settings.GameMode.FreePlay: Paint(White); break;
            case Settings.GameMode.DemoSong: Paint(Gray); break;
        }
    }

    // ---- per-drum volume ----

    private void VolumeChanged(float value)
    {
        if (value == volume) return;
        volume = value;
        WriteStoredVolume(value);
    }

    /// <summary>Where the pad's volume is kept: the settings' per-drum volume of its base sound.</summary>
    protected virtual float ReadStoredVolume() => Settings.Instance?.GetDrumsVolumeValue(baseSoundName) ?? 1f;

    protected virtual void WriteStoredVolume(float value) => Settings.Instance?.SetDrumsVolumeValue(value, baseSoundName);

    /// <summary>The slider went down: the pad comes to the front, takes no touches and auditions itself.</summary>
    public virtual void VolumeSlider_OnSliderPress()
    {
        if (Sprite is { } s)
        {
            s.SortingLayerName = DrawingLayers.Menu;
            s.SortingOrder = baseOrderLayer + HeldOrderOffset;
        }
        var p = SceneObject.LocalPosition;
        topPosition = new Vector3(p.X, p.Y, basePositionZ - HeldDepthOffset);
        SceneObject.LocalPosition = topPosition;
        if (Collider is { } c) c.Enabled = false;
        held = true;
        StopAudition();
        auditionRoutine = StartRoutine(Audition());
    }

    /// <summary>The slider lifted: the pad goes back and takes touches again; the audition stops at once.</summary>
    public virtual void VolumeSlider_OnSliderRelaese()
    {
        if (Sprite is { } s)
        {
            s.SortingLayerName = DrawingLayers.Drums;
            s.SortingOrder = baseOrderLayer;
        }
        SceneObject.LocalPosition = new Vector3(topPosition.X, topPosition.Y, basePositionZ);
        if (Collider is { } c) c.Enabled = true;
        held = false;
        StopAudition();
    }

    private void StopAudition()
    {
        StopRoutine(auditionRoutine);
        auditionRoutine = null;
    }

    private IEnumerator Audition()
    {
        PlayDrum(BaseSoundName, volume);
        ButtonPressBehavior();
        yield return new WaitForSeconds(HitClipLength);
        auditionRoutine = StartRoutine(Audition());
    }

    /// <summary>Whether a press can reach the pad now: active, enabled and taking touches (not held by its slider).</summary>
    public bool TakesPresses => IsActiveAndEnabled && (Collider?.Enabled ?? true);

    // A pad outside a kit scene (a test rig, a scene torn down mid-hit) has no bank: it plays nothing and says so.
    private DrumsManager? SoundBankOrWarn()
    {
        var bank = DrumsManager;
        if (bank is null) Log.LogW($"{Name}: there is no drum sound bank in the scene.");
        return bank;
    }

    private DrumsManager? FindDrumsManager()
    {
        return SceneObject.Scene?.FindObjectOfType<DrumsManager>();
    }
}
