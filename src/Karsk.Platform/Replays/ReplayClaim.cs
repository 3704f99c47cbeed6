namespace Karsk.Platform;

/// <summary>
/// What the recording saw of the game a replay is of: its number in the run (1 = the first game), its score, the
/// location it ended in, the duels begun and won, and whether it ended as a game ends (the player's tank destroyed).
/// A re-simulation compares its own findings with these.
/// </summary>
public readonly record struct ReplayClaim(int Game, long Score, int Location, int DuelsBegun, int DuelsWon, bool Ended);
