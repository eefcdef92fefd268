using System.Runtime.InteropServices;

namespace Feria.Desktop.Window;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM close the window as its close button does: the frame loop ends, the window, the
/// camera and the embedded content service are shut down in order, and the program exits. The signal's default
/// (killing the process at once) is held back for that.
/// </summary>
public sealed class CloseSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;

    public CloseSignals(Action close)
    {
        void Handle(PosixSignalContext context)
        {
            context.Cancel = true;
            close();
        }
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle)];
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
