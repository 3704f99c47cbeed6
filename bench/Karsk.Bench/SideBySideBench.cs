/*
 * Measures how well seeded game runs scale when several share one process, and whether running
 * them together changes what they compute. Run first plays each seed by itself for reference
 * traces, then repeats the seeds at each requested thread count and compares; with --replays,
 * RunReplays does the same for recorded games. Both autoplay passes go through Measure, which
 * gives a run its own thread, settings and folder and releases the runs from a barrier once they
 * are set up. Array position ties it together: index i stands for seed i + 1, or game i, in the
 * reference and in the results.
 */
using System.Diagnostics;
using System.Globalization;
using Karsk.Content;
using Karsk.Content.Audio;
using Karsk.Content.Replays;
using Karsk.Content.Scenes;
using Karsk.Content.Settings;
using Karsk.Platform;

namespace Karsk.Bench;

/// <summary>
/// Headless seeded autoplay runs side by side in one process, one thread each, on 1, 2, 4 and 8 threads: simulated
/// seconds per real second (per run and in all), and whether each run's trace (its state once a simulated second)
/// is bit-identical to the same seed's run alone.
/// </summary>
public static class SideBySideBench
{
    /// <summary>
    /// Returns 0 when every compared run matched its reference, 1 when one differed and 2 for a bad
    /// option.
    /// </summary>
    public static int Run(string[] args)
    {
        int seconds = 60;
        int[] threadCounts = [1, 2, 4, 8];
        bool replays = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A value that does not parse or is below 1 makes the guard false, so control
                // reaches default and the overwritten variable is not used.
                case "--seconds" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out seconds) && seconds > 0:
                    i++;
                    break;
                case "--replays":
                    replays = true;
                    break;
                case "--threads" when i + 1 < args.Length && TryParseCounts(args[i + 1], out threadCounts):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"sidebyside: unknown option '{args[i]}' (--seconds N, --threads 1,2,4,8, --replays)");
                    return 2;
            }
        }

        if (replays) return RunReplays(threadCounts);
        var clips = new DictionaryClipSource(SoundLibrary.Build());
        // The reference must cover the largest count, since a pass on n threads compares seeds 1
        // to n against it.
        int most = threadCounts.Max();
        Console.WriteLine($"sidebyside: seeded autoplay, {seconds} simulated s a run, frames of 1/60 s, {Environment.ProcessorCount} cores");
        // The reference: each seed alone, one after another.
        var alone = new string[most][];
        var setUps = new List<double>();
        for (int seed = 1; seed <= most; seed++)
        {
            var one = Measure(clips, [seed], seconds);
            alone[seed - 1] = one.Traces[0];
            setUps.Add(one.SetUpSeconds[0]);
        }
        // Read before the sort, which loses track of which set-up came first. With eight set-ups
        // the median printed below is element 4, the fifth smallest.
        double cold = setUps[0];
        setUps.Sort();
        // The first set-up of the process also compiles the code; the others are what each further run costs.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"set-up of a run (content loaded, App made, scene started): first {cold * 1000:F0} ms, median {setUps[setUps.Count / 2] * 1000:F0} ms"));

        Console.WriteLine("threads | wall s | sim s per real s, each run (min-max) | all runs | identical to alone");
        bool allSame = true;
        foreach (int threads in threadCounts)
        {
            var seeds = Enumerable.Range(1, threads).ToArray();
            var result = Measure(clips, seeds, seconds);
            int same = 0;
            for (int i = 0; i < threads; i++) if (result.Traces[i].SequenceEqual(alone[i])) same++;
            allSame &= same == threads;
            // The longest time gives the lowest speed, hence max on the left and min on the right
            // below: runs of 60 simulated s that took 0.5 s and 0.75 s print as 80.0 - 120.0.
            double min = result.RunSeconds.Min(), max = result.RunSeconds.Max();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{threads,7} | {result.Wall,6:F2} | {seconds / max,8:F1} - {seconds / min,-8:F1}                  | {threads * seconds / result.Wall,8:F1} | {same}/{threads}"));
        }
        return allSame ? 0 : 1;
    }

    // Recorded player games re-simulated side by side, each against its re-simulation alone: the findings and every
    // second's pose checksum.
    private static int RunReplays(int[] threadCounts)
    {
        int most = threadCounts.Max();
        var files = BenchReplays.Make(most);
        var games = files.Select(f => Replay.Read(f)).ToArray();
        Console.WriteLine($"sidebyside --replays: {most} recorded player games ({games.Sum(g => g.Seconds):F0} s of play), re-simulated headless, {Environment.ProcessorCount} cores");
        // Once to compile the code, once for the reference.
        foreach (var game in games) ReplayRunner.Run(game);
        var alone = games.Select(g => ReplayRunner.Run(g)).ToArray();
        Console.WriteLine("threads | wall s | sim s per real s, each run (min-max) | all runs | identical to alone");
        bool allSame = true;
        foreach (int threads in threadCounts)
        {
            var results = new ReplayResult[threads];
            var seconds = new double[threads];
            // The extra participant is this thread, so the wall clock starts once all workers are
            // ready, not while they are still being created.
            using var ready = new Barrier(threads + 1);
            var workers = Enumerable.Range(0, threads).Select(i => new Thread(() =>
            {
                ready.SignalAndWait();
                var clock = Stopwatch.StartNew();
                // A worker writes to its own slot alone, and the Join below makes the slots
                // readable on the main thread without a lock.
                results[i] = ReplayRunner.Run(games[i]);
                seconds[i] = clock.Elapsed.TotalSeconds;
            })
            { IsBackground = true }).ToList();
            workers.ForEach(w => w.Start());
            ready.SignalAndWait();
            var wall = Stopwatch.StartNew();
            workers.ForEach(w => w.Join());
            double elapsed = wall.Elapsed.TotalSeconds;
            int same = 0;
            for (int i = 0; i < threads; i++)
            {
                // Agreeing with the lone run is not enough: a replay that gives the same result
                // both times but has Reproduced unset still counts as different.
                if (results[i].Found == alone[i].Found && results[i].Checksums.SequenceEqual(alone[i].Checksums) && results[i].Reproduced) same++;
            }
            allSame &= same == threads;
            var speeds = Enumerable.Range(0, threads).Select(i => games[i].Seconds / seconds[i]).ToArray();
            // Recorded games carry their own lengths, so the simulated time is summed rather than
            // multiplied by the thread count.
            double played = games.Take(threads).Sum(g => g.Seconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{threads,7} | {elapsed,6:F2} | {speeds.Min(),8:F1} - {speeds.Max(),-8:F1}                  | {played / elapsed,8:F1} | {same}/{threads}"));
        }
        return allSame ? 0 : 1;
    }

    /// <summary>
    /// Traces is indexed by run, then by simulated second. RunSeconds leaves set-up out, and Wall
    /// lasts from the common start until the last worker signals that it is done.
    /// </summary>
    private sealed record Result(string[][] Traces, double[] RunSeconds, double[] SetUpSeconds, double Wall);

    // Each run is set up on its own thread (its App is current there), then all start together.
    private static Result Measure(IClipSource clips, int[] seeds, int seconds)
    {
        int n = seeds.Length;
        var traces = new string[n][];
        var runSeconds = new double[n];
        var setUpSeconds = new double[n];
        var errors = new Exception?[n];
        using var ready = new Barrier(n + 1);
        using var done = new CountdownEvent(n);
        var threads = new Thread[n];
        for (int k = 0; k < n; k++)
        {
            // A copy for this iteration: the lambda would otherwise share k, which the loop goes
            // on changing while the threads start.
            int i = k;
            threads[i] = new Thread(() =>
            {
                string folder = Path.Combine(Path.GetTempPath(), "karsk-sidebyside-" + Guid.NewGuid().ToString("N"));
                try
                {
                    var setUp = Stopwatch.StartNew();
                    SettingsAssets settings = GameContent.LoadSettings(GameContent.DataDirectory, clips);
                    // Disposed at the end of the try block, so before finally deletes the folder
                    // it was given.
                    using var trace = new AutoplayTrace(settings, folder, seeds[i]);
                    setUpSeconds[i] = setUp.Elapsed.TotalSeconds;
                    ready.SignalAndWait();
                    var clock = Stopwatch.StartNew();
                    var lines = new string[seconds];
                    for (int s = 0; s < seconds; s++) lines[s] = trace.NextSecond();
                    runSeconds[i] = clock.Elapsed.TotalSeconds;
                    traces[i] = lines;
                }
                catch (Exception e)
                {
                    errors[i] = e;
                    traces[i] = [];
                    runSeconds[i] = double.NaN;
                    // Phase 0 means the barrier has not opened, so this run failed during set-up.
                    // Unless it leaves, the main thread and the other runs wait for it forever.
                    // Once the barrier has opened the phase is 1 and nobody waits there any more.
                    if (ready.CurrentPhaseNumber == 0) ready.RemoveParticipant();
                }
                finally
                {
                    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
                    // Signalled in finally so that a failed run counts down too; done.Wait would
                    // otherwise not return.
                    done.Signal();
                }
            })
            { IsBackground = true, Name = $"run {seeds[i]}" };
            threads[i].Start();
        }
        ready.SignalAndWait();
        var wall = Stopwatch.StartNew();
        done.Wait();
        double elapsed = wall.Elapsed.TotalSeconds;
        // Workers store their exceptions because one thrown there cannot reach this thread by
        // itself. The first in seed order is raised, with the cause as inner exception.
        foreach (var e in errors) if (e != null) throw new InvalidOperationException("a run failed", e);
        return new Result(traces, runSeconds, setUpSeconds, elapsed);
    }

    private static bool TryParseCounts(string text, out int[] counts)
    {
        // Empty parts are dropped and spaces trimmed, so "1, 2,,4" gives 1, 2 and 4. A text with
        // nothing left gives an empty array, which the last line turns into false.
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        counts = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], CultureInfo.InvariantCulture, out counts[i]) || counts[i] < 1 || counts[i] > 64) return false;
        }
        return counts.Length > 0;
    }
}
