using System.Runtime.InteropServices;

namespace Karsk.Desktop;

/// <summary>
/// The signals that end a desktop program — Ctrl+C (SIGINT), SIGTERM, SIGHUP (the terminal closed), SIGUSR1, SIGUSR2
/// and SIGALRM — end the game the way closing the window does: the loop finishes its frame, the game's destruction
/// hooks run, the last changes are saved and the store is closed; then the process exits with 128 + the signal's
/// number, as shells report it. A second signal while that is under way ends the process at once.
/// </summary>
internal static class ShutdownSignals
{
    private static readonly List<PosixSignalRegistration> s_registrations = new();
    private static int s_exitCode;
    private static string s_name = "";

    /// <summary>A signal asked the game to stop.</summary>
    public static bool Requested => Volatile.Read(ref s_exitCode) != 0;

    /// <summary>The exit code the signal calls for (0 when none came).</summary>
    public static int ExitCode => Volatile.Read(ref s_exitCode);

    /// <summary>The name of the signal that came, for the log.</summary>
    public static string Name => Volatile.Read(ref s_name);

    /// <summary>The signals handled, with their numbers on this system (SIGUSR1 and SIGUSR2 differ on macOS).</summary>
    internal static IReadOnlyList<(string Name, int Number)> Handled { get; } =
    [
        ("SIGINT (Ctrl+C)", 2),
        ("SIGTERM", 15),
        ("SIGHUP", 1),
        ("SIGUSR1", OperatingSystem.IsMacOS() ? 30 : 10),
        ("SIGUSR2", OperatingSystem.IsMacOS() ? 31 : 12),
        ("SIGALRM", 14),
    ];

    public static void Install()
    {
        if (s_registrations.Count > 0 || OperatingSystem.IsWindows()) return;
        foreach (var (_, number) in Handled) s_registrations.Add(PosixSignalRegistration.Create(ToPosixSignal(number), OnSignal));
    }

    /// <summary>The named members where .NET has them (it hands those to the handler), raw numbers for the rest.</summary>
    private static PosixSignal ToPosixSignal(int number) => number switch
    {
        1 => PosixSignal.SIGHUP,
        2 => PosixSignal.SIGINT,
        15 => PosixSignal.SIGTERM,
        _ => (PosixSignal)number,
    };

    private static int NumberOf(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => (int)signal,
    };

    private static void OnSignal(PosixSignalContext context)
    {
        int number = NumberOf(context.Signal);
        string name = $"signal {number}";
        foreach (var (known, n) in Handled)
        {
            if (n == number) name = known;
        }
        // The first signal is the game's to handle; a second one gets the default: the process ends now.
        if (Interlocked.CompareExchange(ref s_exitCode, 128 + number, 0) == 0)
        {
            Volatile.Write(ref s_name, name);
            context.Cancel = true;
        }
    }
}
