using System.Runtime.InteropServices;

namespace Breachline.Desktop.Hosting;

/// <summary>
/// Turns SIGTERM and Ctrl+C (SIGINT) into a normal quit: the signal only raises a flag, and the
/// host's loop ends at the next frame through the same shutdown and quit save as closing the window.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public QuitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
        ];
    }

    /// <summary>Set from the signal's thread; read by the host's loop once a frame.</summary>
    public bool Requested => _requested;

    private void OnSignal(PosixSignalContext context)
    {
        // The process must not end here: the frame loop ends it once the game has saved.
        context.Cancel = true;
        _requested = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
