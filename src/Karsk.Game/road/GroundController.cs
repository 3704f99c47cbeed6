using System.Numerics;
using Karsk.Pool;

namespace Karsk;

/// <summary>
/// Lays the road block by block ahead of the player's tank and recycles the blocks behind it. It acts only on the
/// bus: the road is built on <c>Restore</c>, grows on <c>SpawnBlock</c>, is re-laid near the origin on
/// <c>ShiftGround</c>, and starts the duel's enemy from the first battle block.
/// </summary>
public class GroundController : SingletonMono<GroundController>
{
    private const int START_BLOCK_COUNT = 4;

    private readonly List<GroundPart> m_SpawnedBlocks = new(START_BLOCK_COUNT + 1);
    private Platform.Transform? m_MyTransform;
    private Vector3 m_StartPosition;
    private float m_Shift;
    private GroundPart? m_FirstBlock;
    private bool m_IsEnemySpawned;
    // Between a Stop and the next Restore: the game is over and the road brings no enemy in.
    private bool m_IsGameOver;
    private GroundSettings? m_GroundSettings;

    public int BlockCount => m_SpawnedBlocks.Count;

    /// <summary>The blocks on the road, oldest first.</summary>
    public IReadOnlyList<GroundPart> SpawnedBlocks => m_SpawnedBlocks;

    public bool IsEnemySpawned => m_IsEnemySpawned;

    protected override void Created()
    {
        m_GroundSettings = Bootstrap.I.GroundSettings;
        m_GroundSettings.CreateBlockList();
        m_MyTransform = Transform;
        m_StartPosition = m_MyTransform.Position;

        Events.EndDuel += RestoreEnemy;
        Events.Restore += Restore;
        Events.Stop += Stop;
        Events.SpawnBlock += SpawnRandomBlock;
        Events.ShiftGround += Shift;
    }

    protected override void Destroyed()
    {
        Events.EndDuel -= RestoreEnemy;
        Events.Restore -= Restore;
        Events.Stop -= Stop;
        Events.SpawnBlock -= SpawnRandomBlock;
        Events.ShiftGround -= Shift;
    }

    private void SpawnBlock(GroundPart? part)
    {
        part ??= m_GroundSettings!.GetNextBlock(Mode.Normal, Location.Farm)!;
        var position = m_MyTransform!.Position + new Vector3(0, 0, m_Shift);
        var obj = PoolManager.Instantiate(part.SceneObject, position, Quaternion.Identity, m_MyTransform);
        var block = obj.GetComponent<GroundPart>()!;
        block.Place();
        m_SpawnedBlocks.Add(block);
        m_FirstBlock = m_SpawnedBlocks[0];
        m_Shift += m_GroundSettings!.BlockLength;
    }

    private void CreateStartBlocks()
    {
        SpawnBlock(m_GroundSettings!.DefaultBlock);
        for (int i = 1; i < START_BLOCK_COUNT; i++) SpawnBlock(null);
    }

    private void Restore()
    {
        m_IsGameOver = false;
        m_Shift = 0;
        m_MyTransform!.Position = m_StartPosition;
        for (int i = 0; i < m_SpawnedBlocks.Count; i++) PoolManager.ReturnToPool(m_SpawnedBlocks[i].SceneObject);
        m_SpawnedBlocks.Clear();
        CreateStartBlocks();
    }

    private void SpawnRandomBlock()
    {
        // Nothing to recycle before the first Restore has built the road.
        if (m_FirstBlock == null) return;
        m_SpawnedBlocks.Remove(m_FirstBlock);
        PoolManager.ReturnToPool(m_FirstBlock.SceneObject);

        var game = GameController.I;
        var template = m_GroundSettings!.GetNextBlock(game.CurrentMode, game.CurrentLocation)!;
        var position = m_MyTransform!.Position + new Vector3(0, 0, m_Shift);
        var obj = PoolManager.Instantiate(template.SceneObject, position, Quaternion.Identity, m_MyTransform);
        m_Shift += m_GroundSettings.BlockLength;
        var block = obj.GetComponent<GroundPart>()!;
        block.Place();

        // Not once the game is over: a tank destroyed in the frame it covers a block still makes this step (its
        // last drive comes after its Stop), and the flag set now would outlive the game and keep the next game's
        // first duel from bringing its enemy in.
        if (game.CurrentMode == Mode.Battle && !m_IsEnemySpawned && !m_IsGameOver)
        {
            m_IsEnemySpawned = true;
            // The catalogue's checks make every battle block a GroundPartBattle.
            (block as GroundPartBattle)?.SpawnEnemy();
        }

        m_SpawnedBlocks.Add(block);
        m_FirstBlock = m_SpawnedBlocks[0];
    }

    private void Shift()
    {
        SpawnRandomBlock();
        int length = m_GroundSettings!.BlockLength;
        for (int i = 0; i < m_SpawnedBlocks.Count; i++)
        {
            m_SpawnedBlocks[i].Transform.Position = new Vector3(0, 0, i * length);
        }
        m_Shift = length * m_SpawnedBlocks.Count;
    }

    private void RestoreEnemy() => m_IsEnemySpawned = false;

    private void Stop()
    {
        RestoreEnemy();
        m_IsGameOver = true;
    }
}
