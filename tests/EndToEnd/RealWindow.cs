namespace Kestrom.EndToEnd;

/// <summary>
/// The tests that start the real kit share one X display, one keyboard focus and one sound server: run at
/// once, one kit's window takes the other's keys and both are heard in each monitor. They run one at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RealWindow
{
    public const string Name = "real window";
}
