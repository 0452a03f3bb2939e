using Kestrom.Engine.Audio;
using Kestrom.Engine.Timing;

namespace Kestrom.Engine.Tests.Audio;

/// <summary>
/// The audio clock's mapping of host instants to frames, fed by a virtual sound card that pulls blocks at the
/// instants a device would (its buffer draining at the nominal rate), late by its callback's jitter.
/// </summary>
public class AudioClockTests
{
    private const int Rate = AudioRig.Rate;
    private const long Start = 5_000_000_000;     // the host clock is not at 0 when the device starts

    /// <summary>A device whose frame f is due at host time Start + f/rate; each pull is stamped when it happens.</summary>
    private sealed class Device
    {
        public readonly Mixer Mixer = new(Rate, new MixerOptions { OutputLimiter = false });
        public readonly VirtualHostClock Host = new(Start);
        private readonly float[] buffer = new float[2 * 8192];

        public Device() => Mixer.Clock.HostClock = Host;

        public long Frames { get; private set; }

        public AudioClock Clock => Mixer.Clock;

        /// <summary>The host time frame <paramref name="frame"/> is rendered at on an ideal device.</summary>
        public static long IdealNs(long frame) => Start + (long)Math.Ceiling(frame * 1e9 / Rate);

        public void Pull(int frames, long lateNs = 0)
        {
            Host.NowNs = IdealNs(Frames) + lateNs;
            PullAtHostTime(frames);
        }

        public void PullAtHostTime(int frames)
        {
            Mixer.Render(buffer.AsSpan(0, 2 * frames));
            Frames += frames;
        }
    }

    [Theory]
    [InlineData("128")]
    [InlineData("100 28 333 1")]          // the block boundaries fall anywhere
    [InlineData("1100 64 1024")]
    public void OnAnIdealDeviceEveryInstantMapsToItsOwnFrameWhateverTheBlocks(string blocks)
    {
        var pattern = blocks.Split(' ').Select(int.Parse).ToArray();
        var device = new Device();
        for (int i = 0; device.Frames < Rate; i++) device.Pull(pattern[i % pattern.Length]);

        for (long f = Rate / 2; f < Rate; f += 997) Assert.Equal(f, device.Clock.FrameAtNs(Device.IdealNs(f)));
        long at = Device.IdealNs(30_000) + 123_456;
        // 250 ms apart is 12000 frames apart, to the frame.
        Assert.Equal(12_000, device.Clock.FrameAtNs(at + 250_000_000) - device.Clock.FrameAtNs(at));
    }

    [Fact]
    public void CallbackJitterOnlyEverMakesABlockLateAndDoesNotMoveTheMapping()
    {
        var device = new Device();
        var random = new Random(3);
        // Late by up to 2 ms, and one callback in eight on time, as a loaded desktop calls back.
        for (int i = 0; device.Frames < 3 * Rate; i++)
            device.Pull(128, i % 8 == 0 ? 0 : random.Next(2_000_000));

        for (long f = 2 * Rate; f < 3 * Rate; f += 331) Assert.Equal(f, device.Clock.FrameAtNs(Device.IdealNs(f)));
    }

    [Fact]
    public void ADeviceThatPullsBigBlocksIrregularlyIsTrackedAtItsEarliestPullAndNoLiveHitMissesItsBlock()
    {
        var device = new Device();
        var random = new Random(11);
        const int allowanceFrames = 192;           // 4 ms
        // A device that drains its buffer at the nominal rate and tops it up, with 256 to 1,100 frames, when what
        // is left falls under a level that varies from pull to pull (at most 1,100 frames, one pull in four), a
        // little late when the level is not the highest: its pulls fall anywhere from 0 to 23 ms apart.
        int size = 1100, level = 1100;
        long jitter = 0;
        long NextPullNs() => Device.IdealNs(device.Frames - level) + jitter;
        void PullUntil(long t)
        {
            while (NextPullNs() <= t)
            {
                device.Host.NowNs = NextPullNs();
                device.PullAtHostTime(size);
                bool highest = random.Next(4) == 0;
                size = random.Next(256, 1101);
                level = highest ? 1100 : random.Next(0, 1100);
                jitter = highest ? 0 : random.Next(500_000);
            }
        }
        PullUntil(Device.IdealNs(Rate));
        Assert.Equal(1100, device.Clock.LargestBlockFrames);
        device.Clock.LiveLatencyFrames = device.Clock.LargestBlockFrames + allowanceFrames;

        long firstFrame = 0, firstStamp = 0;
        for (int k = 0; k < 200; k++)
        {
            // A hit about every 250 ms, handled up to 4 ms after its stamp, with the pulls the device made by then.
            long stamp = Device.IdealNs(Rate + k * 12_000L) + random.Next(1_000_000);
            PullUntil(stamp + random.Next(4_000_001));
            long frame = device.Clock.LiveFrameFor(stamp);
            Assert.True(device.Clock.FrameAtNs(stamp) + device.Clock.LiveLatencyFrames >= device.Clock.NextBlockFrame,
                $"hit {k} came after its block had begun and was put at the next one");
            if (k == 0) (firstFrame, firstStamp) = (frame, stamp);
            long expected = firstFrame + (long)Math.Floor((stamp - firstStamp) * (double)Rate / 1e9);
            Assert.InRange(frame - expected, -1, 1);
        }
    }

    [Fact]
    public void ADeviceClockRunningSlowAgainstTheHostsIsFollowedAndAnEarlyPullIsNotForgottenAtOnce()
    {
        var device = new Device();
        // 200 ppm slow: frame f is due at Start + f / (rate · (1 − 0.0002)); a minute of it drifts 12 ms.
        long Due(long f) => Start + (long)Math.Ceiling(f * 1e9 / (Rate * (1 - 200e-6)));
        var errors = new List<long>();
        while (device.Frames < 60 * Rate)
        {
            device.Pull(128, Due(device.Frames) - Device.IdealNs(device.Frames));
            long f = device.Frames - 128;
            errors.Add(device.Clock.FrameAtNs(Due(f)) - f);
        }
        // Never behind the device (a hit is never put into a block that has begun), and never more than 1 ms ahead.
        Assert.All(errors, e => Assert.InRange(e, 0, Rate / 1000));

        // One pull 6 ms early (a device topping up its buffer at once): the mapping moves to it and stays for
        // seconds, instead of stepping back by 6 ms a moment later.
        var steady = new Device();
        for (int i = 0; i < 400; i++) steady.Pull(128, 2_000_000);
        steady.Pull(128, -4_000_000);
        long moved = steady.Clock.FrameAtNs(steady.Host.NowNs);
        for (int i = 0; i < 1000; i++) steady.Pull(128, 2_000_000);
        // The pulls 2 ms late map 6 ms ahead of their first frame now, and still do 2.7 s on.
        Assert.Equal(moved + 1000 * 128 + 6 * Rate / 1000, steady.Clock.FrameAtNs(steady.Host.NowNs));
    }

    [Fact]
    public void APauseOrAnUnderrunStartsTheMappingAgainFromTheBlockAtHand()
    {
        var device = new Device();
        for (int i = 0; i < 100; i++) device.Pull(128);
        long before = device.Clock.Resets;

        // An underrun: the device came back 80 ms late and goes on from there.
        long late = 80_000_000;
        for (int i = 0; i < 10; i++) device.Pull(128, late);
        Assert.Equal(before + 1, device.Clock.Resets);
        long f = device.Frames - 128;
        Assert.Equal(f, device.Clock.FrameAtNs(Device.IdealNs(f) + late));

        // A pause of the output holds the audio clock while time goes on: the frames stop being contiguous.
        device.Mixer.Pause();
        for (int i = 0; i < 30; i++) device.Pull(128, late);
        long resetsWhilePaused = device.Clock.Resets;
        Assert.True(resetsWhilePaused > before + 1);
        // Held where the fade ended: every instant of the pause maps to that frame.
        Assert.Equal(device.Mixer.FramesRendered, device.Clock.FrameAtNs(device.Host.NowNs));
    }

    [Fact]
    public void WithoutAHostClockOrForAHitHandledTooLateTheHitPlaysAtTheNextBlock()
    {
        var mixer = new Mixer(Rate);
        var block = new float[2 * 128];
        mixer.Render(block);
        mixer.Render(block);
        mixer.Clock.LiveLatencyFrames = 320;
        Assert.False(mixer.Clock.IsMapped);
        Assert.Equal(256, mixer.Clock.NextBlockFrame);
        Assert.Equal(256, mixer.Clock.LiveFrameFor(123_456_789));

        var device = new Device();
        for (int i = 0; i < 50; i++) device.Pull(128);
        device.Clock.LiveLatencyFrames = 320;
        long stamp = Device.IdealNs(device.Frames - 2000);       // handled 42 ms after its stamp: late
        Assert.Equal(device.Clock.NextBlockFrame, device.Clock.LiveFrameFor(stamp));
        // A stamp of 0 is "now"; one from another clock, far ahead of this one, plays at once rather than never.
        Assert.Equal(device.Clock.FrameAtNs(device.Host.NowNs) + 320, device.Clock.LiveFrameFor(0));
        Assert.Equal(device.Clock.NextBlockFrame, device.Clock.LiveFrameFor(device.Host.NowNs + 10_000_000_000));
    }
}
