using System.Runtime.InteropServices;

namespace Kestrom.Desktop.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a kill, Ctrl+C, a closed terminal or session) end the run at the next frame
/// instead of at once, so the game thread can keep the take and save what waits: the default termination
/// is cancelled, and <see cref="Cause"/> names the signal. Any thread may read <see cref="Cause"/>.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private string? cause;

    public QuitSignals()
    {
        registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => Received(ctx, "SIGTERM")),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => Received(ctx, "SIGINT")),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, ctx => Received(ctx, "SIGHUP")),
        ];
    }

    /// <summary>The first signal received ("SIGHUP"), or null.</summary>
    public string? Cause => Volatile.Read(ref cause);

    private void Received(PosixSignalContext ctx, string name)
    {
        ctx.Cancel = true;
        Interlocked.CompareExchange(ref cause, name, null);
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
