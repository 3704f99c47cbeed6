namespace Karsk;

/// <summary>A mine the enemy tank laid on a battle block; it goes back to the pool when that block is laid again.</summary>
public interface IEnemyMine
{
}
