/*
 * Checks keyframe animation and particle emission on a headless host whose frames last 0.1 s. The
 * first two tests sample a track directly; the others build a SceneObject, add the component, hand
 * the object to host.Runtime and then move time on through host.Step. Play applies the first pose
 * itself and the first step after it holds that pose, so n steps after Play advance a clip by (n -
 * 1) × 0.1 s.
 */
using System.Numerics;
using Kestrom.Engine.Animation;
using Kestrom.Engine.Drawing;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Mathematics;
using Kestrom.Engine.Scene;
using Anim = Kestrom.Engine.Animation.Animation;

namespace Kestrom.Engine.Tests.Animation;

public sealed class AnimationTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessHostOptions { FrameTime = 0.1 });

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(1.5f, 7.5f)]
    [InlineData(2f, 5f)]
    [InlineData(9f, 5f)]
    public void TracksInterpolateBetweenKeysAndHoldOutsideThem(float t, float expected)
    {
        // Keys go in out of time order, so the track has to order them itself; at 1.5 the value
        // lies halfway from 10 to 5, which is 7.5.
        var track = new AnimationTrack("", AnimationProperty.Rotation).Key(1, 10f).Key(0, 0f).Key(2, 5f);
        Assert.Equal(expected, track.Sample(t).X, 4);
    }

    [Fact]
    public void ActiveTracksStepInsteadOfBlending()
    {
        var track = new AnimationTrack("", AnimationProperty.Active).Key(0, 1f).Key(1, 0f);
        // Blending would give 0.01 here; a stepped track keeps 1 until the key at time 1 is
        // reached.
        Assert.Equal(1f, track.Sample(0.99f).X);
        Assert.Equal(0f, track.Sample(1f).X);
    }

    [Fact]
    public void PlayAppliesTheFirstPoseAtOnceAdvancesByFrameTimeAndStopsOnTheLastPose()
    {
        var o = new SceneObject("Pad") { LocalPosition = new Vector3(2, 3, -1) };
        var sprite = o.Child("Sprite");
        sprite.AddComponent<SpriteRenderer>(s => s.Sprite = Sprite.WhiteBox());
        var clip = new AnimationClip("hit");
        clip.Track("", AnimationProperty.PositionOffset).Key(0, new Vector2(0, 0)).Key(0.4f, new Vector2(0, -1));
        clip.Track("Sprite", AnimationProperty.Scale).Key(0, new Vector2(1, 1)).Key(0.2f, new Vector2(0.8f, 0.8f)).Key(0.4f, new Vector2(1, 1));
        clip.Track("Sprite", AnimationProperty.Color).Key(0, Color.White).Key(0.4f, Color.Gray);
        var anim = o.AddComponent<Anim>(a => a.AddClip(clip));
        host.Runtime.Add(o);
        Assert.Equal(0.4f, anim.Clip!.Length, 5);

        anim.Play();
        Assert.True(anim.IsPlaying);
        Assert.Equal(new Vector3(2, 3, -1), o.LocalPosition);
        host.Step(); // first frame after Play: the pose holds
        host.Step(); // 0.1 s
        // A quarter of the 0.4 s clip has passed, so the offset is -0.25 on a base Y of 3, and the
        // scale is halfway to 0.8.
        Assert.Equal(new Vector3(2, 2.75f, -1), o.LocalPosition);
        Assert.Equal(0.9f, sprite.LocalScale.X, 4);
        host.Step(3);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new Vector3(2, 2, -1), o.LocalPosition);
        Assert.Equal(Color.Gray, sprite.GetComponent<SpriteRenderer>()!.Color);

        anim.Play(); // from the start again, offsets from the same base
        // The clip left Y at 2; a base taken from there would give 2 here instead of 3.
        Assert.Equal(new Vector3(2, 3, -1), o.LocalPosition);
        anim.Stop();
        host.Step(3);
        Assert.Equal(new Vector3(2, 3, -1), o.LocalPosition);
    }

    [Fact]
    public void ALoopingClipWrapsAndAnUnknownClipNameIsRefused()
    {
        var o = new SceneObject("Spinner");
        var clip = new AnimationClip("spin") { Loop = true };
        clip.Track("", AnimationProperty.Rotation).Key(0, 0f).Key(1, 360f);
        var anim = o.AddComponent<Anim>(a => a.AddClip(clip));
        host.Runtime.Add(o);
        anim.Play();
        host.Step(13); // 1.2 s after the first frame
        Assert.True(anim.IsPlaying);
        // 1.2 s wraps to 0.2 s in the one-second clip, and 0.2 × 360 is 72 degrees.
        Assert.Equal(72f, o.LocalRotation, 2);
        Assert.False(anim.Play("nothing"));
        Assert.Same(clip, anim.Clip);
    }

    [Fact]
    public void APartMovedToANewRestAndRebasedTakesItsOffsetsFromThere()
    {
        var o = new SceneObject("Cymbal");
        var down = o.Child("Down");
        down.LocalPosition = new Vector3(0, -0.35f, 0);
        var clip = new AnimationClip("hit");
        clip.Track("Down", AnimationProperty.PositionOffset).Key(0, new Vector2(0, 0)).Key(0.2f, new Vector2(0, 0.1f));
        var anim = o.AddComponent<Anim>(a => a.AddClip(clip));
        host.Runtime.Add(o);
        anim.Play();
        host.Step(4);
        // Four steps cover 0.3 s, past the end of the 0.2 s clip, so the last offset holds: -0.35
        // + 0.1.
        Assert.Equal(-0.25f, down.LocalPosition.Y, 4);

        down.LocalPosition = new Vector3(0, -0.15f, 0);
        // Play keeps the base it already has, so the moved part needs Rebase to make -0.15 its new
        // rest; the next run then ends at -0.05.
        anim.Rebase("Down");
        anim.Play();
        Assert.Equal(-0.15f, down.LocalPosition.Y, 4);
        host.Step(4);
        Assert.Equal(-0.05f, down.LocalPosition.Y, 4);
    }

    [Fact]
    public void AParticleEmitterEmitsAtItsRateWhileOnAndItsParticlesDieOutAfterItStops()
    {
        var o = new SceneObject("Sparks");
        var p = o.AddComponent<ParticleEmitter>(e => { e.Rate = 20; e.Lifetime = 0.5f; e.MaxParticles = 64; });
        host.Runtime.Add(o);
        host.Step(6); // 0.5 s of frames: about ten particles
        Assert.InRange(p.AliveCount, 8, 12);
        p.Stop();
        // Ten steps last 1 s, twice the particle lifetime, so even one emitted just before Stop is
        // gone.
        host.Step(10);
        Assert.Equal(0, p.AliveCount);
        p.Play();
        host.Step(3);
        Assert.True(p.AliveCount > 0);
    }
}
