using Xunit.Abstractions;

namespace Karsk.Game.Tests.Screens;

/// <summary>
/// The storm over the real screens: eight seeds, five simulated minutes each, every rule checked after every frame.
/// Among the first forty seeds these eight met every kind of fault the screens once had (a lock under the overlay, a
/// game started under it, a game behind the panel, a silent menu, two crashes). KARSK_STORM_SEEDS=N runs seeds 1 to N
/// instead, for a longer search (each seed takes about a second).
/// </summary>
public sealed class ScreenStormTests(ITestOutputHelper output)
{
    private const double SecondsPerSeed = 300;

    public static TheoryData<int> Seeds
    {
        get
        {
            if (int.TryParse(Environment.GetEnvironmentVariable("KARSK_STORM_SEEDS"), out int n) && n > 0) return new TheoryData<int>(Enumerable.Range(1, n));
            return new TheoryData<int>(1, 2, 3, 6, 10, 17, 18, 38);
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void NoPressAtAnyMomentBreaksARuleOfTheScreens(int seed)
    {
        using var storm = new ScreenStorm(seed);
        storm.Run(SecondsPerSeed);
        output.WriteLine(storm.Summary());
        foreach (var (_, _, text) in storm.Faults) output.WriteLine(text);
        Assert.True(storm.Faults.Count == 0, storm.Summary() + "\n\n" + string.Join("\n", storm.Faults.Select(f => f.Text).Take(3)));
    }
}
