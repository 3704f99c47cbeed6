using System.Collections;
using System.Numerics;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// The part every tank shares, the player's and the enemy's: one model per level with exactly one shown, level
/// changes with an effect, a sound and a short cooldown, fire and move orders passed on to the model and the
/// movement, and the tank's destruction. Rockets and mines hurt it through <see cref="SetDamage"/>.
/// </summary>
public abstract class TankController : Component, IDamageable
{
    // Set in the scene: the models from the lowest level up, the movement, and the effects.
    [SceneReference] internal TankModelController[] m_Tanks = [];
    [SceneReference] internal MovementController? m_MovementController;
    [SceneReference] internal SceneObject? m_ExplosionEffect;
    [SceneReference] internal SceneObject? m_DowngradeEffect;
    [SceneReference] internal SceneObject? m_UpgradeEffect;

    [NonSerialized] internal TankModelController? m_CurrentTank;
    [NonSerialized] internal int m_CurrentTankLevel;
    [NonSerialized] internal bool m_IsDestroy;
    [NonSerialized] internal RoutineHandle? m_IsGrading;
    [NonSerialized] private RoutineHandle? m_LastGrading;
    [NonSerialized] internal bool m_IsActive;
    [NonSerialized] internal Transform? m_Transform;
    [NonSerialized] private protected PhysicsBody? m_Body;
    [NonSerialized] private WaitSeconds? m_GradeWait;

    public int CurrentTankLevel => m_CurrentTankLevel;

    public Line CurrentLine => m_MovementController!.CurrentLine;

    /// <summary>Levels run from 0 to this less one.</summary>
    public int LevelCount => m_Tanks.Length;

    /// <summary>The model shown now.</summary>
    public TankModelController? CurrentTank => m_CurrentTank;

    public MovementController? MovementController => m_MovementController;

    public bool IsTankDestroyed => m_IsDestroy;

    /// <summary>Takes part in the game: activated and not destroyed since.</summary>
    public bool IsTankActive => m_IsActive;

    /// <summary>A level change is under way (its cooldown has not passed).</summary>
    public bool IsGrading => m_IsGrading != null;

    protected override void Created()
    {
        m_Transform = Transform;
        m_Body = GetComponent<PhysicsBody>();
    }

    /// <summary>Places the tank and shows the model of <paramref name="level"/>, whole and reloading, not destroyed.</summary>
    public void Setup(Vector3 position, Quaternion rotation, int level)
    {
        // A placement, not a drive: the body is put there at once.
        if (m_Body != null)
        {
            m_Body.Position = position;
            m_Body.Rotation = rotation;
            // A wreck may still be tumbling: placed anew, it starts still.
            m_Body.Velocity = Vector3.Zero;
            m_Body.AngularVelocity = Vector3.Zero;
        }
        else
        {
            m_Transform!.Position = position;
            m_Transform.Rotation = rotation;
        }
        for (int i = 0; i < m_Tanks.Length; i++) m_Tanks[i].SceneObject.SetActive(false);
        m_CurrentTankLevel = level;
        m_CurrentTank = m_Tanks[level];
        m_CurrentTank.Restore();
        m_CurrentTank.SceneObject.SetActive(true);
        m_ExplosionEffect?.SetActive(false);
        m_DowngradeEffect?.SetActive(false);
        m_UpgradeEffect?.SetActive(false);
        m_MovementController!.Setup(m_CurrentTank);
        m_IsDestroy = false;
    }

    /// <summary>The tank takes part in the game: its movement starts from where it stands.</summary>
    public void Activate()
    {
        m_IsActive = true;
        m_MovementController!.Activate(m_Transform!.Position);
    }

    protected internal void Fire()
    {
        if (!m_IsDestroy) m_CurrentTank!.Fire();
    }

    protected internal void Move(MoveType moveType)
    {
        if (!m_IsDestroy) m_MovementController!.Move(moveType);
    }

    protected internal void Upgrade()
    {
        if (m_CurrentTankLevel >= m_Tanks.Length - 1 || m_IsGrading != null || !IsActive) return;
        m_CurrentTankLevel++;
        m_IsGrading = m_LastGrading = StartRoutine(ChangeTankLevel(GradeType.Upgrade), m_LastGrading);
    }

    protected internal void Downgrade()
    {
        if (m_CurrentTankLevel == 0 || m_IsGrading != null || !IsActive) return;
        m_CurrentTankLevel--;
        m_IsGrading = m_LastGrading = StartRoutine(ChangeTankLevel(GradeType.Downgrade), m_LastGrading);
    }

    // The switch is immediate; the wait after it is the cooldown in which no other level change starts.
    private IEnumerator ChangeTankLevel(GradeType gradeType)
    {
        if (gradeType == GradeType.Upgrade)
        {
            AudioManagerBase.I.PlaySound(SoundID.Upgrade, 0f, 0, 1, null);
            Restart(m_UpgradeEffect);
        }
        else
        {
            AudioManagerBase.I.PlaySound(SoundID.RocketHit, 0f, 0, 1, null);
            Restart(m_DowngradeEffect);
        }
        var old = m_CurrentTank!;
        old.SceneObject.SetActive(false);
        // The new turret points where the old one pointed.
        Quaternion towerRotation = old.Tower.Rotation;
        m_CurrentTank = m_Tanks[m_CurrentTankLevel];
        m_CurrentTank.Restore();
        m_CurrentTank.Tower.Rotation = towerRotation;
        m_CurrentTank.SceneObject.SetActive(true);
        m_MovementController!.Setup(m_CurrentTank);

        m_GradeWait ??= new WaitSeconds(0f);
        m_GradeWait.Seconds = Bootstrap.I.GameSettings.UpgradeTime;
        yield return m_GradeWait;
        m_IsGrading = null;
    }

    private static void Restart(SceneObject? effect)
    {
        if (effect == null) return;
        effect.SetActive(false);
        effect.SetActive(true);
    }

    /// <summary>Blows the tank up, once per life: effects, the tower thrown off, movement stopped, the explosion heard.</summary>
    protected virtual void Destroy()
    {
        if (m_IsDestroy) return;
        m_IsDestroy = true;
        m_IsActive = false;
        m_ExplosionEffect?.SetActive(true);
        m_DowngradeEffect?.SetActive(true);
        m_CurrentTank!.Destroy();
        m_MovementController!.Destroy();
        AudioManagerBase.I.PlaySound(SoundID.Explosion, 0f, 0, 1, null);
    }

    /// <summary>
    /// One hit, whatever its value: a level down, or destroyed at level 0 (the cooldown does not guard level 0). A
    /// destroyed tank takes no damage: a hit on the wreck would otherwise show the intact model of the level below.
    /// </summary>
    public virtual void SetDamage(int value)
    {
        if (m_IsDestroy) return;
        if (m_CurrentTankLevel != 0) Downgrade();
        else Destroy();
        m_DowngradeEffect?.SetActive(true);
    }
}
