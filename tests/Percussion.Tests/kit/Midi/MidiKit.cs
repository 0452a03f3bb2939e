using Kestrom.Audio;
using Kestrom.Engine.Input;
using Kestrom.Engine.Input.Midi;
using Kestrom.Engine.Persistence;
using Kestrom.Percussion.Kit.Midi;

namespace Kestrom.Percussion.Tests.Kit.Midi;

/// <summary>The kit with a MIDI drum module plugged in (the virtual source) and what a drummer does with it.</summary>
internal sealed class MidiKit : IDisposable
{
    private readonly byte[] three = new byte[3];

    public MidiKit(IPreferencesStore? preferences = null, Action<Settings>? before = null, Kestrom.Engine.Timing.VirtualHostClock? hostClock = null)
    {
        Kit = new KitGame(preferences: preferences, before: before, hostClock: hostClock);
        Midi.Start(Kit.Input.Midi);
    }

    public KitGame Kit { get; }
    public VirtualMidiInput Midi { get; } = new();
    public MidiDrumPlay Play => Kit.Root.GetComponent<MidiDrumPlay>()!;

    /// <summary>Raw bytes from the module, dispatched at once as the desktop loop does when its wait returns. The stamp
    /// is long past unless given: the MIDI thread's sound then starts on the next block's first sample.</summary>
    public void Send(byte[] bytes, long timestampNs = 1)
    {
        Midi.Send(bytes, timestampNs);
        Kit.Runtime.DispatchInputNow();
    }

    private void Send3(int status, int a, int b)
    {
        three[0] = (byte)status; three[1] = (byte)a; three[2] = (byte)b;
        Send(three);
    }

    /// <summary>A hit on the module's drum that sends <paramref name="note"/>, on the GM drum channel.</summary>
    public void Hit(int note, int velocity = 127) => Send3(0x99, note, velocity);

    public void Pedal(int value) => Send3(0xB9, MidiDrumPlay.PedalController, value);

    public void Aftertouch(int note, int pressure) => Send3(0xA9, note, pressure);

    public void Controller(int controller, int value) => Send3(0xB9, controller, value);

    public void CtrlKey(Key key, bool shift = false)
    {
        Kit.Input.KeyDown(Key.LeftControl);
        if (shift) Kit.Input.KeyDown(Key.LeftShift);
        Kit.Runtime.DispatchInputNow();
        Kit.Key(key);
        Kit.KeyUp(key);
        if (shift) Kit.KeyUp(Key.LeftShift);
        Kit.KeyUp(Key.LeftControl);
    }

    /// <summary>The clip the channel plays once the next block has rendered (the mixer's own view: a MIDI hit is decided
    /// on the MIDI thread and never passes through the game's view of the channel).</summary>
    public string? ClipOn(AudioSourceNames channel)
    {
        Kit.Host.AudioOutput.RenderBlock(Kit.Host.AudioOutput.PeriodFrames);
        return Kit.Channel(channel).State.PlayingClip?.Name;
    }

    /// <summary>Whether the channel sounds once the next block has rendered.</summary>
    public bool Sounds(AudioSourceNames channel)
    {
        Kit.Host.AudioOutput.RenderBlock(Kit.Host.AudioOutput.PeriodFrames);
        return Kit.Channel(channel).IsPlaying;
    }

    public void Dispose()
    {
        Midi.Dispose();
        Kit.Dispose();
    }
}
