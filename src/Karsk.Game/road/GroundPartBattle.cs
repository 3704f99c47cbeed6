using Karsk.Platform;

namespace Karsk;

/// <summary>A block laid during a duel: open road with the spot where the duel's enemy tank arrives.</summary>
public class GroundPartBattle : GroundPart
{
    private const string CREATE_ENEMY = nameof(CreateEnemy);
    private const float CREATE_ENEMY_DELAY = 0.5f;

    // The arrival spot: hidden until the enemy is created there.
    [SceneReference] internal SceneObject? m_EnemySpawn;
    // What stands on the spot while no enemy arrives there.
    [SceneReference] internal SceneObject? m_DefaultDecor;

    public SceneObject? EnemySpawn => m_EnemySpawn;

    public SceneObject? DefaultDecor => m_DefaultDecor;

    protected override void Prepare()
    {
        base.Prepare();
        PrepareCallLater(CREATE_ENEMY);
    }

    public override void Place()
    {
        RemoveSpawnedMines();
        RemoveTemporaryObjects();
        m_DefaultDecor?.SetActive(true);
        m_EnemySpawn?.SetActive(false);
    }

    /// <summary>Brings the duel's enemy in on this block half a second of game time from now.</summary>
    public void SpawnEnemy() => CallLater(CREATE_ENEMY, CREATE_ENEMY_DELAY);

    private void CreateEnemy()
    {
        m_DefaultDecor?.SetActive(false);
        m_EnemySpawn?.SetActive(true);
        // No enemy in the scene: the block still opens its arrival spot, and nobody comes.
        var enemy = GameController.I.EnemyController;
        if (enemy != null && m_EnemySpawn != null) enemy.Spawn(m_EnemySpawn);
    }
}
