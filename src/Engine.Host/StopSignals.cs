using System.Runtime.InteropServices;

namespace Tavro.Engine.Host;

/// <summary>
/// SIGTERM and SIGINT as a request to stop: the run ends cleanly at the next frame boundary (after loading, if it
/// comes while loading) with its outputs written. A second signal is not held back, so a run that does not get
/// that far can still be stopped at once: the temporary files go and the process exits with 128 + the signal's
/// number, as a shell reports a program a signal ended. A SIGINT the program was started with ignored (a
/// background job of a script) stays ignored: the runtime does not take it over.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration? term, interrupt, hangup;
    private volatile bool requested;

    public bool Requested => requested;

    /// <summary>Listens from now until disposed.</summary>
    public StopSignals()
    {
        try
        {
            term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            // The terminal going away is no request to finish the run, but its temporary files still go.
            hangup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => { c.Cancel = true; EndNow(c.Signal); });
        }
        catch (PlatformNotSupportedException) { }
    }

    private void OnSignal(PosixSignalContext c)
    {
        c.Cancel = true;
        if (!requested) { requested = true; return; }
        EndNow(c.Signal);
    }

    private static int ending;

    // Later signals find the exit under way and leave it to finish.
    private static void EndNow(PosixSignal s)
    {
        if (Interlocked.Exchange(ref ending, 1) != 0) return;
        OutputFile.Abandon();
        Environment.Exit(ExitCodeOf(s));
    }

    /// <summary>What a signal that ends the run at once exits with: 128 + its number (129 SIGHUP, 130 SIGINT, 143 SIGTERM).</summary>
    public static int ExitCodeOf(PosixSignal s) => 128 + s switch { PosixSignal.SIGHUP => 1, PosixSignal.SIGINT => 2, _ => 15 };

    /// <summary>Stops as a signal would (tests, a host's own quit).</summary>
    public void Request() => requested = true;

    public void Dispose()
    {
        term?.Dispose();
        interrupt?.Dispose();
        hangup?.Dispose();
    }
}
