/*
 * Moves a tank can be asked for; the default value is MoveLeft, not None, and the enemy's movement
 * ignores Jump and None.
 */
namespace Karsk;

public enum MoveType
{
    MoveLeft = 0,
    MoveRight = 1,
    Jump = 2,
    None = 3,
}
