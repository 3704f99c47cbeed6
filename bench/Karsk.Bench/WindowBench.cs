/*
 * Drives other programs as child processes and turns what they print into benchmark figures. Run
 * checks the mode and options, then hands over to Startup, Render, InputLatency or
 * FrameComparison, the last of which receives Launch as a delegate so that it starts programs the
 * same way. Launch waits for the child to exit and returns its output lines; Number picks one
 * figure out of them, and Span and Ratio condense the figures of several runs into text. No state
 * is kept between calls.
 */
using System.Diagnostics;
using System.Globalization;

namespace Karsk.Bench;

/// <summary>
/// The built program in a real window (run it under xvfb-run): start-up and peak memory beside a bare raylib window,
/// runs interleaved (game, bare, game, bare, ...), and frame rates of autoplay at two window sizes, uncapped; with
/// `overhead` and `sections`, frames compared inside one run (<see cref="FrameComparison"/>).
/// </summary>
public static class WindowBench
{
    /// <summary>
    /// Returns 2 for a bad command line, otherwise the chosen mode's result. args[0] is the mode,
    /// so option parsing starts at index 1, and the mode itself is checked only after the options.
    /// </summary>
    public static int Run(string[] args)
    {
        string? game = null, bare = null;
        int runs = 5, frames = 600;
        double session = 0;
        string mode = args.Length > 0 ? args[0] : "";
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--game" when i + 1 < args.Length:
                    game = args[++i];
                    break;
                case "--bare" when i + 1 < args.Length:
                    bare = args[++i];
                    break;
                // The three numeric options share one body that skips the value just parsed. A
                // failed TryParse sets its variable to 0, but the guard then fails too and the
                // default case ends the run, so that 0 is never used.
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], out runs):
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out frames):
                case "--session" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out session):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"window: unknown option '{args[i]}'");
                    return 2;
            }
        }
        // Only startup needs a bare program, which is why bare may be null for the other modes and
        // why the null-forgiving use below holds.
        if (game == null || (mode == "startup" && bare == null) || mode is not ("startup" or "render" or "input" or "overhead" or "sections"))
        {
            Console.Error.WriteLine("window startup --game PATH --bare PATH [--runs N] [--session SECONDS] | window render|overhead|sections --game PATH [--frames N] [--runs N] | window input --game PATH [--runs N]");
            return 2;
        }
        if (mode == "input") return InputLatency.Run(game, runs);
        if (mode is "overhead" or "sections") return FrameComparison.Run(mode, game, frames, runs, Launch);
        return mode == "startup" ? Startup(game, bare!, runs, session) : Render(game, frames, runs);
    }

    private static int Startup(string game, string bare, int runs, double session)
    {
        var first = new List<double>();
        var usable = new List<double>();
        var memory = new List<double>();
        var bareFirst = new List<double>();
        var bareMemory = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            // Each game run is followed at once by its bare run, so element n of the game lists
            // and element n of the bare lists were measured close together. Ratio depends on that
            // pairing.
            var g = Launch(game, ["--quit-after", "2.5"], new() { ["KARSK_STARTUP_REPORT"] = "1" });
            var b = Launch(bare, [], new() { ["KARSK_STARTUP_REPORT"] = "1" });
            // A missing report line adds NaN rather than nothing, which keeps the lists equally
            // long and the pairs aligned.
            first.Add(Number(g, "start-up: first frame "));
            usable.Add(Number(g, "start-up: start button usable "));
            memory.Add(Number(g, "start-up: peak memory "));
            bareFirst.Add(Number(b, "start-up: first frame "));
            bareMemory.Add(Number(b, "start-up: peak memory "));
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"start-up, {runs} interleaved runs each (median, min-max; ratio = game / bare window, pair by pair)");
        Console.WriteLine(string.Create(inv, $"  process start to the first frame: {Span(first)} ms, bare window {Span(bareFirst)} ms, ratio {Ratio(first, bareFirst)}"));
        Console.WriteLine(string.Create(inv, $"  process start to the start button usable: {Span(usable)} ms"));
        Console.WriteLine(string.Create(inv, $"  peak memory, menu for 2.5 s: {Span(memory)} MB, bare window {Span(bareMemory)} MB, ratio {Ratio(memory, bareMemory)}"));
        // The long autoplay session is optional: the default of 0 seconds skips it. It runs once
        // and has no bare counterpart.
        if (session > 0)
        {
            var s = Launch(game, ["--autoplay", "--no-adverts", "--quit-after", session.ToString(inv)], new() { ["KARSK_STARTUP_REPORT"] = "1" });
            Console.WriteLine(string.Create(inv, $"  peak memory of a {session:0} s autoplay session: {Number(s, "start-up: peak memory "):0.0} MB"));
        }
        return 0;
    }

    /// <summary>
    /// Prints each run's own report line without averaging. When a run gives no such line, its last
    /// three output lines are shown instead, to help find out why.
    /// </summary>
    private static int Render(string game, int frames, int runs)
    {
        // Runs of the two smoothing choices alternate, so a change in the machine's load touches both alike.
        foreach (var size in new[] { "540x960", "1080x1920" })
        {
            for (int run = 0; run < runs; run++)
            {
                foreach (string msaa in new[] { "1", "0" })
                {
                    var lines = Launch(game, ["--location", "Farm", "--autoplay", "--size", size],
                        new() { ["KARSK_FRAME_REPORT"] = frames.ToString(CultureInfo.InvariantCulture), ["KARSK_FRAME_REPORT_MSAA"] = msaa });
                    string? line = lines.FirstOrDefault(l => l.StartsWith("frames: ", StringComparison.Ordinal));
                    Console.WriteLine($"{size} {(msaa == "1" ? "MSAA 4x" : "no MSAA")} run {run + 1}: {line ?? "no frame report: " + string.Join(" | ", lines.TakeLast(3))}");
                }
            }
        }
        return 0;
    }

    /// <summary>
    /// Runs a program to its end and returns its standard output and error lines in one list, in
    /// order of arrival. A fresh data directory per launch keeps one run's files from influencing
    /// the next.
    /// </summary>
    internal static List<string> Launch(string program, string[] args, Dictionary<string, string> env)
    {
        string data = Path.Combine(Path.GetTempPath(), "karsk-window-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The bare window gets no --data-dir option; it is recognised by a case-sensitive search
        // of the whole path.
        if (!program.Contains("BareWindow", StringComparison.Ordinal))
        {
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(data);
        }
        foreach (var (k, v) in env) info.Environment[k] = v;
        var lines = new List<string>();
        using (var p = Process.Start(info)!)
        {
            // Error lines arrive on another thread while this one reads standard output, hence the
            // lock around the shared list. Draining both pipes together matters: a child blocks
            // once a pipe nobody reads is full.
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            p.BeginErrorReadLine();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null) lock (lines) lines.Add(line);
            // Without a timeout this also waits for the error stream's last events, so the list is
            // complete before it is returned.
            p.WaitForExit();
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return lines;
    }

    /// <summary>
    /// Takes the text between the prefix and the next space: "start-up: first frame 412 ms" gives
    /// 412. No matching line gives NaN, while a matching line without a number throws.
    /// </summary>
    private static double Number(List<string> lines, string prefix)
    {
        string? line = lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        if (line == null) return double.NaN;
        string rest = line[prefix.Length..];
        return double.Parse(rest.Split(' ')[0], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Formats as median (min-max), ignoring NaN: 30, 10, NaN, 20 becomes "20 (10-30)". An even
    /// count takes the upper of the two middle values.
    /// </summary>
    private static string Span(List<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return "-";
        return string.Create(CultureInfo.InvariantCulture, $"{sorted[sorted.Length / 2]:0} ({sorted[0]:0}-{sorted[^1]:0})");
    }

    /// <summary>
    /// Divides pair by pair before taking the median, so load that slows both halves of a pair
    /// largely cancels out. Games 300 and 400 over bares 100 and 200 give 3 and 2, printed as "3.00
    /// (2.00-3.00)". A NaN on either side drops the pair.
    /// </summary>
    private static string Ratio(List<double> a, List<double> b)
    {
        var ratios = a.Zip(b, (x, y) => x / y).Where(r => !double.IsNaN(r)).OrderBy(r => r).ToArray();
        if (ratios.Length == 0) return "-";
        return string.Create(CultureInfo.InvariantCulture, $"{ratios[ratios.Length / 2]:0.00} ({ratios[0]:0.00}-{ratios[^1]:0.00})");
    }
}
