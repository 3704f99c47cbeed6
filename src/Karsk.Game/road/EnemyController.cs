using Karsk.Platform;

namespace Karsk;

/// <summary>The enemy tank of a duel.</summary>
public class EnemyController : Component
{
    /// <summary>Brings the enemy in at the arrival spot of a battle block (the duel itself arrives with the enemy tank).</summary>
    public virtual void Spawn(SceneObject spawn)
    {
    }
}
