using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// Every mouse press, release and move as the window system delivered it. raylib keeps only the button state of each
/// frame, so a click whose press and release arrive between two frames (a quick click, a touchpad tap) would never
/// be seen. These callbacks sit in front of raylib's own on the GLFW window and hand each event on to them, so
/// raylib keeps working as before. They run on the main thread, inside raylib's event polling.
/// </summary>
internal static unsafe class GlfwPointerEvents
{
    /// <summary>More than any frame brings; beyond it the oldest moves would be of no use anyway.</summary>
    private const int Capacity = 4096;

    private static readonly Queue<PointerEvent> s_events = new(256);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previousButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> s_previousCursor;

    /// <summary>The callbacks are in place: the queue holds every event since the last drain.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callbacks in front of raylib's; call once, after the window has opened. False with the reason when it cannot.</summary>
    public static bool TryInstall(out string reason)
    {
        if (Installed)
        {
            reason = "";
            return true;
        }
        if (!NativeSymbols.TryLoad(out reason)) return false;

        nint getContext = NativeSymbols.Find("glfwGetCurrentContext");
        nint setButton = NativeSymbols.Find("glfwSetMouseButtonCallback");
        nint setCursor = NativeSymbols.Find("glfwSetCursorPosCallback");
        if (getContext == 0 || setButton == 0 || setCursor == 0)
        {
            reason = "raylib's GLFW functions are not in its symbol table";
            return false;
        }

        nint window = ((delegate* unmanaged[Cdecl]<nint>)getContext)();
        if (window == 0 || window != (nint)Raylib.GetWindowHandle())
        {
            reason = "the GLFW window is not raylib's";
            return false;
        }

        s_previousButton = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>,
            delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setButton)(window, &OnButton);
        s_previousCursor = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>,
            delegate* unmanaged[Cdecl]<nint, double, double, void>>)setCursor)(window, &OnCursor);
        Installed = true;
        return true;
    }

    public static bool TryDequeue(out PointerEvent e) => s_events.TryDequeue(out e);

    public static void Clear() => s_events.Clear();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            // GLFW: action 1 is a press, 0 a release.
            Add(new PointerEvent(PointerEventKind.Button, button, action == 1, Vector2.Zero));
        }
        catch
        {
            // Nothing may leave a native callback.
        }
        if (s_previousButton != null) s_previousButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        try
        {
            Add(new PointerEvent(PointerEventKind.Move, 0, false, new Vector2((float)x, (float)y)));
        }
        catch
        {
            // Nothing may leave a native callback.
        }
        if (s_previousCursor != null) s_previousCursor(window, x, y);
    }

    private static void Add(PointerEvent e)
    {
        if (s_events.Count >= Capacity) s_events.Dequeue();
        s_events.Enqueue(e);
    }
}
