using System.Diagnostics;
using System.Runtime.InteropServices;

namespace CountAlong;

/// <summary>
/// Turns SIGTERM (a logout, a service manager) and SIGINT (Ctrl+C) into a request to stop, which the
/// frame loop takes like a closed window, so the scene is torn down and pending data written.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    /// <summary>A repeat within this time is the same request: `timeout` and a process-group kill deliver one stop twice.</summary>
    public static readonly TimeSpan RepeatGrace = TimeSpan.FromSeconds(2);

    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;
    private long _firstAt;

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

    private void OnSignal(PosixSignalContext context) => context.Cancel = Take(Stopwatch.GetTimestamp());

    /// <summary>
    /// Takes a signal arriving at <paramref name="now"/>; true when it is handled as a stop request. A
    /// signal given again later (a stuck shutdown, Ctrl+C pressed twice) ends the process the usual way.
    /// </summary>
    internal bool Take(long now)
    {
        if (!_requested)
        {
            _firstAt = now;
            _requested = true;
            return true;
        }
        return Stopwatch.GetElapsedTime(_firstAt, now) < RepeatGrace;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
