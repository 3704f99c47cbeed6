namespace Karsk;

/// <summary>Ids of the game's sound effects and music tracks; <see cref="None"/> has no clip.</summary>
public enum SoundID
{
    None = 0,
    SoundtrackMenu = 1,
    SoundtrackMain = 2,
    SoundtrackBattle = 3,
    Explosion = 4,
    Rocket1 = 5,
    Rocket2 = 6,
    Rocket3 = 7,
    Moving = 8,
    Jump = 9,
    Collision = 10,
    Upgrade = 11,
    Downgrade = 12,
    Coin = 13,
    Burning = 14,
    RocketHit = 15,
    Click = 16,
    LevelUp = 17,
    Wood = 18,
}
