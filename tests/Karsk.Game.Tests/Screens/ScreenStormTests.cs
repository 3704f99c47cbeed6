using Xunit.Abstractions;

namespace Karsk.Game.Tests.Screens;

/// <summary>
/// The storm over the real screens: several seeds, five simulated minutes each, every rule checked after every frame.
/// KARSK_STORM_SEEDS=N runs seeds 1 to N instead (for a longer search; each seed takes about a second).
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ScreenStormTests(ITestOutputHelper output)
{
    private const double SecondsPerSeed = 300;

    public static TheoryData<int> Seeds
    {
        get
        {
            int count = int.TryParse(Environment.GetEnvironmentVariable("KARSK_STORM_SEEDS"), out int n) && n > 0 ? n : 8;
            return new TheoryData<int>(Enumerable.Range(1, count));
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
