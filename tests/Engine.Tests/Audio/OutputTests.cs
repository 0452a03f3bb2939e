/*
 * Checks the audio outputs with no sound card involved. The first two tests stack a capture output
 * on a null output, start the outer one with a mixer and pull blocks by hand from the inner one,
 * so the same samples can be compared with the file or checked after the file fails. The other two
 * start the null output directly, with a source that throws and with a mixer at another rate.
 */
using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

public class OutputTests
{
    [Theory]
    [InlineData(WavSampleFormat.IeeeFloat)]
    [InlineData(WavSampleFormat.Pcm16)]
    public void TheCaptureFileHoldsExactlyWhatTheDeviceWasGiven(WavSampleFormat format)
    {
        var path = Path.Combine(Path.GetTempPath(), $"kestrom-capture-{Guid.NewGuid():N}.wav");
        try
        {
            var mixer = new Mixer(48000);
            var inner = new NullAudioOutput(48000, 128);
            var capture = new CaptureAudioOutput(inner, path, format);
            capture.Start(mixer);
            var c = mixer.CreateChannel("Tone");
            c.Clip = Clips.Sine(440, 48000, 0.7f);
            c.Play();

            var heard = new List<float>();
            // Every third block is 96 frames instead of the period's 128, so the capture must
            // follow the size of each block; 34 × 96 + 66 × 128 gives 11712 stereo frames.
            for (int i = 0; i < 100; i++) heard.AddRange(inner.RenderBlock(i % 3 == 0 ? 96 : 128).ToArray());
            // Disposed before the read, so the file is complete and closed.
            capture.Dispose();

            var audio = WavReader.Read(File.ReadAllBytes(path));
            Assert.Equal((48000, 2), (audio.SampleRate, audio.Channels));
            Assert.Equal(heard.Count, audio.Samples.Length);
            // Float must match bit for bit; 16-bit may differ by half a step of 1/32768, plus a
            // little for float rounding.
            double tolerance = format == WavSampleFormat.IeeeFloat ? 0 : 0.5 / 32768 + 1e-7;
            for (int i = 0; i < heard.Count; i++) Assert.True(Math.Abs(heard[i] - audio.Samples[i]) <= tolerance);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void ACaptureFileThatCannotBeCreatedIsLoggedAndTheSoundGoesOn()
    {
        // Must exist before the capture output does, since it records only lines logged during its
        // lifetime.
        using var log = new LogRecorder();
        var mixer = new Mixer(48000);
        var inner = new NullAudioOutput(48000, 128);
        var capture = new CaptureAudioOutput(inner, "/proc/no-such-place/capture.wav");

        capture.Start(mixer);
        var c = mixer.CreateChannel("Tone");
        c.Clip = Clips.Dc(0.5f, 4800);
        c.Play();
        var block = inner.RenderBlock(128);
        capture.Dispose();

        Assert.Equal(0.5f, block[0]);
        Assert.Contains(log.Errors, l => l.Contains("/proc/no-such-place/capture.wav"));
    }

    [Fact]
    public void ARenderThatThrowsOnTheRealTimeNullOutputIsSilenceAndTheClockGoesOn()
    {
        // Unhandled, the exception on the pacing thread ended the whole process.
        using var output = new NullAudioOutput(48000, 128) { RealTime = true };
        output.Start(new ThrowingSource());

        // Three blocks last only 8 ms at this rate, so ten seconds is slack for a busy machine.
        Assert.True(SpinWait.SpinUntil(() => output.RenderFailures >= 3, TimeSpan.FromSeconds(10)), "the pace stopped after a failed render");
        Assert.True(output.FramesRendered >= 3 * 128);
    }

    private sealed class ThrowingSource : IAudioRenderSource
    {
        public int SampleRate => 48000;
        public void Render(Span<float> interleavedStereo) => throw new InvalidOperationException("a fault in the mix");
    }

    [Fact]
    public void TheNullOutputRefusesAMixerAtAnotherRate()
    {
        var output = new NullAudioOutput(44100, 128);
        Assert.Throws<ArgumentException>(() => output.Start(new Mixer(48000)));
    }
}
