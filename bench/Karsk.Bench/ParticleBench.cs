using System.Diagnostics;
using Karsk.Platform;

namespace Karsk.Bench;

/// <summary>
/// Cost of simulating particle effects: 40 effects that keep emitting and 40 one-shot bursts restarted each second
/// (as pooled hit effects are), stepped at 60 frames a second. Reports the median frame time of the particle work and
/// the heap bytes allocated per frame once warm, which must be 0: particles live in a buffer made once per effect.
/// </summary>
public static class ParticleBench
{
    private const int Looping = 40;
    private const int Bursts = 40;
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 3000;

    public static void Run()
    {
        string dataDirectory = Path.Combine(Path.GetTempPath(), "karsk-bench-" + Guid.NewGuid().ToString("N"));
        using var app = new App(new AppOptions { DataDirectory = dataDirectory, Seed = 1 });
        var bursts = new ParticleEffect[Bursts];
        var loops = new ParticleEffect[Looping];
        for (int i = 0; i < Looping; i++)
        {
            var fx = loops[i] = new SceneObject("Loop" + i).AddComponent<ParticleEffect>();
            fx.Looping = true;
            fx.EmissionRate = 60f;
            fx.MaxParticles = 64;
            fx.Gravity = new System.Numerics.Vector3(0, -9.8f, 0);
            fx.Drag = 0.5f;
            fx.Restart();
        }
        for (int i = 0; i < Bursts; i++)
        {
            var fx = new SceneObject("Burst" + i).AddComponent<ParticleEffect>();
            fx.Bursts = [new ParticleBurst(0f, 24)];
            fx.Duration = 0.1f;
            fx.MaxParticles = 24;
            fx.ReportStop = true;
            fx.Restart();
            bursts[i] = fx;
        }

        var times = new double[MeasuredFrames];
        long bytes = 0;
        int alive = 0;
        for (int frame = 0; frame < WarmUpFrames + MeasuredFrames; frame++)
        {
            // Every second, each burst is shown again, as a pooled effect taken from the pool is.
            if (frame % 60 == 0)
            {
                for (int i = 0; i < Bursts; i++)
                {
                    bursts[i].SceneObject.SetActive(false);
                    bursts[i].SceneObject.SetActive(true);
                }
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            app.Tick(1.0 / 60.0);
            long end = Stopwatch.GetTimestamp();
            if (frame >= WarmUpFrames)
            {
                times[frame - WarmUpFrames] = (end - start) * 1e6 / Stopwatch.Frequency;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                if (frame == WarmUpFrames) alive = Count(bursts) + Count(loops);
            }
        }
        Array.Sort(times);
        Console.WriteLine($"particles: {Looping} looping emitters + {Bursts} bursts, {alive} particles alive at the first measured frame");
        Console.WriteLine($"  frame median {times[MeasuredFrames / 2]:F1} us, 95th {times[MeasuredFrames * 95 / 100]:F1} us");
        Console.WriteLine($"  allocated per frame: {(double)bytes / MeasuredFrames:F1} bytes");
    }

    private static int Count(ParticleEffect[] effects)
    {
        int n = 0;
        foreach (var fx in effects) n += fx.ParticleCount;
        return n;
    }
}
