using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>
/// An audio block allocates nothing: a garbage collection stops the audio thread with the rest of the process,
/// and a device period is 2.7 ms. Each case renders a busy kit: drums looping (some through the cubic
/// resampler), one-shots, a pad hit sent before every block, and music in memory or streamed.
/// </summary>
public class BlockAllocationTests
{
    public static TheoryData<bool> Streamed => new() { false, true };

    [Theory]
    [MemberData(nameof(Streamed))]
    public void ABusyBlockWithAHitAllocatesNothing(bool streamedMusic)
    {
        using var decoder = new StreamDecoder(startThread: false);
        using var stream = streamedMusic
            ? StreamingAudioClip.Open(Fixture.PathOf("sox-vorbis-44k-stereo.ogg"), AudioRig.Rate, decoder)
            : null;
        var mixer = new Mixer(AudioRig.Rate);
        var drums = mixer.AddGroup("Drums");
        mixer.ExposeParameter("MasterVolume", mixer.Master);
        mixer.SetParameter("MasterVolume", -3f);
        var pads = new AudioChannel[12];
        var clips = new AudioClip[3];
        for (int i = 0; i < clips.Length; i++) clips[i] = Clips.Sine(100 + 50 * i, 24000, 0.2f, $"hit{i}");
        for (int i = 0; i < pads.Length; i++)
        {
            pads[i] = mixer.CreateChannel($"Pad{i}", mixer.AddGroup($"G{i}", drums));
            pads[i].Clip = clips[i % 3];
            pads[i].Pitch = i % 2 == 0 ? 1f : 1.0595f;
            pads[i].Loop = true;
            pads[i].Play();
        }
        var music = mixer.CreateChannel("Music");
        music.Clip = (AudioClip?)stream ?? Clips.Sine(110, 10 * AudioRig.Rate, 0.2f, "music");
        music.Loop = true;
        music.Play();
        var block = new float[2 * 128];

        (long Bytes, int Measured) Run(int blocks)
        {
            long allocated = 0;
            int measured = 0;
            for (int i = 0; i < blocks; i++)
            {
                var pad = pads[i % pads.Length];
                int collections = GC.CollectionCount(0);
                long before = GC.GetAllocatedBytesForCurrentThread();
                pad.PlayHit(clips[(i + 1) % 3], 0, 0.8f);
                if (i % 7 == 0) pad.PlayOneShot(clips[i % 3], 0.5f);
                if (i % 50 == 0) music.Time = 0.25;           // a seek: the decoder refills from there
                mixer.Render(block);
                _ = pad.IsPlaying;
                _ = pad.Time;
                long after = GC.GetAllocatedBytesForCurrentThread();
                // A collection started by another thread meanwhile can make the counter jump (it is exact only
                // between collections): such a block is left out of the count.
                if (GC.CollectionCount(0) == collections) { allocated += after - before; measured++; }
                decoder.Pump();          // the decoder thread's work, outside what the audio thread does
            }
            return (allocated, measured);
        }

        Run(400);                         // first calls and tier-up
        var (bytes, blocksMeasured) = Run(2000);
        Assert.Equal(0, bytes);
        Assert.InRange(blocksMeasured, 1000, 2000);
        if (stream is not null) Assert.Equal(0, stream.Underruns);
    }

    [Fact]
    public void ScheduledHitsAndChokesAllocateNothingOnEitherThread()
    {
        var mixer = new Mixer(AudioRig.Rate);
        var pads = new AudioChannel[4];
        var clips = new AudioClip[3];
        for (int i = 0; i < clips.Length; i++) clips[i] = Clips.Sine(200 + 70 * i, 12000, 0.3f, $"hit{i}");
        for (int i = 0; i < pads.Length; i++) pads[i] = mixer.CreateChannel($"Pad{i}");
        var block = new float[2 * 128];

        long Run(int blocks)
        {
            long allocated = 0;
            for (int i = 0; i < blocks; i++)
            {
                var pad = pads[i % pads.Length];
                long before = GC.GetAllocatedBytesForCurrentThread();
                double now = mixer.DspTime;
                // Two hits a few milliseconds apart on one channel, and a choke between them every other block.
                pad.PlayHitAt(clips[i % 3], now + 0.003, 0.9f);
                pad.PlayHitAt(clips[(i + 1) % 3], now + 0.008, 0.6f);
                if (i % 2 == 0) pads[(i + 1) % pads.Length].ChokeAt(now + 0.005);
                if (i % 5 == 0) pads[(i + 2) % pads.Length].Choke();
                mixer.Render(block);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            return allocated;
        }

        Run(400);
        Assert.Equal(0, Run(2000));
    }
}
