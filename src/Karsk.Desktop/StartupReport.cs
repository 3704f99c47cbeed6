using System.Diagnostics;
using Karsk.Platform;

namespace Karsk.Desktop;

/// <summary>
/// With KARSK_STARTUP_REPORT=1 in the environment, the program says how long it took from its start to the first
/// frame on screen and to the first buffer of sound the card took, and at exit the sound card's calls and its peak resident memory
/// (the audio benchmark reads these lines). Otherwise it does nothing.
/// </summary>
internal sealed class StartupReport
{
    private static readonly List<(string What, long At, double JitMs, int Assemblies, double ResidentMb, double HeapMb)> s_marks = new();

    private readonly bool _on = Environment.GetEnvironmentVariable("KARSK_STARTUP_REPORT") == "1";
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;
    private bool _framed;
    private bool _sounded;
    private bool _usable;
    private readonly List<Button> _buttons = new();

    /// <summary>Notes a step of the start (told with the first frame when the report is on): where the time goes.</summary>
    public static void Mark(string what)
    {
        if (Environment.GetEnvironmentVariable("KARSK_STARTUP_REPORT") != "1") return;
        // Start-up work on other threads marks its steps too (their compile time is their own thread's).
        var mark = (what, Stopwatch.GetTimestamp(), System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds,
            AppDomain.CurrentDomain.GetAssemblies().Length, ResidentMegabytes(), GC.GetTotalMemory(forceFullCollection: false) / 1048576.0);
        lock (s_marks) s_marks.Add(mark);
    }

    /// <summary>Call after each frame is shown.</summary>
    public void FrameShown(AudioOutput? audio, App app)
    {
        if (!_on) return;
        if (!_usable && StartButtonUsable(app))
        {
            _usable = true;
            Terminal.Out(FormattableString.Invariant($"start-up: start button usable {SinceStart(Stopwatch.GetTimestamp()):0.0} ms"));
        }
        if (!_framed)
        {
            _framed = true;
            Terminal.Out(FormattableString.Invariant($"start-up: first frame {SinceStart(Stopwatch.GetTimestamp()):0.0} ms"));
            Mark("first frame shown");
            double last = 0;
            List<(string What, long At, double JitMs, int Assemblies, double ResidentMb, double HeapMb)> marks;
            lock (s_marks) marks = [.. s_marks.OrderBy(m => m.At)];
            foreach (var (what, at, jit, assemblies, resident, heap) in marks)
            {
                double since = SinceStart(at);
                Terminal.Out(FormattableString.Invariant(
                    $"start-up: step {since:0.0} ms (+{since - last:0.0}) {what}; compiling so far (of its thread) {jit:0.0} ms; {assemblies} assemblies; resident {resident:0} MB, managed heap {heap:0} MB"));
                last = since;
            }
        }
        long sound = audio?.Feeder.FirstSoundTimestamp ?? 0;
        if (!_sounded && sound != 0)
        {
            _sounded = true;
            Terminal.Out(FormattableString.Invariant($"start-up: first buffer of sound {SinceStart(sound):0.0} ms"));
        }
    }

    private bool StartButtonUsable(App app)
    {
        var ui = app.Scenes.FindActive<UIController>();
        if (ui == null) return false;
        ui.SceneObject.GetComponentsInChildren(_buttons);
        foreach (var button in _buttons)
        {
            if (button.SceneObject.Name == "StartButton") return button.Interactable && button.SceneObject.ActiveInHierarchy;
        }
        return false;
    }

    public void Exiting(AudioOutput? audio)
    {
        if (!_on) return;
        if (audio is { IsOpen: true })
        {
            StreamFeeder feeder = audio.Feeder;
            Terminal.Out(FormattableString.Invariant(
                $"start-up: sound card took {feeder.Frames} frames in {feeder.Calls} calls, {feeder.Faults} faults{(feeder.LastFault is { } e ? ": " + e.Message : "")}"));
        }
        string? line = File.Exists("/proc/self/status") ? File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal)) : null;
        if (line == null) return;
        double kilobytes = double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        Terminal.Out(FormattableString.Invariant($"start-up: peak memory {kilobytes / 1024:0.0} MB"));
        var gc = GC.GetGCMemoryInfo();
        Terminal.Out(FormattableString.Invariant(
            $"start-up: at exit resident {ResidentMegabytes():0} MB, managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MB (committed {gc.TotalCommittedBytes / 1048576.0:0} MB)"));
    }

    private static double ResidentMegabytes()
    {
        // The second number of statm is the resident size in pages. Read as bytes: the first step is taken at the start
        // of Main, where a text reader's first use would cost the start it measures several milliseconds.
        if (!File.Exists("/proc/self/statm")) return 0;
        Span<byte> text = stackalloc byte[128];
        int length;
        using (var file = File.OpenHandle("/proc/self/statm")) length = RandomAccess.Read(file, text, 0);
        int at = text[..length].IndexOf((byte)' ') + 1;
        if (at <= 0) return 0;
        long pages = 0;
        for (; at < length && text[at] is >= (byte)'0' and <= (byte)'9'; at++) pages = pages * 10 + (text[at] - '0');
        return pages * (double)Environment.SystemPageSize / 1048576.0;
    }

    /// <summary>Milliseconds from the process's start to a <see cref="Stopwatch"/> time.</summary>
    private double SinceStart(long timestamp)
    {
        double ago = Stopwatch.GetElapsedTime(timestamp).TotalMilliseconds;
        return (DateTime.Now - _processStart).TotalMilliseconds - ago;
    }
}
