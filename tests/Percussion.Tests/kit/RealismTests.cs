using Kestrom.Audio;
using Kestrom.Engine.Input;
using Kestrom.Percussion.Kit;

namespace Kestrom.Percussion.Tests.Kit;

/// <summary>
/// What a real kit does whatever plays it: a hi-hat closing chokes its open ring, a softer strike is quieter.
/// Sounds are compared against the same kit played without the sound under test, so what is left is that sound alone.
/// </summary>
public sealed class RealismTests
{
    private const int Rate = 48000;
    private const int ChokeFrames = 1920;          // the mixer's 40 ms
    private const int Block = 128;

    public enum Closer { PedalTap, PedalKey, ClosedReplay, ClosedTapAfterToggle, PedalScheduled }

    private static void Close(KitGame kit, Closer closer)
    {
        switch (closer)
        {
            case Closer.PedalTap: kit.TapPad(DrumsGUIManager.PedalName); break;
            case Closer.PedalKey: kit.Key(Key.Z); kit.KeyUp(Key.Z); break;
            case Closer.ClosedReplay: kit.HiHat.PressButton(SoundNames.HiHatClosed1); break;
            case Closer.ClosedTapAfterToggle: kit.Drums.ToggleHiHat(false); kit.TapPad(DrumsGUIManager.HiHatName); break;
            case Closer.PedalScheduled:
                using (kit.Pedal.Strike(1f, kit.Host.Audio.Mixer.DspTime + 0.01)) kit.Pedal.PressButton();
                break;
        }
    }

    // The left channel over `frames`, whole blocks.
    private static float[] Listen(KitGame kit, int frames)
    {
        var stereo = kit.Host.AudioOutput.RenderFrames(frames, Block);
        var left = new float[stereo.Length / 2];
        for (int i = 0; i < left.Length; i++) left[i] = stereo[2 * i];
        return left;
    }

    private static float[] Play(bool openFirst, Closer closer)
    {
        using var kit = new KitGame();
        if (openFirst) kit.TapPad(DrumsGUIManager.HiHatName);
        var before = Listen(kit, 4800);
        Close(kit, closer);
        var after = Listen(kit, 9600);
        return [.. before, .. after];
    }

    [Theory]
    [InlineData(Closer.PedalTap)]
    [InlineData(Closer.PedalKey)]
    [InlineData(Closer.ClosedReplay)]
    [InlineData(Closer.ClosedTapAfterToggle)]
    [InlineData(Closer.PedalScheduled)]
    public void AClosedOrPedalHitChokesTheRingingOpenHiHatWithoutAClick(Closer closer)
    {
        var with = Play(openFirst: true, closer);
        var without = Play(openFirst: false, closer);
        var open = new float[with.Length];
        for (int i = 0; i < open.Length; i++) open[i] = with[i] - without[i];

        int closedAt = 4800 + (closer == Closer.PedalScheduled ? 480 : 0);
        var ringing = open.AsSpan(0, closedAt);
        Assert.True(Signal(ringing[^480..]) > 1e-3, "the open hi-hat rings up to the closing hit");
        var fading = open.AsSpan(closedAt, ChokeFrames + Block);
        float loudest = 0;
        foreach (var x in ringing) loudest = Math.Max(loudest, Math.Abs(x));
        foreach (var x in fading) Assert.True(Math.Abs(x) <= loudest + 1e-5f);
        Assert.True(MaxStep(fading) <= MaxStep(ringing) + 1e-4f, "a choke must not click");
        // Within the fade, and silent from then on (a block's slack for where the fade starts).
        Assert.All(open[(closedAt + ChokeFrames + Block)..], x => Assert.Equal(0f, x, 5));
    }

    [Fact]
    public void AClosedHitDoesNotChokeAClosedSoundAndAnOpenHitChokesNothing()
    {
        using var kit = new KitGame(before: s => s.SetValue(Settings.SettingsValuesNames.ToggleHiHat, true));
        kit.HiHat.PressButton(SoundNames.HiHatOpen1);
        Assert.True(kit.HiHat.RingsOpen);
        kit.HiHat.PressButton(SoundNames.HiHatClosed1);
        Assert.False(kit.HiHat.RingsOpen);
        kit.TapPad(DrumsGUIManager.PedalName);           // the pedal starts open: its splash rings
        Assert.True(kit.Pedal.RingsOpen);
        kit.HiHat.PressButton(SoundNames.HiHatOpen1);     // an open hit leaves the splash alone
        Assert.True(kit.Pedal.RingsOpen);
        kit.HiHat.PressButton(SoundNames.HiHatClosed1);   // a closed one closes it
        Assert.False(kit.Pedal.RingsOpen);
    }

    [Fact]
    public void AHalfStrikeSoundsAtHalfTheAmplitudeOfAFullOne()
    {
        float[] Snare(float? velocity)
        {
            using var kit = new KitGame();
            var snare = kit.Pad(DrumsGUIManager.SnareName);
            if (velocity is { } v) { using (snare.Strike(v)) snare.PressButton(); }
            else snare.PressButton();
            return Listen(kit, 9600);
        }

        var full = Snare(null);
        var half = Snare(0.5f);

        float peak = full.Max(MathF.Abs);
        Assert.InRange(peak, 0.05f, 0.89f);              // below the output limiter's knee: the mix is linear here
        for (int i = 0; i < full.Length; i++) Assert.Equal(full[i] * 0.5f, half[i], 5);
    }

    [Fact]
    public void TouchAndKeysStrikeAtFullVelocity()
    {
        using var kit = new KitGame();
        var strikes = new List<PadStrike>();
        PadHits.Of(kit.Runtime).Played += h => strikes.Add(h.Strike);
        var snare = kit.Pad(DrumsGUIManager.SnareName);

        kit.TapPad(DrumsGUIManager.SnareName);
        Assert.Equal(snare.Volume, kit.Channel(AudioSourceNames.SnareDrum).Volume);
        kit.Key(Key.S);
        kit.KeyUp(Key.S);

        Assert.Equal(2, strikes.Count);
        Assert.All(strikes, s => Assert.Equal(PadStrike.Now, s));
        Assert.Equal(snare.Volume, kit.Channel(AudioSourceNames.SnareDrum).Volume);
    }

    [Fact]
    public void TwoScheduledSnareStrikesFiveMillisecondsApartBothLandOnTheirSamples()
    {
        // A replay hands the pads their hits ahead of time; the ringing first hit must not lose the second.
        float[] Render(params double[] offsets)
        {
            using var kit = new KitGame();
            var snare = kit.Pad(DrumsGUIManager.SnareName);
            Listen(kit, 1280);
            double now = kit.Host.Audio.Mixer.DspTime;
            foreach (var offset in offsets) using (snare.Strike(0.8f, now + offset)) snare.PressButton();
            return Listen(kit, 4800);
        }

        var both = Render(0.002, 0.007);
        var first = Render(0.002);
        var second = Render(0.007);

        Assert.All(both[..96], x => Assert.Equal(0f, x));
        // The first onset on frame 96: the snare sample itself opens on a few zeros (a hit at once shows as many).
        float[] atOnce;
        using (var kit = new KitGame()) { kit.Pad(DrumsGUIManager.SnareName).PressButton(); atOnce = Listen(kit, 128); }
        Assert.Equal(96 + Array.FindIndex(atOnce, x => x != 0f), Array.FindIndex(both, x => x != 0f));
        for (int i = 0; i < 336; i++) Assert.Equal(first[i], both[i]);   // the first alone until the second's sample
        Assert.NotEqual(first[336], both[336]);
        // After the first's 1.5 ms declick, only the second sounds: its own rendering, sample for sample.
        for (int i = 336 + 72; i < both.Length; i++) Assert.Equal(second[i], both[i], 6);
    }

    [Fact]
    public void ARollOfTwentyFiveHitsASecondRestartsWithoutAClick()
    {
        float[] alone;
        using (var single = new KitGame())
        {
            single.Pad(DrumsGUIManager.SnareName).PressButton();
            alone = Listen(single, 48000);
        }
        var roll = new List<float>();
        using (var kit = new KitGame())
        {
            var snare = kit.Pad(DrumsGUIManager.SnareName);
            for (int i = 0; i < 25; i++)
            {
                snare.PressButton();
                roll.AddRange(Listen(kit, 1920));                 // 40 ms a stroke
            }
        }

        // No step in the roll is larger than the largest the snare's own sample takes (its attack).
        Assert.True(MaxStep(roll.ToArray()) <= MaxStep(alone) * 1.05f + 1e-4f);
    }

    private static double Signal(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    private static float MaxStep(ReadOnlySpan<float> s)
    {
        float max = 0;
        for (int i = 1; i < s.Length; i++) max = Math.Max(max, Math.Abs(s[i] - s[i - 1]));
        return max;
    }
}
