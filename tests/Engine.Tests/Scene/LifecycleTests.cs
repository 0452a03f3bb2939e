/*
 * Checks the order in which the runtime calls component hooks, and what activation, destruction
 * and lookup do to a tree of objects. Probe writes its tag and the hook's name to the shared calls
 * list, and tests compare that list after an action or a frame, clearing it in between to isolate
 * one step. Killer and Reviver act from inside their own hooks, to cover changes made while the
 * runtime is updating or tearing down.
 */
using System.Collections;
using Kestrom.Engine.Hosting;
using Kestrom.Engine.Scene;
using Kestrom.Engine.Timing;

namespace Kestrom.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Static because the nested Probe has no reference to the test instance. The constructor
    /// empties it for each test, which works because xUnit runs the tests of one class one after
    /// another.
    /// </summary>
    private static readonly List<string> calls = new();

    public LifecycleTests() => calls.Clear();
    public void Dispose() => host.Dispose();

    private sealed class Probe : Component
    {
        public string Tag = "";
        protected internal override void Awake() => calls.Add(Tag + ".Awake");
        protected internal override void OnEnable() => calls.Add(Tag + ".OnEnable");
        protected internal override void Start() => calls.Add(Tag + ".Start");
        protected internal override void Update() => calls.Add(Tag + ".Update");
        protected internal override void LateUpdate() => calls.Add(Tag + ".LateUpdate");
        protected internal override void OnDisable() => calls.Add(Tag + ".OnDisable");
        protected internal override void OnDestroy() => calls.Add(Tag + ".OnDestroy");
    }

    [Fact]
    public void InstantiatingWakesTheTreeInsideTheCallAndStartsBeforeTheFirstUpdate()
    {
        host.Runtime.Templates.Register("Prefabs/Thing", () =>
        {
            var root = new SceneObject("Thing");
            // The tag is set in the callback, before Awake runs; set afterwards, the first entries
            // would lack it.
            root.AddComponent<Probe>(p => p.Tag = "root");
            root.Child("Child", c => c.AddComponent<Probe>(p => p.Tag = "child"));
            return root;
        });
        var obj = host.Runtime.Instantiate("Prefabs/Thing");
        Assert.NotNull(obj);
        Assert.Equal(["root.Awake", "child.Awake", "root.OnEnable", "child.OnEnable"], calls);
        calls.Clear();
        host.Step();
        // Phases run across the whole tree, parent before child: both Starts come before the first
        // Update, and both Updates before the first LateUpdate.
        Assert.Equal(["root.Start", "child.Start", "root.Update", "child.Update", "root.LateUpdate", "child.LateUpdate"], calls);
    }

    [Fact]
    public void DeactivationDisablesAndDestructionWaitsForTheEndOfTheFrame()
    {
        var obj = host.Runtime.Add(new SceneObject("A"));
        obj.AddComponent<Probe>().Tag = "a";
        host.Step();
        calls.Clear();
        obj.SetActive(false);
        // The repeated call changes nothing, so OnDisable is recorded once.
        obj.SetActive(false);
        Assert.Equal(["a.OnDisable"], calls);
        obj.SetActive(true);
        Assert.Equal(["a.OnDisable", "a.OnEnable"], calls);
        calls.Clear();

        var killer = host.Runtime.Add(new SceneObject("K")).AddComponent<Killer>();
        killer.Victim = obj;
        // Destroy is requested during this frame's updates, yet the victim still gets its Update.
        // OnDestroy is the last entry, and after the step the object can no longer be found.
        host.Step();
        Assert.Contains("a.Update", calls);
        Assert.Equal("a.OnDestroy", calls[^1]);
        Assert.True(obj.IsDestroyed);
        Assert.Null(host.Runtime.Scene.Find("A"));
    }

    private sealed class Killer : Component
    {
        public SceneObject? Victim;
        protected internal override void Update()
        {
            if (Victim is null) return;
            Runtime.Current.Destroy(Victim);
            // Within the frame the request is merely queued, so the victim must still count as
            // alive here.
            Assert.False(Victim.IsDestroyed);
            Victim = null;
        }
    }

    /// <summary>
    /// Undoes the teardown from within: it toggles a sibling collider off and on, and activates a
    /// child that was inactive, so both could register again while their object is being destroyed.
    /// </summary>
    private sealed class Reviver : Component
    {
        public Component? Sibling;
        public SceneObject? Child;
        protected internal override void OnDisable()
        {
            if (Sibling is not null) { Sibling.Enabled = false; Sibling.Enabled = true; }
            Child?.SetActive(true);
        }
    }

    [Fact]
    public void WhatAnOnDisableHookReEnablesDuringDestructionStaysOutOfTheDrawingWorld()
    {
        var root = new SceneObject("Pad");
        var collider = root.AddComponent<Kestrom.Engine.Physics.BoxCollider2D>();
        var hidden = root.Child("Hidden");
        hidden.AddComponent<Kestrom.Engine.Physics.BoxCollider2D>();
        hidden.SetActive(false);
        root.AddComponent<Reviver>(r => { r.Sibling = collider; r.Child = hidden; });
        host.Runtime.Add(root);
        // The one entry is the root's collider; the hidden child's is not registered while its
        // object is inactive.
        Assert.Single(Kestrom.Engine.Drawing.DrawingWorld.Of(host.Runtime).Colliders);

        host.Runtime.Destroy(root);
        // No frame is stepped in between, so a Destroy made outside a frame must have removed the
        // colliders by the time it returns.
        Assert.Empty(Kestrom.Engine.Drawing.DrawingWorld.Of(host.Runtime).Colliders);
        Assert.False(collider.IsActiveAndEnabled);
    }

    [Fact]
    public void PathLookupFindsInactiveChildrenAndTypeLookupsRespectActivity()
    {
        var root = new SceneObject("Kit");
        var a = root.Child("A");
        var b = a.Child("B");
        b.AddComponent<Probe>().Tag = "b";
        b.SetActive(false);
        host.Runtime.Add(root);
        Assert.Same(b, root.Find("A/B"));
        Assert.Same(b, root.Find("/A//B/")); // empty segments are skipped
        Assert.Same(root, root.Find(""));
        Assert.Null(root.Find("A/C"));
        // Segments match whole names, so B is not accepted for BB.
        Assert.Null(root.Find("A/BB"));
        Assert.Null(root.Find("A/B/C"));
        Assert.Null(host.Runtime.Scene.FindObjectOfType<Probe>());
        Assert.Single(root.GetComponentsInChildren<Probe>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Probe>());
        // An object added while inactive is not woken; Awake waits for the first activation and
        // then comes just before OnEnable.
        Assert.DoesNotContain("b.Awake", calls);
        b.SetActive(true);
        Assert.Equal(["b.Awake", "b.OnEnable"], calls);
        Assert.NotNull(host.Runtime.Scene.FindObjectOfType<Probe>());
    }
}
