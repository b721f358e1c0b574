using System.Runtime.InteropServices;

namespace CountAlong;

/// <summary>
/// Turns SIGTERM (a logout, a service manager) and SIGINT (Ctrl+C) into a request to stop, which the
/// frame loop takes like a closed window, so the scene is torn down and pending data written.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;

    public bool Requested => _requested;

    public static StopSignals Listen()
    {
        var s = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, s.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // No such signal here (SIGTERM on some platforms): closing the window is the only way out.
            }
        }
        return s;
    }

    /// <summary>Asks the loop to stop as a signal would (tests and the host itself).</summary>
    public void Request() => _requested = true;

    private void OnSignal(PosixSignalContext context)
    {
        // A second signal while the first is being handled ends the process the usual way.
        if (_requested) return;
        context.Cancel = true;
        _requested = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
