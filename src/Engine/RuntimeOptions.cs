using Kestrom.Engine.Persistence;
using Kestrom.Engine.Platform;
using Kestrom.Engine.Resources;

namespace Kestrom.Engine;

/// <summary>What a host hands the engine: where things live and the machine's services.</summary>
public sealed class RuntimeOptions
{
    public required IResourceStore Resources { get; init; }
    public required IPreferencesStore Preferences { get; init; }
    public required IPlatformServices Platform { get; init; }
    public required PersistentPlaces Places { get; init; }

    /// <summary>Where the game's waits for the disk run (a background thread when not given).</summary>
    public IDiskWriter? DiskWriter { get; init; }

    /// <summary>Window (or virtual screen) size in pixels.</summary>
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}
