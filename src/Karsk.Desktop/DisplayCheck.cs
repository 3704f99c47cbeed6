using System.Runtime.InteropServices;

namespace Karsk.Desktop;

/// <summary>
/// Whether a window can be opened at all. The bundled raylib draws through X11 on Linux and crashes (rather than
/// failing) when it cannot reach an X server, so the desktop asks first.
/// </summary>
internal static partial class DisplayCheck
{
    // Held until the window is up: an X server started without -noreset (as xvfb-run starts it) resets when its last
    // client leaves, and a window opened during that reset fails.
    private static IntPtr s_connection;

    public static bool IsAvailable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "DISPLAY is not set, and this build needs X11 (XWayland) under Wayland";
            return false;
        }

        try
        {
            IntPtr connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                reason = $"cannot connect to the X display '{display}'";
                return false;
            }
            // Without GLX there is no OpenGL on this display, and raylib would crash making its context.
            bool hasGl = XQueryExtension(connection, "GLX", out _, out _, out _) != 0;
            if (!hasGl)
            {
                XCloseDisplay(connection);
                reason = $"the X display '{display}' has no OpenGL (GLX)";
                return false;
            }
            s_connection = connection;
            return true;
        }
        catch (DllNotFoundException)
        {
            reason = "libX11.so.6 is not installed";
            return false;
        }
    }

    /// <summary>Lets go of the connection the check made; call once the window has its own.</summary>
    public static void Release()
    {
        if (s_connection == IntPtr.Zero) return;
        XCloseDisplay(s_connection);
        s_connection = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
