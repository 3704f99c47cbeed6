using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Karsk.Content;
using Karsk.Content.Audio;
using Karsk.Content.Scenes;
using Karsk.Platform;

namespace Karsk.Bench;

/// <summary>
/// The autopilot's run watched for steering that stalls, at chosen frame rates and seeds, headless: per run the
/// longest line change (the swipe's start to the hull straight again), the longest jump (take-off to landing), and
/// the longest wait of an order kept in the air from the landing until it ran. A stalled line change drops every
/// swipe meanwhile; an order that does not run at the landing waits for some later move to end.
/// <code>dotnet run -c Release --project bench/Karsk.Bench -- movement --seconds 180 --fps 30,60,144 --seeds 1,4,5,6,11,1234</code>
/// </summary>
public static class MovementBench
{
    public static int Run(string[] args)
    {
        double seconds = 180;
        int[] fpsList = [30, 60, 144];
        int[] seeds = [1, 4, 5, 6, 11, 1234];
        int jobs = 4;
        bool one = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--one")
            {
                // One run in this process (the table runs each in a process of its own, so no run inherits another's statics).
                one = true;
                continue;
            }
            if (i + 1 >= args.Length) return Usage(args[i]);
            switch (args[i])
            {
                case "--seconds" when double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out seconds) && seconds > 0:
                    break;
                case "--fps" when TryInts(args[i + 1], out fpsList):
                    break;
                case "--seeds" when TryInts(args[i + 1], out seeds):
                    break;
                case "--jobs" when int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out jobs) && jobs > 0:
                    break;
                default:
                    return Usage(args[i]);
            }
            i++;
        }
        if (one)
        {
            var settings = GameContent.LoadSettings(GameContent.DataDirectory, new DictionaryClipSource(SoundLibrary.Build()));
            Console.WriteLine(Watch(settings, seeds[0], fpsList[0], seconds).Row(fpsList[0], seeds[0]));
            return 0;
        }

        var clock = Stopwatch.StartNew();
        var runs = (from fps in fpsList from seed in seeds select (fps, seed)).ToArray();
        var rows = new string[runs.Length];
        int failed = 0;
        Parallel.For(0, runs.Length, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var (fps, seed) = runs[i];
            rows[i] = Child(fps, seed, seconds, out bool ok);
            if (!ok) Interlocked.Increment(ref failed);
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"autopilot, {seconds:F0} s of game time per run; times in seconds of game time"));
        Console.WriteLine(Header);
        foreach (string row in rows) Console.WriteLine(row);
        Console.WriteLine($"wall time {clock.Elapsed.TotalSeconds:F1} s");
        return failed == 0 ? 0 : 1;
    }

    private const string Header =
        "fps  seed  changes  longest change  jumps  longest jump  longest landing→ready  kept off ground  longest wait after landing  games";

    private static string Child(int fps, int seed, double seconds, out bool ok)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run as "dotnet Karsk.Bench.dll" or as the apphost alike.
        string self = typeof(MovementBench).Assembly.Location;
        if (!Path.GetFileNameWithoutExtension(start.FileName).Equals("Karsk.Bench", StringComparison.OrdinalIgnoreCase)) start.ArgumentList.Add(self);
        foreach (string arg in new[] { "movement", "--one", "--fps", fps.ToString(CultureInfo.InvariantCulture), "--seeds", seed.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString("R", CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the bench did not start itself");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // Bounded: a run of 180 s at 144 fps takes well under this on a busy machine.
        if (!process.WaitForExit(TimeSpan.FromMinutes(30)))
        {
            process.Kill();
            ok = false;
            return $"{fps,3}  {seed,4}  timed out";
        }
        ok = process.ExitCode == 0;
        return ok ? output.Result.Trim() : $"{fps,3}  {seed,4}  failed ({process.ExitCode}): {errors.Result.Trim()}";
    }

    private static MovementWatch Watch(Karsk.Content.Settings.SettingsAssets settings, int seed, int fps, double seconds)
    {
        string dataDirectory = Path.Combine(Path.GetTempPath(), "karsk-movement-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var app = new App(new AppOptions { DataDirectory = dataDirectory, Seed = seed });
            var run = new AutoplayRun(app, settings);
            var watch = new MovementWatch(app);
            double frameTime = 1.0 / fps;
            int frames = (int)Math.Round(seconds * fps);
            for (int i = 0; i < frames; i++)
            {
                run.Run(frameTime, frameTime);
                watch.Observe();
            }
            watch.Games = run.Games;
            return watch;
        }
        finally
        {
            try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
        }
    }

    private static bool TryInts(string text, out int[] values)
    {
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], CultureInfo.InvariantCulture, out values[i]) || values[i] <= 0) return false;
        }
        return values.Length > 0;
    }

    private static int Usage(string option)
    {
        Console.Error.WriteLine($"movement: bad option '{option}' (--seconds N, --fps 30,60,144, --seeds 1,4,5)");
        return 2;
    }

    /// <summary>Looks at the player's movement after each frame, as a player would see it.</summary>
    private sealed class MovementWatch(App app)
    {
        private PlayerController? _player;
        private double _changeStart = -1;
        private double _jumpStart = -1;
        private double _landedAt = -1;
        private double _keptSince = -1;
        private bool _keptInAir;
        private int _lastQueued;

        public int Changes { get; private set; }

        public double LongestChange { get; private set; }

        public int Jumps { get; private set; }

        public double LongestJump { get; private set; }

        /// <summary>The longest time from a landing until the ground is found under the tank, so that an order runs.</summary>
        public double LongestLandingToReady { get; private set; }

        /// <summary>Orders kept while no line change was under way: given in the air or before the tank had settled.</summary>
        public int KeptOffGround { get; private set; }

        /// <summary>
        /// The longest wait of such an order, from the landing (or from the order, if it came later) until it ran
        /// (or the tank was destroyed).
        /// </summary>
        public double LongestWait { get; private set; }

        public int Games { get; set; }

        public string Row(int fps, int seed) => string.Create(CultureInfo.InvariantCulture,
            $"{fps,3}  {seed,4}  {Changes,7}  {LongestChange,14:F2}  {Jumps,5}  {LongestJump,12:F2}  {LongestLandingToReady,21:F2}  {KeptOffGround,17}  {LongestWait,26:F2}  {Games,5}");

        public void Observe()
        {
            double now = app.Clock.Time;
            _player ??= app.Scenes.FindActive<GameController>()?.PlayerController;
            if (_player == null) return;
            var movement = (PlayerMovementController)_player.MovementController!;
            bool alive = _player.IsTankActive && !_player.IsTankDestroyed;
            if (!alive) _landedAt = -1;

            if (movement.IsMoving && alive)
            {
                if (_changeStart < 0)
                {
                    _changeStart = now;
                    Changes++;
                }
                LongestChange = Math.Max(LongestChange, now - _changeStart);
            }
            else if (_changeStart >= 0)
            {
                // Ends with the hull straight (or with the tank's end): counted to this frame.
                LongestChange = Math.Max(LongestChange, now - _changeStart);
                _changeStart = -1;
            }

            if (movement.IsJump && alive)
            {
                if (_jumpStart < 0)
                {
                    _jumpStart = now;
                    Jumps++;
                }
            }
            else if (_jumpStart >= 0)
            {
                LongestJump = Math.Max(LongestJump, now - _jumpStart);
                _jumpStart = -1;
                if (alive)
                {
                    _landedAt = now;
                }
            }
            // A landing over a hole ends with the tank's fall, uncounted.
            if (_landedAt >= 0 && OnGround(_player.Transform.Position))
            {
                LongestLandingToReady = Math.Max(LongestLandingToReady, now - _landedAt);
                _landedAt = -1;
            }

            int queued = alive ? movement.QueuedCount : 0;
            if (queued > _lastQueued && !movement.IsMoving)
            {
                KeptOffGround++;
                _keptSince = now;
                _keptInAir = movement.IsJump;
            }
            if (_keptSince >= 0)
            {
                // An order kept in the air waits by rights until the landing.
                if (_keptInAir && !movement.IsJump)
                {
                    _keptInAir = false;
                    _keptSince = now;
                }
                if (!_keptInAir) LongestWait = Math.Max(LongestWait, now - _keptSince);
                if (queued == 0) _keptSince = -1;
            }
            _lastQueued = queued;
        }

        // The tank's own ground probe: ground between 0.05 above and 0.05 below its origin.
        private bool OnGround(Vector3 position) =>
            app.Physics.Raycast(position + new Vector3(0f, 0.05f, 0f), -Vector3.UnitY, 0.1f, Bootstrap.I.GameSettings.MaskGround, out _);
    }
}
