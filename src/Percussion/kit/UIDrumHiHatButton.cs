using System.Numerics;
using Kestrom.Audio;
using Kestrom.Engine.Animation;
using Kestrom.Engine.Scene;
using Kestrom.Percussion.Kit;

/// <summary>
/// One of the two hi-hat pads that work as a pair: the cymbals ("DrumHiHat") and the foot pedal
/// ("PedalHiHat"). An open/closed state chooses between two sounds, both on the pad's one channel, so a
/// closed hit cuts a ringing open one. The cymbal pad shows the state: its lower cymbal sits lower when
/// open, and its hit clip is the open or the closed one. Hitting either pad also animates the other.
/// As on a real hi-hat, a closed hit or a pedal hit chokes the open sound still ringing (the cymbals' own, or
/// the pedal's splash), whatever played it: touch, keys, replay, the demo or MIDI.
/// Game thread only.
/// </summary>
public class UIDrumHiHatButton : UIDrumButton
{
    public const string CymbalObjectName = "DrumHiHat";
    public const string PedalObjectName = "PedalHiHat";
    public const string OpenClipName = "HiHatOpen";
    public const string ClosedClipName = "HiHatClose";
    public const string DownSpritePath = "Sprite/DownSprite";

    // Relative to the pad's sprite: the lower cymbal nests under the top one when closed.
    public static readonly Vector3 DownOpen = new(0f, -0.35f, 0f);
    public static readonly Vector3 DownClosed = new(0f, -0.15f, 0f);

    protected bool isOpened;

    // Whether this pad's last sound was an open one: only that rings on to be choked; a closed sound keeps its tail.
    private bool ringsOpen;

    /// <summary>This pad is the foot pedal (set in the scene).</summary>
    public bool isPedal;

    protected UIDrumHiHatButton? secondScript;
    protected AnimationClip? openedAnimation;
    protected AnimationClip? closedAnimation;
    protected SoundNames closedSoundName;
    protected SceneObject? downPlateTransfrom;

    /// <summary>The open sound while open, else the closed one; the per-pad volume key stays the open sound.</summary>
    public override SoundNames BaseSoundName
    {
        get => isOpened ? baseSoundName : closedSoundName;
        set => baseSoundName = value;
    }

    public bool IsOpened => isOpened;

    public SoundNames ClosedSoundName => closedSoundName;

    /// <summary>The open sound, whatever the state (the per-pad volume key).</summary>
    public SoundNames OpenSoundName => baseSoundName;

    /// <summary>The partner pad.</summary>
    public UIDrumHiHatButton? SecondScript => secondScript;

    protected override void Awake()
    {
        base.Awake();
        var parent = SceneObject.Parent;
        if (!isPedal)
        {
            var anim = HitAnimation;
            openedAnimation = anim?.GetClip(OpenClipName);
            closedAnimation = anim?.GetClip(ClosedClipName);
            secondScript = parent?.Find(PedalObjectName)?.GetComponent<UIDrumHiHatButton>();
            downPlateTransfrom = SceneObject.Find(DownSpritePath);
            isOpened = Settings.Instance?.GetBoolValue(Settings.SettingsValuesNames.ToggleHiHat) ?? true;
            ShowState();
        }
        else
        {
            secondScript = parent?.Find(CymbalObjectName)?.GetComponent<UIDrumHiHatButton>();
            // The pair starts in one state: a pedal that starts closed under open cymbals would play the
            // chick of a closed hi-hat while the picture and the toggle say open.
            isOpened = Settings.Instance?.GetBoolValue(Settings.SettingsValuesNames.ToggleHiHat) ?? true;
        }
    }

    public void Init(SoundNames soundName, SoundNames closedSoundName, int setNumber, AudioSourceNames audioSourceName)
    {
        Init(soundName, setNumber, audioSourceName);
        this.closedSoundName = closedSoundName;
    }

    /// <summary>Opens or closes the hi-hat (the kit's toggle).</summary>
    public void setHiHatOpened(bool value)
    {
        var anim = HitAnimation;
        if (anim is not null && anim.IsPlaying)
        {
            anim.Stop();
            // Stopping holds the pose where it was; a cymbal left tilted mid-swing would look broken.
            if (anim.Clip is { } clip) anim.Sample(clip, 0f);
        }
        isOpened = value;
        if (!isPedal) ShowState();
    }

    private void ShowState()
    {
        if (downPlateTransfrom is not null)
        {
            downPlateTransfrom.LocalPosition = isOpened ? DownOpen : DownClosed;
            HitAnimation?.Rebase("DownSprite");
        }
        var anim = HitAnimation;
        if (anim is not null)
        {
            var clip = isOpened ? openedAnimation : closedAnimation;
            if (clip is not null) anim.Clip = clip;
        }
    }

    /// <summary>Whether the pad's last sound was open (and may still ring).</summary>
    public bool RingsOpen => ringsOpen;

    protected override void BeforeSound(PadStrike strike)
    {
        // The cymbals close on a closed hit (stick with the foot down) and on every pedal hit; the pedal's splash
        // closes on a closed hit of the cymbals, or of the pedal itself. Choked on the sample of the hit that closes them.
        if (isPedal || !isOpened) secondScript?.ChokeOpenRing(strike);
        if (!isOpened) ChokeOpenRing(strike);
        ringsOpen = isOpened;
    }

    private void ChokeOpenRing(in PadStrike strike)
    {
        if (!ringsOpen) return;
        // A sound decided on the MIDI thread came with its chokes: only the record of what rings follows.
        if (!strike.Sounded) Choke(strike.DspTime);
        ringsOpen = false;
    }

    /// <summary>The partner's side of a hit: its animation from the start; no sound, colour or event.</summary>
    public void ShowAnimation()
    {
        var anim = HitAnimation;
        if (anim is null) return;
        if (anim.IsPlaying) anim.Stop();
        anim.Play();
    }

    public override void PressButton()
    {
        base.PressButton();
        secondScript?.ShowAnimation();
        if (isPedal && Mode == Settings.GameMode.DemoSong) secondScript?.MidiPressAnimation();
    }

    public override void MidiPressButton()
    {
        base.MidiPressButton();
        if (isPedal && Mode == Settings.GameMode.DemoSong) secondScript?.MidiPressAnimation();
        secondScript?.ShowAnimation();
    }

    /// <summary>A replayed hit: the recorded sound chooses the state for this hit (any sound but the closed
    /// one counts as open); the picture and the setting stay as they are, and the partner is not animated.</summary>
    public void PressButton(SoundNames drumNumber)
    {
        isOpened = drumNumber != closedSoundName;
        base.PressButton();
    }

    /// <summary>A demo hit with its sound: the state for this hit, then the whole demo hit.</summary>
    public void MidiPressButton(SoundNames drumNumber)
    {
        isOpened = drumNumber != closedSoundName;
        MidiPressButton();
    }
}
