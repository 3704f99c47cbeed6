/*
 * Turns the first command-line argument into a call to one benchmark and hands it the remaining
 * arguments. Each benchmark's result becomes the process exit code, so a script can tell a failed
 * run from a good one. A missing or unknown name prints the usage text instead.
 */
namespace Karsk.Bench;

/// <summary>Runs one benchmark, named by the first argument: dotnet run -c Release --project bench/Karsk.Bench -- synth</summary>
public static class Program
{
    /// <summary>
    /// Names are matched exactly, including case. The benchmarks run in this process and one per
    /// start, so none is warmed up or disturbed by another.
    /// </summary>
    public static int Main(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "";
        // Only what follows the name is passed on, so a benchmark's own parser sees its first
        // option at index 0: "replay --seed 3" gives it "--seed" and "3".
        string[] rest = args.Length > 0 ? args[1..] : [];
        switch (name)
        {
            case "synth":
                return SynthBenchmark.Run(rest);
            case "audio":
                return AudioBench.Run(rest);
            // This benchmark takes no options and returns nothing, so extra arguments are ignored
            // and the exit code is 0 unless it throws.
            case "physics":
                PhysicsBench.Run();
                return 0;
            case "autoplay":
                return AutoplayBench.Run(rest);
            case "firstgame":
                return FirstGameBench.Run(rest);
            case "sim":
                return SimBench.Run(rest);
            case "window":
                return WindowBench.Run(rest);
            case "movement":
                return MovementBench.Run(rest);
            case "sidebyside":
                return SideBySideBench.Run(rest);
            case "replay":
                return ReplayBench.Run(rest);
            case "server":
                return ServerBench.Run(rest);
            // As with physics, there are no options to pass and no result to report as an exit
            // code.
            case "particles":
                ParticleBench.Run();
                return 0;
            default:
                // The usage goes to the error stream, so redirected standard output holds only
                // results. The text is written by hand: a new case above, or a changed option or
                // default in a benchmark, needs its line here changed too.
                Console.Error.WriteLine("usage: Karsk.Bench <benchmark> [options]");
                Console.Error.WriteLine("  audio [--game PATH [--runs N] [--pulse]]  dropouts, latency, clipping, cuts, balance; with --game the program's start-up and memory");
                Console.Error.WriteLine("  physics             fixed-step cost and allocation of a road-sized scene");
                Console.Error.WriteLine("  particles           particle simulation cost and allocation per frame");
                Console.Error.WriteLine("  autoplay [--minutes N] [--seed N] [--trace] [--data-dir DIR] [--game-overs]  the real game played headless by the autopilot (10 min); prints counts (with --trace, the exact state once a simulated second; with --game-overs, a line per game over; --data-dir keeps the saves there)");
                Console.Error.WriteLine("  firstgame [--seeds N] [--data DIR]  a new player's first game over N seeds (20), by the autopilot and a slow beginner: length and score");
                Console.Error.WriteLine("  sim [--frames N] [--warmup N] [--seed N] [--phases] [--cold] [--jit-log] [--hooks-at FRAME]  the game under the autopilot: frame cost, allocation, GC, event spikes, headless speed");
                Console.Error.WriteLine("  window startup --game PATH --bare PATH [--runs N] [--session S] | window render|overhead|sections --game PATH [--frames N] [--runs N] | window input --game PATH [--runs N]  (under xvfb-run) start-up and memory beside a bare window; frame rates uncapped; our frames against replays of their draw list; the cost of shadows, fog and effects");
                Console.Error.WriteLine("  movement [--seconds N] [--fps 30,60,144] [--seeds 1,4,5]  the autopilot's longest line change, jump and order wait after a landing, per frame rate and seed");
                Console.Error.WriteLine("  sidebyside [--seconds N] [--threads 1,2,4,8] [--replays]  seeded autoplay runs (or recorded player games) side by side on threads: simulated s per real s, bit-identical to each run alone");
                Console.Error.WriteLine("  replay FILE...      re-simulates replays headless on one core: reproduced or not, simulated seconds per real second (--without-autopilot: a player's cost)");
                Console.Error.WriteLine("  replay --game-minutes N [--seed N] [--out FILE]  records autoplay until a game lasts N minutes, then its size and re-simulation");
                Console.Error.WriteLine("  server [--replays N] [--clients N] [--seconds N] [--workers 1,2,4,8]  load test of the online board on loopback over a throwaway PostgreSQL");
                Console.Error.WriteLine("  synth [--wav DIR]   sound synthesis at start-up and mixer cost; --wav also writes every clip");
                // Asking for nothing counts as asking for help and exits 0; a name that matched no
                // case exits 2, the code ReplayBench and ServerBench also use for bad arguments.
                return name.Length == 0 ? 0 : 2;
        }
    }
}
