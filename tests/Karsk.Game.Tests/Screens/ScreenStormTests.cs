using Xunit.Abstractions;

namespace Karsk.Game.Tests.Screens;

/// <summary>
/// The storm over the real screens: several seeds, minutes of simulated play each, every rule checked after every frame.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ScreenStormTests(ITestOutputHelper output)
{
    private const double SecondsPerSeed = 300;

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5, 6 };

    public static TheoryData<int> ManySeeds => new(Enumerable.Range(1, 40));

    [Theory]
    [MemberData(nameof(ManySeeds))]
    public void Census(int seed)
    {
        using var storm = new ScreenStorm(seed);
        storm.Run(SecondsPerSeed);
        output.WriteLine(storm.Summary());
        foreach (var (_, _, text) in storm.Faults) output.WriteLine(text);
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
