using Karsk.Content;
using Karsk.Content.Scenes;

namespace Karsk.Game.Tests.Road;

/// <summary>
/// Whole games run side by side in one process, one thread each, as the online verifier runs them: each run's state,
/// once a simulated second, is bit-identical to the same seed's run alone. Each run has its own bus, pool, singletons
/// and sound ids; a run that reached another's would differ (or fail) within seconds.
/// </summary>
public sealed class SideBySideRunTests
{
    private const int SECONDS = 40;

    [Fact]
    public async Task RunsOnFourThreadsAtOnceMatchTheirRunsAloneBitForBit()
    {
        // Seed 3 twice: two copies of one game at once must not disturb each other either.
        int[] seeds = [3, 5, 3, 11];
        var alone = new Dictionary<int, string[]>();
        foreach (int seed in seeds.Distinct()) alone[seed] = Trace(seed, start: null);

        using var start = new Barrier(seeds.Length);
        var together = await Task.WhenAll(seeds.Select(seed => Task.Factory.StartNew(
            () => Trace(seed, start), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)));

        for (int i = 0; i < seeds.Length; i++)
        {
            var expected = alone[seeds[i]];
            Assert.Equal(SECONDS, together[i].Length);
            for (int s = 0; s < SECONDS; s++) Assert.True(expected[s] == together[i][s], $"seed {seeds[i]} (run {i}), second {s + 1}:\nalone    {expected[s]}\ntogether {together[i][s]}");
        }
        // The seeds really play different games, so the comparison above could tell runs apart.
        Assert.NotEqual(alone[3][^1], alone[5][^1]);
    }

    private static string[] Trace(int seed, Barrier? start)
    {
        using var directory = new TempDirectory();
        var settings = GameContent.LoadSettings(GameContent.DataDirectory, TestClips.Create());
        using var trace = new AutoplayTrace(settings, directory.Path, seed);
        start?.SignalAndWait();
        var lines = new string[SECONDS];
        for (int s = 0; s < SECONDS; s++) lines[s] = trace.NextSecond();
        return lines;
    }
}
