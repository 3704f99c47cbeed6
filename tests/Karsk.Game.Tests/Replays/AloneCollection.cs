namespace Karsk.Game.Tests.Replays;

/// <summary>
/// Tests that measure the whole process (the managed heap) run with no other test beside them: runs side by side
/// would show their memory as this test's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone in the process";
}
