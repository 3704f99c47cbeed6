namespace Karsk.Content.Look;

/// <summary>
/// What a player must tell apart on the road at a glance: the road itself, everything that kills, everything that can
/// be shot, and every pick-up. <see cref="KindPicture"/> paints each flat in a colour of its own.
/// </summary>
public enum ObjectKind
{
    /// <summary>Anything else: land, verges, lane marks, the player's tank, the sky.</summary>
    None,
    Road,
    Crate,
    HayBale,
    Barrels,
    Boulder,
    /// <summary>The location's solid obstacle that no rocket breaks: a wall, a sandstone pillar, a rock.</summary>
    Solid,
    Pit,
    Mine,
    EnemyMine,
    Enemy,
    PickUpEngine,
    PickUpWrench,
    PickUpShield,
}
