using Karsk.Content;
using Karsk.Content.Replays;
using Karsk.Platform;

namespace Karsk.Game.Tests.Replays;

/// <summary>A recorded game re-simulated headless is the same game: score, location, duels, its end, every second's poses.</summary>
public sealed class ReplayReproductionTests : IDisposable
{
    private readonly TempDirectory _directory = new();

    public void Dispose() => _directory.Dispose();

    public static TheoryData<string> FrameRates => new() { "30", "60", "144", "uneven" };

    private static Func<int, double> FrameTimes(string rate) => rate switch
    {
        "30" => _ => 1.0 / 30,
        "60" => _ => 1.0 / 60,
        "144" => _ => (float)(1.0 / 144),
        // A real window's: around 60 Hz with jitter, a slow frame now and then, and a stall longer than the frame cap.
        _ => frame => frame % 97 == 0 ? 0.25 : frame % 13 == 0 ? 0.034 : (float)(0.0155 + (frame * 7919 % 23) * 0.0001),
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void AGameRecordedAtAnyFrameRateReplaysExactly(string rate)
    {
        var kept = ReplayRecording.Record(_directory.Path, ReplayRecording.ShortGames, FrameTimes(rate), games: 2, maxSeconds: 600);

        Assert.True(kept.Count >= 2, $"{kept.Count} replays kept");
        foreach (var replay in kept)
        {
            Assert.True(replay.Claim.Ended, replay.Claim.ToString());
            Assert.True(replay.Checksums.Count >= 5, $"{replay.Checksums.Count} checksums");
            var result = ReplayRunner.Run(replay);
            Assert.Equal(replay.Claim, result.Found);
            Assert.Equal(-1, result.FirstChecksumMismatch);
            Assert.True(result.Reproduced);
        }
    }

    [Fact]
    public void AReplayStartedAnotherWayIsNotReproduced()
    {
        var replay = ReplayRecording.Record(_directory.Path, ReplayRecording.ShortGames, _ => 1.0 / 60, games: 1, maxSeconds: 300, seed: 3).First();

        // Seed 3 gives a game that scores before it ends. The same input on a run started in a duel, straight on the
        // road: the taps land elsewhere.
        var result = ReplayRunner.Run(replay, ReplayRecording.Settings(), ReplayRecording.ShortGames with { Direct = true, Duel = true });

        Assert.True(replay.Claim.Score > 0 && replay.Seconds > 20, $"{replay.Claim} in {replay.Seconds} s, {replay.FrameCount} frames");
        Assert.False(result.Reproduced, $"{result.Found} vs {replay.Claim}");
        Assert.NotEqual(-1, result.FirstChecksumMismatch);
    }

    /// <summary>
    /// A second run in one process, like a replay watched in the window after a live game, plays on the settings read
    /// again: the ones a game was played on carry its marks, and seed 4's game did not come out the same on them
    /// (score 0 against its 100, the poses apart from the ninth second).
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void AGamePlayedAfterAnotherInOneProcessReplaysOnItsSettingsReadAgain(int seed)
    {
        var settings = ReplayRecording.Settings();
        var replay = PlayerGame.Record(settings, _directory.Path, seed);

        var result = ReplayRunner.Run(replay, GameContent.LoadAgain(settings), RunStart.Parse(replay.Origin.Start));

        Assert.True(result.Reproduced, $"{result.Found} vs {replay.Claim}, poses apart from second {result.FirstChecksumMismatch}");
    }
}
