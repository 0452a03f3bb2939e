using Kestrom.Engine.Input;

namespace Kestrom.Percussion.Tests.Kit;

/// <summary>
/// The kit's hot paths allocate nothing once warm: a steady frame, a key hit and a tap on a pad. Any
/// garbage there is a collection later, and a collection pauses the game thread that answers the next hit.
/// Measured on this thread only, after a warm-up that lets lists reach their size and the JIT settle.
/// Hits are measured with development logging off: with it on, each hit writes a debug line (a string)
/// that the test host also keeps.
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
    public void A_steady_frame_allocates_nothing(bool developmentBuild) =>
        Assert.Equal(0, Measure(developmentBuild, k => k.Step()));

    [Fact]
    public void A_key_hit_allocates_nothing() =>
        Assert.Equal(0, Measure(developmentBuild: false, k => { k.Key(Key.S); k.KeyUp(Key.S); k.Step(); }));

    [Fact]
    public void A_tap_on_a_pad_allocates_nothing() =>
        Assert.Equal(0, Measure(developmentBuild: false, k => k.TapPad(DrumsGUIManager.SnareName)));
}
