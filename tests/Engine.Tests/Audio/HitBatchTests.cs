/*
 * Renders a mixer by hand, block by block, to pin down when the commands of a hit take effect.
 * Commands sent between two renders wait in a queue and are taken in as the next block begins, so
 * a test sends, looks at the mixer's counters, then renders and reads the samples. The clips are
 * mostly steady levels, 0.5 for the old sound and 0.25 for the new, so a single sample tells which
 * one is heard.
 */
using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>A hit's commands reach the audio thread as one; the block that carries a hit is known when it is sent.</summary>
public class HitBatchTests
{
    [Fact]
    public void BlocksRenderedBetweenTheCommandsOfAHitKeepTheOldSoundWhole()
    {
        var rig = new AudioRig();
        var pad = rig.Channel("Snare", Clips.Dc(0.5f, 48000, "old"));
        pad.Play();
        rig.Left(128);

        // The batch holds the commands back until it is disposed, so the four renders inside must
        // show no trace of them. A clip change let through alone would be heard in the next block.
        using (rig.Mixer.BeginBatch())
        {
            pad.Clip = Clips.Dc(0.25f, 48000, "new");
            Assert.All(rig.Left(128), x => Assert.Equal(0.5f, x));
            pad.Time = 0;
            Assert.All(rig.Left(128), x => Assert.Equal(0.5f, x));
            pad.Volume = 1f;
            Assert.All(rig.Left(128), x => Assert.Equal(0.5f, x));
            pad.Play();
            Assert.All(rig.Left(128), x => Assert.Equal(0.5f, x));
        }

        // Disposing the batch has released the commands, and this render takes them in together.
        var hit = rig.Left(256);
        Assert.True(hit[0] > 0.25f);                  // the new attack under the old sound's fade
        Assert.All(hit[100..], x => Assert.Equal(0.25f, x));
    }

    [Fact]
    public void AHitIsHandedOverInOnePublishAndPlaysFromTheNextBlock()
    {
        var rig = new AudioRig();
        var pad = rig.Channel("Kick", Clips.Dc(0.5f, 48000, "old"));
        pad.Play();
        rig.Left(128);
        // Read after the first render, so that the setup's own publishes do not count.
        long before = rig.Mixer.CommandPublishes;

        pad.PlayHit(Clips.Dc(0.25f, 48000, "new"), 0, 0.8f);

        Assert.Equal(before + 1, rig.Mixer.CommandPublishes);
        Assert.Equal(4, rig.Mixer.PendingCommands);
        // The channel's properties already give the new values, though no block has been rendered
        // since the hit.
        Assert.Equal(("new", 0.8f, true), (pad.Clip!.Name, pad.Volume, pad.IsPlaying));
        // 0.25 × 0.8 = 0.2, read at frame 200, where the old sound's fade is over.
        Assert.Equal(0.2f, rig.Left(256)[200], 6);
    }

    [Fact]
    public void AHitThatDoesNotFitInTheQueueIsDroppedWhole()
    {
        using var log = new LogRecorder();
        var rig = new AudioRig(options: new MixerOptions { CommandQueueCapacity = 16, OutputLimiter = false });
        var old = Clips.Dc(0.5f, 48000, "old");
        var pad = rig.Channel("Kick", old);
        pad.Play();
        rig.Left(128);
        // The render above emptied the queue of 16, so these 13 are all it holds.
        for (int i = 0; i < 13; i++) pad.Volume = 1f;       // 3 slots left: the hit needs 4

        pad.PlayHit(Clips.Dc(0.25f, 48000, "new"), 0, 1f);

        // The hit counts as four dropped commands although three would have fitted.
        Assert.Equal(4, rig.Mixer.DroppedCommands);
        Assert.Same(old, pad.Clip);
        Assert.Single(log.Errors);
        Assert.All(rig.Left(256), x => Assert.Equal(0.5f, x));   // the old sound goes on, nothing half-applied
        // Rendering has emptied the queue, so the same hit now goes through.
        pad.PlayHit(Clips.Dc(0.25f, 48000, "new"), 0, 1f);
        Assert.Equal(0.25f, rig.Left(256)[200]);
    }

    [Fact]
    public void AHitWithAClipTheChannelRefusesSendsNothing()
    {
        using var log = new LogRecorder();
        using var stream = StreamingAudioClip.Open(Fixture.PathOf("sox-vorbis-48k-mono.ogg"), AudioRig.Rate, startThread: false)!;
        var rig = new AudioRig();
        // Attaching the stream here first is what makes the pad refuse it later.
        rig.Channel("Music", stream);
        var old = Clips.Dc(0.5f, 48000, "old");
        var pad = rig.Channel("Pad", old);
        pad.Play();
        rig.Left(128);
        int pending = rig.Mixer.PendingCommands;

        pad.PlayHit(stream, 0.5, 0.1f);             // the stream already feeds another channel

        // The volume is still 1, not the 0.1 the hit asked for: the refusal comes before any of
        // the hit's values are applied.
        Assert.Equal((pending, 1f), (rig.Mixer.PendingCommands, pad.Volume));
        Assert.Same(old, pad.Clip);
        Assert.Single(log.Errors);
        Assert.All(rig.Left(256), x => Assert.Equal(0.5f, x));
    }

    [Fact]
    public void AScheduledStartAndEndLandInTheSameBlock()
    {
        var rig = new AudioRig();
        var c = rig.Channel("Hat", Clips.Dc(0.5f, 48000));
        rig.Left(128);

        // Both times are counted from the start of the next block, so the sound covers its frames
        // 10 to 19.
        c.PlayScheduled(rig.Mixer.DspTime + 10 / 48000.0, rig.Mixer.DspTime + 20 / 48000.0);

        var block = rig.Left(128);
        Assert.Equal(10, Signal.FirstNonZero(block));
        Assert.Equal(0.5f, block[19]);
        Assert.True(block[21] < 0.5f);               // the end's declick fade starts on its frame
        Assert.Equal(0f, block[100]);
    }

    public static TheoryData<bool> SentDuringARender => new() { false, true };

    [Theory]
    [MemberData(nameof(SentDuringARender))]
    public void TheBlockNamedWhenAHitIsSentIsTheOneThatCarriesIt(bool duringARender)
    {
        var rig = new AudioRig();
        var m = rig.Mixer;
        var pad = rig.Channel("Pad", Clips.Dc(0.5f, 4800));
        var block = new float[2 * 128];
        // Blocks are numbered from 0, so after these five the next one is block 5.
        for (int i = 0; i < 5; i++) m.Render(block);

        long named;
        if (duringARender)
        {
            // The device's callback has taken in the commands of block 5 and is still mixing it.
            m.BeginBlock();
            // Block 5 has already taken its commands, so this hit waits for block 6 and block 5
            // stays silent.
            pad.PlayHit(pad.Clip!, 0, 1f);
            named = m.NextCommandBlock;
            m.FinishBlock(block);
            Assert.Equal(0f, block[0]);
        }
        else
        {
            pad.PlayHit(pad.Clip!, 0, 1f);
            named = m.NextCommandBlock;
        }

        long carried = -1;
        // The limit of 20 ends the loop if the hit is never heard; carried then stays -1 and the
        // checks below fail.
        while (carried < 0 && m.BlocksRendered < 20)
        {
            m.Render(block);
            // BlocksRendered already includes the block just rendered, so that block's number is
            // one less. The clip is at full level from its first frame, so looking at the first
            // sample is enough.
            if (block[0] != 0f) carried = m.BlocksRendered - 1;
        }
        Assert.Equal(duringARender ? 6 : 5, carried);
        Assert.Equal(carried, named);
    }
}
