using System.Diagnostics;

namespace Kestrom.Engine.Audio;

// The audio thread's half of the mixer. Everything here is preallocated in InitAudioSide.
public sealed partial class Mixer
{
    private enum OutputState : byte { Running, FadingOut, Paused, FadingIn }

    private readonly int fadeFrames;
    private readonly int chokeFrames;
    private ChannelState[] channelStates = null!;
    private int channelCount;
    private int groupCount;

    // By group index. Written by the game thread only for a group not yet counted in groupCount.
    private int[] groupParent = null!;
    private float[] groupDefaultDb = null!;
    private float[] overrideAudio = null!;
    private float[] snapFrom = null!;
    private float[] snapCurrent = null!;
    private float[] groupGain = null!;
    private float[] publishedDb = null!;
    private float[] publishedSnapDb = null!;
    private float[]? snapTo;
    private long transitionStart;
    private long transitionFrames;

    private float[] streamScratch = null!;
    private long clock;
    private long publishedFrames;
    private long publishedTimestamp;

    // When each of the last blocks began rendering (Stopwatch ticks), by block number: the hit-latency log
    // finds the block that carried a hit long after it was rendered.
    private const int BlockHistory = 256;
    private readonly long[] blockStarts = new long[BlockHistory];

    // Above −1 dBFS the output bends smoothly towards full scale instead of clipping: several full-level
    // hits at once would otherwise crackle.
    private const float LimitKnee = 0.891f;
    private long publishedBlocks;
    private long drainedBlocks;
    private OutputState outputState;
    private int outputFadePos;          // 0 (silent) .. fadeFrames (full)

    private void InitAudioSide(int maxGroups, int maxChannels)
    {
        channelStates = new ChannelState[maxChannels];
        groupParent = new int[maxGroups];
        groupDefaultDb = new float[maxGroups];
        overrideAudio = new float[maxGroups];
        snapFrom = new float[maxGroups];
        snapCurrent = new float[maxGroups];
        groupGain = new float[maxGroups];
        publishedDb = new float[maxGroups];
        publishedSnapDb = new float[maxGroups];
        streamScratch = new float[2 * options.StreamScratchFrames];
        outputFadePos = fadeFrames;
    }

    /// <summary>
    /// Renders the next block into <paramref name="interleavedStereo"/> (any even length; an odd last sample is
    /// left silent). Audio thread only: the output device's callback, or a test driving the null output; debug builds
    /// throw when two threads render at once.
    /// </summary>
    public void Render(Span<float> interleavedStereo)
    {
        // Before the commands are taken in: a hit sent from here on lands in this block or a later one.
        Clock.BlockStarting(clock, interleavedStereo.Length / 2);
        BeginBlock();
        FinishBlock(interleavedStereo);
    }

    /// <summary>The first half of <see cref="Render"/>: takes in the commands sent so far. Tests call the halves
    /// apart to send a command while a block renders.</summary>
    internal void BeginBlock()
    {
        queue.Consumer.Enter();
        try
        {
            blockStarts[publishedBlocks & (BlockHistory - 1)] = Stopwatch.GetTimestamp();
            Drain();
            BeginLiveBlock();
            Volatile.Write(ref drainedBlocks, publishedBlocks + 1);
        }
        finally { queue.Consumer.Exit(); }
    }

    /// <summary>The second half of <see cref="Render"/>: renders the block with the commands taken in by <see cref="BeginBlock"/>.</summary>
    internal void FinishBlock(Span<float> interleavedStereo)
    {
        queue.Consumer.Enter();
        try { RenderDrained(interleavedStereo); }
        finally { queue.Consumer.Exit(); }
    }

    private void RenderDrained(Span<float> interleavedStereo)
    {
        interleavedStereo.Clear();
        int frames = interleavedStereo.Length / 2;
        int nChannels = Volatile.Read(ref channelCount);
        int nGroups = Volatile.Read(ref groupCount);
        int maxSegment = options.MaxSegmentFrames;
        int done = 0;
        while (done < frames && outputState != OutputState.Paused)
        {
            int n = Math.Min(frames - done, maxSegment);
            if (outputState != OutputState.Running) n = Math.Min(n, FadeFramesLeft());
            UpdateGroupGains(nGroups, clock + n);
            var segment = interleavedStereo.Slice(2 * done, 2 * n);
            for (int i = 0; i < nChannels; i++)
            {
                var c = channelStates[i];
                c.Render(segment, n, clock, groupGain[c.Group], streamScratch);
            }
            if (outputState != OutputState.Running) ApplyOutputFade(segment, n);
            clock += n;
            done += n;
        }
        if (options.OutputLimiter) SoftLimit(interleavedStereo);
        for (int i = 0; i < nChannels; i++) channelStates[i].Publish();
        for (int g = 0; g < nGroups; g++)
        {
            Volatile.Write(ref publishedSnapDb[g], snapCurrent[g]);
            Volatile.Write(ref publishedDb[g], float.IsNaN(overrideAudio[g]) ? snapCurrent[g] : overrideAudio[g]);
        }
        Volatile.Write(ref publishedTimestamp, Stopwatch.GetTimestamp());
        Volatile.Write(ref publishedBlocks, publishedBlocks + 1);
        Volatile.Write(ref publishedFrames, clock);
    }

    private static void SoftLimit(Span<float> samples)
    {
        const float room = 1f - LimitKnee;
        for (int i = 0; i < samples.Length; i++)
        {
            float x = samples[i];
            float a = MathF.Abs(x);
            if (a <= LimitKnee) continue;
            samples[i] = MathF.CopySign(LimitKnee + room * MathF.Tanh((a - LimitKnee) / room), x);
        }
    }

    /// <summary>When block number <paramref name="block"/> (0-based, in render order) began rendering, in
    /// Stopwatch ticks; false once it is too old to be remembered. Any thread.</summary>
    public bool TryGetBlockStart(long block, out long timestamp)
    {
        long rendered = Volatile.Read(ref publishedBlocks);
        if (block < 0 || block >= rendered || rendered - block > BlockHistory - 8) { timestamp = 0; return false; }
        timestamp = Volatile.Read(ref blockStarts[block & (BlockHistory - 1)]);
        return true;
    }

    private void Drain()
    {
        while (queue.TryPeek(out int slot))
        {
            ref var c = ref queue.Slot(slot);
            if (c.Channel >= 0) channelStates[c.Channel].Apply(ref c, clock);
            else ApplyMixerCommand(ref c);
            queue.Release(slot);
        }
    }

    private void ApplyMixerCommand(ref AudioCommand c)
    {
        switch (c.Kind)
        {
            case CommandKind.SetGroupOverride:
                overrideAudio[c.Arg] = c.Value;
                break;
            case CommandKind.Transition:
                int n = Volatile.Read(ref groupCount);
                for (int g = 0; g < n; g++) snapFrom[g] = snapCurrent[g];
                snapTo = (float[])c.Ref!;
                transitionStart = clock;
                transitionFrames = (long)Math.Round(c.Time * SampleRate);
                break;
            case CommandKind.PauseOutput:
                if (outputState is OutputState.Running or OutputState.FadingIn) outputState = OutputState.FadingOut;
                break;
            case CommandKind.ResumeOutput:
                if (outputState is OutputState.Paused or OutputState.FadingOut) outputState = OutputState.FadingIn;
                break;
        }
    }

    private void UpdateGroupGains(int n, long at)
    {
        float progress = 1f;
        if (snapTo is not null && transitionFrames > 0)
            progress = (float)Math.Clamp((double)(at - transitionStart) / transitionFrames, 0.0, 1.0);
        for (int g = 0; g < n; g++)
        {
            float target = groupDefaultDb[g];
            if (snapTo is not null && !float.IsNaN(snapTo[g])) target = snapTo[g];
            float from = snapFrom[g];
            float current = progress >= 1f ? target : from + (target - from) * progress;
            snapCurrent[g] = current;
            float db = float.IsNaN(overrideAudio[g]) ? current : overrideAudio[g];
            float gain = Decibels.ToGain(db);
            int parent = groupParent[g];
            groupGain[g] = parent < 0 ? gain : gain * groupGain[parent];
        }
    }

    // The output fade counts whole frames, so a pause always ends on the frame where the gain reaches 0.
    private int FadeFramesLeft() => outputState == OutputState.FadingOut ? outputFadePos : fadeFrames - outputFadePos;

    private void ApplyOutputFade(Span<float> segment, int n)
    {
        int dir = outputState == OutputState.FadingOut ? -1 : 1;
        float scale = 1f / fadeFrames;
        for (int i = 0; i < n; i++)
        {
            outputFadePos = Math.Clamp(outputFadePos + dir, 0, fadeFrames);
            float f = outputFadePos * scale;
            segment[2 * i] *= f;
            segment[2 * i + 1] *= f;
        }
        if (outputState == OutputState.FadingOut && outputFadePos == 0) outputState = OutputState.Paused;
        else if (outputState == OutputState.FadingIn && outputFadePos == fadeFrames) outputState = OutputState.Running;
    }
}
