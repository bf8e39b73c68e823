using System.Runtime.InteropServices;
using Engine.Logging;

namespace Player;

/// <summary>Turns Ctrl-C (SIGINT) and SIGTERM into a request to stop after the current frame.</summary>
/// <remarks>
/// The handlers run on a signal thread and only set a flag the loop reads. A second signal while the first is being
/// honoured ends the process at once, for a shutdown that hangs.
/// </remarks>
internal sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _signalNumber;

    private StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, context => OnSignal(context, 2)),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => OnSignal(context, 15)),
        ];
    }

    /// <summary>True once a stop signal arrived.</summary>
    public bool StopRequested => Volatile.Read(ref _signalNumber) != 0;

    /// <summary>The shell's exit code for the signal that stopped the run: 130 for SIGINT, 143 for SIGTERM.</summary>
    public int ExitCode => 128 + Volatile.Read(ref _signalNumber);

    public static StopSignals Register() => new();

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context, int number)
    {
        if (Interlocked.CompareExchange(ref _signalNumber, number, 0) != 0)
        {
            return;
        }
        context.Cancel = true;
        Log.Info($"{(number == 2 ? "SIGINT" : "SIGTERM")} received: stopping after this frame");
    }
}
