using Kestrom.Audio;
using Kestrom.Engine;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Input;
using Kestrom.Engine.Input.Midi;
using Kestrom.Engine.Scene;
using InputService = Kestrom.Engine.Input.Input;

namespace Kestrom.Percussion.Kit.Midi;

/// <summary>
/// Plays the pads from MIDI: a third way to press them, next to touch and keys. Each note-on goes through
/// the pad's <see cref="UIDrumButton.PressButton()"/> inside a <see cref="UIDrumButton.Strike"/> of the note's
/// velocity (<see cref="MidiVelocity"/>), so recording, animation and everything else that follows a touch
/// follows it, and it reaches only a pad a touch could reach. It listens to the input's MIDI event, so a
/// hit plays the moment the host dispatches it, with its arrival stamp.
/// <para>Hi-hat: the foot controller (CC 4; 0 = pedal up, 127 = down) opens and closes the hi-hat pair
/// (closed from 64 up, open again below 56, so a jittering pedal does not flicker); once it has been heard
/// it decides every hi-hat hit, before that the note does (42 closed, 46 open). The pads' state follows the
/// pedal; the stored hi-hat toggle is left alone. A pedal closing on an open hi-hat chokes it.</para>
/// <para>Grabs: polyphonic aftertouch on a cymbal's note, or a controller whose number is a crash or ride
/// note (as some modules send), chokes that cymbal.</para>
/// <para>Learn: Ctrl+M, then hit a pad on screen (or its key), then the drum on the MIDI kit; Escape cancels.
/// Ctrl+Shift+M puts the default map back. The map is stored by <see cref="MidiMapStore"/>.</para>
/// <para>Where the mixer has a live hit queue (<see cref="Mixer.LiveHits"/>), the sounds are decided on the MIDI thread
/// by <see cref="MidiLivePlay"/>, the moment a note arrives: this component then publishes the state that decision reads
/// (every frame, and after each MIDI event) and presses the pads with a strike already sounded, so the picture, the
/// recording and the learn still follow every note while nothing is played twice.</para>
/// Sits on the kit's root beside the kit controller. Game thread only.
/// </summary>
public sealed class MidiDrumPlay : Component
{
    public const int PedalController = 4;
    public const int PedalClosesAt = 64;
    public const int PedalOpensBelow = 56;

    private InputService? input;
    private PadHits? hits;
    private DrumsGUIManager? drums;
    private MidiMap map = new();
    private readonly HashSet<SoundNames> missingWarned = new();
    private readonly bool[] unmappedWarned = new bool[128];
    private bool pressing;      // a MIDI press is under way: its hit is not a learn choice
    private int pedal = -1;     // the last CC 4 value, -1 until one is heard
    private bool pedalClosed;
    private MidiLivePlay? live;
    private readonly UIDrumButton?[] livePads = new UIDrumButton?[MidiLivePlay.MaxPads];
    private int hatKnown = -1;  // the hi-hat pair's state as the MIDI thread knows it

    private enum LearnStep { Off, WaitingForPad, WaitingForNote }
    private LearnStep learn;
    private SoundNames learnDrum;

    /// <summary>The map in use.</summary>
    public MidiMap Map => map;

    /// <summary>Whether MIDI learn waits for a pad (on screen) or a note (on the kit).</summary>
    public bool Learning => learn != LearnStep.Off;

    /// <summary>The MIDI thread's half, while it decides the sounds (null when the mixer has no live path).</summary>
    public MidiLivePlay? Live => live;

    private bool LiveSounds => live is not null && input is not null && ReferenceEquals(input.Midi.Listener, live);

    protected override void Awake()
    {
        drums = GetComponent<DrumsGUIManager>();
        map = MidiMapStore.Load();
    }

    protected override void OnEnable()
    {
        var runtime = Runtime;
        input = InputService.Install(runtime);
        input.MidiReceived += MidiReceived;
        input.KeyPressed += KeyPressed;
        hits = PadHits.Of(runtime);
        hits.Played += PadPlayed;
        if (AudioSystem.Of(runtime)?.Mixer is { LiveHits: not null } mixer)
        {
            live ??= new MidiLivePlay(input.Midi, mixer);
            live.PublishMap(map);
            hatKnown = -1;
            PublishLive();
            input.Midi.Listener = live;
        }
    }

    protected override void LateUpdate() => PublishLive();

    protected override void OnDisable()
    {
        if (input is not null)
        {
            input.MidiReceived -= MidiReceived;
            input.KeyPressed -= KeyPressed;
        }
        if (hits is not null) hits.Played -= PadPlayed;
        if (input is not null && live is not null && ReferenceEquals(input.Midi.Listener, live)) input.Midi.Listener = null;
    }

    // ---- what the MIDI thread decides by ----

    private void PublishLive()
    {
        if (live is null) return;
        drums ??= GetComponent<DrumsGUIManager>();
        var dict = drums?.DrumsDictionary;
        var bank = AudioManager.HasInstance ? AudioManager.Instance : null;
        bool autoDrummer = GameManager.Instance?.GameMode == Settings.GameMode.AutoDrummer;
        var order = MidiMapStore.DrumOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var drum = order[i];
            int slot = -1;
            if (dict is not null && dict.TryGetValue(drum, out var pad)) slot = SlotOf(pad);
            live.PublishDrum(drum, slot);
        }
        for (int slot = 0; slot < livePads.Length && livePads[slot] is { } pad; slot++)
        {
            AudioChannel? channel = null;
            AudioClip? open = null, closed = null, rim = null;
            if (bank is not null)
            {
                bank.AudioSources.TryGetValue(pad.AudioSourceName, out channel);
                int set = pad.SetNumber - 1;
                var hatPad = pad as UIDrumHiHatButton;
                bank.SoundsTable.TryGetValue((hatPad?.OpenSoundName ?? pad.BaseSoundName) + set, out open);
                if (hatPad is not null) bank.SoundsTable.TryGetValue(hatPad.ClosedSoundName + set, out closed);
                bank.SoundsTable.TryGetValue(SoundNames.Rimshot1 + set, out rim);
            }
            live.PublishPad(slot, channel, open, closed, rim, pad.Volume, pad.TakesPresses && !autoDrummer,
                cymbal: pad is UIDrumHiHatButton { isPedal: false }, pedalPad: pad is UIDrumHiHatButton { isPedal: true });
        }
        live.PublishRimShot(Settings.Instance?.GetBoolValue(Settings.SettingsValuesNames.RimShot) ?? false);
        PublishHiHatChange();
    }

    private int SlotOf(UIDrumButton pad)
    {
        for (int i = 0; i < livePads.Length; i++)
        {
            if (ReferenceEquals(livePads[i], pad)) return i;
            if (livePads[i] is null) { livePads[i] = pad; return i; }
        }
        return -1;
    }

    private int HiHatNow()
    {
        var dict = drums?.DrumsDictionary;
        var cymbal = dict is not null && dict.TryGetValue(SoundNames.HiHatOpen1, out var c) ? c as UIDrumHiHatButton : null;
        var foot = dict is not null && dict.TryGetValue(SoundNames.HiHatPedalOpen1, out var p) ? p as UIDrumHiHatButton : null;
        return MidiLivePlay.HiHatBits(cymbal?.IsOpened ?? false, foot?.IsOpened ?? false, cymbal?.RingsOpen ?? false, foot?.RingsOpen ?? false);
    }

    // What changed the hi-hat since the MIDI thread last knew it was not MIDI (the toggle, a replay, a touch): tell it.
    private void PublishHiHatChange()
    {
        if (live is null) return;
        int now = HiHatNow();
        if (now == hatKnown) return;
        live.PublishHiHat(now, hatKnown < 0 ? 0xFF : now ^ hatKnown);
        hatKnown = now;
    }

    // ---- MIDI ----

    private void MidiReceived(MidiEvent e)
    {
        PublishHiHatChange();
        Handle(e);
        // What this event did to the hi-hat the MIDI thread did too, when it heard it.
        if (live is not null) { hatKnown = HiHatNow(); PublishLive(); }
    }

    private void Handle(in MidiEvent e)
    {
        switch (e.Kind)
        {
            case MidiEventKind.NoteOn:
                if (learn == LearnStep.WaitingForNote) Learn(e.Number);
                Play(e.Number, e.Value, e.TimestampNs);
                break;
            case MidiEventKind.Controller when e.Number == PedalController:
                Pedal(e.Value);
                break;
            case MidiEventKind.Controller:
                if (e.Value > 0 && map[e.Number] is { Drum: SoundNames.Crash1 or SoundNames.Ride1 } grabbed) Grab(grabbed);
                break;
            case MidiEventKind.PolyAftertouch:
                if (e.Value > 0 && map[e.Number] is { } entry && IsCymbal(entry.Drum)) Grab(entry);
                break;
            // Note-offs: a drum ignores its release, as a pad ignores a lifted finger.
        }
    }

    private void Play(int note, int velocity, long timestampNs)
    {
        var entry = map[note];
        if (entry is null)
        {
            if (!unmappedWarned[note] && Logger.DevelopmentBuild)
            {
                unmappedWarned[note] = true;
                Log.LogD($"MIDI note {note} plays no pad (learn one with Ctrl+M).");
            }
            return;
        }
        var pad = PadOf(entry.Drum);
        if (pad is null || !pad.TakesPresses) return;

        if (pad is UIDrumHiHatButton { isPedal: false } hat)
        {
            bool open = pedal >= 0 ? !pedalClosed : entry.Articulation switch
            {
                MidiArticulation.Open => true,
                MidiArticulation.Closed => false,
                _ => hat.IsOpened,
            };
            SetHiHat(hat, open);
        }

        bool rimShot = entry.Articulation == MidiArticulation.RimShot
            && (Settings.Instance?.GetBoolValue(Settings.SettingsValuesNames.RimShot) ?? false);
        var sound = pad.BaseSoundName;
        // The rim shot is the snare's own hit with the rim's sound: its volume, its channel, its picture.
        if (rimShot) pad.BaseSoundName = SoundNames.Rimshot1;
        // Sounded on the MIDI thread already: the press is the picture and the record, at the frame it sounds on.
        bool sounded = LiveSounds;
        double at = sounded && live!.TryGetFrame(timestampNs, note, out long frame) ? frame / (double)live.SampleRate : double.NaN;
        pressing = true;
        try
        {
            using (pad.Strike(MidiVelocity.Gain(velocity), at, sounded)) pad.PressButton();
        }
        finally
        {
            pressing = false;
            if (rimShot) pad.BaseSoundName = sound;
        }
    }

    private void Pedal(int value)
    {
        bool first = pedal < 0;
        bool closed = pedalClosed ? value >= PedalOpensBelow : value >= PedalClosesAt;
        pedal = value;
        if (!first && closed == pedalClosed) return;
        pedalClosed = closed;
        if (PadOf(SoundNames.HiHatOpen1) is not UIDrumHiHatButton hat) return;
        bool wasOpen = hat.IsOpened;
        SetHiHat(hat, !closed);
        // The foot closing the cymbals silences them, as a real hi-hat does (the MIDI thread has, when it decides).
        if (closed && wasOpen && !LiveSounds) hat.Choke();
    }

    private static void SetHiHat(UIDrumHiHatButton hat, bool open)
    {
        if (hat.IsOpened == open) return;
        // Both pads of the pair, as the kit's toggle does, but not the stored toggle: a pedal sends
        // dozens of positions a second, and the setting is the player's choice for touch and keys.
        hat.setHiHatOpened(open);
        if (hat.SecondScript is { } partner && partner.IsOpened != open) partner.setHiHatOpened(open);
    }

    private void Grab(MidiMapEntry entry)
    {
        if (PadOf(entry.Drum) is { } pad && !LiveSounds) pad.Choke();
    }

    private static bool IsCymbal(SoundNames drum) =>
        drum is SoundNames.Crash1 or SoundNames.Ride1 or SoundNames.HiHatOpen1 or SoundNames.HiHatClosed1;

    private UIDrumButton? PadOf(SoundNames drum)
    {
        drums ??= GetComponent<DrumsGUIManager>();
        if (drums is not null && drums.DrumsDictionary.TryGetValue(drum, out var pad)) return pad;
        if (missingWarned.Add(drum)) Log.LogW($"MIDI: the kit has no {drum} pad; its notes play nothing.");
        return null;
    }

    // ---- learn ----

    private void KeyPressed(Key key, bool repeat, long timestampNs)
    {
        if (repeat || input is null) return;
        if (key == Key.M && input.ControlHeld)
        {
            if (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift)) ResetMap();
            else StartLearn();
        }
        else if (key == Key.Escape && learn != LearnStep.Off)
        {
            learn = LearnStep.Off;
            live?.PublishLearn(null);
            Logger.Info("MIDI learn cancelled; the map is as it was.");
        }
    }

    /// <summary>Starts MIDI learn: the next pad hit on screen, then the next note, make a new mapping.</summary>
    public void StartLearn()
    {
        learn = LearnStep.WaitingForPad;
        live?.PublishLearn(null);
        Logger.Info("MIDI learn: hit a pad on screen (Escape cancels).");
    }

    /// <summary>Puts the General MIDI map back and stores it.</summary>
    public void ResetMap()
    {
        learn = LearnStep.Off;
        map = MidiMap.Default();
        MidiMapStore.Save(map);
        live?.PublishLearn(null);
        live?.PublishMap(map);
        Logger.Info("MIDI map: back to the General MIDI defaults.");
    }

    private void PadPlayed(PadHit hit)
    {
        if (learn == LearnStep.Off || pressing || !hit.FromInput) return;
        var drum = DrumOf(hit.Pad);
        if (drum is null)
        {
            Logger.Info($"MIDI learn: {hit.Pad.Name} cannot be played from MIDI; hit a drum of the kit.");
            return;
        }
        learnDrum = drum.Value;
        learn = LearnStep.WaitingForNote;
        live?.PublishLearn(learnDrum);
        Logger.Info($"MIDI learn: now hit the drum on your MIDI kit that should play {hit.Pad.Name}.");
    }

    private void Learn(int note)
    {
        learn = LearnStep.Off;
        var old = map[note];
        map.Set(note, learnDrum);
        MidiMapStore.Save(map);
        live?.PublishLearn(null);
        live?.PublishMap(map);
        var pad = PadOf(learnDrum);
        Logger.Info($"MIDI learn: note {note} now plays {pad?.Name ?? learnDrum.ToString()}" +
                    (old is null ? "." : $" (it played {old.Drum})."));
    }

    private SoundNames? DrumOf(UIDrumButton pad)
    {
        var dict = drums?.DrumsDictionary;
        if (dict is null) return null;
        foreach (var drum in MidiMapStore.DrumOrder)
            if (dict.TryGetValue(drum, out var p) && ReferenceEquals(p, pad)) return drum;
        return null;
    }
}
