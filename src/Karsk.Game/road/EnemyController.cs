using System.Collections;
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
    [NonSerialized] private bool m_IsActiveted;
    [NonSerialized] private int m_SpawnLevel;
    [NonSerialized] private bool m_IsShiftSubscribed;

    /// <summary>Fighting: between the start of following and the destruction (or the end of the game).</summary>
    public bool IsActiveted => m_IsActiveted;

    /// <summary>The level it was given at spawn: the player's level then.</summary>
    public int SpawnLevel => m_SpawnLevel;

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
        m_FollowRoutine = StartRoutine(WaitForPlayer(spawn.GetComponent<AnimationController>()));
        if (!m_IsShiftSubscribed)
        {
            Events.ShiftGround += Shift;
            m_IsShiftSubscribed = true;
        }
    }

    private float DistanceToPlayer() => Vector3.Distance(m_Player!.Transform.Position, Transform.Position);

    private IEnumerator WaitForPlayer(AnimationController? spawnAnimator)
    {
        var settings = Bootstrap.I.GameSettings;
        while (DistanceToPlayer() > settings.BattleMusicActivateDistance) yield return null;
        // Once per duel: this loop is not entered again, even if the player falls back.
        AudioManagerBase.I.PlayMusic(SoundID.SoundtrackBattle, 0f, true);
        while (DistanceToPlayer() > settings.EnemyActivateDistance) yield return null;
        Activate();
        spawnAnimator?.SetTrigger(m_CloseTrigger);
        m_FollowRoutine = StartRoutine(FollowPlayer());
    }

    private IEnumerator FollowPlayer()
    {
        m_IsActiveted = true;
        while (!m_IsDestroy && m_IsActiveted)
        {
            var mine = CurrentLine;
            var theirs = m_Player!.CurrentLine;
            if (mine < theirs) Move(MoveType.MoveRight);
            else if (mine > theirs) Move(MoveType.MoveLeft);
            // The model's own fire rate limits the shots.
            else Fire();
            yield return null;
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
        m_FollowRoutine = StartRoutine(WaitForDisable());
    }

    private IEnumerator WaitForDisable()
    {
        while (m_Player!.Transform.Position.Z < Transform.Position.Z + m_ShiftForPlayer) yield return null;
        SceneObject.SetActive(false);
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
