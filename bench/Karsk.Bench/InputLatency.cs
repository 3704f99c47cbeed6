using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Karsk.Bench;

/// <summary>
/// A generated X click (XTest) to the first shown frame that shows its effect, read back from the window's pixels:
/// the program sits in its menu (nothing there moves), the settings button is clicked, and the window is read
/// until the pixels around the button change. At the window's own frame cap (60 Hz under Xvfb).
/// </summary>
internal static partial class InputLatency
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const int ZPixmap = 2;

    /// <summary>With <paramref name="before"/>, an older build takes a click in every round too, alternating with the game.</summary>
    public static int Run(string game, string? before, int runs)
    {
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            Console.Error.WriteLine("input: no X display (run under xvfb-run)");
            return 2;
        }
        (string Name, string Program)[] programs = before != null ? [("before", before), ("game", game)] : [("game", game)];
        var latencies = programs.Select(_ => new List<double>()).ToArray();
        var loads = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            for (int p = 0; p < programs.Length; p++)
            {
                double latency = Click(display, programs[p].Program, out string note);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{programs[p].Name} run {run + 1}: release to the first changed frame {latency:0.0} ms = {latency / (1000.0 / 60.0):0.00} frames of 60 Hz{note} (load {WindowBench.LoadAverage():0.0})"));
                if (!double.IsNaN(latency)) latencies[p].Add(latency);
                loads.Add(WindowBench.LoadAverage());
            }
        }
        XCloseDisplay(display);
        for (int p = 0; p < programs.Length; p++)
        {
            var sorted = latencies[p];
            if (sorted.Count == 0) continue;
            sorted.Sort();
            double median = sorted[sorted.Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{programs[p].Name}: click to screen: median {median:0.0} ms ({median / (1000.0 / 60.0):0.00} frames), max {sorted[^1]:0.0} ms ({sorted[^1] / (1000.0 / 60.0):0.00} frames) over {sorted.Count} runs"));
        }
        loads.Sort();
        if (loads.Count > 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load average (1 min) over the runs: {loads[loads.Count / 2]:0.0} ({loads[0]:0.0}-{loads[^1]:0.0})"));
        return 0;
    }

    /// <summary>One run of the program in its menu and one click on its settings button; NaN when no change was seen.</summary>
    private static double Click(nint display, string game, out string note)
    {
        note = "";
        string data = Path.Combine(Path.GetTempPath(), "karsk-input-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo(game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--size", "540x960", "--data-dir", data, "--quit-after", "12" }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The menu's start button is usable after about 1.5 s; after 3 s nothing on the menu moves.
        Thread.Sleep(3500);
        long window = FindWindow();
        if (window == 0)
        {
            note = " (no window found)";
            process.Kill();
            return double.NaN;
        }
        var (wx, wy) = WindowOrigin(window);
        const int rx = 300, ry = 0, rw = 240, rh = 480;
        // On a busy machine the menu may still be fading in: the click waits until its picture stands still.
        ulong before = Still(display, window, rx, ry, rw, rh, out bool settled);
        XTestFakeMotionEvent(display, -1, wx + 470, wy + 80, 0);
        XTestFakeButtonEvent(display, 1, 1, 0);
        XFlush(display);
        Thread.Sleep(150);
        // The press is taken when the finger lifts over the button: the release is the input.
        ulong held = Still(display, window, rx, ry, rw, rh, out bool heldStill);
        if (!settled || !heldStill) note = " (the picture never stood still before the release)";
        long t0 = Stopwatch.GetTimestamp();
        XTestFakeButtonEvent(display, 1, 0, 0);
        XFlush(display);
        double latency = double.NaN;
        while (Stopwatch.GetElapsedTime(t0).TotalMilliseconds < 1000)
        {
            if (Checksum(display, window, rx, ry, rw, rh) != held)
            {
                latency = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                break;
            }
            Thread.Sleep(0);
        }
        if (before != held) note += " (the picture changed while the button was held)";
        process.WaitForExit(10_000);
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return latency;
    }

    /// <summary>The region's checksum once it has stayed the same for 300 ms (at most 5 s of waiting).</summary>
    private static ulong Still(nint display, long window, int x, int y, int w, int h, out bool settled)
    {
        var watch = Stopwatch.StartNew();
        ulong last = Checksum(display, window, x, y, w, h);
        var since = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 5000)
        {
            Thread.Sleep(20);
            ulong now = Checksum(display, window, x, y, w, h);
            if (now != last)
            {
                last = now;
                since.Restart();
            }
            else if (since.ElapsedMilliseconds >= 300)
            {
                settled = true;
                return now;
            }
        }
        settled = false;
        return last;
    }

    private static long FindWindow()
    {
        string output = RunTool("xdotool", "search", "--name", "^Karsk$");
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (long.TryParse(line.Trim(), out long id)) return id;
        }
        return 0;
    }

    private static (int X, int Y) WindowOrigin(long window)
    {
        string output = RunTool("xdotool", "getwindowgeometry", window.ToString(CultureInfo.InvariantCulture));
        // "  Position: X,Y (screen: 0)"
        foreach (var line in output.Split('\n'))
        {
            string t = line.Trim();
            if (!t.StartsWith("Position:", StringComparison.Ordinal)) continue;
            var xy = t["Position:".Length..].Trim().Split(' ')[0].Split(',');
            return (int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture));
        }
        return (0, 0);
    }

    private static string RunTool(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    private static unsafe ulong Checksum(nint display, long window, int x, int y, int w, int h)
    {
        nint image = XGetImage(display, window, x, y, (uint)w, (uint)h, ulong.MaxValue, ZPixmap);
        if (image == 0) return 0;
        byte* data = *(byte**)(image + 16);
        int bytesPerLine = *(int*)(image + 44);
        ulong hash = 14695981039346656037UL;
        for (int row = 0; row < h; row++)
        {
            var line = new ReadOnlySpan<byte>(data + row * bytesPerLine, w * 4);
            for (int i = 0; i < line.Length; i++) hash = (hash ^ line[i]) * 1099511628211UL;
        }
        XFree((nint)data);
        XFree(image);
        return hash;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11)]
    private static partial nint XGetImage(nint display, long drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
}
