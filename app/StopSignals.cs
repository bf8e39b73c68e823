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
    private const int SigInt = 2;
    private const nint SigDefault = 0;
    private const nint SigIgnore = 1;

    private readonly PosixSignalRegistration[] _registrations;
    private int _signalNumber;

    private StopSignals()
    {
        HandleIgnoredInterrupt();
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

    /// <summary>Takes SIGINT back from a parent that ignores it (a shell's background job): the runtime leaves an ignored SIGINT ignored, and the player would then never stop on Ctrl-C or kill -INT.</summary>
    private static void HandleIgnoredInterrupt()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        // The handler is the first field of struct sigaction; the buffer is larger than the whole struct.
        var current = new byte[256];
        if (SigAction(SigInt, 0, current) == 0 && MemoryMarshal.Read<nint>(current) == SigIgnore)
        {
            Signal(SigInt, SigDefault);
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

    [DllImport("libc", EntryPoint = "sigaction")]
    private static extern int SigAction(int signalNumber, nint action, byte[] previous);

    [DllImport("libc", EntryPoint = "signal")]
    private static extern nint Signal(int signalNumber, nint handler);
}
