using System.Collections;
using System.Numerics;
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk;

/// <summary>
/// The enemy's movement: forward at the game's speed, and straight to the player's line in one slide, however many
/// lines lie between, with its turret held back toward the player. In the Canyon it may lay a mine as it pulls out.
/// </summary>
public sealed class EnemyMovementController : MovementController
{
    // The enemy's turret looks back down the road, at the player.
    private static readonly Quaternion s_TowerRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);

    internal SceneObject? m_MineTemplate;
    internal int m_MineChance = 50;

    /// <summary>Mines laid since the scene was loaded.</summary>
    public int MinesLaid { get; private set; }

    public override void MoveForward()
    {
        m_Transform!.Position += new Vector3(0, 0, GameController.I.CurrentSpeed * App.Clock.DeltaTime);
    }

    public override void Move(MoveType moveType)
    {
        if (m_MoveRoutine != null) return;
        var player = GameController.I.PlayerController;
        if (player == null) return;
        m_TargetLine = player.CurrentLine;
        Vector3 dir;
        if (moveType == MoveType.MoveRight) dir = Vector3.UnitX;
        else if (moveType == MoveType.MoveLeft) dir = -Vector3.UnitX;
        else return;
        var handle = StartRoutine(MoveRoutine(dir), m_LastMoveHandle);
        m_LastMoveHandle = handle;
        // A change that ended inside its first step has already cleared the handle.
        if (handle.IsRunning) m_MoveRoutine = handle;
    }

    private IEnumerator MoveRoutine(Vector3 dir)
    {
        if (GameController.I.CurrentLocation == Location.Canyon)
        {
            int a = App.Random.Range(0, 100);
            if (m_MineChance >= a) SpawnMine();
        }
        float targetX = (int)m_TargetLine;
        float yaw = dir.X < 0 ? 360f - m_TankSettings!.MaxRotateAngle : m_TankSettings!.MaxRotateAngle;
        var targetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));

        while (true)
        {
            float x = m_Transform!.Position.X;
            bool reached = MathF.Abs(x - targetX) < 0.05f || (dir.X < 0 && x <= targetX) || (dir.X > 0 && x >= targetX);
            if (reached) break;
            float step = App.Clock.DeltaTime * GameController.I.CurrentSpeed;
            m_Transform.Position += dir * (m_TankSettings!.HorizontalSpeed * step);
            m_Transform.Rotation = RotateTowards(m_Transform.Rotation, targetRotation, m_TankSettings.RotateSpeed * step);
            HoldTower();
            yield return null;
        }
        var p = m_Transform.Position;
        m_Transform.Position = new Vector3(targetX, p.Y, p.Z);

        while (MathF.Abs(BodyYaw()) > 2f)
        {
            float step = App.Clock.DeltaTime * GameController.I.CurrentSpeed;
            m_Rigidbody!.Rotation = RotateTowards(m_Rigidbody.Rotation, Quaternion.Identity, m_TankSettings!.RotateSpeed * step);
            HoldTower();
            yield return null;
        }
        m_Rigidbody!.Rotation = Quaternion.Identity;
        HoldTower();
        m_MoveRoutine = null;
        m_CurrentLine = m_TargetLine;
    }

    private void HoldTower()
    {
        var tower = m_TankSettings?.Tower;
        if (tower != null) tower.Rotation = s_TowerRotation;
    }

    private void SpawnMine()
    {
        if (m_MineTemplate == null) return;
        var position = m_Transform!.Position;
        var mask = Bootstrap.I.GameSettings.MaskGround;
        if (!App.Physics.Raycast(position + new Vector3(0, 0.05f, 0), -Vector3.UnitY, 0.1f, mask, out var hit)) return;
        PoolManager.Instantiate(m_MineTemplate, position, hit.SceneObject.Transform);
        MinesLaid++;
    }
}
