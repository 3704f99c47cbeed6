using System.Numerics;
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk;

/// <summary>
/// A rocket, taken from the pool at a gun. One push along its forward direction, stronger with the game speed, sends
/// it flying; what it hits that can be damaged takes its damage; any solid hit, and a damageable trigger volume,
/// leave a hit effect on the block below, play the hit sound and send it back to the pool. A rocket that flies out of
/// range goes back silently. It moves back with the world at the ground shift.
/// </summary>
public sealed class Bullet : Component
{
    /// <summary>Greatest distance from its start at which a rocket stays in flight.</summary>
    public const float FLY_LENGTH = 40f;

    private const float CHECK_INTERVAL = 0.5f;
    private const float VFX_PROBE_LENGTH = 2f;

    internal float m_Speed = 100f;
    internal int m_Damage = 1;
    [SceneReference] internal PhysicsBody? m_Rigidbody;

    [NonSerialized] private Vector3 m_SpawnPosition;
    [NonSerialized] private Transform? m_Transform;
    [NonSerialized] private RoutineHandle? m_PositionChecker;
    [NonSerialized] private RoutineHandle? m_LastChecker;
    [NonSerialized] private bool m_IsShiftSubscribed;
    [NonSerialized] private readonly PositionCheck m_CheckPosition;

    // The rockets in flight of a run. One handler of the ground shift moves them all: a launch then neither subscribes
    // nor makes delegates (two each way), and the bus holds one handler however many rockets the pool has made.
    private static readonly RunLocal<Flying> s_Flying = new(static () => new Flying());

    public Bullet() => m_CheckPosition = new PositionCheck(this);

    public Vector3 SpawnPosition => m_SpawnPosition;

    public int Damage => m_Damage;

    protected override void Created() => m_Transform = Transform;

    // The pool's rockets have their range check's handle before their first launch.
    protected override void Prepare() => m_LastChecker ??= SpareRoutineHandle();

    // The pool hands the rocket out placed at the gun: this is the launch.
    protected override void Activated()
    {
        m_SpawnPosition = m_Transform!.Position;
        m_Rigidbody!.AddForce(m_Transform.Forward * (m_Speed * GameController.I.CurrentSpeed));
        var flying = s_Flying.Of(App);
        if (!flying.Subscribed)
        {
            Events.ShiftGround += flying.Shift;
            flying.Subscribed = true;
        }
        flying.Rockets.Add(this);
        m_IsShiftSubscribed = true;
        m_PositionChecker = StartRoutine(m_CheckPosition, m_LastChecker);
        m_LastChecker = m_PositionChecker;
    }

    protected override void Deactivated() => Unsubscribe();

    protected override void Destroyed() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!m_IsShiftSubscribed) return;
        s_Flying.Of(App).Rockets.Remove(this);
        m_IsShiftSubscribed = false;
    }

    // Twice a second, not every frame: removed between 0 and 0.5 s after it has passed its range. One object per
    // rocket, started at every launch.
    private sealed class PositionCheck(Bullet bullet) : Routine
    {
        private readonly WaitSeconds m_Wait = new(CHECK_INTERVAL);

        public override bool MoveNext()
        {
            if (Vector3.Distance(bullet.m_Transform!.Position, bullet.m_SpawnPosition) > FLY_LENGTH)
            {
                bullet.Destroy();
                return false;
            }
            Current = m_Wait;
            return true;
        }
    }

    // Its start stays where it was: a rocket flying forward stays in flight that much longer.
    private void Shift()
    {
        int distance = Bootstrap.I.ShiftLength;
        var p = m_Rigidbody!.Position;
        m_Rigidbody.Position = new Vector3(p.X, p.Y, p.Z - distance);
    }

    protected override void CollisionEntered(Collision collision)
    {
        collision.SceneObject.GetComponent<IDamageable>()?.SetDamage(m_Damage);
        SpawnVFX();
        DestroyByCollision();
    }

    // Trigger volumes of things that cannot be damaged (pick-ups) are flown through.
    protected override void TriggerEntered(Collider other)
    {
        var damageable = other.SceneObject.GetComponent<IDamageable>();
        if (damageable == null) return;
        damageable.SetDamage(m_Damage);
        SpawnVFX();
        DestroyByCollision();
    }

    private void SpawnVFX()
    {
        var template = Bootstrap.I.AnimationSettings.RocketVFX;
        if (template == null) return;
        var position = m_Transform!.Position;
        var parent = App.Physics.Raycast(position, -Vector3.UnitY, VFX_PROBE_LENGTH, Bootstrap.I.GameSettings.MaskGround, out var hit)
            ? hit.SceneObject.Transform
            : GroundController.I.Transform;
        PoolManager.Instantiate(template, position, parent);
    }

    private void DestroyByCollision()
    {
        AudioManagerBase.I.PlaySound(SoundID.RocketHit, 0f, 0, 1, null);
        Destroy();
    }

    private void Destroy()
    {
        if (m_PositionChecker != null)
        {
            StopRoutine(m_PositionChecker);
            m_PositionChecker = null;
        }
        m_Rigidbody!.Velocity = Vector3.Zero;
        PoolManager.ReturnToPool(SceneObject);
    }

    private sealed class Flying
    {
        public readonly List<Bullet> Rockets = new();
        public bool Subscribed;

        public void Shift()
        {
            for (int i = Rockets.Count - 1; i >= 0; i--) Rockets[i].Shift();
        }
    }
}
