namespace Karsk;

/// <summary>A mine the enemy tank lays; battle blocks clear exactly these when they are laid again.</summary>
public sealed class EnemyMine : Mine, IEnemyMine
{
}
