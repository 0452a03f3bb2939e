using System.Diagnostics;
using Kestrom.Audio;
using Kestrom.Percussion.Kit;

namespace Kestrom.Percussion.Tests.Kit.Midi;

/// <summary>
/// The sound of a MIDI note is decided on the MIDI thread: the game thread is held here (no frame is stepped and
/// nothing dispatched) while another thread plays the module and the output renders, as a frame that takes long to
/// draw would hold it. The hits must be in the output all the same, on their samples.
/// </summary>
public sealed class MidiLiveTests
{
    private static long Ns(long ticks) => (long)(ticks * (1e9 / Stopwatch.Frequency));

    /// <summary>The module played on a thread of its own; returns when its bytes are all posted.</summary>
    private static void OnTheMidiThread(MidiKit m, params (byte[] Bytes, long Stamp)[] messages)
    {
        var t = new Thread(() => { foreach (var (b, ts) in messages) m.Midi.Send(b, ts); }) { Name = "MIDI (test)" };
        t.Start();
        t.Join();
    }

    private static float[] Left(float[] stereo)
    {
        var l = new float[stereo.Length / 2];
        for (int i = 0; i < l.Length; i++) l[i] = stereo[2 * i];
        return l;
    }

    private static int FirstNonZero(ReadOnlySpan<float> s)
    {
        for (int i = 0; i < s.Length; i++) if (s[i] != 0f) return i;
        return -1;
    }

    [Fact]
    public void NotesPlayOnTheirSamplesWhileTheGameThreadIsHeldAndThePadsFollowWithoutASecondSound()
    {
        // The sound card pulls a block whenever its first frame is due on the host's clock.
        var host = new Kestrom.Engine.Timing.VirtualHostClock(1_000_000_000);
        using var m = new MidiKit(hostClock: host);
        var mixer = m.Kit.Host.Audio.Mixer;
        var output = m.Kit.Host.AudioOutput;
        for (int b = 0; b < 8; b++) { output.RenderFrames(128); host.Advance(128 * 1_000_000_000L / 48000); }
        // Stamps a little ahead of what has rendered: each note sounds on the frame the audio clock gives it.
        mixer.Clock.LiveLatencyFrames = 96;
        long t0 = host.NowNs;
        var notes = new (byte[], long)[] { ([0x99, 38, 127], t0 + 500_000_000), ([0x99, 36, 100], t0 + 520_000_000), ([0x99, 49, 90], t0 + 560_000_000) };
        long[] expected = notes.Select(n => mixer.Clock.FrameAtNs(n.Item2) + 96).ToArray();
        Assert.Equal(2880, expected[2] - expected[0]);

        OnTheMidiThread(m, notes);
        long start = mixer.FramesRendered;
        var heard = Left(output.RenderFrames(128 * 400));

        var snare = AudioManager.Instance.SoundsTable[SoundNames.SnareDrum1];
        int lead = FirstNonZero(snare.Samples) / snare.Channels;
        Assert.Equal(expected[0] - start + lead, FirstNonZero(heard));
        for (int i = 0; i < notes.Length; i++)
        {
            Assert.True(expected[i] > start);
            Assert.True(m.Play.Live!.TryGetFrame(notes[i].Item2, notes[i].Item1[1], out long frame));
            Assert.Equal(expected[i], frame);
        }
        Assert.Equal("Crash1", m.Kit.Channel(AudioSourceNames.Crash).State.PlayingClip?.Name);
        Assert.Empty(m.Kit.Hits); // nothing ran on the game thread

        // The game thread catches up: the pads are pressed and recorded, with the frame they sounded on; nothing is sent twice.
        var played = new List<PadHit>();
        PadHits.Of(m.Kit.Runtime).Played += played.Add;
        m.Kit.Runtime.DispatchInputNow();
        Assert.Equal(new[] { DrumsGUIManager.SnareName, DrumsGUIManager.KickName, DrumsGUIManager.CrashName }, m.Kit.Hits.Select(h => h.Pad));
        Assert.All(played, h => Assert.True(h.Strike.Sounded));
        Assert.Equal(expected[0] / 48000.0, played[0].Strike.DspTime, 9);
        Assert.Equal(0, mixer.PendingCommands);
        Assert.Null(m.Kit.Channel(AudioSourceNames.SnareDrum).Clip);
        Assert.True(m.Kit.Pad(DrumsGUIManager.SnareName).HitAnimation!.IsPlaying);
    }

    [Fact]
    public void ThePedalClosingAndAGrabChokeWhileTheGameThreadIsHeld()
    {
        using var m = new MidiKit();
        var output = m.Kit.Host.AudioOutput;
        OnTheMidiThread(m, ([0xB9, 4, 0], 1), ([0x99, 46, 127], 1), ([0x99, 49, 127], 1));
        output.Render(0.03);
        Assert.Equal("HiHatOpen1", m.Kit.Channel(AudioSourceNames.HiHatOpen).State.PlayingClip?.Name);
        OnTheMidiThread(m, ([0xB9, 4, 127], 1), ([0xA9, 49, 127], 1));
        output.Render(0.1);
        Assert.True(output.Render(0.05).Max(MathF.Abs) < 1e-4f, "the open hi-hat and the crash still sound");

        // The pedal down decides the next hi-hat note on the MIDI thread too: closed, whatever the note says.
        OnTheMidiThread(m, ([0x99, 46, 127], 1));
        output.Render(0.01);
        Assert.Equal("HiHatClosed1", m.Kit.Channel(AudioSourceNames.HiHatOpen).State.PlayingClip?.Name);
        Assert.Empty(m.Kit.Hits);

        m.Kit.Runtime.DispatchInputNow();
        Assert.False(m.Kit.HiHat.IsOpened); // the picture follows the pedal as the sound did
    }

    [Fact]
    public void WhatTheGameChangesReachesTheMidiThreadByTheNextFrame()
    {
        using var m = new MidiKit();
        var output = m.Kit.Host.AudioOutput;
        // The kit's toggle closes the hi-hat; the sound set goes to 2; the snare's slider goes to half.
        m.Kit.Drums.ToggleHiHat(false);
        m.Kit.Settings.SetValue(Settings.SettingsValuesNames.SoundSet, 2);
        m.Kit.Pad(DrumsGUIManager.SnareName).Volume = 0.5f;
        m.Kit.Step();
        OnTheMidiThread(m, ([0x99, 44, 127], 1), ([0x99, 36, 127], 1), ([0x99, 38, 127], 1));
        output.Render(0.01);
        Assert.Equal("HiHatPedalClosed2", m.Kit.Channel(AudioSourceNames.HiHatPedalOpen).State.PlayingClip?.Name);
        Assert.Equal("Kick2", m.Kit.Channel(AudioSourceNames.Kick).State.PlayingClip?.Name);
        Assert.Equal(0.5f, m.Kit.Channel(AudioSourceNames.SnareDrum).State.Volume);
    }
}
