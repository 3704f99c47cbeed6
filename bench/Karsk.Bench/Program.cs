namespace Karsk.Bench;

/// <summary>Runs one benchmark, named by the first argument: dotnet run -c Release --project bench/Karsk.Bench -- synth</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "";
        string[] rest = args.Length > 0 ? args[1..] : [];
        switch (name)
        {
            case "synth":
                return SynthBenchmark.Run(rest);
            case "audio":
                return AudioBench.Run(rest);
            case "physics":
                PhysicsBench.Run();
                return 0;
            case "autoplay":
                return AutoplayBench.Run(rest);
            case "firstgame":
                return FirstGameBench.Run(rest);
            case "particles":
                ParticleBench.Run();
                return 0;
            default:
                Console.Error.WriteLine("usage: Karsk.Bench <benchmark> [options]");
                Console.Error.WriteLine("  audio [--game PATH [--runs N] [--pulse]]  dropouts, latency, clipping, cuts, balance; with --game the program's start-up and memory");
                Console.Error.WriteLine("  physics             fixed-step cost and allocation of a road-sized scene");
                Console.Error.WriteLine("  particles           particle simulation cost and allocation per frame");
                Console.Error.WriteLine("  autoplay [--minutes N] [--seed N] [--trace] [--data-dir DIR] [--game-overs]  the real game played headless by the autopilot (10 min); prints counts (with --trace, the exact state once a simulated second; with --game-overs, a line per game over; --data-dir keeps the saves there)");
                Console.Error.WriteLine("  firstgame [--seeds N] [--data DIR]  a new player's first game over N seeds (20), by the autopilot and a slow beginner: length and score");
                Console.Error.WriteLine("  synth [--wav DIR]   sound synthesis at start-up and mixer cost; --wav also writes every clip");
                return name.Length == 0 ? 0 : 2;
        }
    }
}
