using System.Diagnostics;
using Karsk.Content.Audio;
using Karsk.Platform;

namespace Karsk.Bench;

/// <summary>
/// How long start-up spends synthesising the sound library (the first, cold run with its JIT work, then the median
/// of warm runs), and what the mixer costs per sound-card buffer with the sound-effect limit of voices playing.
/// </summary>
internal static class SynthBenchmark
{
    private const int WarmRuns = 7;
    private const int Voices = 20;
    private const int BufferFrames = 1024;
    private const int Buffers = 20_000;

    public static int Run(string[] args)
    {
        string? wavDirectory = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--wav" && i + 1 < args.Length) wavDirectory = args[++i];
            else
            {
                Console.Error.WriteLine($"synth: unknown option '{args[i]}'");
                return 2;
            }
        }

        Console.WriteLine($"synth benchmark ({Environment.ProcessorCount} logical cores)");
        var watch = Stopwatch.StartNew();
        IReadOnlyDictionary<string, AudioClip> library = SoundLibrary.Build();
        double cold = watch.Elapsed.TotalMilliseconds;

        var warm = new double[WarmRuns];
        for (int r = 0; r < WarmRuns; r++)
        {
            watch.Restart();
            library = SoundLibrary.Build();
            warm[r] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(warm);
        double seconds = 0;
        foreach (AudioClip clip in library.Values) seconds += clip.Length;
        Console.WriteLine($"  SoundLibrary.Build: cold (first) {cold:0.0} ms, warm median {warm[WarmRuns / 2]:0.0} ms " +
                          $"(min {warm[0]:0.0}, max {warm[^1]:0.0}; {WarmRuns} runs); {library.Count} clips, {seconds:0.0} s of sound");

        MeasureMixer(library);

        if (wavDirectory != null)
        {
            Directory.CreateDirectory(wavDirectory);
            foreach (var (name, clip) in library) WavWriter.Write(Path.Combine(wavDirectory, name + ".wav"), clip);
            Console.WriteLine($"  wrote {library.Count} clips to {Path.GetFullPath(wavDirectory)}");
        }
        return 0;
    }

    private static void MeasureMixer(IReadOnlyDictionary<string, AudioClip> library)
    {
        var mixer = new Mixer { ListenerVolume = 0.8f };
        var clips = new List<AudioClip>(library.Values);
        for (int v = 0; v < Voices; v++)
        {
            // Every voice loops so all twenty play for the whole run; a few music voices ignore the listener volume.
            var voice = new MixerVoice { Clip = clips[v % clips.Count], Loop = true, Volume = 0.3f + 0.03f * v, IgnoreListenerVolume = v % 7 == 0 };
            mixer.Add(voice);
            voice.Play();
        }

        var buffer = new float[BufferFrames * 2];
        // The first calls warm the JIT, so its own allocations are not counted against the mixer.
        Renders(mixer, buffer, 500);
        var (elapsed, allocated) = Renders(mixer, buffer, Buffers);
        double perBuffer = elapsed / Buffers * 1e6;
        double bufferSeconds = (double)BufferFrames / Mixer.SampleRate;
        Console.WriteLine($"  Mixer.Render, {Voices} voices, {BufferFrames}-frame buffer: {perBuffer:0.0} µs per buffer " +
                          $"({perBuffer * 1e-6 / bufferSeconds * 100:0.00}% of its {bufferSeconds * 1000:0.0} ms of sound), " +
                          $"{allocated} bytes allocated over {Buffers} buffers");

        // The frame path: what App.Tick does (Advance by one 60 Hz frame) plus the desktop's drain.
        const int frames = 20_000;
        Frames(mixer, buffer, 500);
        (elapsed, allocated) = Frames(mixer, buffer, frames);
        Console.WriteLine($"  Mixer.Advance(1/60 s) + Read, {Voices} voices: {elapsed / frames * 1e6:0.0} µs per frame, " +
                          $"{allocated} bytes allocated over {frames} frames");
    }

    private static (double Seconds, long Allocated) Renders(Mixer mixer, float[] buffer, int count)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++) mixer.Render(buffer);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (seconds, GC.GetAllocatedBytesForCurrentThread() - allocated);
    }

    private static (double Seconds, long Allocated) Frames(Mixer mixer, float[] buffer, int count)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            mixer.Advance(1.0 / 60.0);
            mixer.Read(buffer);
        }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        return (seconds, GC.GetAllocatedBytesForCurrentThread() - allocated);
    }
}
