namespace Karsk.Game.Tests;

/// <summary>Tests that use the game's process-wide statics (singletons, sound ids) run one at a time.</summary>
[CollectionDefinition("Game statics", DisableParallelization = true)]
public sealed class GameStaticsCollection
{
}
