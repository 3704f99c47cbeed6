/*
 * Measures sound on a simulated card and prints the figures as Markdown table rows. Run parses the
 * options, times a cold settings load, then calls Dropouts, Latency, Busy, Cut and Balance, and
 * StartUp only when a game path is given. The simulated measures share one pattern: build an App,
 * attach the mixer's output, let a Card pull buffers for a stretch of simulated time, then tick
 * the game by the same stretch. Results are collected through the card's Heard callback. StartUp
 * instead launches a real process and parses what it prints.
 */
using System.Diagnostics;
using Karsk.Content;
using Karsk.Content.Audio;
using Karsk.Platform;

namespace Karsk.Bench;

/// <summary>
/// The sound as the player gets it: dropouts and latency through a sound card that pulls on its own clock, clipping
/// in the busiest moments of play, the one-frame jump at hard cuts, the balance of the clips, and (with --game) the
/// start-up of the real program: process start to first frame and to the first buffer of sound, and peak memory.
/// </summary>
internal static class AudioBench
{
    /// <summary>
    /// Frames per card request unless a Card is given another period; it is also the resolution of
    /// Latency, which can only tell in which request a sound arrived.
    /// </summary>
    private const int Period = 441;

    /// <summary>
    /// Returns 2 on an unknown option, which includes --game or --runs as the last argument with no
    /// value after it, and 0 once the measures are printed.
    /// </summary>
    public static int Run(string[] args)
    {
        string? game = null;
        int runs = 5;
        bool pulse = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i]);
            else if (args[i] == "--pulse") pulse = true;
            else
            {
                Console.Error.WriteLine($"audio: unknown option '{args[i]}'");
                return 2;
            }
        }

        // First, while nothing is warm: what the program's start-up waits for before its window opens.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        // The load must come before SoundLibrary.Build and the App runs below, which would leave
        // code compiled and data loaded and make the figure a warm one. The allocation counter
        // covers the calling thread alone, so work handed to other threads shows in the time but
        // not in the megabytes.
        var watch = Stopwatch.StartNew();
        GameContent.LoadSettings(GameContent.DataDirectory);
        double loadMs = watch.Elapsed.TotalMilliseconds;
        double loadMb = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / 1048576.0;

        Console.WriteLine($"audio benchmark: a card asking for {Period} frames at a time on its own clock");
        Console.WriteLine("| measure | figure |");
        Console.WriteLine("|---|---|");
        Row("GameContent.LoadSettings, cold: what start-up waits for before the window opens", $"{loadMs:0.0} ms, {loadMb:0.0} MB allocated on its thread");
        // A stallAt of -1 matches no frame number, so these runs have even frames.
        foreach (int fps in new[] { 20, 30, 40, 45, 60, 144 })
            Row($"silence over 9 s of a steady tone at {fps} fps", $"{Dropouts(1.0 / fps, stallAt: -1):0.0} ms");
        // Frame 300 at 60 fps begins at 5 s, well inside the stretch from 1 s to 10 s that
        // Dropouts listens to.
        Row("hole after one 100 ms stall at 60 fps", $"{Dropouts(1.0 / 60, stallAt: 300):0.0} ms");
        Row("silence at 30 fps with a 4096-frame device period", $"{Dropouts(1.0 / 30, stallAt: -1, period: 4096):0.0} ms");
        var (median, p95, max) = Latency(1.0 / 60);
        Row("Play call to the card's first sample at 60 fps (median / p95 / max)", $"{median:0.0} / {p95:0.0} / {max:0.0} ms");

        var library = SoundLibrary.Build();
        foreach (var (music, effects) in BusyMoments)
        {
            var (over, clipped, limited, loudness) = Busy(library, music, effects);
            Row($"8 one-second busy moments, {music} + Moving + {string.Join(" + ", effects)}",
                $"{over} frames over full scale before the limiter, {clipped} clipped at the card, {limited} limited; {loudness:0.0} LUFS");
        }
        foreach (string cut in Cuts) Row($"one-frame jump at the cut: {cut}", $"{Cut(library, cut):0.000}");

        Balance(library);
        if (game != null) StartUp(game, runs, pulse);
        return 0;
    }

    private static void Row(string measure, string figure) => Console.WriteLine($"| {measure} | {figure} |");

    /// <summary>A card on its own clock: every period it asks the mixer for sound, whatever the game is doing.</summary>
    private sealed class Card(Mixer mixer, int period = Period)
    {
        /// <summary>
        /// Interleaved stereo, left then right, hence two floats a frame. One array is reused for
        /// each request, so a Heard handler has to copy what it wants to keep.
        /// </summary>
        private readonly float[] _buffer = new float[2 * period];
        private double _clock;
        /// <summary>
        /// Requests made so far. Request times are computed from this count rather than by adding
        /// up periods, so rounding errors do not pile up.
        /// </summary>
        private long _calls;

        public Action<float[], double>? Heard;

        /// <summary>
        /// Between runs this is the end of the last Run; inside Heard it is the time of the request
        /// being served.
        /// </summary>
        public double Clock => _clock;

        /// <summary>
        /// Serves the requests that fall due within the next stretch and carries the remainder
        /// over. With a period of 10 ms, Run(0.025) makes requests at 10 and 20 ms and leaves the
        /// clock at 25; a following Run(0.010) makes the one at 30 and ends at 35.
        /// </summary>
        public void Run(double seconds)
        {
            double end = _clock + seconds;
            while ((_calls + 1) * (double)period / Mixer.SampleRate <= end)
            {
                _calls++;
                _clock = _calls * (double)period / Mixer.SampleRate;
                mixer.RenderOutput(_buffer);
                Heard?.Invoke(_buffer, _clock);
            }
            _clock = end;
        }
    }

    /// <summary>
    /// The GUID gives each App a data folder of its own, so no run starts from what another one
    /// saved.
    /// </summary>
    private static App NewApp() => new(new AppOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "karsk-bench-" + Guid.NewGuid().ToString("N")) });

    /// <summary>
    /// Returns the milliseconds of silent output between 1 s and 10 s of card time, with an
    /// optional 100 ms frame at index stallAt.
    /// </summary>
    private static double Dropouts(double frameTime, int stallAt, int period = Period)
    {
        using var app = NewApp();
        app.Mixer.AttachOutput();
        var card = new Card(app.Mixer, period);
        var tone = new float[Mixer.SampleRate];
        // The small alternating offset keeps samples away from zero where the sine crosses it:
        // sample 0 is 0 + 0.01. A frame that is exactly zero in both channels therefore counts as
        // a dropout. One second of 441 Hz holds whole cycles, so the loop joins without a break.
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(MathF.Tau * 441f * i / Mixer.SampleRate) + (i % 2 == 0 ? 0.01f : -0.01f);
        var source = new SceneObject("Tone").AddComponent<AudioSource>();
        source.Clip = new AudioClip("tone", tone, Mixer.SampleRate);
        source.Loop = true;
        source.Play();
        long silent = 0;
        card.Heard = (buffer, clock) =>
        {
            // The first second is left out so that the silence before the tone gets going is not
            // counted.
            if (clock < 1.0) return;
            for (int f = 0; f < buffer.Length / 2; f++)
            {
                if (buffer[2 * f] == 0f && buffer[2 * f + 1] == 0f) silent++;
            }
        };
        int frame = 0;
        while (card.Clock < 10)
        {
            double dt = frame == stallAt ? 0.1 : frameTime;
            // The card runs before the tick because it keeps pulling while the game is busy with
            // its frame. At 20 fps it must live for 50 ms on what the mixer already has; ticking
            // first would hide part of that wait.
            card.Run(dt);
            app.Tick(dt);
            frame++;
        }
        return silent * 1000.0 / Mixer.SampleRate;
    }

    /// <summary>
    /// Plays a short clip 500 times and returns the sorted waits at indexes 250, 475 and 499, in
    /// milliseconds.
    /// </summary>
    private static (double Median, double P95, double Max) Latency(double frameTime)
    {
        using var app = NewApp();
        app.Mixer.AttachOutput();
        var card = new Card(app.Mixer);
        var samples = new float[2000];
        // A constant level makes the clip's very first sample non-zero, so the search for any
        // non-zero value finds its start.
        Array.Fill(samples, 0.5f);
        var source = new SceneObject("Blip").AddComponent<AudioSource>();
        source.Clip = new AudioClip("blip", samples, Mixer.SampleRate);
        double heard = -1;
        card.Heard = (buffer, clock) =>
        {
            if (heard < 0 && buffer.AsSpan().ContainsAnyExcept(0f)) heard = clock;
        };
        // The fixed seed repeats the same call times from run to run.
        var random = new Random(3);
        var waits = new List<double>();
        for (int trial = 0; trial < 500; trial++)
        {
            // Play is called at a random point within the frame, since the wait depends on how far
            // off the next tick and the next card request are. The rest of the frame then runs
            // before the tick, keeping card and game in step.
            double before = random.NextDouble() * frameTime;
            card.Run(before);
            double called = card.Clock;
            // Must be cleared before Play, or the previous trial's time would end the wait at
            // once.
            heard = -1;
            source.Play();
            card.Run(frameTime - before);
            app.Tick(frameTime);
            while (heard < 0)
            {
                card.Run(frameTime);
                app.Tick(frameTime);
            }
            waits.Add((heard - called) * 1000);
            source.Stop();
            // Three frames let sound already queued drain away, so the next trial does not mistake
            // it for its own.
            for (int i = 0; i < 3; i++)
            {
                card.Run(frameTime);
                app.Tick(frameTime);
            }
        }
        waits.Sort();
        return (waits[waits.Count / 2], waits[waits.Count * 95 / 100], waits[^1]);
    }

    /// <summary>
    /// Each entry makes one row of the table: the music that plays throughout and the effects
    /// started together in each moment.
    /// </summary>
    private static readonly (SoundID Music, SoundID[] Effects)[] BusyMoments =
    [
        (SoundID.SoundtrackMain, [SoundID.Rocket3, SoundID.RocketHit, SoundID.Coin]),
        (SoundID.SoundtrackBattle, [SoundID.Explosion, SoundID.RocketHit, SoundID.Coin]),
    ];

    /// <summary>
    /// These texts are both the printed labels and the selectors: CutRun picks its scenario by the
    /// prefixes "StopSound" and "back", so a change to the start of one changes what is measured.
    /// </summary>
    private static readonly string[] Cuts = ["StopSound(engine loop)", "PlayMusic(SoundtrackBattle, 0, true)", "back to PlayMusic(SoundtrackMain, 0, true)"];

    /// <summary>A run with the game's start-up scene (settings, audio manager, save manager) and a card attached.</summary>
    private static (App App, Card Card) GameRun(IReadOnlyDictionary<string, AudioClip> library)
    {
        var app = NewApp();
        var settings = GameContent.LoadSettings(GameContent.DataDirectory, new DictionaryClipSource(library));
        app.Scenes.Register("Menu", _ => PersistentObjects.Build(settings));
        app.Scenes.LoadAsync("Menu");
        app.Mixer.AttachOutput();
        var card = new Card(app.Mixer);
        // Two frames let the requested scene come up before callers reach for AudioManagerBase.I.
        // The caller owns the returned App and disposes it.
        Step(app, card, 2);
        return (app, card);
    }

    private static void Step(App app, Card card, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            card.Run(1.0 / 60);
            app.Tick(1.0 / 60);
        }
    }

    /// <summary>
    /// Counts are summed over eight windows of 60 frames, and the loudness is taken from those
    /// windows joined together, left channel only.
    /// </summary>
    private static (long Over, long Clipped, long Limited, double Loudness) Busy(IReadOnlyDictionary<string, AudioClip> library, SoundID music, SoundID[] effects)
    {
        var (app, card) = GameRun(library);
        using var _ = app;
        var audio = AudioManagerBase.I;
        audio.PlayMusic(music, 0, true);
        audio.PlaySound(SoundID.Moving, 0, 0, 0, null);
        long clipped = 0;
        var heard = new List<float>();
        bool listening = false;
        card.Heard = (buffer, _) =>
        {
            if (!listening) return;
            for (int f = 0; f < buffer.Length / 2; f++)
            {
                // A frame counts once even when both channels reach full scale.
                if (Math.Abs(buffer[2 * f]) >= 1f || Math.Abs(buffer[2 * f + 1]) >= 1f) clipped++;
                heard.Add(buffer[2 * f]);
            }
        };
        long over = 0, limited = 0;
        for (int moment = 0; moment < 8; moment++)
        {
            // The gap grows from 60 frames to 97, 134 and at last 319, so the effects meet the
            // music at different places rather than at a regular beat.
            Step(app, card, 60 + 37 * moment);
            // The mixer's counters keep running between moments, so only their growth within the
            // window is added.
            long overBefore = app.Mixer.OverFrames, limitedBefore = app.Mixer.LimitedFrames;
            listening = true;
            foreach (SoundID effect in effects) audio.PlaySound(effect, 0, 0, 1, null);
            Step(app, card, 60);
            listening = false;
            over += app.Mixer.OverFrames - overBefore;
            limited += app.Mixer.LimitedFrames - limitedBefore;
        }
        return (over, clipped, limited, Loudness.Typical(heard.ToArray()));
    }

    /// <summary>
    /// The click of a cut: the run is made twice, once with the cut and once without, and the jump is the largest
    /// one-frame step of their difference over the first frames after the cut. A hard cut steps by the full
    /// difference of the two waves at once; a faded one by a few hundredths of it. The wave's own steps (the hats of
    /// the music reach 0.3 a frame) cancel out of the difference.
    /// </summary>
    private static double Cut(IReadOnlyDictionary<string, AudioClip> library, string cut)
    {
        // Both runs must be sample for sample the same up to the cut, because the first unequal
        // sample is taken as the cut's place.
        float[] with = CutRun(library, cut, true);
        float[] without = CutRun(library, cut, false);
        int first = 0;
        while (first < with.Length && with[first] == without[first]) first++;
        // No sample differs, so the cut made no audible change and there is no jump to measure.
        if (first == with.Length) return 0;
        // Starting from a previous difference of zero makes the first step count in full.
        // Differences of 0.30, 0.30, 0.31, 0.31 give 0.30, while a fade of 0.02, 0.04, 0.06, 0.08
        // gives 0.02.
        double largest = 0, previous = 0;
        for (int f = first; f < Math.Min(with.Length, first + CutFrames); f++)
        {
            double d = with[f] - without[f];
            largest = Math.Max(largest, Math.Abs(d - previous));
            previous = d;
        }
        return largest;
    }

    /// <summary>Frames after the cut over which its jump is looked for.</summary>
    internal const int CutFrames = 4;

    private static float[] CutRun(IReadOnlyDictionary<string, AudioClip> library, string cut, bool cutting)
    {
        var (app, card) = GameRun(library);
        using var _ = app;
        var audio = AudioManagerBase.I;
        // Zero stands for "no engine loop was started" and sends the cut below to the music
        // branch.
        int engine = 0;
        bool back = cut.StartsWith("back", StringComparison.Ordinal);
        if (cut.StartsWith("StopSound", StringComparison.Ordinal)) engine = audio.PlaySound(SoundID.Moving, 0, 0, 0, null);
        else audio.PlayMusic(back ? SoundID.SoundtrackBattle : SoundID.SoundtrackMain, 0, true);
        // Brings the sound well under way before recording starts, so the cut falls in the middle
        // of a wave and not in its beginning.
        Step(app, card, 97);
        var heard = new List<float>();
        card.Heard = (buffer, _) =>
        {
            for (int f = 0; f < buffer.Length / 2; f++) heard.Add(buffer[2 * f]);
        };
        // The cut lands 7 ms into a frame of 16.7 ms, between two ticks. The run without the cut
        // splits its frame in the same way, so that the card's requests match in both recordings.
        card.Run(0.007);
        if (cutting)
        {
            if (engine != 0) audio.StopSound(engine);
            else audio.PlayMusic(back ? SoundID.SoundtrackMain : SoundID.SoundtrackBattle, 0, true);
        }
        card.Run(1.0 / 60 - 0.007);
        app.Tick(1.0 / 60);
        Step(app, card, 2);
        return heard.ToArray();
    }

    /// <summary>
    /// Loops are judged against the effects: with an effects median of -14 and a loop at -30 the
    /// row says 16.0 dB under; a loop louder than the median shows a negative number.
    /// </summary>
    private static void Balance(IReadOnlyDictionary<string, AudioClip> library)
    {
        Console.WriteLine();
        Console.WriteLine("| clip | loudest 400 ms (effects) or median 400 ms (loops), LUFS | peak |");
        Console.WriteLine("|---|---|---|");
        var effects = new List<double>();
        foreach (string name in SoundLibrary.Effects)
        {
            double l = Loudness.Loudest(library[name].ToSamples());
            effects.Add(l);
            Console.WriteLine($"| {name} | {l:0.0} | {ClipPeak(library[name]):0.00} |");
        }
        effects.Sort();
        double median = effects[effects.Count / 2];
        foreach (string name in SoundLibrary.Loops)
        {
            double l = Loudness.Typical(library[name].ToSamples());
            Console.WriteLine($"| {name} | {l:0.0} ({median - l:0.0} dB under the effects' median {median:0.0}) | {ClipPeak(library[name]):0.00} |");
        }
        Console.WriteLine($"engine loop: {Loudness.ShareAbove(library["Moving"].ToSamples(), 150) * 100:0} % of its power above 150 Hz");
        foreach (string name in SoundLibrary.Loops)
        {
            float[] x = library[name].ToSamples();
            // Steps between neighbours inside the clip; the step from its last sample back to its
            // first is not among them. Sorted, they give the percentiles by index and the maximum
            // as the last entry.
            var steps = new float[x.Length - 1];
            for (int i = 1; i < x.Length; i++) steps[i - 1] = Math.Abs(x[i] - x[i - 1]);
            Array.Sort(steps);
            Console.WriteLine($"{name}: first sample {x[0]:0.000}, one-frame steps p99 {steps[steps.Length * 99 / 100]:0.0000}, p99.9 {steps[steps.Length * 999 / 1000]:0.0000}, max {steps[^1]:0.000}");
        }
    }

    /// <summary>
    /// Largest absolute sample, so negative swings count too; an empty clip gives 0.
    /// </summary>
    private static float ClipPeak(AudioClip clip)
    {
        float peak = 0;
        foreach (float s in clip.ToSamples()) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>
    /// Runs the real program on a null sound device and reads the start-up figures it reports. With
    /// <paramref name="pulse"/>, the device is the PulseAudio server named by PULSE_SERVER (a null sink, paced like a
    /// real card) and its monitor is recorded with parec, to count the holes the player would hear.
    /// </summary>
    private static void StartUp(string game, int runs, bool pulse)
    {
        var holes = new List<double>();
        string config = Path.Combine(Path.GetTempPath(), "karsk-bench-asound.conf");
        // Makes ALSA's default device one that discards its sound, so the runs need no sound
        // hardware. Only runs without pulse are pointed at it.
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var firstFrame = new List<double>();
        var firstSound = new List<double>();
        var rss = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var info = new ProcessStartInfo(game)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // The program closes itself through --quit-after, which ends the wait below, and a new
            // data folder makes each run a first start.
            foreach (string a in new[] { "--size", "540x960", "--quit-after", "4", "--data-dir", Path.Combine(Path.GetTempPath(), "karsk-bench-data-" + Guid.NewGuid().ToString("N")) }) info.ArgumentList.Add(a);
            if (!pulse)
            {
                info.Environment.Remove("PULSE_SERVER");
                info.Environment["ALSA_CONFIG_PATH"] = config;
            }
            // Asks the program for its "start-up:" lines; without them the lists stay empty and
            // the medians print as NaN.
            info.Environment["KARSK_STARTUP_REPORT"] = "1";
            string recording = Path.Combine(Path.GetTempPath(), $"karsk-bench-{r}.raw");
            // Recording has to begin before the game does, or the first sounds would be missing
            // from the file.
            Process? recorder = pulse ? StartRecorder(recording) : null;
            using var process = Process.Start(info)!;
            string output = process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (recorder != null)
            {
                // Gives sound still on its way through the recorder's latency time to reach the
                // file before the recorder is killed.
                Thread.Sleep(300);
                recorder.Kill();
                recorder.WaitForExit();
                recorder.Dispose();
                holes.Add(Holes(recording));
            }
            // Goes to the error stream so that the tables on standard output stay whole.
            Console.Error.WriteLine($"  run {r + 1}: " + string.Join("; ", output.Split('\n').Where(l => l.StartsWith("start-up:", StringComparison.Ordinal))));
            foreach (string line in output.Split('\n'))
            {
                if (line.StartsWith("start-up: first frame ", StringComparison.Ordinal)) firstFrame.Add(Millis(line));
                if (line.StartsWith("start-up: first buffer of sound ", StringComparison.Ordinal)) firstSound.Add(Millis(line));
                // Millis simply takes the number before the unit, so it reads megabytes here as
                // well.
                if (line.StartsWith("start-up: peak memory ", StringComparison.Ordinal)) rss.Add(Millis(line));
            }
        }
        Console.WriteLine();
        Console.WriteLine($"start-up of {game}, 540x960, ALSA null device, {runs} runs (median)");
        Console.WriteLine("| measure | figure |");
        Console.WriteLine("|---|---|");
        Row("process start to the first frame", $"{Median(firstFrame):0} ms");
        Row("process start to the first buffer of music", $"{Median(firstSound):0} ms");
        Row("peak resident memory", $"{Median(rss):0} MB");
        if (pulse)
        {
            Row("holes of 1 ms or more while the music plays, recorded from the sink (total over all runs)", $"{holes.Sum():0.0} ms");
        }
    }

    private static Process StartRecorder(string path)
    {
        var info = new ProcessStartInfo("sh") { UseShellExecute = false };
        info.ArgumentList.Add("-c");
        // With exec, parec takes over the shell's process, so Kill on the returned Process stops
        // the recorder itself. The format, two channels of 16 bits at the mixer's rate, is what
        // Holes assumes when it reads the file.
        info.ArgumentList.Add($"exec parec -d nullsink.monitor --format=s16le --rate={Mixer.SampleRate} --channels=2 --latency-msec=20 > '{path}'");
        var recorder = Process.Start(info)!;
        // Lets parec connect before the caller starts the game.
        Thread.Sleep(300);
        return recorder;
    }

    /// <summary>Milliseconds of runs of exact silence, 1 ms or longer, between the first and the last sound.</summary>
    private static double Holes(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        // Whole stereo frames of 4 bytes only: 10 bytes give 4 shorts, which is 2 frames, and the
        // cut-off tail is dropped.
        var frames = new short[data.Length / 4 * 2];
        Buffer.BlockCopy(data, 0, frames, 0, frames.Length * 2);
        int n = frames.Length / 2;
        // Leading and trailing silence is trimmed so that only gaps inside the sound count. In an
        // empty or fully silent recording first ends at n, the loop below does not run and the
        // result is 0.
        int first = 0, last = n - 1;
        while (first < n && frames[2 * first] == 0 && frames[2 * first + 1] == 0) first++;
        while (last > first && frames[2 * last] == 0 && frames[2 * last + 1] == 0) last--;
        long silent = 0;
        int run = 0;
        for (int i = first; i <= last; i++)
        {
            if (frames[2 * i] == 0 && frames[2 * i + 1] == 0) run++;
            else
            {
                // A gap is added when sound returns, and only if it lasted a millisecond. The last
                // frame kept is not silent unless nothing was heard, so no gap is left open at the
                // end.
                if (run >= Mixer.SampleRate / 1000) silent += run;
                run = 0;
            }
        }
        return silent * 1000.0 / Mixer.SampleRate;
    }

    /// <summary>
    /// Takes the last word but one: "start-up: first frame 123.4 ms" gives 123.4.
    /// </summary>
    private static double Millis(string line)
    {
        string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return double.Parse(words[^2], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle of an even count: of four
    /// values, the third.
    /// </summary>
    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        values.Sort();
        return values[values.Count / 2];
    }
}
