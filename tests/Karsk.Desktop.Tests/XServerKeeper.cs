using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Karsk.Desktop.Tests;

/// <summary>
/// Keeps one connection to the test display open for the whole run. xvfb-run starts its server without -noreset,
/// so it resets whenever its last client leaves; with several game processes coming and going in parallel, one of
/// them would now and then try to open its window during such a reset and fail.
/// </summary>
internal static partial class XServerKeeper
{
    private static IntPtr s_connection;

    [ModuleInitializer]
    internal static void Hold()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            s_connection = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            // No X library: the window tests say so themselves.
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
