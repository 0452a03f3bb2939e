using Kestrom.Engine.Input;
using Kestrom.Percussion.Kit;

namespace Kestrom.Percussion.Tests.Kit;

/// <summary>
/// The kit's hot paths allocate nothing once warm: a steady frame, a key hit and a tap on a pad. Any
/// garbage there is a collection later, and a collection pauses the game thread that answers the next hit.
/// Measured on this thread only, after a warm-up that lets lists reach their size and the JIT settle.
/// In a development build a pad writes one debug line per hit (a string the test host also keeps) unless
/// the host switches it off, as the desktop's latency log does: hits are measured that way.
/// </summary>
public sealed class AllocationTests
{
    private static long Allocated(Action act, int times)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times; i++) act();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static long Measure(bool developmentBuild, Action<KitGame> act, int times = 20)
    {
        using var kit = new KitGame(developmentBuild: developmentBuild);
        PadHits.Of(kit.Runtime).LogInputHits = false;
        kit.Step(30);
        for (int i = 0; i < 10; i++) act(kit); // warm-up
        kit.Hits.Clear();
        kit.Hits.Capacity = 4 * times; // the test's own record of hits must not grow while it measures
        kit.Step(60);
        return Allocated(() => act(kit), times);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASteadyFrameAllocatesNothing(bool developmentBuild) =>
        Assert.Equal(0, Measure(developmentBuild, k => k.Step()));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AKeyHitAllocatesNothing(bool developmentBuild) =>
        Assert.Equal(0, Measure(developmentBuild, k => { k.Key(Key.S); k.KeyUp(Key.S); k.Step(); }));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATapOnAPadAllocatesNothing(bool developmentBuild) =>
        Assert.Equal(0, Measure(developmentBuild, k => k.TapPad(DrumsGUIManager.SnareName)));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOpenHiHatChokedByThePedalAllocatesNothing(bool developmentBuild) =>
        Assert.Equal(0, Measure(developmentBuild, k =>
        {
            k.Key(Key.A); k.KeyUp(Key.A);
            k.Host.AudioOutput.RenderBlock(128);
            k.Key(Key.Z); k.KeyUp(Key.Z);
            k.Host.AudioOutput.RenderBlock(128);
            k.Step();
        }));
}
