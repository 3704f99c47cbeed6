/*
 * Plays first games in child processes and sums up their length and score. Without --one, Run acts
 * as the parent: for each pilot it calls Child per seed, which starts this same program with --one
 * and parses the single line it prints. With --one, Run is that child: it plays OneGame and writes
 * seconds and points. The line printed there and the parsing in Child form a small protocol and
 * must change together.
 */
using System.Globalization;
using Karsk;
using Karsk.Content;
using Karsk.Content.Audio;
using Karsk.Content.Scenes;
using Karsk.Content.Settings;
using Karsk.Platform;

namespace Karsk.Bench;

/// <summary>
/// The first game of a new player, headless, over many seeds: how long it lasts and what it scores, played by the
/// autopilot and by <see cref="NewPlayerPilot"/>. Prints each seed and the medians.
/// --data DIR reads the game's data from another folder (to measure the road of an earlier build). Each game runs
/// in a process of its own (the game's event bus and singletons are process-wide), eight at a time.
/// </summary>
public static class FirstGameBench
{
    /// <summary>
    /// Game time in seconds after which an unfinished game is broken off.
    /// </summary>
    private const double Limit = 300;

    public static int Run(string[] args)
    {
        int seeds = 20;
        // Seed of the one game to play; zero means this process is the parent, so seeds start at
        // 1.
        int one = 0;
        bool oneNovice = false;
        string data = GameContent.DataDirectory;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seeds" && i + 1 < args.Length) seeds = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--data" && i + 1 < args.Length) data = args[++i];
            else if (args[i] == "--one" && i + 2 < args.Length)
            {
                one = int.Parse(args[++i], CultureInfo.InvariantCulture);
                oneNovice = args[++i] == "novice";
            }
            else
            {
                Console.Error.WriteLine($"firstgame: unknown option '{args[i]}' (--seeds N, --data DIR)");
                return 2;
            }
        }
        if (one != 0)
        {
            var settings = GameContent.LoadSettings(data, new DictionaryClipSource(SoundLibrary.Build()));
            var (length, score) = OneGame(settings, one, oneNovice);
            // The R format keeps the exact double on its way to the parent, and the invariant
            // culture matches the parsing there.
            Console.WriteLine(FormattableString.Invariant($"{length:R} {score}"));
            return 0;
        }
        foreach (bool novice in new[] { false, true })
        {
            // AsOrdered keeps the printed lines in seed order although the games finish in any
            // order.
            var results = Enumerable.Range(1, seeds).AsParallel().AsOrdered().WithDegreeOfParallelism(8)
                .Select(seed => (Seed: seed, Game: Child(seed, novice, data))).ToList();
            var lengths = new List<double>();
            var scores = new List<int>();
            foreach (var (seed, (length, score)) in results)
            {
                lengths.Add(length);
                scores.Add(score);
                Console.WriteLine(FormattableString.Invariant($"{(novice ? "new player" : "autopilot")}, seed {seed}: {length:0.0} s, {score} points"));
            }
            lengths.Sort();
            scores.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"{(novice ? "new player" : "autopilot")}: median game {Median(lengths):0.0} s (shortest {lengths[0]:0.0}, longest {lengths[^1]:0.0}), median score {Median(scores.ConvertAll(s => (double)s)):0}; {seeds} seeds"));
        }
        return 0;
    }

    private static (double Seconds, int Score) Child(int seed, bool novice, string data)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "firstgame", "--one", seed.ToString(CultureInfo.InvariantCulture), novice ? "novice" : "auto", "--data", data }) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Only the last line is the result, so anything the game prints before it is ignored.
        // Reading to the end before waiting keeps the child from blocking on a full pipe.
        string line = process.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        process.WaitForExit();
        var parts = line.Split(' ');
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    // Where the game ended: the tank's place and the block under it.
    private static string Why(App app)
    {
        var game = app.Scenes.FindActive<GameController>();
        var ground = app.Scenes.FindActive<GroundController>();
        var p = game?.PlayerController?.Transform.Position ?? default;
        string block = "?";
        if (ground != null)
        {
            for (int i = 0; i < ground.Transform.ChildCount; i++)
            {
                var b = ground.Transform.GetChild(i);
                // A block covers 10 units from its own z, so a tank at z 27 is over the block that
                // starts at 20.
                if (b.SceneObject.ActiveSelf && p.Z >= b.Position.Z && p.Z < b.Position.Z + 10) block = b.SceneObject.Name;
            }
        }
        return FormattableString.Invariant($"ended at x {p.X:0.0} y {p.Y:0.0} z {p.Z:0.0}, block {block} row {(p.Z % 10):0.0}");
    }

    /// <summary>
    /// Expects a sorted, non-empty list; an even count gives the mean of the middle two, so 10, 20,
    /// 30, 40 give 25.
    /// </summary>
    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    /// <summary>
    /// Steps the game at 60 fixed frames a second until Events.Stop fires or the limit is reached.
    /// </summary>
    private static (double Seconds, int Score) OneGame(SettingsAssets settings, int seed, bool novice)
    {
        string folder = Path.Combine(Path.GetTempPath(), "karsk-firstgame-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var app = new App(new AppOptions { DataDirectory = folder, Seed = seed });
            DirectStart.Register(app.Scenes, settings, Location.Farm, autoplay: !novice);
            double started = -1, ended = -1;
            int score = 0;
            // The handlers go on before the scene is loaded, so that a start during the first
            // ticks is not missed.
            Events.Start += () => started = app.Clock.Time;
            Events.Stop += () =>
            {
                ended = app.Clock.Time;
                if (Environment.GetEnvironmentVariable("KARSK_FIRSTGAME_WHY") == "1") Console.Error.WriteLine(Why(app));
            };
            Events.AddScore += (points, _) => score += points;
            app.Scenes.LoadAsync(DirectStart.Name);
            bool piloted = false;
            for (int frame = 0; frame < Limit * 60 && ended < 0; frame++)
            {
                app.Tick(1.0 / 60.0);
                // The new player's pilot is added once, after the game has started; the autopilot
                // is instead asked for when the scene is registered.
                if (novice && !piloted && started >= 0)
                {
                    new SceneObject("NewPlayer").AddComponent<NewPlayerPilot>();
                    piloted = true;
                }
            }
            double end = ended >= 0 ? ended : app.Clock.Time;
            // A game cut off by the limit counts up to the present clock: started at 2 s and
            // stopped at 300 s, it gives 298. One that never started gives 0.
            return (started >= 0 ? end - started : 0, score);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
