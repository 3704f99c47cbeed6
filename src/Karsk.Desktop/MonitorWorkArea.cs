using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// A monitor's work area, from GLFW's own query (hidden in raylib's library, found by <see cref="NativeSymbols"/>);
/// where that cannot be reached, the whole monitor.
/// </summary>
internal static unsafe class MonitorWorkArea
{
    public static WorkArea Of(int monitor)
    {
        var position = Raylib.GetMonitorPosition(monitor);
        var whole = new WorkArea((int)position.X, (int)position.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (!NativeSymbols.TryLoad(out _)) return whole;
        nint getMonitors = NativeSymbols.Find("glfwGetMonitors");
        nint getWorkArea = NativeSymbols.Find("glfwGetMonitorWorkarea");
        if (getMonitors == 0 || getWorkArea == 0) return whole;

        int count;
        nint* monitors = ((delegate* unmanaged[Cdecl]<int*, nint*>)getMonitors)(&count);
        if (monitors == null || monitor < 0 || monitor >= count) return whole;
        int x, y, w, h;
        ((delegate* unmanaged[Cdecl]<nint, int*, int*, int*, int*, void>)getWorkArea)(monitors[monitor], &x, &y, &w, &h);
        return w > 0 && h > 0 ? new WorkArea(x, y, w, h) : whole;
    }
}
