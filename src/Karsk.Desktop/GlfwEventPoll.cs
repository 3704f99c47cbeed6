namespace Karsk.Desktop;

/// <summary>
/// Takes the window system's waiting events at once. raylib polls them only inside its end of drawing, right after
/// the swap, so an input that arrives while the frame pacer sleeps would wait for the frame after next; polling GLFW
/// itself once more after the sleep hands it to the frame about to start. raylib's own callbacks (keys, buttons, the
/// key queue) and <see cref="GlfwPointerEvents"/> receive the events as they do in raylib's poll; raylib's step of
/// keeping the previous frame's state stays in its own poll, so no press is counted twice or lost. Without GLFW's
/// symbols (not Linux, or a stripped raylib) it does nothing and input comes as raylib polls it.
/// </summary>
internal static unsafe class GlfwEventPoll
{
    private static delegate* unmanaged[Cdecl]<void> s_poll;

    /// <summary>Finds GLFW's poll; call once, after the window has opened. False with the reason when it cannot.</summary>
    public static bool TryInstall(out string reason)
    {
        if (!NativeSymbols.TryLoad(out reason)) return false;
        nint poll = NativeSymbols.Find("glfwPollEvents");
        if (poll == 0)
        {
            reason = "glfwPollEvents is not in raylib's symbol table";
            return false;
        }
        s_poll = (delegate* unmanaged[Cdecl]<void>)poll;
        return true;
    }

    /// <summary>Delivers the events waiting now to the window's callbacks.</summary>
    public static void Poll()
    {
        if (s_poll != null) s_poll();
    }
}
