using Karsk.Platform;

namespace Karsk.Desktop.Tests;

/// <summary>The game's sound reaching a sound card, or the game running on silently where there is none.</summary>
public sealed class SoundOutputTests : IDisposable
{
    private const int Frame60 = Mixer.SampleRate / 60;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karsk-sound-" + Guid.NewGuid().ToString("N"));

    public SoundOutputTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, double, bool, int> Timings => new()
    {
        // frame timing, the card's clock against the game's, whether it may run dry before the last two seconds,
        // most frames a sound may wait (mixer queue and stream) over those two seconds
        { "60 Hz", 1.0, false, StreamFeeder.StartFrames + Frame60 },
        // The stream holds two buffers (46 ms): frames longer than one buffer can play it out between two fills.
        { "30 Hz", 1.0, true, StreamFeeder.StartFrames + Frame60 },
        { "144 Hz", 1.0, false, StreamFeeder.StartFrames + Frame60 },
        { "uneven frames", 1.0, false, StreamFeeder.StartFrames + Frame60 },
        { "jittery frames", 1.0, false, StreamFeeder.StartFrames + Frame60 },
        { "slow first frame", 1.0, false, StreamFeeder.StartFrames + Frame60 },
        { "stalls", 1.0, true, StreamFeeder.StartFrames + Frame60 },
        { "hitches", 1.0, true, StreamFeeder.StartFrames + Frame60 },
        { "60 Hz", 0.99, false, StreamFeeder.MaxQueuedFrames + 2 * StreamFeeder.BufferFrames },
    };

    /// <summary>Frame lengths in real seconds for about ten seconds of play, ending on two steady seconds at 60 Hz.</summary>
    private static List<double> FrameTimes(string timing)
    {
        var frames = new List<double>();
        var random = new Random(7);
        for (double t = 0; t < 8; )
        {
            double dt = timing switch
            {
                "30 Hz" => 1.0 / 30,
                "144 Hz" => 1.0 / 144,
                "uneven frames" => frames.Count % 2 == 0 ? 0.013 : 0.020,
                "jittery frames" => 1.0 / 60 + (random.NextDouble() - 0.5) * 0.008,
                "slow first frame" when frames.Count == 0 => 0.5,
                // A stall longer than the game's frame cap, the card playing on meanwhile.
                "stalls" when frames.Count % 150 == 149 => 0.4,
                // Long enough to empty the stream, shorter than the frame cap.
                "hitches" when frames.Count % 60 == 59 => 0.07,
                _ => 1.0 / 60,
            };
            frames.Add(dt);
            t += dt;
        }
        for (int i = 0; i < 120; i++) frames.Add(1.0 / 60);
        return frames;
    }

    [Theory]
    [MemberData(nameof(Timings))]
    public void The_sound_card_plays_without_gaps_and_the_delay_stays_short(string timing, double cardSpeed, bool mayRunDry, int longestWait)
    {
        using var app = new App(new AppOptions { DataDirectory = Path.Combine(_folder, "data") });
        // A steady tone: any frame the card plays as silence is a gap.
        var source = new SceneObject("Tone").AddComponent<AudioSource>();
        var tone = new float[Mixer.SampleRate];
        Array.Fill(tone, 0.5f);
        source.Clip = new AudioClip("tone", tone, Mixer.SampleRate);
        source.Loop = true;
        source.Play();
        var card = new FakeSoundCard(cardSpeed);
        var feeder = new StreamFeeder(app.Mixer, card);

        List<double> frames = FrameTimes(timing);
        int lastTwoSeconds = frames.Count - 120;
        long silentBefore = 0;
        int longest = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            card.Run(frames[i]);
            if (i == lastTwoSeconds) silentBefore = card.SilentFrames;
            app.Tick(frames[i]);
            feeder.Pump();
            if (i >= lastTwoSeconds) longest = Math.Max(longest, app.Mixer.QueuedFrames + card.HeldFrames);
        }

        Assert.True(card.Playing);
        if (!mayRunDry) Assert.Equal(0, silentBefore);
        Assert.Equal(silentBefore, card.SilentFrames);
        Assert.True(longest <= longestWait, $"{timing}: a sound waited up to {longest} frames, more than {longestWait}.");
    }

    [Fact]
    public void A_stream_that_is_never_full_gets_a_few_buffers_a_frame()
    {
        using var app = new App(new AppOptions { DataDirectory = Path.Combine(_folder, "data") });
        var card = new FakeSoundCard(unpaced: true);
        var feeder = new StreamFeeder(app.Mixer, card);
        int previous = 0;
        for (int i = 0; i < 120; i++)
        {
            app.Tick(i == 60 ? 0.1 : 1.0 / 60);
            feeder.Pump();
            Assert.InRange(card.Submits - previous, 0, StreamFeeder.MaxFillsPerFrame);
            previous = card.Submits;
        }
        Assert.True(feeder.Started);
    }

    [WindowFact]
    public void A_sound_card_that_takes_everything_at_once_does_not_stall_the_game()
    {
        KarskProcess.RequireDisplay();
        // An ALSA device that swallows sound as fast as it is given: the worst case for the stream feeder.
        string config = Path.Combine(_folder, "asound.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        var run = KarskProcess.Run(
            ["--quit-after", "1.5", "--data-dir", Path.Combine(_folder, "data")],
            env => env["ALSA_CONFIG_PATH"] = config);

        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.DoesNotContain("audio:", run.StdOut);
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
