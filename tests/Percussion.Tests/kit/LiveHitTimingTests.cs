using Kestrom.Engine.Input;
using Kestrom.Engine.Timing;

namespace Kestrom.Percussion.Tests.Kit;

/// <summary>
/// A steady roll played on keys or pads comes out as steady as it was played: each hit sounds on its own stamp's
/// sample plus the kit's constant latency, whatever block the device was rendering and whatever frame was under way
/// when the event was handled. The host clock is virtual; the sound card pulls its blocks when a device would.
/// </summary>
public sealed class LiveHitTimingTests
{
    private const int Rate = 48000;
    private const long HostStart = 3_000_000_000;

    private sealed class Session : IDisposable
    {
        public readonly VirtualHostClock Host = new(HostStart);
        public readonly KitGame Kit;
        public readonly List<float> Sound = [];
        private readonly int[] blocks;
        private readonly Random random;
        private int nextBlock;
        private long rendered;
        private double nextFrameNs = HostStart;

        public Session(int[] blocks, int seed)
        {
            this.blocks = blocks;
            random = new Random(seed);
            Kit = new KitGame(hostClock: Host);
            Kestrom.Percussion.Kit.PadHits.Of(Kit.Runtime).Played += h => Asked.Add(h.Strike.DspTime);
        }

        /// <summary>The audio-clock time each hit was asked to sound at.</summary>
        public List<double> Asked { get; } = [];

        private static long IdealNs(long frame) => HostStart + (long)Math.Ceiling(frame * 1e9 / Rate);

        /// <summary>Host time goes on to <paramref name="t"/>: the sound card pulls each block when its first frame is
        /// due, and the game steps a frame (of 8 to 25 ms, as a busy desktop gives) whenever one is due.</summary>
        public void RunUntil(long t)
        {
            while (true)
            {
                long pull = IdealNs(rendered);
                long frame = (long)nextFrameNs;
                if (pull > t && frame > t) break;
                if (pull <= frame)
                {
                    Host.NowNs = pull;
                    int n = blocks[nextBlock++ % blocks.Length];
                    var block = Kit.Host.AudioOutput.RenderBlock(n);
                    for (int i = 0; i < n; i++) Sound.Add(block[2 * i]);
                    rendered += n;
                }
                else
                {
                    Host.NowNs = frame;
                    double dt = 0.008 + random.NextDouble() * 0.017;
                    Kit.Runtime.Step(dt);
                    nextFrameNs += dt * 1e9;
                }
            }
            Host.NowNs = t;
        }

        /// <summary>A press stamped <paramref name="stampNs"/>, handled up to 3 ms later, between frames.</summary>
        public void Press(string how, long stampNs)
        {
            RunUntil(stampNs + random.Next(3_000_001));
            if (how == "key")
            {
                Kit.Input.KeyDown(Key.S, timestampNs: stampNs);
                Kit.Runtime.DispatchInputNow();
                Kit.Input.KeyUp(Key.S, timestampNs: stampNs + 1);
            }
            else
            {
                var at = Kit.PadScreen(DrumsGUIManager.SnareName);
                Kit.Input.PointerDown(0, at, stampNs);
                Kit.Runtime.DispatchInputNow();
                Kit.Input.PointerUp(0, at, stampNs + 1);
            }
            Kit.Runtime.DispatchInputNow();
        }

        /// <summary>Frames where the sound rises out of quiet past a third of its peak: the onsets of the hits.</summary>
        public List<int> Onsets()
        {
            float peak = Sound.Max(MathF.Abs);
            float level = peak / 3;
            var onsets = new List<int>();
            int quiet = 0;
            for (int i = 0; i < Sound.Count; i++)
            {
                if (MathF.Abs(Sound[i]) > level)
                {
                    if (quiet > 2000) onsets.Add(i);
                    quiet = 0;
                }
                else quiet++;
            }
            return onsets;
        }

        public void Dispose() => Kit.Dispose();
    }

    [Theory]
    [InlineData("key", "128", 1)]
    [InlineData("key", "100 28 333 1 480", 2)]      // the block boundaries fall anywhere
    [InlineData("touch", "128", 3)]
    [InlineData("touch", "1100 64 1024", 4)]         // a device that pulls big blocks
    public void HitsStamped250MsApartSound12000FramesApart(string how, string blockSizes, int seed)
    {
        using var session = new Session(blockSizes.Split(' ').Select(int.Parse).ToArray(), seed);
        session.RunUntil(HostStart + 500_000_000);
        long first = HostStart + 600_000_000 + new Random(seed).Next(10_000_000);
        for (int k = 0; k < 12; k++) session.Press(how, first + k * 250_000_000L);
        session.RunUntil(first + 12 * 250_000_000L);

        var onsets = session.Onsets();
        Assert.Equal(12, onsets.Count);
        Assert.All(onsets.Zip(onsets.Skip(1), (a, b) => b - a), gap => Assert.Equal(12_000, gap));
        // Each hit was asked for one constant latency after its stamp (one block plus the input allowance), and the
        // sound came out on that sample.
        var scheduler = session.Kit.Host.Audio.Scheduler;
        for (int k = 0; k < 12; k++)
        {
            long stampFrame = (long)Math.Floor((first + k * 250_000_000L - HostStart) * (double)Rate / 1e9);
            long asked = (long)Math.Round(session.Asked[k] * Rate);
            Assert.InRange(asked - stampFrame, scheduler.LiveLatencyFrames, scheduler.LiveLatencyFrames + 1);
            Assert.Equal(onsets[0] - session.Asked[0] * Rate + session.Asked[k] * Rate, onsets[k], 3);
        }
    }
}
