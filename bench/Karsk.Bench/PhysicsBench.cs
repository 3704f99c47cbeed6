using System.Diagnostics;
using System.Numerics;
using Karsk.Platform;

namespace Karsk.Bench;

/// <summary>
/// Cost of the physics in a road-sized scene: 10 blocks of 15 static boxes and 4 trigger volumes (150 solids, 40
/// triggers), 10 tanks (hull plus trigger sensor) driven along the road as the game drives its tanks (their
/// transforms moved by code, the bodies carried there by velocity, no grip), the rearmost block recycled to the front
/// each block length and the whole road re-laid at every ground shift (the tanks put back at once, as the game does).
/// Reports the median of many fixed steps and the heap bytes allocated per step once warm; then the cost of whole
/// frames (<see cref="App.Tick"/>) at 60 Hz, by the number of physics steps each frame took: at 60 Hz most frames take
/// one 50 Hz step and some none, and a frame that comes late takes two.
/// </summary>
public static class PhysicsBench
{
    private const int Blocks = 10;
    private const int BlockLength = 10;
    private const int ShiftBlocks = 3;
    private const int Tanks = 10;
    private const float Speed = 12f;
    private const int Ground = 3;
    private const int Player = 8;
    private const int Booster = 9;
    private const int WarmUpSteps = 3000;
    private const int MeasuredSteps = 5000;
    private const int Runs = 3;

    public static void Run()
    {
        Console.WriteLine($"physics step: {Blocks * 15} static boxes, {Blocks * 4} triggers, {Tanks} tanks, dt {Clock.FixedDeltaTime} s, " +
                          $"{WarmUpSteps} warm-up + {MeasuredSteps} measured steps per run");
        for (int run = 1; run <= Runs; run++) RunOnce(run);
        Console.WriteLine($"whole frames: 60 Hz, every {LateEvery}th frame late by half a frame; {WarmUpFrames} warm-up + {MeasuredFrames} measured frames per run");
        for (int run = 1; run <= Runs; run++) RunFrames(run);
    }

    private const int WarmUpFrames = 2000;
    private const int MeasuredFrames = 6000;
    private const int LateEvery = 7;

    private static void RunFrames(int run)
    {
        string dataDirectory = Path.Combine(Path.GetTempPath(), "karsk-bench-" + Guid.NewGuid().ToString("N"));
        using var app = new App(new AppOptions { DataDirectory = dataDirectory, Seed = 1 });
        var road = new BenchRoad(Blocks, BlockLength, Ground, Booster);
        var tanks = new PhysicsBody[Tanks];
        for (int i = 0; i < Tanks; i++) tanks[i] = MakeTank(i);
        road.Lay(startZ: 0);
        var driver = new SceneObject("driver").AddComponent<BenchDriver>();
        driver.Setup(tanks, road, BlockLength, ShiftBlocks, Speed);

        var physics = app.Physics;
        var byCount = new List<double>[3] { new(), new(), new() };
        long bytes = 0;
        for (int frame = 0; frame < WarmUpFrames + MeasuredFrames; frame++)
        {
            // A late frame (the window was busy) carries half a frame more, so it may run two steps.
            double frameTime = frame % LateEvery == 0 ? 1.5 / 60.0 : 1.0 / 60.0;
            long steps = physics.StepCount;
            long startBytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            app.Tick(frameTime);
            long t1 = Stopwatch.GetTimestamp();
            long endBytes = GC.GetAllocatedBytesForCurrentThread();
            if (frame < WarmUpFrames) continue;
            int taken = (int)Math.Min(2, physics.StepCount - steps);
            byCount[taken].Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
            bytes += endBytes - startBytes;
        }

        var all = new List<double>();
        foreach (var list in byCount) all.AddRange(list);
        Console.WriteLine($"run {run}: whole frame {Describe(all)}; " +
                          $"0 steps: {byCount[0].Count} frames, {Describe(byCount[0])}; 1 step: {byCount[1].Count} frames, {Describe(byCount[1])}; " +
                          $"2 steps: {byCount[2].Count} frames, {Describe(byCount[2])}; allocated {(double)bytes / MeasuredFrames:0.##} B/frame; " +
                          $"{driver.Recycles} recycles, {driver.Shifts} shifts");
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string Describe(List<double> times)
    {
        if (times.Count == 0) return "none";
        times.Sort();
        double At(double p) => times[Math.Min(times.Count - 1, (int)(p * times.Count))];
        return $"median {At(0.5):0.0} µs, p95 {At(0.95):0.0} µs, max {times[^1]:0.0} µs";
    }

    private static void RunOnce(int run)
    {
        string dataDirectory = Path.Combine(Path.GetTempPath(), "karsk-bench-" + Guid.NewGuid().ToString("N"));
        using var app = new App(new AppOptions { DataDirectory = dataDirectory, Seed = 1 });
        var road = new BenchRoad(Blocks, BlockLength, Ground, Booster);
        var tanks = new PhysicsBody[Tanks];
        for (int i = 0; i < Tanks; i++) tanks[i] = MakeTank(i);
        road.Lay(startZ: 0);

        var physics = app.Physics;
        var times = new double[MeasuredSteps];
        long stepBytes = 0, frameBytes = 0;
        int recycles = 0, shifts = 0;
        float covered = 0;
        for (int step = 0; step < WarmUpSteps + MeasuredSteps; step++)
        {
            bool measuring = step >= WarmUpSteps;
            // The printed enter count covers the measured steps only, like the times.
            if (step == WarmUpSteps) BenchCounter.Count = 0;
            long frameStart = GC.GetAllocatedBytesForCurrentThread();

            // The frame's game work: tanks drive on, the road recycles a block per block length, shifts every few.
            float move = Speed * Clock.FixedDeltaTime;
            for (int i = 0; i < Tanks; i++) tanks[i].Transform.Position += new Vector3(0, 0, move);
            covered += move;
            if (covered >= BlockLength)
            {
                covered -= BlockLength;
                if (++road.Covered % ShiftBlocks == 0)
                {
                    // The shift puts the tanks back at once (the road is re-laid under them), not by velocity.
                    for (int i = 0; i < Tanks; i++) tanks[i].Position -= new Vector3(0, 0, BlockLength * ShiftBlocks);
                    road.Lay(startZ: road.FirstZ - BlockLength * ShiftBlocks + BlockLength);
                    shifts++;
                }
                else
                {
                    road.RecycleRearmost();
                    recycles++;
                }
            }
            // Tanks that fell off (or were pushed aside) are put back on their lane, as a restore would.
            for (int i = 0; i < Tanks; i++)
            {
                var p = tanks[i].Transform.Position;
                if (p.Y < -2 || MathF.Abs(p.X - LaneX(i)) > 0.5f)
                {
                    tanks[i].Position = new Vector3(LaneX(i), 0.5f, p.Z);
                    tanks[i].Velocity = Vector3.Zero;
                }
            }

            long stepStart = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            physics.Step(Clock.FixedDeltaTime);
            long t1 = Stopwatch.GetTimestamp();
            long end = GC.GetAllocatedBytesForCurrentThread();
            if (!measuring) continue;
            times[step - WarmUpSteps] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            stepBytes += end - stepStart;
            frameBytes += end - frameStart;
        }

        Array.Sort(times);
        double Percentile(double p) => times[Math.Min(times.Length - 1, (int)(p * times.Length))];
        Console.WriteLine($"run {run}: median {Percentile(0.5):0.0} µs, p95 {Percentile(0.95):0.0} µs, max {times[^1]:0.0} µs per step; " +
                          $"allocated {(double)stepBytes / MeasuredSteps:0.##} B/step in the step, {(double)frameBytes / MeasuredSteps:0.##} B/step with recycling; " +
                          $"{recycles} recycles, {shifts} shifts, {BenchCounter.Count} trigger enters, {physics.ColliderCount} colliders, {physics.BodyCount} bodies");
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static float LaneX(int tank) => tank % 5 - 2;

    private static PhysicsBody MakeTank(int index)
    {
        var tank = new SceneObject("tank " + index) { Layer = Player };
        tank.Transform.Position = new Vector3(LaneX(index), 0.5f, 2 + index / 5 * 3);
        var body = tank.AddComponent<PhysicsBody>();
        body.Mass = 50;
        body.MovedByVelocity = true;
        body.Friction = 0f;
        tank.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1, 1.6f);
        var sensor = tank.AddComponent<BoxCollider>();
        sensor.Size = new Vector3(0.9f, 1.1f, 1.8f);
        sensor.IsTrigger = true;
        return body;
    }
}
