using System.Numerics;

namespace Kestrom.Engine.Scene;

/// <summary>
/// A named node of the scene: active flag, parent, ordered children, components and a 2D-plus-depth
/// transform (position with z as depth, scale, rotation about z in degrees). An object built with
/// <c>new</c> is detached: its components wake when it joins a live scene. Game thread only.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private float localRotation;

    public SceneObject(string name) => Name = name;

    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The live scene this object belongs to, or null while detached.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Kept across scene changes (lives under the persistent root).</summary>
    public bool Persistent { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Free-form tag for hit testing layers and the like.</summary>
    public string? Tag { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Parent?.ActiveInHierarchy ?? true);

    // Set while the object's tree is being torn down: an OnDisable hook that re-enables or activates
    // something of the tree then must not bring it back into the drawing world or the frame loop.
    private bool destroying;

    internal bool IsLive => Scene is not null && !IsDestroyed && !destroying;

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    // ---- transform ----

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; TransformVersion++; } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; TransformVersion++; } }

    /// <summary>Rotation about the view axis, degrees, counter-clockwise.</summary>
    public float LocalRotation { get => localRotation; set { localRotation = value; TransformVersion++; } }

    /// <summary>Bumped on every local change (layout code watches it).</summary>
    public int TransformVersion { get; private set; }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(localScale.X, localScale.Y) *
        Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f) *
        Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);

    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>World position; z is the sum of the local depths up the tree.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            var p = Vector2.Transform(Vector2.Zero, WorldMatrix);
            return new Vector3(p, WorldDepth);
        }
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(local, value.Z - Parent.WorldDepth);
        }
    }

    public float WorldDepth => localPosition.Z + (Parent?.WorldDepth ?? 0);

    public Vector2 WorldScale
    {
        get
        {
            var s = new Vector2(localScale.X, localScale.Y);
            return Parent is null ? s : s * Parent.WorldScale;
        }
    }

    public float WorldRotation => localRotation + (Parent?.WorldRotation ?? 0);

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    // ---- hierarchy ----

    public SceneObject AddChild(SceneObject child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>Builds a detached child quickly: <c>obj.Child("Sprite", c =&gt; ...)</c>.</summary>
    public SceneObject Child(string name, Action<SceneObject>? build = null)
    {
        var c = new SceneObject(name);
        build?.Invoke(c);
        AddChild(c);
        return c;
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"{Path} cannot become a child of its own descendant.");
        var world = WorldPosition;
        bool wasActive = ActiveInHierarchy && IsLive;
        if (Parent is not null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = parent;
        if (parent is not null) parent.children.Add(this);
        if (keepWorldPosition) WorldPosition = world;
        var newScene = parent?.Scene;
        if (parent is null && Scene is not null) { Scene.AddRoot(this); newScene = Scene; }
        if (!ReferenceEquals(newScene, Scene)) SetSceneRecursive(newScene);
        bool nowActive = ActiveInHierarchy && IsLive;
        if (nowActive != wasActive || nowActive) PropagateActivation();
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? Scene?.IndexOfRoot(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    /// <summary>Finds a descendant by a relative path of names ("A/B/C"), inactive ones included.</summary>
    public SceneObject? Find(string path)
    {
        // Walked over spans, not split into strings: components look paths up while handling a touch.
        var node = this;
        var rest = path.AsSpan();
        while (!rest.IsEmpty)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            SceneObject? next = null;
            var kids = node.children;
            for (int i = 0; i < kids.Count; i++)
                if (part.SequenceEqual(kids[i].Name)) { next = kids[i]; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    public SceneObject Root => Parent?.Root ?? this;

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    // ---- activity ----

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        if (!IsLive) return;
        Scene!.Runtime.CheckGameThread();
        PropagateActivation();
    }

    internal void PropagateActivation()
    {
        if (!IsLive) return;
        bool active = ActiveInHierarchy;
        if (active)
        {
            // Wake every component first (in tree order), then enable, as scene content does.
            foreach (var o in ActiveSubtree()) o.WakeComponents();
            foreach (var o in ActiveSubtree()) o.EnableComponents();
        }
        else
        {
            foreach (var o in SelfAndDescendants().ToArray()) o.DisableComponents(stopRoutines: true);
        }
    }

    private IEnumerable<SceneObject> ActiveSubtree()
    {
        if (!activeSelf || IsDestroyed) yield break;
        yield return this;
        foreach (var c in children.ToArray())
            foreach (var d in c.ActiveSubtree()) yield return d;
    }

    private void WakeComponents()
    {
        foreach (var c in components.ToArray())
        {
            if (c.awoken || c.destroyed || !ActiveInHierarchy || !IsLive) continue;
            c.awoken = true;
            Scene!.Runtime.Track(c);
            Runtime.Guard(c, "Awake", c.Awake);
        }
    }

    private void EnableComponents()
    {
        foreach (var c in components.ToArray()) RefreshComponent(c);
    }

    private void DisableComponents(bool stopRoutines)
    {
        foreach (var c in components.ToArray())
        {
            if (stopRoutines && c.awoken) Scene?.Runtime.Routines.StopAll(c);
            RefreshComponent(c);
        }
    }

    internal void RefreshComponent(Component c)
    {
        bool shouldBe = IsLive && ActiveInHierarchy && c.Enabled && c.awoken && !c.destroyed;
        if (shouldBe == c.isLiveEnabled) return;
        c.isLiveEnabled = shouldBe;
        if (shouldBe)
        {
            Runtime.Guard(c, "OnEnable", c.OnEnable);
            if (!c.started) c.Runtime.QueueStart(c);
        }
        else Runtime.Guard(c, "OnDisable", c.OnDisable);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        c.SceneObject = this;
        configure(c);
        c.SceneObject = null!;
        return AddComponent(c);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject is not null && !ReferenceEquals(component.SceneObject, this))
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to {component.SceneObject.Path}.");
        component.SceneObject = this;
        components.Add(component);
        if (Scene is not null) component.Bind(Scene.Runtime);
        if (IsLive && ActiveInHierarchy)
        {
            WakeComponents();
            RefreshComponent(component);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) yield return t;
    }

    /// <summary>The first T on this object or a descendant; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in GetComponentsInChildren<T>(includeInactive)) return t;
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first in child order.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in components)
            if (c is T t && !c.destroyed) yield return t;
        foreach (var child in children.ToArray())
        {
            if (!includeInactive && !child.activeSelf) continue;
            foreach (var t in child.GetComponentsInChildren<T>(includeInactive)) yield return t;
        }
    }

    /// <summary>The first T on this object or one of its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var t = o.GetComponent<T>();
            if (t is not null) return t;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    internal void DetachForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
    }

    /// <summary>Disables every component of the subtree before destruction.</summary>
    internal void SetActiveForDestroy()
    {
        var all = SelfAndDescendants().ToArray();
        foreach (var o in all) o.destroying = true;
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                if (c.isLiveEnabled)
                {
                    c.isLiveEnabled = false;
                    Runtime.Guard(c, "OnDisable", c.OnDisable);
                }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        if (scene is not null)
            foreach (var c in components) c.Bind(scene.Runtime);
        foreach (var c in children) c.SetSceneRecursive(scene);
    }

    public override string ToString() => Path;
}
