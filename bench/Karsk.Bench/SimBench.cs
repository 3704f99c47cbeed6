/*
 * Plays the game by autopilot for a set number of frames and reports what they cost in time,
 * allocation, compilation and collections. Run parses the options, builds the app and the
 * AutoplayRun that drives it, and attaches a FramePhases that is read after each frame. The loop
 * calls run.Run once a frame and copies the figures into arrays indexed by frame number, warm-up
 * included; event handlers and the run's counters mark what happened under the same index. The
 * main report follows the loop: steady figures slice off the warm-up, event figures use the whole
 * range.
 */
using System.Diagnostics;
using System.Globalization;
using Karsk.Content;
using Karsk.Content.Audio;
using Karsk.Content.Scenes;
using Karsk.Platform;

namespace Karsk.Bench;

/// <summary>
/// The real "Game" scene under the autopilot, headless, at fixed 1/60 s frames: the cost and main-thread allocation
/// of each whole frame (<see cref="App.Tick"/>, phase by phase), the autopilot's own share, garbage collections, and
/// the frames of every game event from the very first frame (the first game over, duel, location change and shot are
/// the cold ones). The steady figures are taken after a warm-up.
/// </summary>
public static class SimBench
{
    /// <summary>
    /// Powers of two, because one frame can hold several happenings: a tap in a frame that also
    /// scores is 16 + 128 = 144 and prints as "Tap, Score".
    /// </summary>
    [Flags]
    private enum Happening
    {
        None = 0,
        GameOver = 1,
        DuelBegun = 2,
        DuelWon = 4,
        LocationChange = 8,
        Tap = 16,
        LaneChange = 32,
        Jump = 64,
        Score = 128,
        Block = 256,
        GameStart = 512,
    }

    /// <summary>
    /// The rows of the event table, in print order. A flag left out here still shows in the
    /// per-frame lists but gets no row.
    /// </summary>
    private static readonly Happening[] s_kinds =
    [
        Happening.GameOver, Happening.DuelBegun, Happening.DuelWon, Happening.LocationChange, Happening.Tap,
        Happening.LaneChange, Happening.Jump, Happening.Score, Happening.Block, Happening.GameStart,
    ];

    public static int Run(string[] args)
    {
        int frames = 10_000;
        int warmup = 3_600;
        int seed = 1;
        bool phases = false;
        bool cold = false;
        bool jitLog = false;
        bool paced = false;
        int hooksAt = -1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--jit-log":
                    jitLog = true;
                    break;
                case "--paced":
                    paced = true;
                    break;
                case "--cold":
                    cold = true;
                    break;
                case "--phases":
                    phases = true;
                    break;
                // The four labels share one body because each takes a value, which i++ steps over.
                // A missing or non-numeric value makes the guard false and ends in default.
                case "--hooks-at" when i + 1 < args.Length && int.TryParse(args[i + 1], out hooksAt):
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out frames):
                case "--warmup" when i + 1 < args.Length && int.TryParse(args[i + 1], out warmup):
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"sim: unknown option '{args[i]}' (--frames N, --warmup N, --seed N, --phases, --cold, --jit-log, --paced, --hooks-at FRAME)");
                    return 2;
            }
        }

        // A new name for each run, so that data saved by an earlier run is not picked up.
        string dataDirectory = Path.Combine(Path.GetTempPath(), "karsk-sim-" + Guid.NewGuid().ToString("N"));
        try
        {
            // As the desktop does at its start; it has finished long before the menu lets a game begin.
            var warming = cold ? null : CodeWarmup.Start([.. CodeWarmup.EngineAssemblies, typeof(Autopilot).Assembly, typeof(GameContent).Assembly]);
            var settings = GameContent.LoadSettings(GameContent.DataDirectory, new DictionaryClipSource(SoundLibrary.Build()));
            using var app = new App(new AppOptions { DataDirectory = dataDirectory, Seed = seed });
            string warmed = "no code warm-up (--cold)";
            if (warming != null)
            {
                // The content above loads while the warm-up compiles in the background. Reading
                // Result waits for it to end, so that its work does not fall into the first
                // measured frames.
                var (methods, took) = warming.Result;
                warmed = string.Create(CultureInfo.InvariantCulture, $"code warm-up: {methods} methods compiled in {took.TotalMilliseconds:F0} ms in the background");
            }
            var run = new AutoplayRun(app, settings);
            // Set by the handlers below while a frame runs and by the counter checks after it. The
            // lambdas capture the variable itself, so the loop's reset reaches them.
            var seen = Happening.None;
            Events.Stop += () => seen |= Happening.GameOver;
            Events.EndDuel += () => seen |= Happening.DuelWon;
            Events.OnTap += () => seen |= Happening.Tap;
            // A swipe in any direction other than left or right is booked as Jump.
            Events.OnSwipe += d => seen |= d is SwipeDir.Left or SwipeDir.Right ? Happening.LaneChange : Happening.Jump;
            Events.AddScore += (_, _) => seen |= Happening.Score;
            Events.SpawnBlock += () => seen |= Happening.Block;
            Events.ShiftGround += () => seen |= Happening.Block;
            Events.Start += () => seen |= Happening.GameStart;
            // Ticks and Bytes are read as the figures of the frame just run, while ByHook adds up
            // until ClearHooks. That is why the loop takes differences for hooks but not for
            // phases.
            var timings = new FramePhases();
            app.Phases = timings;

            using var jitListener = jitLog ? new JitListener() : null;
            // The thread id comes from libc, so the call is confined to Linux; elsewhere the
            // listener gets 0.
            if (jitListener != null) jitListener.MainThread = OperatingSystem.IsLinux() ? Gettid() : 0;
            int total = warmup + frames;
            var cost = new double[total];
            var bytes = new long[total];
            var what = new Happening[total];
            var phaseTicks = new long[total, FramePhases.Count];
            var phaseBytes = new long[total, FramePhases.Count];
            var pilot = new double[total];
            // The repeat button's restore and start, raised by the run between two frames: counted in the frame before.
            var restart = new double[total];
            var restartBytesOf = new long[total];
            var jit = new double[total];
            var jitMethods = new int[total];
            int lastDuels = 0, lastLocations = 0;
            long pilotTicks = 0;
            // The hooks' bytes at the last allocating frame, to tell which hooks each allocating frame's bytes went to.
            var lastHookBytes = new Dictionary<(Type, string), long>();
            var hooksOf = new string[total];
            int gcStart0 = 0, gcStart1 = 0, gcStart2 = 0;
            long wallStart = 0;
            long pacedStart = Stopwatch.GetTimestamp();
            for (int f = 0; f < total; f++)
            {
                // At the window's pace: each frame starts 1/60 s after the one before, as in play (the runtime's
                // tiering and its background compiles see the game's real seconds, not the bench's fast frames).
                if (paced)
                {
                    // Counted from the loop's start, not from the frame before, so late wake-ups
                    // do not add up: frame 120 is due 2 s in. After a slow frame the next ones
                    // start without waiting until the schedule is caught up.
                    long due = pacedStart + (long)(f * Stopwatch.Frequency / 60.0);
                    while (Stopwatch.GetTimestamp() < due) Thread.Sleep(1);
                }
                // Has to stay above both clears: with --hooks-at 500 the hooks are cleared just
                // before frame 500 and read just before frame 501, which may also be the first
                // steady frame.
                if (f == hooksAt + 1)
                {
                    Console.WriteLine($"hooks of frame {hooksAt}: ms, bytes");
                    foreach (var (key, value) in timings.ByHook.OrderByDescending(kv => kv.Value.Ticks).Take(12))
                    {
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {key.Component.Name}.{key.Hook}: {value.Ticks * 1000.0 / Stopwatch.Frequency:F3} ms, {value.Bytes} B, {value.Calls} calls"));
                    }
                }
                if (f == warmup)
                {
                    // CollectionCount counts from the start of the process, so these baselines
                    // take out the collections of loading and warm-up.
                    gcStart0 = GC.CollectionCount(0);
                    gcStart1 = GC.CollectionCount(1);
                    gcStart2 = GC.CollectionCount(2);
                    wallStart = Stopwatch.GetTimestamp();
                    timings.ClearHooks();
                    // Must be cleared together with the hooks. If an old mark of 4000 B stayed, a
                    // hook that has allocated 64 B since the clear would not count as grown.
                    lastHookBytes.Clear();
                }
                if (f == hooksAt)
                {
                    timings.ClearHooks();
                    lastHookBytes.Clear();
                }
                // The handlers only add flags, so without this reset a frame would inherit the
                // happenings of those before it.
                seen = Happening.None;
                // Limited to this thread, so methods compiled on the runtime's background threads
                // do not count towards the frame.
                var jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
                long jitCountBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                // The step is fixed however long the frame really takes, so the simulated time per
                // frame does not depend on the machine's speed.
                run.Run(1.0 / 60.0);
                jit[f] = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalMilliseconds;
                jitMethods[f] = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitCountBefore);
                if (jitListener != null)
                {
                    // Events arrive on a thread of the runtime's own a little later; a frame's list is close enough.
                    var names = jitListener.Take();
                    if (jit[f] > 1.0)
                    {
                        // Gives late events time to arrive. The frame has already run, so the
                        // pause does not enter its cost or JIT time.
                        Thread.Sleep(300);
                        names.AddRange(jitListener.Take());
                    }
                    if (f > 0 && jit[f] > 1.0) Console.WriteLine($"frame {f} compiled {jit[f]:F1} ms: {string.Join("; ", names)}");
                }
                // The run offers duels and location changes as counts, so a change since the last
                // frame is what marks the event.
                if (run.Duels != lastDuels) seen |= Happening.DuelBegun;
                if (run.LocationChanges != lastLocations) seen |= Happening.LocationChange;
                lastDuels = run.Duels;
                lastLocations = run.LocationChanges;
                what[f] = seen;
                long ticks = 0, allocated = 0;
                for (int p = 0; p < FramePhases.Count; p++)
                {
                    ticks += timings.Ticks(p);
                    allocated += timings.Bytes(p);
                    phaseTicks[f, p] = timings.Ticks(p);
                    phaseBytes[f, p] = timings.Bytes(p);
                }
                var (restartTicks, restartBytes) = run.LastRestart;
                restart[f] = restartTicks * 1000.0 / Stopwatch.Frequency;
                restartBytesOf[f] = restartBytes;
                // The sum of the measured phases and the restart, not the time around run.Run, so
                // work outside those two is left out.
                cost[f] = (ticks + restartTicks) * 1000.0 / Stopwatch.Frequency;
                bytes[f] = allocated + restartBytes;
                // Restart bytes belong to no phase, so a frame with those alone gets no hook list;
                // its entry stays null and prints as nothing.
                if (phases && allocated > 0)
                {
                    var grew = new List<string>();
                    foreach (var (key, value) in timings.ByHook)
                    {
                        long before = lastHookBytes.GetValueOrDefault(key);
                        if (value.Bytes > before) grew.Add($"{key.Component.Name}.{key.Hook} {value.Bytes - before}");
                        lastHookBytes[key] = value.Bytes;
                    }
                    hooksOf[f] = string.Join(", ", grew);
                }
                var autopilot = app.Scenes.FindActive<Autopilot>();
                long nowPilot = autopilot?.FrameTicks ?? 0;
                // FrameTicks is treated as a running total. A value below the last one means the
                // count began again, so it is taken whole: 900 to 950 gives 50 ticks, 950 to 30
                // gives 30. With no active autopilot the figure is 0.
                pilot[f] = nowPilot >= pilotTicks ? (nowPilot - pilotTicks) * 1000.0 / Stopwatch.Frequency : nowPilot * 1000.0 / Stopwatch.Frequency;
                pilotTicks = nowPilot;
            }
            // Covers everything since the warm-up ended, waits included. With --paced, 10,000
            // frames take at least about 167 s, so the speed printed below cannot go much above 1.
            double wall = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
            int gc0 = GC.CollectionCount(0) - gcStart0, gc1 = GC.CollectionCount(1) - gcStart1, gc2 = GC.CollectionCount(2) - gcStart2;

            var steady = cost[warmup..];
            var steadyPilot = pilot[warmup..];
            var steadyBytes = bytes[warmup..];
            // 3600 frames of 1/60 s make a simulated minute, so the default 10,000 frames are 2.78
            // minutes.
            double minutes = frames / 3600.0;
            int allocating = steadyBytes.Count(b => b > 0);
            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"sim, seed {seed}: {warmup} warm-up frames, then {frames} frames of 1/60 s ({minutes:F2} simulated min)"));
            Console.WriteLine(warmed);
            Console.WriteLine(run.Report());
            Console.WriteLine(string.Create(inv, $"whole frame: median {Percentile(steady, 50):F3} ms, p95 {Percentile(steady, 95):F3} ms, p99 {Percentile(steady, 99):F3} ms, max {steady.Max():F3} ms"));
            // Subtracted frame by frame, because the difference of two medians is not the median
            // of the differences. This needs both slices still in frame order.
            var withoutPilot = steady.Zip(steadyPilot, (a, b) => a - b).ToArray();
            Console.WriteLine(string.Create(inv, $"autopilot's own: median {Percentile(steadyPilot, 50):F3} ms, p95 {Percentile(steadyPilot, 95):F3} ms; frame without it: median {Percentile(withoutPilot, 50):F3} ms, p95 {Percentile(withoutPilot, 95):F3} ms"));
            Console.WriteLine(string.Create(inv, $"allocated: {steadyBytes.Average():F1} B a frame on average, {allocating} of {frames} frames allocating, max {steadyBytes.Max()} B"));
            Console.WriteLine(string.Create(inv, $"GC collections: gen0 {gc0}, gen1 {gc1}, gen2 {gc2} ({(gc0 + gc1 + gc2) / minutes:F2} per simulated minute; gen0 counts every one)"));
            Console.WriteLine(string.Create(inv, $"headless speed: {frames / 60.0 / wall:F1} simulated s per real s (the loop with its bookkeeping, {wall:F2} s)"));

            Console.WriteLine("events, every frame from the first (cold ones included): count, the first one's cost, the worst, bytes allocated in such frames (steady part)");
            foreach (var kind in s_kinds)
            {
                // Ascending, so idx[0] is the first frame in which the event happened, warm-up
                // included.
                var idx = Enumerable.Range(0, total).Where(f => (what[f] & kind) != 0).ToArray();
                if (idx.Length == 0)
                {
                    Console.WriteLine($"  {kind,-15} none");
                    continue;
                }
                int worst = idx.MaxBy(f => cost[f]);
                // An event seen during the warm-up alone shows a dash for its bytes, though its
                // first and worst costs are still printed.
                var steadyIdx = idx.Where(f => f >= warmup).ToArray();
                string steadyAlloc = steadyIdx.Length == 0 ? "-" : string.Create(inv, $"{steadyIdx.Average(f => (double)bytes[f]):F0} B mean, {steadyIdx.Max(f => bytes[f])} B max, {steadyIdx.Count(f => bytes[f] > 0)} of {steadyIdx.Length} allocating");
                Console.WriteLine(string.Create(inv, $"  {kind,-15} {idx.Length,5}  first {cost[idx[0]],7:F3} ms (frame {idx[0]})  worst {cost[worst],7:F3} ms (frame {worst}: {Phases(phaseTicks, worst)}{Restart(restart, worst)}; JIT {jit[worst]:F2} ms)  {steadyAlloc}"));
            }
            var over = Enumerable.Range(0, total).Where(f => cost[f] > 4.0).ToArray();
            Console.WriteLine($"frames over 4 ms from the first frame: {over.Length}; steady frames over 4 ms: {over.Count(f => f >= warmup)}");
            foreach (int f in over.Take(12))
            {
                Console.WriteLine(string.Create(inv, $"  frame {f}: {cost[f]:F2} ms [{what[f]}] {Phases(phaseTicks, f)}{Restart(restart, f)}; JIT {jit[f]:F2} ms for {jitMethods[f]} methods"));
            }
            if (phases)
            {
                Console.WriteLine("steady phases: median / p95 / max ms, bytes allocated in all");
                for (int p = 0; p < FramePhases.Count; p++)
                {
                    // ToArray here and Sum below run at once, inside this iteration, so their
                    // lambdas see the current p.
                    var t = Enumerable.Range(warmup, frames).Select(f => phaseTicks[f, p] * 1000.0 / Stopwatch.Frequency).ToArray();
                    long b = Enumerable.Range(warmup, frames).Sum(f => phaseBytes[f, p]);
                    Console.WriteLine(string.Create(inv, $"  {FramePhases.Names[p],-18} {Percentile(t, 50):F4} / {Percentile(t, 95):F4} / {t.Max():F3}  {b} B"));
                }
                Console.WriteLine("hooks that allocated after the warm-up: bytes, calls, ms in all");
                foreach (var (key, value) in timings.ByHook.Where(kv => kv.Value.Bytes > 0).OrderByDescending(kv => kv.Value.Bytes).Take(25))
                {
                    Console.WriteLine(string.Create(inv, $"  {key.Component.Name}.{key.Hook}: {value.Bytes} B in {value.Calls} calls, {value.Ticks * 1000.0 / Stopwatch.Frequency:F1} ms"));
                }
                Console.WriteLine("allocating steady frames (first 200): frame, bytes, what happened, bytes by phase; by hook");
                foreach (int f in Enumerable.Range(warmup, frames).Where(f => bytes[f] > 0).Take(200))
                {
                    var parts = Enumerable.Range(0, FramePhases.Count).Where(p => phaseBytes[f, p] > 0).Select(p => $"{FramePhases.Names[p]} {phaseBytes[f, p]}");
                    // The frame's total includes the restart's bytes, so they are listed as a part
                    // of their own; the phases alone would not add up to it.
                    if (restart[f] > 0) parts = parts.Append($"restart between frames {restartBytesOf[f]}");
                    Console.WriteLine($"  {f}: {bytes[f]} B [{what[f]}] {string.Join(", ", parts)}; {hooksOf[f]}");
                }
            }
            return 0;
        }
        finally
        {
            // The app is declared inside the try, so it is disposed before this delete. A folder
            // that was never made raises a kind of IOException and is passed over.
            try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The text starts with a comma because it is appended straight to what Phases returns; without
    /// a restart it is empty.
    /// </summary>
    private static string Restart(double[] restart, int frame) =>
        restart[frame] > 0 ? string.Create(CultureInfo.InvariantCulture, $", restart between frames {restart[frame]:F2}") : "";

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int Gettid();

    /// <summary>
    /// Shows where a slow frame's time went: its phases of 0.2 ms or more, costliest first. The
    /// index p travels in the tuple because sorting loses the position that gives the name.
    /// </summary>
    private static string Phases(long[,] ticks, int frame)
    {
        var parts = Enumerable.Range(0, FramePhases.Count)
            .Select(p => (p, ms: ticks[frame, p] * 1000.0 / Stopwatch.Frequency))
            .Where(x => x.ms >= 0.2)
            .OrderByDescending(x => x.ms)
            .Select(x => string.Create(CultureInfo.InvariantCulture, $"{FramePhases.Names[x.p]} {x.ms:F2}"));
        string text = string.Join(", ", parts);
        return text.Length == 0 ? "no phase over 0.2 ms" : text;
    }

    /// <summary>
    /// Interpolates between the two nearest ranks. For 1, 2, 3, 10 the 95th percentile has rank
    /// 0.95 * 3 = 2.85 and gives 3 + 7 * 0.85 = 8.95. Needs at least one value.
    /// </summary>
    internal static double Percentile(double[] values, double percent)
    {
        // Sorts a copy, since the caller goes on using its array in frame order.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        double rank = percent / 100.0 * (sorted.Length - 1);
        int low = (int)Math.Floor(rank);
        // At 100 percent low is already the last index; the clamp keeps high inside the array, and
        // the same holds for a single value.
        int high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (rank - low);
    }
}
