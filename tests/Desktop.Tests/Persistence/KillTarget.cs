using System.Diagnostics;

namespace Kestrom.Desktop.Tests.Persistence;

/// <summary>Starts one of the kill-target programs built beside the tests (through the dotnet host the test
/// run uses) and ends it the way the kill tests do.</summary>
internal static class KillTarget
{
    /// <summary>Starts <paramref name="dll"/> with <paramref name="arguments"/>. With <paramref name="awaitReady"/>
    /// its stdin is redirected and the call returns once the child printed "ready".</summary>
    public static Process Start(string dll, IEnumerable<string> arguments, bool awaitReady = true)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardInput = awaitReady,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        var child = Process.Start(info)!;
        if (!awaitReady) return child;
        var ready = child.StandardOutput.ReadLine();
        if (ready != "ready")
        {
            child.Kill();
            throw new Xunit.Sdk.XunitException($"the kill target did not start: {ready}");
        }
        return child;
    }

    /// <summary>SIGKILL, then wait until the child is gone.</summary>
    public static void KillAndWait(Process child)
    {
        child.Kill();
        child.WaitForExit();
    }
}
