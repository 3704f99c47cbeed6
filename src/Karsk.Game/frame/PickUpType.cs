/*
 * Tells pick-ups apart; an unset value reads as Engine, as no member means none.
 */
namespace Karsk;

public enum PickUpType
{
    Engine = 0,
    Wrench = 1,
    Shield = 2,
}
