using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>A choke fades what a channel plays to silence over the choke length, without a click, then stops it.</summary>
public class ChokeTests
{
    private const int Rate = AudioRig.Rate;
    private const int ChokeFrames = 1920;          // 40 ms

    // A ringing cymbal: a loud tone with its one-shot shimmer on top, so both parts of the channel are choked.
    private static (AudioRig Rig, AudioChannel Pad) Ringing(bool withOneShot)
    {
        var rig = new AudioRig();
        var pad = rig.Channel("Cymbal", Clips.Sine(3000, 48000, 0.6f, "ring"));
        pad.Play();
        if (withOneShot) pad.PlayOneShot(Clips.Sine(5000, 48000, 0.3f, "shimmer"));
        rig.Left(1024);
        return (rig, pad);
    }

    public static TheoryData<bool, bool> Cases => new() { { false, false }, { true, false }, { false, true }, { true, true } };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheSoundFallsToSilenceWithinTheChokeAndNeverJumps(bool scheduled, bool withOneShot)
    {
        var (reference, _) = Ringing(withOneShot);
        var (rig, pad) = Ringing(withOneShot);
        int delay = scheduled ? 333 : 0;
        if (scheduled) pad.ChokeAt((rig.Mixer.FramesRendered + delay) / (double)Rate);
        else pad.Choke();

        var open = reference.Left(8192);
        var choked = rig.Left(8192);

        for (int k = 0; k < delay; k++) Assert.Equal(open[k], choked[k]);
        // One-shots start their fade at the next segment boundary (at most 128 frames late).
        int reach = ChokeFrames + (withOneShot ? 128 : 0);
        for (int k = delay; k < delay + reach; k++)
        {
            float main = Math.Clamp(1f - (k - delay) / (float)ChokeFrames, 0f, 1f);
            float shot = Math.Clamp(1f - (k - delay - 128) / (float)ChokeFrames, 0f, 1f);
            float bound = withOneShot ? 0.6f * main + 0.3f * shot : Math.Abs(open[k]) * main;
            Assert.True(Math.Abs(choked[k]) <= bound + 1e-5f, $"frame {k}: {choked[k]} above {bound}");
        }
        Assert.Equal(-1, Signal.FirstNonZero(choked[(delay + reach)..]));
        // No click: the fade takes no step that the open sound does not take itself.
        Assert.True(Signal.MaxStep(choked) <= Signal.MaxStep(open) + 1e-4f);
        Assert.True(Signal.Rms(choked.AsSpan(delay + ChokeFrames / 2, 200)) < 0.6 * Signal.Rms(open.AsSpan(delay + ChokeFrames / 2, 200)));
        Assert.False(pad.IsPlaying);
    }

    [Fact]
    public void AHitSentAfterAChokePlaysOverItsFade()
    {
        var (rig, pad) = Ringing(withOneShot: false);
        double at = (rig.Mixer.FramesRendered + 500) / (double)Rate;

        pad.ChokeAt(at);
        pad.PlayHitAt(Clips.Dc(0.25f, 48000, "closed"), at, 1f);
        var s = rig.Left(4096);

        Assert.Equal(0.25f, s[500 + ChokeFrames + 10], 6);           // the new hit, alone once the fade is over
        Assert.True(Deviation(s, 500 + ChokeFrames / 4, 0.25f) > 0.05);  // the ringing sound still fades under it
    }

    [Fact]
    public void AChokeAtOnceFadesTheSoundAHitThenCuts()
    {
        var (rig, pad) = Ringing(withOneShot: false);

        pad.Choke();
        pad.PlayHit(Clips.Dc(0.25f, 48000, "closed"), 0, 1f);
        var s = rig.Left(4096);

        Assert.True(Deviation(s, ChokeFrames / 4, 0.25f) > 0.05);     // faded over 40 ms, not cut in 1.5 ms
        Assert.Equal(0.25f, s[ChokeFrames + 10], 6);
    }

    // The pad rings a loud steady sound (0.5); each story sends its commands between two blocks and names, in frames
    // from the next block's start, where the new sound (0.25) starts and where the choke takes effect.
    private const int Now = 1024;
    private static readonly AudioClip Hit = Clips.Dc(0.25f, 48000, "hit");

    private static (AudioRig Rig, AudioChannel Pad) RingingSteady()
    {
        var rig = new AudioRig();
        var pad = rig.Channel("Crash", Clips.Dc(0.5f, 48000, "ringing"));
        pad.Play();
        rig.Left(Now);
        return (rig, pad);
    }

    private static double At(int frame) => (Now + frame) / (double)Rate;

    public static TheoryData<string, int, int, bool> SentBeforeTheChoke => new()
    {
        // story, hit frame, choke frame, whether the ringing sound fades with the hit (else the hit cuts it)
        { "PlayHit, Choke", 0, 0, false },
        { "late PlayHitAt, Choke", 0, 0, false },
        { "late PlayHitAt, late ChokeAt after it", 0, 0, false },
        { "PlayHitAt, ChokeAt a millisecond later", 20, 68, false },
        { "PlayOneShot, Choke", 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(SentBeforeTheChoke))]
    public void AChokeFadesTheSoundsTheCommandsBeforeItStartInTheSameBlock(string story, int hitFrame, int chokeFrame, bool ringingToo)
    {
        var (rig, pad) = RingingSteady();
        switch (story)
        {
            case "PlayHit, Choke": pad.PlayHit(Hit, 0, 1f); pad.Choke(); break;
            case "late PlayHitAt, Choke": pad.PlayHitAt(Hit, At(-48), 1f); pad.Choke(); break;
            case "late PlayHitAt, late ChokeAt after it": pad.PlayHitAt(Hit, At(-96), 1f); pad.ChokeAt(At(-48)); break;
            case "PlayHitAt, ChokeAt a millisecond later": pad.PlayHitAt(Hit, At(hitFrame), 1f); pad.ChokeAt(At(chokeFrame)); break;
            case "PlayOneShot, Choke": pad.PlayOneShot(Hit); pad.Choke(); break;
        }
        var s = rig.Left(4096);

        if (chokeFrame > hitFrame + 100) Assert.Equal(0.25f, s[hitFrame + 100], 6);
        // 100 frames into the choke the new sound is heard at its level times the fade; the ringing sound is gone
        // (cut by the hit's declick) or fades beside it.
        float fade = 1f - 101f / ChokeFrames;
        Assert.Equal((ringingToo ? 0.75f : 0.25f) * fade, s[chokeFrame + 100], 4);
        Assert.Equal(-1, Signal.FirstNonZero(s[(chokeFrame + ChokeFrames)..]));
    }

    public static TheoryData<string, int> SentAfterTheChokeOrWaiting => new()
    {
        // story, hit frame
        { "ChokeAt, PlayHitAt later", 300 },
        { "late ChokeAt, PlayHit", 0 },
        { "PlayHitAt a few blocks ahead, Choke", 400 },
        { "late PlayHitAt, late ChokeAt before it", 0 },
        { "PlayHit, Choke, then the start moved later", 300 },
    };

    [Theory]
    [MemberData(nameof(SentAfterTheChokeOrWaiting))]
    public void AHitAfterTheChokeInTimeOrInCommandOrderRingsOn(string story, int hitFrame)
    {
        var (rig, pad) = RingingSteady();
        switch (story)
        {
            case "ChokeAt, PlayHitAt later": pad.ChokeAt(At(20)); pad.PlayHitAt(Hit, At(hitFrame), 1f); break;
            case "late ChokeAt, PlayHit": pad.ChokeAt(At(-48)); pad.PlayHit(Hit, 0, 1f); break;
            case "PlayHitAt a few blocks ahead, Choke": pad.PlayHitAt(Hit, At(hitFrame), 1f); pad.Choke(); break;
            case "late PlayHitAt, late ChokeAt before it": pad.PlayHitAt(Hit, At(-48), 1f); pad.ChokeAt(At(-96)); break;
            case "PlayHit, Choke, then the start moved later":
                pad.PlayHit(Hit, 0, 1f);
                pad.Choke();
                pad.SetScheduledStartTime(At(hitFrame));
                break;
        }
        var s = rig.Left(8192);

        Assert.All(s[(hitFrame + ChokeFrames + 8)..], x => Assert.Equal(0.25f, x));
        Assert.True(pad.IsPlaying);
    }

    public static TheoryData<string> Chokes => new() { "Choke", "ChokeAt", "PlayHit, Choke", "late PlayHitAt, Choke" };

    [Theory]
    [MemberData(nameof(Chokes))]
    public void OnceTheFadeIsOverTheChannelReadsStoppedAndTheNextHitPlaysWhole(string story)
    {
        var (rig, pad) = RingingSteady();
        switch (story)
        {
            case "Choke": pad.Choke(); break;
            case "ChokeAt": pad.ChokeAt(At(200)); break;
            case "PlayHit, Choke": pad.PlayHit(Hit, 0, 1f); pad.Choke(); break;
            case "late PlayHitAt, Choke": pad.PlayHitAt(Hit, At(-48), 1f); pad.Choke(); break;
        }
        Assert.True(pad.IsPlaying);                    // still fading
        rig.Left(200 + ChokeFrames + 128);
        Assert.False(pad.IsPlaying);

        pad.PlayHit(Clips.Dc(0.4f, 48000, "next"), 0, 1f);
        Assert.True(pad.IsPlaying);
        var s = rig.Left(8192);
        Assert.Equal(0.4f, s[0]);
        Assert.All(s, x => Assert.Equal(0.4f, x));
        Assert.True(pad.IsPlaying);
    }

    // How far 100 frames from `from` on stray from a steady level: the ringing sound still under a new hit.
    private static double Deviation(float[] s, int from, float level)
    {
        var d = new float[100];
        for (int i = 0; i < d.Length; i++) d[i] = s[from + i] - level;
        return Signal.Rms(d);
    }
}
