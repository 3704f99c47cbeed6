namespace Karsk.Game.Tests;

/// <summary>Tests that use the game's process-wide statics (the event bus, singletons, sound ids) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
