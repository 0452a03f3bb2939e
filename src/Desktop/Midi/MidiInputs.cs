using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Input.Midi;

namespace Kestrom.Desktop.Midi;

/// <summary>The MIDI source the command line asks for: none (<c>--no-midi</c>), a raw device or FIFO
/// (<c>--midi-in PATH</c>, if <see cref="MidiInPath"/> lets it be read), or the system's own MIDI (ALSA on
/// Linux, WinMM on Windows, CoreMIDI on macOS). Other systems get one log line and no MIDI.</summary>
public static class MidiInputs
{
    public static IMidiInput? Choose(bool noMidi, string? rawPath)
    {
        if (noMidi)
        {
            Logger.Info("MIDI: off (--no-midi).");
            return null;
        }
        if (rawPath is not null)
        {
            if (MidiInPath.Accepts(rawPath, out var refusal)) return new RawMidiInput(rawPath);
            Logger.Error($"MIDI: --midi-in {refusal}; MIDI input is off (the kit plays on).");
            return null;
        }
        if (OperatingSystem.IsLinux()) return new AlsaMidiInput();
        if (OperatingSystem.IsWindows()) return new WinMmMidiInput();
        if (OperatingSystem.IsMacOS()) return new CoreMidiInput();
        Logger.Info("MIDI: no MIDI input on this system yet (--midi-in PATH reads a raw MIDI device or FIFO); the kit plays on.");
        return null;
    }
}
