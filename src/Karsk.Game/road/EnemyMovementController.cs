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
    [NonSerialized] private readonly LineChange m_LineChange;

    public EnemyMovementController() => m_LineChange = new LineChange(this);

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
        var handle = StartRoutine(m_LineChange.Toward(dir), m_LastMoveHandle);
        m_LastMoveHandle = handle;
        // A change that ended inside its first step has already cleared the handle.
        if (handle.IsRunning) m_MoveRoutine = handle;
    }

    // A line change toward the player's line (a mine may be left behind in the Canyon): slide and turn, then
    // straighten. Kept and started again at every change.
    private sealed class LineChange(EnemyMovementController mover) : Routine
    {
        private Vector3 m_Dir;
        private float m_TargetX;
        private Quaternion m_TargetRotation;

        public LineChange Toward(Vector3 dir)
        {
            m_Dir = dir;
            return this;
        }

        public override bool MoveNext()
        {
            var m = mover;
            var dir = m_Dir;
            if (Step == 0)
            {
                if (GameController.I.CurrentLocation == Location.Canyon)
                {
                    int a = m.App.Random.Range(0, 100);
                    if (m.m_MineChance >= a) m.SpawnMine();
                }
                m_TargetX = (int)m.m_TargetLine;
                float yaw = dir.X < 0 ? 360f - m.m_TankSettings!.MaxRotateAngle : m.m_TankSettings!.MaxRotateAngle;
                m_TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f));
                Step = 1;
            }
            var transform = m.m_Transform!;
            if (Step == 1)
            {
                float x = transform.Position.X;
                bool reached = MathF.Abs(x - m_TargetX) < 0.05f || (dir.X < 0 && x <= m_TargetX) || (dir.X > 0 && x >= m_TargetX);
                if (!reached)
                {
                    float step = m.App.Clock.DeltaTime * GameController.I.CurrentSpeed;
                    transform.Position += dir * (m.m_TankSettings!.HorizontalSpeed * step);
                    transform.Rotation = RotateTowards(transform.Rotation, m_TargetRotation, m.m_TankSettings.RotateSpeed * step);
                    m.HoldTower();
                    Current = null;
                    return true;
                }
                var p = transform.Position;
                transform.Position = new Vector3(m_TargetX, p.Y, p.Z);
                Step = 2;
            }
            if (MathF.Abs(m.BodyYaw()) > 2f)
            {
                float step = m.App.Clock.DeltaTime * GameController.I.CurrentSpeed;
                m.m_Rigidbody!.Rotation = RotateTowards(m.m_Rigidbody.Rotation, Quaternion.Identity, m.m_TankSettings!.RotateSpeed * step);
                m.HoldTower();
                Current = null;
                return true;
            }
            m.m_Rigidbody!.Rotation = Quaternion.Identity;
            m.HoldTower();
            m.m_MoveRoutine = null;
            m.m_CurrentLine = m.m_TargetLine;
            return false;
        }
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
