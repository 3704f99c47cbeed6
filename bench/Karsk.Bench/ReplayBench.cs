/*
 * Measures how fast recorded games re-simulate on one processor and whether they come out the
 * same. Run parses the arguments, pins the process through OneCore, gathers replays from
 * RecordGame and from files into one list, then plays each through ReplayRunner and prints a table
 * row for it. RecordGame drives a fresh App under the autopilot until one game has lasted long
 * enough and takes a snapshot of the recorder there. Pinning comes first, so recording and
 * re-simulation both run under it.
 */
using System.Diagnostics;
using System.Globalization;
using Karsk.Content;
using Karsk.Content.Audio;
using Karsk.Content.Replays;
using Karsk.Platform;

namespace Karsk.Bench;

/// <summary>
/// Headless replays on one core. <c>replay FILE...</c> re-simulates replay files and says whether each reproduced
/// its game (exit 1 if one did not), with the simulated seconds per real second. <c>replay --game-minutes N</c>
/// first records the desktop's --autoplay headless, with a window's uneven 60 Hz frame times, until a game has lasted
/// N minutes, cuts its replay there (written with --out FILE), and reports its size and its re-simulation.
/// </summary>
public static class ReplayBench
{
    /// <summary>
    /// Returns 2 for bad arguments, 1 if a replay was refused or did not reproduce, and 0 if all of
    /// them did. Files and a recorded game may be given together; the recorded one is then run
    /// first.
    /// </summary>
    public static int Run(string[] args)
    {
        var files = new List<string>();
        double gameMinutes = 0;
        int seed = 1;
        string? output = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The two labels share one body that skips the value. If the value is missing or
                // does not parse, the guard fails and the argument falls to the default case,
                // where its dash makes it an unknown option.
                case "--game-minutes" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out gameMinutes):
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out seed):
                    i++;
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                default:
                    if (args[i].StartsWith('-'))
                    {
                        Console.Error.WriteLine($"replay: unknown option '{args[i]}' (FILE..., --game-minutes N, --seed N, --out FILE)");
                        return 2;
                    }
                    files.Add(args[i]);
                    break;
            }
        }
        if (files.Count == 0 && gameMinutes <= 0)
        {
            Console.Error.WriteLine("replay: name replay files, or --game-minutes N to record one first");
            return 2;
        }
        OneCore();

        var replays = new List<(string Name, Replay Replay, long Bytes)>();
        if (gameMinutes > 0)
        {
            // This time covers the recording, turning it into bytes and writing the file, not the
            // re-simulation.
            var clock = Stopwatch.StartNew();
            var replay = RecordGame(gameMinutes, seed);
            byte[] bytes = replay.ToBytes();
            if (output != null) File.WriteAllBytes(output, bytes);
            Console.WriteLine(FormattableString.Invariant(
                $"recorded game {replay.Claim.Game} to {gameMinutes:0.#} min of play (seed {seed}), a run of {replay.Seconds:0.0} s in {replay.FrameCount} frames, in {clock.Elapsed.TotalSeconds:0.0} s"));
            replays.Add((output ?? "(recorded)", replay, bytes.Length));
        }
        // Files are loaded before any replay is run, so a file that cannot be read as a replay
        // ends the benchmark with 1 before the table starts.
        foreach (string file in files)
        {
            try
            {
                replays.Add((file, Replay.Load(file), new FileInfo(file).Length));
            }
            catch (ReplayException e)
            {
                Console.WriteLine($"{file}: refused: {e.Message}");
                return 1;
            }
        }

        Console.WriteLine("| replay | bytes | frames | run s | game | score | location | duels begun/won | ended | checksums | reproduced | re-simulation s | simulated s per real s |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---|---:|---|---:|---|---:|---:|");
        bool all = true;
        foreach (var (name, replay, size) in replays)
        {
            ReplayResult result;
            // Only the re-simulation is timed; loading is already done. The last column divides
            // simulated by real seconds: a 600 s run replayed in 4 s shows 150.
            var clock = Stopwatch.StartNew();
            try
            {
                result = ReplayRunner.Run(replay);
            }
            catch (ReplayException e)
            {
                // A replay refused at this point counts as a failure, but the remaining ones still
                // run, unlike a refusal while loading.
                Console.WriteLine($"{name}: refused: {e.Message}");
                all = false;
                continue;
            }
            double wall = clock.Elapsed.TotalSeconds;
            all &= result.Reproduced;
            var f = result.Found;
            // A mismatching checksum names the second where the game first went astray. A bare NO
            // means no such second was given, and the line under the row then shows the found and
            // recorded claims to compare.
            string reproduced = result.Reproduced ? "yes" : result.FirstChecksumMismatch > 0 ? $"NO (second {result.FirstChecksumMismatch})" : "NO";
            Console.WriteLine(FormattableString.Invariant(
                $"| {Path.GetFileName(name)} | {size} | {result.Frames} | {result.Seconds:0.0} | {f.Game} | {f.Score} | {(Location)f.Location} | {f.DuelsBegun}/{f.DuelsWon} | {(f.Ended ? "yes" : "no")} | {result.Checksums.Count} | {reproduced} | {wall:0.00} | {result.Seconds / wall:0.0} |"));
            if (!result.Reproduced) Console.WriteLine($"  found {result.Found}; recorded {result.Claimed}");
        }
        return all ? 0 : 1;
    }

    /// <summary>The verifier's cost is per core: the whole run stays on one.</summary>
    private static void OneCore()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return;
        try
        {
            // The affinity is a bit mask: 1 sets only bit 0, which keeps every thread of the
            // process on the first logical processor.
            Process.GetCurrentProcess().ProcessorAffinity = 1;
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException or System.ComponentModel.Win32Exception)
        {
            // Failing to pin is not fatal: the run goes on, with a warning that its figures mean
            // something else.
            Console.Error.WriteLine($"replay: could not keep to one core ({e.Message}); figures are for the whole machine");
        }
    }

    /// <summary>The desktop's --autoplay, headless, until a game has run <paramref name="minutes"/> of game time: its replay cut there.</summary>
    private static Replay RecordGame(double minutes, int seed)
    {
        var start = new RunStart { Autoplay = true, Pilot = true, PilotTaps = PilotTaps.Autoplay };
        var settings = GameContent.LoadSettings(GameContent.DataDirectory, new DictionaryClipSource(SoundLibrary.Unmade()));
        // A new folder for each recording keeps saves left by an earlier run from changing how the
        // game starts.
        string folder = Path.Combine(Path.GetTempPath(), "karsk-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var app = new App(new AppOptions
            {
                DataDirectory = folder,
                Seed = seed,
                Services = start.Services(),
                RecordAs = ReplayIdentity.Origin(start, GameContent.DataDirectory),
            });
            var keeper = start.Install(app, settings);
            Replay? cut = null;
            int game = 0;
            double began = 0;
            // Gives up after an hour on the app's clock. The usual frame runs from 16.45 ms to
            // 17.01 ms, since the remainder goes from 0 to 28 in steps of 0.02 ms; every 151st
            // takes 34.2 ms. The lengths depend only on the frame number, so the same seed gets
            // the same frames.
            for (int frame = 0; cut == null && app.Clock.RealTime < 3600; frame++)
            {
                // A window's frames: about 60 Hz, never two quite alike, a slower one now and then.
                app.Tick(frame % 151 == 0 ? 0.0342f : (float)(0.01645 + (frame * 7919 % 29) * 0.00002));
                // A changed count means another game has begun, so its time is counted from here
                // and not from the start of the run.
                if (keeper.Games != game)
                {
                    game = keeper.Games;
                    began = app.Clock.RealTime;
                }
                // A game that ends early is passed over and the next one is timed afresh. With 1.5
                // minutes asked for, the cut comes at the first frame 90 s or more after the game
                // began, while it is still going.
                if (game > 0 && !keeper.ClaimOf(game).Ended && app.Clock.RealTime - began >= minutes * 60)
                {
                    cut = app.Recorder!.Snapshot(keeper.ClaimOf(game));
                }
            }
            return cut ?? throw new InvalidOperationException($"no game lasted {minutes} minutes in an hour of play");
        }
        finally
        {
            // The app is already disposed here, as its using scope ends with the try block. A
            // folder that cannot be deleted is left behind, so that clean-up does not hide the
            // recording's own result or error.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
