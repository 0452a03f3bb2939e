using System.Runtime.Versioning;
using Kestrom.Engine.Diagnostics;
using Kestrom.Engine.Input.Midi;
using MidiIn = NAudio.Midi.MidiIn;
using MmException = NAudio.MmException;

namespace Kestrom.Desktop.Midi;

/// <summary>
/// MIDI on Windows: every MIDI input device there is at start, through NAudio's <c>MidiIn</c>
/// (the WinMM API). Each short message goes through a parser of its own device, so its bytes are read by
/// the same rules as a raw stream, and is posted stamped on arrival (the driver's callback thread).
/// Devices plugged in later are not seen until the next start. Never constructed on other systems.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class WinMmMidiInput : IMidiInput
{
    private readonly List<MidiIn> devices = new();

    public string Name => "Windows MIDI devices";

    public void Start(MidiInbox inbox)
    {
        int count;
        try { count = MidiIn.NumberOfDevices; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MmException)
        {
            Logger.Info($"MIDI: the Windows MIDI API is not available ({e.Message}); MIDI input is off (the kit plays on).");
            return;
        }
        if (count == 0) Logger.Info("MIDI: no MIDI input device; plug one in and start the kit again.");
        for (int i = 0; i < count; i++)
        {
            string name = $"device {i}";
            try
            {
                name = $"\"{MidiIn.DeviceInfo(i).ProductName}\"";
                var device = new MidiIn(i);
                var bytes = new MidiBytes(inbox);
                var three = new byte[3];
                device.MessageReceived += (_, e) =>
                {
                    // A short message packs status and two data bytes into the low three bytes.
                    int raw = e.RawMessage;
                    three[0] = (byte)raw;
                    three[1] = (byte)(raw >> 8);
                    three[2] = (byte)(raw >> 16);
                    bytes.Write(three);
                };
                device.ErrorReceived += (_, _) => { }; // a malformed message: the parser has already dropped it
                device.Start();
                devices.Add(device);
                Logger.Info($"MIDI: listening to {name}.");
            }
            catch (MmException e)
            {
                Logger.Info($"MIDI: cannot open {name} ({e.Message}); the other devices still play.");
            }
        }
    }

    public void Dispose()
    {
        foreach (var d in devices)
        {
            try { d.Stop(); d.Dispose(); }
            catch (MmException) { }
        }
        devices.Clear();
    }
}
