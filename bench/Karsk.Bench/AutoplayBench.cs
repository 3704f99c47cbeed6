using System.Diagnostics;
using Karsk.Content;
using Karsk.Content.Audio;
using Karsk.Content.Scenes;
using Karsk.Platform;

namespace Karsk.Bench;

/// <summary>
/// The real game played by the autopilot, headless, at 60 fixed frames a second of game time, restarting a second
/// after each destruction: prints what happened (duels, location changes, pick-ups by kind, ...) and the wall time.
/// </summary>
public static class AutoplayBench
{
    public static int Run(string[] args)
    {
        double minutes = 10;
        int seed = 1;
        bool trace = false;
        string? keptDirectory = null;
        bool gameOvers = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--trace":
                    trace = true;
                    break;
                case "--game-overs":
                    gameOvers = true;
                    break;
                case "--data-dir" when i + 1 < args.Length:
                    keptDirectory = Path.GetFullPath(args[++i]);
                    break;
                case "--minutes" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out minutes):
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"autoplay: unknown option '{args[i]}' (--minutes N, --seed N, --trace, --data-dir DIR, --game-overs)");
                    return 2;
            }
        }
        string dataDirectory = keptDirectory ?? Path.Combine(Path.GetTempPath(), "karsk-autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var settings = GameContent.LoadSettings(GameContent.DataDirectory, new DictionaryClipSource(SoundLibrary.Build()));
            using var app = new App(new AppOptions { DataDirectory = dataDirectory, Seed = seed });
            // Kept saves are the point of such a run: what the store says of them goes to the error stream.
            if (keptDirectory != null) app.Log.AddSink(static line => Console.Error.WriteLine(line));
            var run = new AutoplayRun(app, settings);
            var clock = Stopwatch.StartNew();
            if (gameOvers)
            {
                // For the kill harness (bench/faults/kills.py): a line per game over, written once the store's writer
                // has the frame's changes on disk, so what a line says must be on disk whenever the process is killed
                // after it.
                int told = 0;
                for (double t = 0; t < minutes * 60.0; t += 0.25)
                {
                    run.Run(0.25);
                    if (told < run.GamesEnded) app.Store.Flush();
                    while (told < run.GamesEnded)
                    {
                        told++;
                        Console.Out.WriteLine($"game over {told}: record {Karsk.Managers.SaveManager.I.RecordScoreCount}, best on the board {app.Services.Game.GetTopScores("LeaderBoard", 1).FirstOrDefault()?.Score}");
                        Console.Out.Flush();
                    }
                }
            }
            else if (trace)
            {
                // Once a simulated second, the exact state: two runs with one seed must print the same lines.
                for (int second = 0; second < (int)Math.Round(minutes * 60.0); second++)
                {
                    run.Run(1.0);
                    Console.WriteLine(run.Moment());
                }
            }
            else
            {
                run.Run(minutes * 60.0);
            }
            Console.WriteLine($"autoplay, seed {seed}, frames of 1/60 s:");
            Console.WriteLine(run.Report());
            Console.WriteLine($"wall time {clock.Elapsed.TotalSeconds:F1} s");
            return 0;
        }
        finally
        {
            if (keptDirectory == null)
            {
                try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
            }
        }
    }
}
