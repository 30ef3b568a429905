using System.Runtime.InteropServices;

namespace DoughDash.App;

/// <summary>
/// Turns a request to end the process (SIGTERM from <c>kill</c> or a session ending, SIGHUP from a closed terminal,
/// SIGINT from Ctrl+C)
/// into a stop that the host sees at its next frame, so the game shuts down as when its window is closed: the profile,
/// a won level's pay and the last analytics events are written, instead of the process dying mid-frame.
/// </summary>
public sealed class TerminationRequest : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public TerminationRequest()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>Set once a signal asked the process to end.</summary>
    public bool Requested => _requested;

    private void OnSignal(PosixSignalContext context)
    {
        // The host ends the run itself at its next frame; a second request (a game that no longer reaches its next
        // frame) ends the process as the signal would.
        if (_requested) return;
        context.Cancel = true;
        _requested = true;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
