/*
 * Measures the timing of audio callbacks by polling the mixer's counters while a click plays. The
 * optional arguments are seconds to run, capture path and period in frames. The main loop triggers
 * clicks and collects intervals; the output is then disposed and the percentiles are printed.
 */
using System.Diagnostics;
using Kestrom.Desktop.Audio;
using Kestrom.Engine.Audio;
using Kestrom.Engine.Diagnostics;

// Plays a click every quarter second on the default device for a few seconds, optionally capturing what the
// device was given, and reports how regularly the device called back.
Logger.Console = true;
Logger.DevelopmentBuild = true;
double seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 3;
// A dash skips the capture and still lets a period follow.
string? capturePath = args.Length > 1 && args[1] != "-" ? args[1] : null;
int period = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : SdlAudioOutput.RequestedPeriod;

IAudioOutput output = SdlAudioOutput.OpenOrFallback(period);
if (capturePath is not null) output = new CaptureAudioOutput(output, capturePath);
var mixer = new Mixer(output.SampleRate);
var tone = new float[4800];
// A 1 kHz tone of 0.1 s that decays by e every 800 samples. It has fallen to e^-6, about 0.0025 of
// its start, by the last sample, so it ends without a step.
for (int i = 0; i < tone.Length; i++) tone[i] = (float)(0.5 * Math.Sin(2 * Math.PI * 1000 * i / 48000.0) * Math.Exp(-i / 800.0));
var click = AudioClip.FromSamples("click", tone, 1, 48000, mixer.SampleRate);
var channel = mixer.CreateChannel("Click");
channel.Clip = click;
output.Start(mixer);
Console.WriteLine($"Output: {output.Name}, {output.SampleRate} Hz, period {output.PeriodFrames} frames");

var intervals = new List<double>();
long lastBlocks = mixer.BlocksRendered, lastStamp = 0;
var clock = Stopwatch.StartNew();
double nextHit = 0;
while (clock.Elapsed.TotalSeconds < seconds)
{
    if (clock.Elapsed.TotalSeconds >= nextHit) { channel.Play(); nextHit += 0.25; }
    long blocks = mixer.BlocksRendered, stamp = mixer.LastRenderTimestamp;
    // Counts only when exactly one block has passed since the last poll; after two, the difference
    // would span two callbacks and look like a late one.
    if (blocks == lastBlocks + 1 && lastStamp != 0) intervals.Add((stamp - lastStamp) * 1000.0 / Stopwatch.Frequency);
    lastBlocks = blocks; lastStamp = stamp;
    Thread.SpinWait(2000);
}
output.Dispose();
intervals.Sort();
// Needs the sorted list. With 200 intervals, P(0.99) reads index 198, and P(1) is clamped to the
// last.
double P(double q) => intervals.Count == 0 ? double.NaN : intervals[(int)Math.Min(intervals.Count - 1, q * intervals.Count)];
Console.WriteLine($"Rendered {mixer.FramesRendered} frames in {clock.Elapsed.TotalSeconds:0.00} s ({mixer.FramesRendered / clock.Elapsed.TotalSeconds:0} frames/s), {mixer.BlocksRendered} callbacks");
Console.WriteLine($"Callback interval ms: p50 {P(0.5):0.000}  p99 {P(0.99):0.000}  max {P(1):0.000}  (n={intervals.Count})");
