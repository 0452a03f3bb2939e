using Kestrom.Engine.Diagnostics;

namespace Kestrom.Engine.Hosting;

/// <summary>
/// Process-wide state that the game keeps on purpose (class-wide events, singletons). Each owner
/// registers how to reset it; hosts reset it before a run and tests between runs. <see cref="RunStarting"/>
/// lets the game install its templates into a new runtime.
/// </summary>
public static class ProcessState
{
    private static readonly List<Action> resetters = new();
    private static readonly List<Action<Runtime>> starters = new();

    public static void RegisterReset(Action reset)
    {
        lock (resetters) if (!resetters.Contains(reset)) resetters.Add(reset);
    }

    /// <summary>Called with every new runtime a host starts (templates, services).</summary>
    public static void RegisterRunStart(Action<Runtime> start)
    {
        lock (starters) if (!starters.Contains(start)) starters.Add(start);
    }

    public static void Reset()
    {
        Action[] list;
        lock (resetters) list = resetters.ToArray();
        foreach (var r in list) r();
        Runtime.SetCurrent(null);
        Logger.ResetSubscribers();
    }

    public static void RunStarted(Runtime runtime)
    {
        Action<Runtime>[] list;
        lock (starters) list = starters.ToArray();
        foreach (var s in list) s(runtime);
    }
}
