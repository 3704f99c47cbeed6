using System.Runtime.InteropServices;

namespace Karsk.Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end the game the way closing the window does: the loop finishes its frame, the game's
/// destruction hooks run, the last changes are saved and the store is closed; then the process exits with 130 or
/// 143. A second signal while that is under way ends the process at once.
/// </summary>
internal static class ShutdownSignals
{
    private static PosixSignalRegistration? s_interrupt;
    private static PosixSignalRegistration? s_terminate;
    private static int s_exitCode;

    /// <summary>A signal asked the game to stop.</summary>
    public static bool Requested => Volatile.Read(ref s_exitCode) != 0;

    /// <summary>The exit code the signal calls for (0 when none came).</summary>
    public static int ExitCode => Volatile.Read(ref s_exitCode);

    /// <summary>The name of the signal that came, for the log.</summary>
    public static string Name => ExitCode == ExitCodes.Interrupted ? "SIGINT (Ctrl+C)" : "SIGTERM";

    public static void Install()
    {
        if (s_interrupt != null || OperatingSystem.IsWindows()) return;
        s_interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        s_terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    private static void OnSignal(PosixSignalContext context)
    {
        int code = context.Signal == PosixSignal.SIGINT ? ExitCodes.Interrupted : ExitCodes.Terminated;
        // The first signal is the game's to handle; a second one gets the default: the process ends now.
        if (Interlocked.CompareExchange(ref s_exitCode, code, 0) == 0) context.Cancel = true;
    }
}
