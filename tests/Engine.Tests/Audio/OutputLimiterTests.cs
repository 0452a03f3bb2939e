/*
 * Holds the output limiter to two levels with constant clips: 0.3 alone must come through
 * unchanged, while 0.3 + 0.8 + 0.8 = 1.9 must be bent to between 0.95 and 1.
 */
using Kestrom.Engine.Audio;

namespace Kestrom.Engine.Tests.Audio;

public sealed class OutputLimiterTests
{
    [Fact]
    public void LoudSumsBendBelowFullScaleAndQuietOnesPassUntouched()
    {
        var rig = new AudioRig(options: new MixerOptions());
        var quiet = AudioClip.FromSamples("q", Enumerable.Repeat(0.3f, 2000).ToArray(), 2, AudioRig.Rate, AudioRig.Rate);
        var loud = AudioClip.FromSamples("l", Enumerable.Repeat(0.8f, 2000).ToArray(), 2, AudioRig.Rate, AudioRig.Rate);
        var a = rig.Channel("a", quiet);
        a.Play();
        var s = rig.Left(500);
        Assert.All(s, v => Assert.Equal(0.3f, v, 5));
        var b = rig.Channel("b", loud);
        var c = rig.Channel("c", loud);
        b.Play(); c.Play();
        var l = rig.Left(400);
        // The first 200 values are skipped, so only the settled level is checked.
        Assert.All(l.Skip(200), v => Assert.InRange(v, 0.95f, 1f));
    }
}
