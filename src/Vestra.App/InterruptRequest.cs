using System.Runtime.InteropServices;

namespace Vestra.App;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the frame loop instead of the process, so a run shuts down as it
/// would when the window closes: the game client stops, the log gets its last lines. A second Ctrl+C
/// ends the process at once (a shutdown that hangs must still be stoppable).
/// </summary>
internal sealed class InterruptRequest : IDisposable
{
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private volatile string? _signal;

    public InterruptRequest()
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    public bool Requested => _signal is not null;

    public string Signal => _signal ?? "none";

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_signal is not null)
        {
            return;
        }

        _signal = context.Signal == PosixSignal.SIGINT ? "Ctrl+C" : "SIGTERM";
        context.Cancel = true;
    }
}
