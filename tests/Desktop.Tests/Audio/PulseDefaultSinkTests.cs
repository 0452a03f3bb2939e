using System.Diagnostics;
using Kestrom.Desktop.Audio;
using Xunit.Abstractions;

namespace Kestrom.Desktop.Tests.Audio;

/// <summary>
/// The question asked before SDL opens audio, against a PulseAudio server of the test's own: with no sink it
/// must say so (SDL crashes on such a server), with a sink it must name it, and with no server it must give
/// up at once. Skipped where PulseAudio is not installed, except on CI, which installs it.
/// </summary>
public sealed class PulseDefaultSinkTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kestrom-pulse-").FullName;
    private Process? server;

    public void Dispose()
    {
        if (server is { HasExited: false }) { server.Kill(); server.WaitForExit(5000); }
        server?.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [PulseAudioFact]
    public void AServerWithoutASinkIsToldApartFromOneWithASinkAndFromNoServer()
    {
        if (PulseAudioFactAttribute.Missing() is { } missing) Assert.Fail($"CI=true but {missing}: .ci/run installs it");
        var address = "unix:" + Path.Combine(dir, "native");
        var timeout = TimeSpan.FromSeconds(2);

        Assert.Equal(PulseSinkState.NoServer, PulseDefaultSink.Probe(timeout, out _, address));

        server = Run("pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
            $"--load=module-native-protocol-unix socket={Path.Combine(dir, "native")}");
        // The server's start is outside our clock: wait for its socket, as a player's session would.
        var state = PulseSinkState.NoServer;
        var detail = "";
        for (var started = Stopwatch.StartNew(); state == PulseSinkState.NoServer && started.Elapsed < TimeSpan.FromSeconds(15);)
            state = PulseDefaultSink.Probe(timeout, out detail, address);
        Assert.Equal(PulseSinkState.NoDefaultSink, state);

        using (var load = Run("pactl", "-s", address, "load-module", "module-null-sink", "sink_name=probe"))
        {
            Assert.True(load.WaitForExit(10_000), "pactl did not finish");
            Assert.Equal(0, load.ExitCode);
        }
        var asked = Stopwatch.StartNew();
        Assert.Equal(PulseSinkState.HasDefaultSink, PulseDefaultSink.Probe(timeout, out detail, address));
        output.WriteLine($"the question took {asked.Elapsed.TotalMilliseconds:0.0} ms");
        Assert.Equal("probe", detail);
    }

    private Process Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        // Its own runtime and home folders, so that nothing of the machine's own sound server is touched.
        start.Environment["XDG_RUNTIME_DIR"] = dir;
        start.Environment["HOME"] = dir;
        start.Environment["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "native");
        var p = Process.Start(start)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.WriteLine($"{file}: {e.Data}"); };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) output.WriteLine($"{file}: {e.Data}"); };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

}
