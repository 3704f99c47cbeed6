namespace Karsk.Desktop.Tests;

/// <summary>The game's sound reaching a sound card, or the game running on silently where there is none.</summary>
public sealed class SoundOutputTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karsk-sound-" + Guid.NewGuid().ToString("N"));

    public SoundOutputTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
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

    [Fact]
    public void Without_a_sound_device_the_game_says_so_once_and_plays_on()
    {
        KarskProcess.RequireDisplay();
        if (Directory.Exists("/dev/snd") && Directory.GetFiles("/dev/snd", "pcmC*p").Length > 0)
        {
            return; // This machine has a sound card; the case cannot be made here.
        }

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
        var lines = run.StdOut.Split('\n').Where(l => l.StartsWith("audio:", StringComparison.Ordinal)).ToList();
        Assert.Equal("audio: no sound device (no playback device under /dev/snd and no sound server); the game runs without sound", Assert.Single(lines));
        Assert.DoesNotContain("ALSA", run.StdErr);
    }
}
