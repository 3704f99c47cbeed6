using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// raylib's log: warnings and errors go to stderr. While the window is being created the lines are held back, so that
/// a failure is told in one line (raylib would carry on without a window and crash) and the process exits cleanly.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly List<string> s_heldBack = new();
    private static bool s_creatingWindow;

    /// <summary>The run's log, once there is one: raylib's lines then reach the log file as well.</summary>
    public static Karsk.Platform.Log? Target { get; set; }

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    public static void BeginWindowCreation()
    {
        s_heldBack.Clear();
        s_creatingWindow = true;
    }

    /// <summary>The window is up: what was held back is written out after all.</summary>
    public static void EndWindowCreation()
    {
        s_creatingWindow = false;
        for (int i = 0; i < s_heldBack.Count; i++) Write(s_heldBack[i]);
        s_heldBack.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        string message = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
        bool fatalError = s_creatingWindow && IsFatalGlfwError(message);
        if (fatalError || message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
        {
            string cause = fatalError ? message : LastGlfwError() ?? message;
            Terminal.Error($"{Program.ProgramName}: could not open a window ({cause})");
            Environment.Exit(ExitCodes.NoDisplay);
        }
        if (s_creatingWindow) s_heldBack.Add(message);
        else Write(message);
    }

    private static void Write(string message)
    {
        if (Target != null) Target.Warning($"raylib: {message}");
        else Terminal.Error($"raylib: {message}");
    }

    /// <summary>No OpenGL, or not the version raylib asks for: no window can follow (raylib would crash on).</summary>
    private static bool IsFatalGlfwError(string message) =>
        message.StartsWith("GLFW: Error: 65542 ", StringComparison.Ordinal)
        || message.StartsWith("GLFW: Error: 65543 ", StringComparison.Ordinal);

    private static string? LastGlfwError()
    {
        for (int i = s_heldBack.Count - 1; i >= 0; i--)
        {
            if (s_heldBack[i].StartsWith("GLFW: Error", StringComparison.Ordinal)) return s_heldBack[i];
        }
        return null;
    }
}
