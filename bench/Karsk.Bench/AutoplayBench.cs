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
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--trace":
                    trace = true;
                    break;
                case "--minutes" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out minutes):
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed):
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"autoplay: unknown option '{args[i]}' (--minutes N, --seed N, --trace)");
                    return 2;
            }
        }
        string dataDirectory = Path.Combine(Path.GetTempPath(), "karsk-autoplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var settings = GameContent.LoadSettings(GameContent.DataDirectory, new DictionaryClipSource(SoundLibrary.Build()));
            using var app = new App(new AppOptions { DataDirectory = dataDirectory, Seed = seed });
            var run = new AutoplayRun(app, settings);
            var clock = Stopwatch.StartNew();
            if (trace)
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
            try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
        }
    }
}
