using Kestrom.Engine.Scene;

namespace Kestrom.Engine.Resources;

/// <summary>
/// Object templates by resource path ("Prefabs/GameManager", ...): named factories that build a detached
/// object tree with its authoring values. Instantiating one (see <see cref="Runtime.Instantiate"/>)
/// wakes the tree inside the call, as scene content is.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<SceneObject>> factories = new(StringComparer.Ordinal);

    public void Register(string path, Func<SceneObject> factory) => factories[path] = factory;

    public bool Contains(string path) => factories.ContainsKey(path);

    public IEnumerable<string> Paths => factories.Keys;

    /// <summary>Builds a detached tree, or null when no template has this path.</summary>
    public SceneObject? Build(string path) => factories.TryGetValue(path, out var f) ? f() : null;
}
