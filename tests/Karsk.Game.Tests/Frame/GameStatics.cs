namespace Karsk.Game.Tests.Frame;

/// <summary>Tests that use the game's process-wide statics (the event bus, singleton instances) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStatics
{
    public const string Name = "Game statics";
}
