using System.Runtime.InteropServices;
using MintleSniper.Platform.Logging;

namespace MintleSniper.Desktop.Cli;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP into a request that the run's loop reads, so that the run
/// ends as it would at its limit: report written, services stopped, window closed. A second
/// signal while the first is being honoured ends the process at once, as the default would.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly ILog log;
    private readonly List<PosixSignalRegistration> registrations = [];
    private volatile bool requested;

    public StopSignals(ILog log)
    {
        this.log = log;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
        }
    }

    /// <summary>True once a signal asked the run to stop; read from the game's thread.</summary>
    public bool Requested => requested;

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (requested)
        {
            return;
        }

        context.Cancel = true;
        requested = true;
        log.Log($"{context.Signal} received: ending the run");
    }
}
