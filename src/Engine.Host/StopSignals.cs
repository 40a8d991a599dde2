using System.Runtime.InteropServices;

namespace Tavro.Engine.Host;

/// <summary>
/// SIGTERM and SIGINT as a request to stop: the run ends cleanly at the next frame boundary (after loading, if it
/// comes while loading) with its outputs written. A second signal is not held back, so a run that does not get
/// that far can still be stopped at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration? term, interrupt;
    private volatile bool requested;

    public bool Requested => requested;

    /// <summary>Listens from now until disposed.</summary>
    public StopSignals()
    {
        try
        {
            term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        }
        catch (PlatformNotSupportedException) { }
    }

    private void OnSignal(PosixSignalContext c)
    {
        if (requested) return; // the second one takes its default course
        c.Cancel = true;
        requested = true;
    }

    /// <summary>Stops as a signal would (tests, a host's own quit).</summary>
    public void Request() => requested = true;

    public void Dispose()
    {
        term?.Dispose();
        interrupt?.Dispose();
    }
}
