namespace Kestrom.Engine.Scene;

/// <summary>
/// The live scene: its root objects, plus the persistent root whose objects survive scene changes.
/// Game thread only (its runtime's, asserted in debug builds).
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public string Name { get; }
    public Runtime Runtime { get; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Adds a detached object tree to the scene as a root; its components wake inside this call.</summary>
    public SceneObject Add(SceneObject root)
    {
        Runtime.CheckGameThread();
        if (root.Parent is not null) throw new InvalidOperationException($"{root.Path} has a parent.");
        if (root.Scene is not null) return root;
        roots.Add(root);
        root.SetSceneRecursive(this);
        root.PropagateActivation();
        return root;
    }

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => roots.IndexOf(o);

    /// <summary>Finds a root (or a path from a root, "Root/Child") by name, inactive ones included.</summary>
    public SceneObject? Find(string path)
    {
        Runtime.CheckGameThread();
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != first) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first T on an active object, in tree order.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        Runtime.CheckGameThread();
        foreach (var r in roots.ToArray())
        {
            var t = r.GetComponentInChildren<T>();
            if (t is not null) return t;
        }
        return null;
    }

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots.ToArray())
            foreach (var t in r.GetComponentsInChildren<T>(includeInactive))
                yield return t;
    }

    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                yield return o;
    }
}
