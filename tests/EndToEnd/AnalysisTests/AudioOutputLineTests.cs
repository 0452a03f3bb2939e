/*
 * Feeds log lines to AudioOutputLine.Find and checks the output's name and whether it counts as a
 * real sound device, then that similar audio lines yield null.
 */
using Kestrom.EndToEnd.Kit;

namespace Kestrom.EndToEnd.AnalysisTests;

public sealed class AudioOutputLineTests
{
    /// <summary>
    /// Names may hold commas and colons, as in "HDA Intel PCH, ALC892 Analog", so a name cannot
    /// simply end at the first one. The null, dummy and disk backends count as silent.
    /// </summary>
    [Theory]
    [InlineData("14:02:35.101 [info] Audio output: pulseaudio: Null Output + capture to /tmp/x/capture.wav, 48000 Hz, period 96 frames (2 ms)", "pulseaudio: Null Output", true)]
    [InlineData("[info] Audio output: alsa: HDA Intel PCH, ALC892 Analog, 48000 Hz, period 128 frames (2.67 ms)", "alsa: HDA Intel PCH, ALC892 Analog", true)]
    [InlineData("[info] Audio output: null (no audio device) + capture to /tmp/c.wav, 48000 Hz, period 128 frames (2.67 ms)", "null (no audio device)", false)]
    [InlineData("[info] Audio output: null (--no-audio), 48000 Hz, period 128 frames (2.67 ms)", "null (--no-audio)", false)]
    [InlineData("[info] Audio output: dummy: System audio playback device + capture to /tmp/c.wav, 48000 Hz, period 128 frames", "dummy: System audio playback device", false)]
    [InlineData("[info] Audio output: disk: System audio playback device, 48000 Hz, period 128 frames", "disk: System audio playback device", false)]
    public void TellsASoundDeviceFromASilentOutput(string line, string name, bool isDevice)
    {
        // The line under test sits between an unrelated one and a second match, so the first match
        // must win.
        var found = AudioOutputLine.Find(["[info] Window 1280x720 (pixel density 1).", line, "[info] Audio output: later"]);

        Assert.NotNull(found);
        Assert.Equal((name, isDevice), (found.Name, found.IsDevice));
    }

    /// <summary>
    /// Both lines begin with "Audio" but lack "Audio output:".
    /// </summary>
    [Fact]
    public void FindsNothingWhenTheKitPrintedNoSuchLine() =>
        Assert.Null(AudioOutputLine.Find(["[info] Audio device pulseaudio: Null Output: 48000 Hz", "[info] Audio running 1800 ms after start"]));
}
