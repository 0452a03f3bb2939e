/*
 * Checks when routines resume, stop or are refused, frame by frame. The host advances 0.1 seconds
 * a frame, and one component on object R owns the routines. Marker and EveryFrame write a name and
 * the current frame number to marks, so the asserts can name the exact frame. A routine runs to
 * its first yield inside StartRoutine, which is why start marks carry the frame that was current
 * at the call.
 */
using System.Collections;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;

namespace Kestrom.Engine.Tests.Scene;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new(new HeadlessHostOptions { FrameTime = 0.1 });
    private readonly Host comp;
    private readonly List<string> marks = new();

    public RoutineTests() => comp = host.Runtime.Add(new SceneObject("R")).AddComponent<Host>();
    public void Dispose() => host.Dispose();

    private sealed class Host : Component { }

    private string Now => $"f{host.Runtime.Clock.FrameCount}";

    /// <summary>
    /// Whatever is passed as wait is yielded as it is, so one method serves for null, wait objects
    /// and nested routines.
    /// </summary>
    private IEnumerator Marker(object? wait, string name)
    {
        marks.Add($"{name}:start@{Now}");
        yield return wait;
        marks.Add($"{name}:resumed@{Now}");
    }

    [Fact]
    public void WaitsResumeExactlyWhenTheirRulesSay()
    {
        host.Step(); // frame 1, time 0
        comp.StartRoutine(Marker(null, "next"));
        // Started at time 0, it is still waiting in frame 3 at 0.2 and resumes in frame 4 at 0.3.
        comp.StartRoutine(Marker(new WaitForSeconds(0.25), "secs"));
        // A zero wait still yields, so it resumes in the next frame and not inside StartRoutine.
        comp.StartRoutine(Marker(new WaitForSeconds(0), "zero"));
        comp.StartRoutine(Marker(WaitForEndOfFrame.Instance, "eof"));
        bool flag = false;
        comp.StartRoutine(Marker(new WaitUntil(() => flag), "until"));
        host.Step(); // frame 2: t=0.1
        // Set between frames 2 and 3, so the condition is first seen true in frame 3.
        flag = true;
        host.Step(3); // frames 3 (0.2), 4 (0.3), 5 (0.4)
        Assert.Contains("next:resumed@f2", marks);
        Assert.Contains("zero:resumed@f2", marks);
        Assert.Contains("secs:resumed@f4", marks); // 0.3 - 0.0 >= 0.25
        Assert.Contains("until:resumed@f3", marks);
        // Started outside a frame after frame 1: end of frame means the end of the next frame.
        Assert.Contains("eof:resumed@f2", marks);
    }

    [Fact]
    public void StaleHandlesNeverStopANewerRoutineAndDeactivationStopsAll()
    {
        var first = comp.StartRoutine(Marker(new WaitForSeconds(1), "a"));
        comp.StopRoutine(first);
        var second = comp.StartRoutine(Marker(new WaitForSeconds(0.1), "b"));
        // This handle's routine has already been stopped; using it again must leave the newer
        // routine b running.
        comp.StopRoutine(first);
        host.Step(3);
        Assert.Contains(marks, m => m.StartsWith("b:resumed", StringComparison.Ordinal));
        Assert.DoesNotContain(marks, m => m.StartsWith("a:resumed", StringComparison.Ordinal));

        comp.StartRoutine(Marker(new WaitForSeconds(0.1), "c"));
        comp.Object.SetActive(false);
        // Deactivation drops the routine for good: being active again does not bring c back,
        // though five frames far outlast its 0.1 seconds.
        comp.Object.SetActive(true);
        host.Step(5);
        Assert.DoesNotContain(marks, m => m.StartsWith("c:resumed", StringComparison.Ordinal));
        Assert.True(second.IsDone);
    }

    [Fact]
    public void NestedRoutinesAndRoutineHandlesAreAwaited()
    {
        IEnumerator Outer()
        {
            yield return Marker(new WaitForSeconds(0.15), "inner");
            marks.Add($"outer:after-inner@{Now}");
            var other = comp.StartRoutine(Marker(null, "other"));
            yield return other;
            marks.Add($"outer:after-other@{Now}");
        }
        host.Step();
        comp.StartRoutine(Outer());
        host.Step(5);
        // The inner wait of 0.15 starts at time 0 and ends in frame 3 at 0.2. The outer routine
        // goes on in that same frame, starts the other one, and again continues in the very frame,
        // 4, in which that one finishes.
        Assert.Equal(["inner:start@f1", "inner:resumed@f3", "outer:after-inner@f3", "other:start@f3", "other:resumed@f4", "outer:after-other@f4"],
            marks);
    }

    /// <summary>
    /// Endless, and it marks before its first yield, so an empty marks list proves that the routine
    /// did not run at all.
    /// </summary>
    private IEnumerator EveryFrame(string name)
    {
        while (true)
        {
            marks.Add($"{name}@{Now}");
            yield return null;
        }
    }

    [Fact]
    public void ARoutineStartedOnAnInactiveObjectIsRefusedWithAWarningAndIsDoneAtOnce()
    {
        var child = new SceneObject("Child");
        var childComp = child.AddComponent<Host>();
        host.Runtime.Add(child, comp.Object);
        host.Step();

        comp.Object.SetActive(false); // the child is inactive through its parent
        var onParent = comp.StartRoutine(EveryFrame("parent"));
        var onChild = childComp.StartRoutine(EveryFrame("child"));
        host.Step(5);

        Assert.True(onParent.IsDone);
        Assert.True(onChild.IsDone);
        Assert.Empty(marks);
        // The count of two covers both refusals, the parent's and the child's.
        Assert.Equal(2, host.CountLogged("a routine cannot start on R"));
        Assert.Equal(0, host.Runtime.Routines.Count);

        // A refused handle is harmless to stop, and the object, active again, runs routines as usual.
        comp.StopRoutine(onParent);
        comp.Object.SetActive(true);
        // Six frames have passed by now, so the first mark is made at once in f6 and the two steps
        // add f7 and f8.
        var running = comp.StartRoutine(EveryFrame("again"));
        host.Step(2);
        Assert.False(running.IsDone);
        Assert.Equal(["again@f6", "again@f7", "again@f8"], marks);
    }

    [Fact]
    public void ADestroyedComponentStartsNoRoutine()
    {
        host.Runtime.Destroy(comp);
        // Starting on a destroyed component does not throw: it logs the reason and returns a
        // handle that is already done.
        var r = comp.StartRoutine(EveryFrame("late"));
        host.Step(3);
        Assert.True(r.IsDone);
        Assert.Empty(marks);
        Assert.True(host.Logged("the component is destroyed"));
    }
}
