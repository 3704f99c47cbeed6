using Karsk.Platform;
using Xunit.Abstractions;

namespace Karsk.Desktop.Tests;

/// <summary>The game's sound reaching a sound card, or the game running on silently where there is none.</summary>
public sealed class SoundOutputTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karsk-sound-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _output;

    public SoundOutputTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, int, double> Timings => new()
    {
        // frame timing, frames the card asks for at once, the card's clock against the game's
        { "20 fps", 441, 1.0 },
        { "30 fps", 441, 1.0 },
        { "45 fps", 441, 1.0 },
        { "60 fps", 441, 1.0 },
        { "144 fps", 441, 1.0 },
        { "jittery frames", 441, 1.0 },
        { "slow first frame", 441, 1.0 },
        { "one 100 ms stall", 441, 1.0 },
        { "stalls over the frame cap", 441, 1.0 },
        // A device period far larger than any stream buffer raylib would use.
        { "30 fps", 4096, 1.0 },
        { "60 fps", 441, 0.99 },
        { "60 fps", 441, 1.01 },
    };

    /// <summary>Frame lengths in real seconds for about ten seconds of play.</summary>
    private static List<double> FrameTimes(string timing)
    {
        var frames = new List<double>();
        var random = new Random(7);
        for (double t = 0; t < 10;)
        {
            double dt = timing switch
            {
                "20 fps" => 1.0 / 20,
                "30 fps" => 1.0 / 30,
                "45 fps" => 1.0 / 45,
                "144 fps" => 1.0 / 144,
                "jittery frames" => 1.0 / 60 + (random.NextDouble() - 0.5) * 0.012,
                "slow first frame" when frames.Count == 0 => 0.5,
                "one 100 ms stall" when frames.Count == 300 => 0.1,
                // Longer than the game's frame cap, the card playing on meanwhile.
                "stalls over the frame cap" when frames.Count % 150 == 149 => 0.4,
                _ => 1.0 / 60,
            };
            frames.Add(dt);
            t += dt;
        }
        return frames;
    }

    private static AudioClip Tone()
    {
        var tone = new float[Mixer.SampleRate];
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f * MathF.Sin(MathF.Tau * 441f * i / Mixer.SampleRate) + (i % 2 == 0 ? 0.01f : -0.01f);
        return new AudioClip("tone", tone, Mixer.SampleRate);
    }

    [Theory]
    [MemberData(nameof(Timings))]
    public void A_steady_tone_plays_without_a_silent_frame_at_any_frame_rate(string timing, int period, double cardSpeed)
    {
        using var app = new App(new AppOptions { DataDirectory = Path.Combine(_folder, "data") });
        app.Mixer.AttachOutput();
        var card = new FakeSoundCard(new StreamFeeder(app.Mixer), period, cardSpeed);
        // A tone that never rests on zero: any frame the card plays as silence is a hole.
        var source = new SceneObject("Tone").AddComponent<AudioSource>();
        source.Clip = Tone();
        source.Loop = true;
        source.Play();
        card.ListenFrom(Mixer.SampleRate);

        List<double> frames = FrameTimes(timing);
        foreach (double dt in frames)
        {
            card.Run(dt);
            app.Tick(dt);
        }

        Assert.True(card.Seconds > 9, $"{timing}: the card played only {card.Seconds:0.0} s.");
        Assert.True(source.IsPlaying);
        Assert.Equal(0, app.Mixer.QueuedFrames);
        Assert.True(card.SilentFrames == 0, $"{timing}: {card.SilentFrames * 1000.0 / Mixer.SampleRate:0.0} ms of silence after the first second.");
    }

    public static TheoryData<double, int> LatencyCases => new()
    {
        // frame time, frames the card asks for at once
        { 1.0 / 60, 441 },
        { 1.0 / 60, 512 },
        { 1.0 / 20, 441 },
        { 1.0 / 144, 441 },
    };

    [Theory]
    [MemberData(nameof(LatencyCases))]
    public void A_sound_reaches_the_card_within_one_period(double frameTime, int period)
    {
        using var app = new App(new AppOptions { DataDirectory = Path.Combine(_folder, "data") });
        app.Mixer.AttachOutput();
        var card = new FakeSoundCard(new StreamFeeder(app.Mixer), period);
        var samples = new float[2000];
        Array.Fill(samples, 0.5f);
        var source = new SceneObject("Blip").AddComponent<AudioSource>();
        source.Clip = new AudioClip("blip", samples, Mixer.SampleRate);
        var random = new Random(3);
        var waits = new List<double>();
        for (int trial = 0; trial < 200; trial++)
        {
            // The game calls Play somewhere inside its frame while the card plays on.
            double before = random.NextDouble() * frameTime;
            card.Run(before);
            double calledAt = card.Clock;
            card.WaitForSound();
            source.Play();
            card.Run(frameTime - before);
            app.Tick(frameTime);
            for (int i = 0; i < 20 && card.SoundHeardAt < 0; i++)
            {
                card.Run(frameTime);
                app.Tick(frameTime);
            }
            Assert.True(card.SoundHeardAt >= 0);
            waits.Add(card.SoundHeardAt - calledAt);
            source.Stop();
            for (int i = 0; i < 3; i++)
            {
                card.Run(frameTime);
                app.Tick(frameTime);
            }
        }
        waits.Sort();
        double median = waits[waits.Count / 2] * 1000;
        double worst = waits[^1] * 1000;
        _output.WriteLine($"frame {frameTime * 1000:0.0} ms, period {period}: play to the card's first sample median {median:0.0} ms, " +
                          $"p95 {waits[waits.Count * 95 / 100] * 1000:0.0} ms, max {worst:0.0} ms");
        Assert.True(median <= 30, $"median {median:0.0} ms");
        Assert.True(worst <= period * 1000.0 / Mixer.SampleRate + 0.1, $"max {worst:0.0} ms");
    }

    [WindowFact]
    public void A_sound_card_that_takes_everything_at_once_does_not_stall_the_game()
    {
        KarskProcess.RequireDisplay();
        // An ALSA device that asks for sound as fast as it can be made: the callback runs flat out on its thread.
        string config = Path.Combine(_folder, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Long enough for the menu's music, which is made from the first frame on, on a busy machine too.
        var run = KarskProcess.Run(
            ["--quit-after", "3", "--data-dir", Path.Combine(_folder, "data")],
            env =>
            {
                env["ALSA_CONFIG_PATH"] = config;
                env.Remove("PULSE_SERVER");
                env["KARSK_STARTUP_REPORT"] = "1";
            });
        wall.Stop();

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.DoesNotContain("audio:", run.StdOut);
        // The card's thread really was fed, and nothing in the mix failed on it.
        string took = Assert.Single(run.StdOut.Split('\n'), l => l.StartsWith("start-up: sound card took ", StringComparison.Ordinal));
        Assert.EndsWith(", 0 faults", took.TrimEnd());
        long frames = long.Parse(took.Split(' ')[4]);
        Assert.True(frames > Mixer.SampleRate, took);
        // Rendered no further ahead than the pacing allows over the whole life of the process (hundreds of times
        // real time unpaced); a slow machine only widens the bound.
        double allowed = (wall.Elapsed.TotalSeconds * DevicePacer.ClockMargin + DevicePacer.LeadSeconds) * Mixer.SampleRate;
        Assert.True(frames <= allowed, $"{took} in {wall.Elapsed.TotalSeconds:0.00} s");
        Assert.Contains(run.StdOut.Split('\n'), l => l.StartsWith("start-up: first buffer of sound ", StringComparison.Ordinal));
    }

    [WindowWithoutSoundCardFact]
    public void Without_a_sound_device_the_game_says_so_once_and_plays_on()
    {
        KarskProcess.RequireDisplay();

        var run = KarskProcess.Run(
            ["--quit-after", "1", "--data-dir", Path.Combine(_folder, "data")],
            env =>
            {
                env.Remove("ALSA_CONFIG_PATH");
                env.Remove("PULSE_SERVER");
                env["XDG_RUNTIME_DIR"] = _folder;
                env["HOME"] = _folder;
            });

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        // One line in the log; nothing on the terminal at every start.
        string log = File.ReadAllText(Path.Combine(_folder, "data", LogFile.FileName));
        var lines = log.Split('\n').Where(l => l.Contains(" audio:", StringComparison.Ordinal)).ToList();
        Assert.EndsWith("audio: no sound device (no playback device under /dev/snd and no sound server); the game runs without sound", Assert.Single(lines));
        Assert.Equal("", run.StdOut);
        Assert.Equal("", run.StdErr);
    }
}
