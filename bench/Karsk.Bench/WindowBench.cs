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
    public static int Run(string[] args)
    {
        string? game = null, bare = null, before = null;
        string[] smoothing = ["auto"];
        string[] sizes = ["540x960", "1080x1920"];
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
                case "--before" when i + 1 < args.Length:
                    before = args[++i];
                    break;
                case "--smoothing" when i + 1 < args.Length:
                    smoothing = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
                case "--sizes" when i + 1 < args.Length:
                    sizes = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    break;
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
        if (game == null || (mode == "startup" && bare == null) || mode is not ("startup" or "render" or "input" or "overhead" or "sections"))
        {
            Console.Error.WriteLine("window startup --game PATH --bare PATH [--before PATH] [--runs N] [--session SECONDS] | window render --game PATH [--before PATH] [--smoothing auto,none,...] [--sizes 540x960,...] [--frames N] [--runs N] | window overhead|sections --game PATH [--frames N] [--runs N] | window input --game PATH [--before PATH] [--runs N]");
            return 2;
        }
        if (mode == "input") return InputLatency.Run(game, before, runs);
        if (mode is "overhead" or "sections") return FrameComparison.Run(mode, game, frames, runs, Launch);
        return mode == "startup" ? Startup(game, bare!, before, runs, session) : Render(game, before, smoothing, sizes, frames, runs);
    }

    /// <summary>One program's start-up figures over the runs.</summary>
    private sealed class StartupFigures
    {
        public readonly List<double> First = new(), Usable = new(), Memory = new(), Load = new();

        public void Add(List<string> lines)
        {
            First.Add(Number(lines, "start-up: first frame "));
            Usable.Add(Number(lines, "start-up: start button usable "));
            Memory.Add(Number(lines, "start-up: peak memory "));
            Load.Add(LoadAverage());
        }
    }

    // With --before, an older build of the game takes its turn in every round too (before, game, bare), so that a
    // change in the machine's load touches all three alike.
    private static int Startup(string game, string bare, string? before, int runs, double session)
    {
        var after = new StartupFigures();
        var old = new StartupFigures();
        var bareFigures = new StartupFigures();
        for (int run = 0; run < runs; run++)
        {
            if (before != null) old.Add(Launch(before, ["--quit-after", "2.5"], new() { ["KARSK_STARTUP_REPORT"] = "1" }));
            after.Add(Launch(game, ["--quit-after", "2.5"], new() { ["KARSK_STARTUP_REPORT"] = "1" }));
            bareFigures.Add(Launch(bare, [], new() { ["KARSK_STARTUP_REPORT"] = "1" }));
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"start-up, {runs} interleaved runs each (median, min-max; ratio = game / bare window, round by round)");
        foreach (var (name, figures) in before != null ? [("before", old), ("game", after)] : new[] { ("game", after) })
        {
            Console.WriteLine(string.Create(inv, $"  {name}: process start to the first frame: {Span(figures.First)} ms, bare window {Span(bareFigures.First)} ms, ratio {Ratio(figures.First, bareFigures.First)}"));
            Console.WriteLine(string.Create(inv, $"  {name}: process start to the start button usable: {Span(figures.Usable)} ms"));
            Console.WriteLine(string.Create(inv, $"  {name}: peak memory, menu for 2.5 s: {Span(figures.Memory)} MB, bare window {Span(bareFigures.Memory)} MB, ratio {Ratio(figures.Memory, bareFigures.Memory)}"));
        }
        Console.WriteLine(string.Create(inv, $"  load average (1 min) over the runs: {Span(bareFigures.Load, "0.0")}"));
        if (session > 0)
        {
            foreach (var (name, program) in before != null ? [("before", before), ("game", game)] : new[] { ("game", game) })
            {
                var s = Launch(program, ["--autoplay", "--no-adverts", "--quit-after", session.ToString(inv)], new() { ["KARSK_STARTUP_REPORT"] = "1" });
                Console.WriteLine(string.Create(inv, $"  {name}: peak memory of a {session:0} s autoplay session: {Number(s, "start-up: peak memory "):0.0} MB (load {LoadAverage():0.0})"));
            }
        }
        return 0;
    }

    /// <summary>The one-minute load average (Linux), NaN elsewhere.</summary>
    internal static double LoadAverage()
    {
        try
        {
            return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    /// <summary>
    /// Autoplay frame rates, uncapped, at each size: the program with each smoothing asked for (KARSK_SMOOTHING: auto
    /// is the ladder's own choice, else a level kept all run), and an older build (--before, as it ships) beside it,
    /// alternating run by run, so a change in the machine's load touches all alike. Each line ends with the smoothing
    /// levels the measured frames were drawn at.
    /// </summary>
    private static int Render(string game, string? before, string[] smoothing, string[] sizes, int frames, int runs)
    {
        var variants = new List<(string Label, string Program, string? Smoothing)>();
        if (before != null) variants.Add(("before", before, null));
        foreach (string level in smoothing) variants.Add(($"smoothing {level}", game, level));
        foreach (var size in sizes)
        {
            for (int run = 0; run < runs; run++)
            {
                foreach (var (label, program, level) in variants)
                {
                    var env = new Dictionary<string, string> { ["KARSK_FRAME_REPORT"] = frames.ToString(CultureInfo.InvariantCulture) };
                    if (level != null) env["KARSK_SMOOTHING"] = level;
                    var lines = Launch(program, ["--location", "Farm", "--autoplay", "--size", size], env);
                    string? line = lines.FirstOrDefault(l => l.StartsWith("frames: ", StringComparison.Ordinal));
                    string? levels = lines.FirstOrDefault(l => l.StartsWith("smoothing: ", StringComparison.Ordinal));
                    Console.WriteLine($"{size} {label} run {run + 1}: {line ?? "no frame report: " + string.Join(" | ", lines.TakeLast(3))}{(levels != null ? ", " + levels : "")}");
                }
            }
        }
        return 0;
    }

    internal static List<string> Launch(string program, string[] args, Dictionary<string, string> env)
    {
        string data = Path.Combine(Path.GetTempPath(), "karsk-window-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (!program.Contains("BareWindow", StringComparison.Ordinal))
        {
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(data);
        }
        foreach (var (k, v) in env) info.Environment[k] = v;
        var lines = new List<string>();
        using (var p = Process.Start(info)!)
        {
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            p.BeginErrorReadLine();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null) lock (lines) lines.Add(line);
            p.WaitForExit();
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return lines;
    }

    private static double Number(List<string> lines, string prefix)
    {
        string? line = lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        if (line == null) return double.NaN;
        string rest = line[prefix.Length..];
        return double.Parse(rest.Split(' ')[0], CultureInfo.InvariantCulture);
    }

    private static string Span(List<double> values, string format = "0")
    {
        var sorted = values.Where(v => !double.IsNaN(v)).OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return "-";
        var inv = CultureInfo.InvariantCulture;
        return $"{sorted[sorted.Length / 2].ToString(format, inv)} ({sorted[0].ToString(format, inv)}-{sorted[^1].ToString(format, inv)})";
    }

    private static string Ratio(List<double> a, List<double> b)
    {
        var ratios = a.Zip(b, (x, y) => x / y).Where(r => !double.IsNaN(r)).OrderBy(r => r).ToArray();
        if (ratios.Length == 0) return "-";
        return string.Create(CultureInfo.InvariantCulture, $"{ratios[ratios.Length / 2]:0.00} ({ratios[0]:0.00}-{ratios[^1]:0.00})");
    }
}
