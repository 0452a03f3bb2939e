using System.Reflection;
using System.Runtime.CompilerServices;
using Kestrom.Engine.Diagnostics;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// Compiles the engine's and the game's methods on a low-priority background thread right after start, so
/// the first hit of a run does not wait for the JIT on the game thread (it took 7–25 ms instead of ~1).
/// </summary>
internal static class JitWarmUp
{
    public static void Start(params Assembly[] assemblies)
    {
        var thread = new Thread(() => Run(assemblies)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "JIT warm-up" };
        thread.Start();
    }

    private static void Run(Assembly[] assemblies)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int count = 0;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                    try { RuntimeHelpers.PrepareMethod(method.MethodHandle); count++; }
                    catch (Exception) { /* some methods cannot be prepared ahead; they compile on first call */ }
                }
            }
        }
        Logger.Debug($"JIT warm-up: {count} methods compiled in {watch.ElapsedMilliseconds} ms");
    }
}
