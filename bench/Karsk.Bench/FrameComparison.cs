/*
 * Launches the game once per window size in each run, through the callback it is given, and boils
 * the text it prints down to one summary per size. Parse turns a launch's lines into a dictionary
 * of named figures, Run collects those per size, and Span reduces one name over the runs to a
 * median and range. The names are plain strings shared by Parse and the summary, so a key renamed
 * on one side silently prints as "-". The patterns at the end must follow the wording of the
 * game's report in the same way.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Karsk.Bench;

/// <summary>
/// Frames of the real window compared inside one run, frame by frame in turn (KARSK_FRAME_REPORT_COMPARE):
/// "overhead" times our frames against replays of one captured frame's draw list (the ratio is our own overhead),
/// "sections" times our frame with everything on against the same frame with the shadows, the fog or the effects
/// off (the difference is what each costs). Autoplay on Farm at 540×960 and 1080×1920, uncapped, sizes alternating
/// run by run; the load average beside every run.
/// </summary>
public static partial class FrameComparison
{
    /// <summary>
    /// Each entry is both the value passed to --size and the key into the results.
    /// </summary>
    private static readonly string[] s_sizes = ["540x960", "1080x1920"];
    /// <summary>
    /// These must equal the word the report prints after "without ", because Parse builds its keys
    /// from that word and the summary builds the same keys from this list.
    /// </summary>
    private static readonly string[] s_sections = ["shadows", "fog", "effects"];

    /// <summary>
    /// Any mode other than "overhead" is handled as the sections comparison. The result is 0 even
    /// when no launch gave a report, so a caller has to read the output to notice that.
    /// </summary>
    public static int Run(string mode, string game, int frames, int runs, Func<string, string[], Dictionary<string, string>, List<string>> launch)
    {
        var inv = CultureInfo.InvariantCulture;
        string compare = mode == "overhead" ? "replay" : "sections";
        var results = new Dictionary<string, List<Dictionary<string, double>>>();
        foreach (var size in s_sizes) results[size] = new();
        for (int run = 0; run < runs; run++)
        {
            // The sizes sit inside the run loop so that a slow drift in the machine's load falls
            // on both sizes rather than on one.
            foreach (var size in s_sizes)
            {
                string before = LoadAverage();
                var lines = launch(game, ["--location", "Farm", "--autoplay", "--size", size],
                    new() { ["KARSK_FRAME_REPORT"] = frames.ToString(inv), ["KARSK_FRAME_REPORT_COMPARE"] = compare });
                string after = LoadAverage();
                var figures = Parse(lines);
                Console.WriteLine($"{size} run {run + 1} (load {before} -> {after}):");
                bool any = false;
                foreach (var line in lines)
                {
                    if (!IsReportLine(line)) continue;
                    any = true;
                    Console.WriteLine("  " + line);
                }
                // A launch without a report line adds nothing to the results, and its last three
                // lines are shown as a clue to why. A size with no results at all is left out of
                // the summary.
                if (!any) Console.WriteLine("  no frame report: " + string.Join(" | ", lines.TakeLast(3)));
                else results[size].Add(figures);
            }
        }

        Console.WriteLine();
        Console.WriteLine($"{mode}, {frames} frames of each kind a run, median over the runs (min-max):");
        foreach (var size in s_sizes)
        {
            var r = results[size];
            if (r.Count == 0) continue;
            if (mode == "overhead")
            {
                Console.WriteLine(string.Create(inv,
                    $"  {size}: ours {Span(r, "ours")} / p95 {Span(r, "ours95")} ms, replay {Span(r, "replay")} / p95 {Span(r, "replay95")} ms, ratio {Span(r, "ratio", "0.00")}x (p95 {Span(r, "ratio95", "0.00")}x); goal <= 1.2x"));
                Console.WriteLine(string.Create(inv,
                    $"    before the swap (the tick and the draw calls): ours {Span(r, "oursWork")} ms, replay {Span(r, "replayWork")} ms, ratio {Span(r, "workRatio", "0.00")}x; of ours, the game's tick {Span(r, "tick")} ms"));
                // The draw list is taken from the first kept run, not as a median. Testing
                // "commands" alone is enough because Parse sets all six counts from one line.
                if (r[0].TryGetValue("commands", out double commands))
                {
                    Console.WriteLine(string.Create(inv,
                        $"    draw list: {commands:0} commands, {r[0]["meshes"]:0} meshes, {r[0]["triangles"]:0} triangles, {r[0]["vertices"]:0} immediate vertices, {r[0]["shapes"]:0} 2D shapes, {r[0]["texts"]:0} texts"));
                }
            }
            else
            {
                Console.WriteLine(string.Create(inv, $"  {size}: all on {Span(r, "ours")} ms (p95 {Span(r, "ours95")}); the sky's main-thread time {Span(r, "skyCpu", "0.000")} ms"));
                foreach (var name in s_sections)
                {
                    // For "shadows" the keys read are shadows, shadowsCost, shadowsCost95 and
                    // shadowsCpu. Parse sets no fogCpu, so the fog's main-thread figure prints as
                    // "-".
                    Console.WriteLine(string.Create(inv,
                        $"    {name}: off {Span(r, name)} ms, cost {Span(r, name + "Cost")} ms a frame (p95 {Span(r, name + "Cost95")}); main thread {Span(r, name + "Cpu", "0.000")} ms"));
                }
                Console.WriteLine(string.Create(inv,
                    $"    effects, over the frames with live particles ({Span(r, "liveOurs", "0")} of ours, {Span(r, "liveOther", "0")} without): cost {Span(r, "liveCost")} ms a frame"));
            }
        }
        return 0;
    }

    /// <summary>
    /// Decides which lines are echoed and whether the run counts. It checks prefixes only, so a
    /// line can pass here and still match none of the patterns Parse uses.
    /// </summary>
    private static bool IsReportLine(string line) =>
        line.StartsWith("frames: ", StringComparison.Ordinal) || line.StartsWith("replay: ", StringComparison.Ordinal) ||
        line.StartsWith("overhead: ", StringComparison.Ordinal) || line.StartsWith("before the swap: ", StringComparison.Ordinal) || line.StartsWith("draw list: ", StringComparison.Ordinal) ||
        line.StartsWith("drawing on the main thread", StringComparison.Ordinal) || line.StartsWith("frames with live particles: ", StringComparison.Ordinal) || line.StartsWith("without ", StringComparison.Ordinal);

    private static Dictionary<string, double> Parse(List<string> lines)
    {
        // A figure whose line is missing stays absent instead of becoming zero, which would drag
        // the medians down. If a kind of line appears twice, the later one wins.
        var f = new Dictionary<string, double>();
        foreach (var line in lines)
        {
            Match m;
            if ((m = OursLine().Match(line)).Success)
            {
                f["ours"] = Number(m, 1);
                f["ours95"] = Number(m, 2);
            }
            else if ((m = ReplayLine().Match(line)).Success)
            {
                f["replay"] = Number(m, 1);
                f["replay95"] = Number(m, 2);
            }
            else if ((m = OverheadLine().Match(line)).Success)
            {
                f["ratio"] = Number(m, 1);
                f["ratio95"] = Number(m, 2);
            }
            else if ((m = SwapLine().Match(line)).Success)
            {
                // Groups 2 and 4 are the p95 values, which the summary does not use.
                f["oursWork"] = Number(m, 1);
                f["replayWork"] = Number(m, 3);
                f["workRatio"] = Number(m, 5);
                f["tick"] = Number(m, 6);
            }
            else if ((m = ListLine().Match(line)).Success)
            {
                // The order must follow the groups of ListLine; the index is shifted by one
                // because group 0 is the whole match.
                string[] keys = ["commands", "meshes", "triangles", "vertices", "shapes", "texts"];
                for (int i = 0; i < keys.Length; i++) f[keys[i]] = Number(m, i + 1);
            }
            else if ((m = LiveLine().Match(line)).Success)
            {
                f["liveOurs"] = Number(m, 1);
                f["liveOther"] = Number(m, 2);
                f["liveCost"] = Number(m, 3);
            }
            else if ((m = CpuLine().Match(line)).Success)
            {
                f["shadowsCpu"] = Number(m, 2);
                f["skyCpu"] = Number(m, 1);
                f["effectsCpu"] = Number(m, 3);
            }
            else if ((m = WithoutLine().Match(line)).Success)
            {
                // For example, "without fog: median 5.10 ms, p95 frame 6.00 ms; fog cost 0.80 ms a
                // frame (median), 0.90 ms" gives fog = 5.10, fogCost = 0.80 and fogCost95 = 0.90;
                // the 6.00 is not kept.
                string name = m.Groups[1].Value;
                f[name] = Number(m, 2);
                f[name + "Cost"] = Number(m, 4);
                f[name + "Cost95"] = Number(m, 5);
            }
        }
        return f;
    }

    private static double Number(Match m, int group) => double.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs lacking the key are skipped. With an even count the upper middle value is taken: 4, 5,
    /// 6 and 7 give "6.00 (4.00-7.00)". Each key is sorted on its own, so a printed ratio need not
    /// equal the quotient of the two printed medians.
    /// </summary>
    private static string Span(List<Dictionary<string, double>> runs, string key, string format = "0.00")
    {
        var values = runs.Where(r => r.ContainsKey(key)).Select(r => r[key]).OrderBy(v => v).ToArray();
        if (values.Length == 0) return "-";
        string median = values[values.Length / 2].ToString(format, CultureInfo.InvariantCulture);
        return values.Length == 1 ? median : $"{median} ({values[0].ToString(format, CultureInfo.InvariantCulture)}-{values[^1].ToString(format, CultureInfo.InvariantCulture)})";
    }

    private static string LoadAverage()
    {
        try
        {
            // The first field is the one-minute average: "0.52 0.58 0.59 1/467 12345" gives
            // "0.52".
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(1));
        }
        catch (IOException)
        {
            // A missing /proc also ends up here, since the file and directory not-found exceptions
            // derive from IOException.
            return "?";
        }
    }

    /// <summary>
    /// The colon right after "frames" keeps the live-particles line from matching here.
    /// </summary>
    [GeneratedRegex(@"^frames: .*median ([\d.]+) ms .*p95 frame ([\d.]+) ms")]
    private static partial Regex OursLine();

    [GeneratedRegex(@"^replay: .*median ([\d.]+) ms .*p95 frame ([\d.]+) ms")]
    private static partial Regex ReplayLine();

    [GeneratedRegex(@"^overhead: .*median ([\d.]+)x, p95 ([\d.]+)x")]
    private static partial Regex OverheadLine();

    [GeneratedRegex(@"^before the swap: ours median ([\d.]+) ms \(p95 ([\d.]+)\), replay ([\d.]+) ms \(p95 ([\d.]+)\), ours / replay ([\d.]+)x; our tick median ([\d.]+) ms")]
    private static partial Regex SwapLine();

    /// <summary>
    /// The counts must be bare digits: "12,345 commands" would not match, and all six figures would
    /// be lost.
    /// </summary>
    [GeneratedRegex(@"^draw list: (\d+) commands, (\d+) meshes \((\d+) triangles\), (\d+) immediate vertices, (\d+) 2D shapes, (\d+) texts")]
    private static partial Regex ListLine();

    /// <summary>
    /// The cost may carry a minus sign, as a difference between two noisy timings can fall below
    /// zero.
    /// </summary>
    [GeneratedRegex(@"^frames with live particles: (\d+) of ours, .*; (\d+) without effects, .*effects cost (-?[\d.]+) ms a frame")]
    private static partial Regex LiveLine();

    [GeneratedRegex(@"^drawing on the main thread, mean a frame: sky ([\d.]+) ms, shadows ([\d.]+) ms, effects ([\d.]+) ms")]
    private static partial Regex CpuLine();

    [GeneratedRegex(@"^without (\w+): median ([\d.]+) ms, p95 frame ([\d.]+) ms; \w+ cost (-?[\d.]+) ms a frame \(median\), (-?[\d.]+) ms")]
    private static partial Regex WithoutLine();
}
