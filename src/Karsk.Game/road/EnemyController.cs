using System.Numerics;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// The enemy tank of a duel. Brought in by the first battle block at the player's level, it waits until the player
/// comes near (starting the battle music on the way), then drives ahead at the game's speed, slides onto the player's
/// line and fires whenever it is on it. Destroyed by rockets, an obstacle or a fall, it pays its reward, ends the duel
/// and leaves its wreck until the player has passed it. Hidden between duels.
/// </summary>
public class EnemyController : TankController
{
    // The arrival animation's trigger, turned into its number once.
    private static readonly int m_CloseTrigger = AnimationController.TriggerId("Close");
    private const int m_ShiftForPlayer = 4;

    [NonSerialized] private PlayerController? m_Player;
    [NonSerialized] private RoutineHandle? m_FollowRoutine;
    // The duel's three routines, made once and started again at every duel (with the handles of the last one).
    [NonSerialized] private readonly WaitForPlayerRoutine m_WaitForPlayer;
    [NonSerialized] private readonly FollowPlayerRoutine m_FollowPlayer;
    [NonSerialized] private readonly WaitForDisableRoutine m_WaitForDisable;
    [NonSerialized] private RoutineHandle? m_WaitHandle;
    [NonSerialized] private RoutineHandle? m_FollowHandle;
    [NonSerialized] private RoutineHandle? m_DisableHandle;
    [NonSerialized] private bool m_IsActiveted;
    [NonSerialized] private int m_SpawnLevel;
    [NonSerialized] private bool m_IsShiftSubscribed;

    /// <summary>Fighting: between the start of following and the destruction (or the end of the game).</summary>
    public bool IsActiveted => m_IsActiveted;

    /// <summary>The level it was given at spawn: the player's level then.</summary>
    public int SpawnLevel => m_SpawnLevel;

    public EnemyController()
    {
        m_WaitForPlayer = new WaitForPlayerRoutine(this);
        m_FollowPlayer = new FollowPlayerRoutine(this);
        m_WaitForDisable = new WaitForDisableRoutine(this);
    }

    protected override void Created()
    {
        base.Created();
        m_Player = GameController.I.PlayerController;
        Events.Restore += Disable;
        Events.Stop += Stop;
    }

    protected override void Destroyed()
    {
        Events.Restore -= Disable;
        Events.Stop -= Stop;
        UnsubscribeShift();
    }

    protected override void Deactivated()
    {
        base.Deactivated();
        UnsubscribeShift();
    }

    /// <summary>Brings the enemy in at the arrival spot <paramref name="spawn"/> of a battle block.</summary>
    public virtual void Spawn(SceneObject spawn)
    {
        m_IsDestroy = false;
        SceneObject.SetActive(true);
        m_Player ??= GameController.I.PlayerController;
        m_SpawnLevel = m_Player!.CurrentTankLevel;
        Setup(spawn.Transform.Position, Quaternion.Identity, m_SpawnLevel);
        m_WaitForPlayer.SpawnAnimator = spawn.GetComponent<AnimationController>();
        m_FollowRoutine = m_WaitHandle = StartRoutine(m_WaitForPlayer, m_WaitHandle);
        if (!m_IsShiftSubscribed)
        {
            Events.ShiftGround += Shift;
            m_IsShiftSubscribed = true;
        }
    }

    private float DistanceToPlayer() => Vector3.Distance(m_Player!.Transform.Position, Transform.Position);

    // The battle music once the player comes near, then the fight once the player is close.
    private sealed class WaitForPlayerRoutine(EnemyController enemy) : Routine
    {
        public AnimationController? SpawnAnimator;

        public override bool MoveNext()
        {
            var settings = Bootstrap.I.GameSettings;
            Current = null;
            if (Step == 0)
            {
                if (enemy.DistanceToPlayer() > settings.BattleMusicActivateDistance) return true;
                // Once per duel: this wait is not entered again, even if the player falls back.
                AudioManagerBase.I.PlayMusic(SoundID.SoundtrackBattle, 0f, true);
                Step = 1;
            }
            if (enemy.DistanceToPlayer() > settings.EnemyActivateDistance) return true;
            enemy.Activate();
            var animator = SpawnAnimator;
            SpawnAnimator = null;
            animator?.SetTrigger(m_CloseTrigger);
            enemy.m_FollowRoutine = enemy.m_FollowHandle = enemy.StartRoutine(enemy.m_FollowPlayer, enemy.m_FollowHandle);
            return false;
        }
    }

    private sealed class FollowPlayerRoutine(EnemyController enemy) : Routine
    {
        public override bool MoveNext()
        {
            if (Step == 0)
            {
                enemy.m_IsActiveted = true;
                Step = 1;
            }
            if (enemy.m_IsDestroy || !enemy.m_IsActiveted) return false;
            var mine = enemy.CurrentLine;
            var theirs = enemy.m_Player!.CurrentLine;
            if (mine < theirs) enemy.Move(MoveType.MoveRight);
            else if (mine > theirs) enemy.Move(MoveType.MoveLeft);
            // The model's own fire rate limits the shots.
            else enemy.Fire();
            Current = null;
            return true;
        }
    }

    protected override void Frame()
    {
        if (!m_IsActiveted || m_IsDestroy) return;
        m_MovementController!.MoveForward();
        if (Transform.Position.Y <= -0.5f) Destroy();
    }

    protected override void TriggerEntered(Collider other)
    {
        // It crashes into obstacles that stand on its line.
        if (LayerMask.FromLayer(other.SceneObject.Layer) == Bootstrap.I.GameSettings.MaskObstacle) Destroy();
    }

    /// <summary>Hits before the enemy has started fighting are ignored.</summary>
    public override void SetDamage(int value)
    {
        if (m_IsActiveted) base.SetDamage(value);
    }

    protected override void Destroy()
    {
        // Neither a waiting enemy nor a wreck is destroyed.
        if (!m_IsActiveted) return;
        m_IsActiveted = false;
        base.Destroy();
        GameController.I.ChangeGameMode(Mode.Normal);
        // After the mode change, so the reward is counted in normal play.
        Events.RaiseAddScore(Bootstrap.I.GameSettings.RewardForLevel * (m_SpawnLevel + 1), Transform.Position);
        Events.RaiseEndDuel();
        m_FollowRoutine = m_DisableHandle = StartRoutine(m_WaitForDisable, m_DisableHandle);
    }

    // The wreck stays until the player has passed it.
    private sealed class WaitForDisableRoutine(EnemyController enemy) : Routine
    {
        public override bool MoveNext()
        {
            Current = null;
            if (enemy.m_Player!.Transform.Position.Z < enemy.Transform.Position.Z + m_ShiftForPlayer) return true;
            enemy.SceneObject.SetActive(false);
            return false;
        }
    }

    // The player's tank was destroyed: the enemy stops acting; a line change under way finishes.
    private void Stop()
    {
        m_IsActiveted = false;
        StopRoutine(m_FollowRoutine);
        m_FollowRoutine = null;
    }

    private void Disable() => SceneObject.SetActive(false);

    private void Shift()
    {
        int distance = Bootstrap.I.ShiftLength;
        var to = Transform.Position - new Vector3(0, 0, distance);
        // Put there at once with the road, not driven there.
        if (m_Body != null) m_Body.Position = to;
        else Transform.Position = to;
    }

    private void UnsubscribeShift()
    {
        if (!m_IsShiftSubscribed) return;
        Events.ShiftGround -= Shift;
        m_IsShiftSubscribed = false;
    }
}
