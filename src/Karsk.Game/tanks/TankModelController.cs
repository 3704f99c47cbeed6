using System.Numerics;
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk;

/// <summary>
/// One level of a tank: its meshes, the turret (tower) that can be blown off, the gun point, the muzzle flash, and
/// everything that handles differently by level: fire rate, rocket and sound, sideways speed and turning, and jump.
/// </summary>
public class TankModelController : Component
{
    private const string RELOAD = nameof(Reload);

    // Set in the scene (or template).
    [SceneReference] internal Transform? m_Tower;
    [SceneReference] internal Transform? m_Gun;
    [SceneReference] internal SceneObject? m_FireEffect;
    [SceneReference] internal SceneObject? m_Bullet;
    internal float m_FireRate = 1f;
    internal float m_HorizontalSpeed = 1f;
    internal float m_MaxRotateAngle = 30f;
    internal float m_RotateSpeed = 60f;
    internal float m_JumpHeight = 3f;
    internal float m_JumpLength = 3f;
    internal int m_ExplosionForce = 400;
    internal SoundID m_AudioID;
    internal bool m_IsDefaultTank;
    // The hull's length along the road; its rear lies half of it behind the origin.
    internal float m_HullLength;
    [SceneReference] internal Curve? m_JumpTrajectory;

    // Recorded and found at creation.
    [NonSerialized] private Vector3 m_TowerPosition;
    [NonSerialized] private Quaternion m_TowerRotation = Quaternion.Identity;
    [NonSerialized] private bool m_CanFire;
    [NonSerialized] private PhysicsBody? m_TowerRigidbody;
    [NonSerialized] private BoxCollider? m_TowerCollider;

    public float FireRate => m_FireRate;

    public float HorizontalSpeed => m_HorizontalSpeed;

    public float MaxRotateAngle => m_MaxRotateAngle;

    public float RotateSpeed => m_RotateSpeed;

    public float JumpHeight => m_JumpHeight;

    public float JumpLength => m_JumpLength;

    public int ExplosionForce => m_ExplosionForce;

    /// <summary>The hull's length along the road (0 when the model does not say).</summary>
    public float HullLength => m_HullLength;

    public Transform Tower => m_Tower!;

    public Transform Gun => m_Gun!;

    public SceneObject? FireEffect => m_FireEffect;

    public Curve JumpTrajectory => m_JumpTrajectory!;

    /// <summary>The gun is loaded.</summary>
    public bool CanFire => m_CanFire;

    public PhysicsBody? TowerBody => m_TowerRigidbody;

    public BoxCollider? TowerCollider => m_TowerCollider;

    protected override void Prepare() => PrepareCallLater(RELOAD);

    protected override void Created()
    {
        PrepareCallLater(RELOAD);
        m_TowerRigidbody = m_Tower!.SceneObject.GetComponent<PhysicsBody>();
        m_TowerCollider = m_Tower.SceneObject.GetComponent<BoxCollider>();
        HoldTower();
        m_TowerPosition = m_Tower.LocalPosition;
        m_TowerRotation = m_Tower.LocalRotation;
        m_CanFire = true;
        if (!m_IsDefaultTank) SceneObject.SetActive(false);
    }

    /// <summary>Puts the tower back and starts a reload: a tank cannot fire right after it is set up or changes level.</summary>
    public void Restore()
    {
        m_FireEffect?.SetActive(false);
        HoldTower();
        m_Tower!.SetLocalPositionAndRotation(m_TowerPosition, m_TowerRotation);
        m_CanFire = false;
        // A reload scheduled earlier still comes and may load the gun sooner.
        CallLater(RELOAD, 1f / m_FireRate);
    }

    /// <summary>Fires one rocket from the gun point, if loaded.</summary>
    public void Fire()
    {
        if (!m_CanFire) return;
        m_CanFire = false;
        PoolManager.Instantiate(m_Bullet!, m_Gun!.Position, m_Gun.Rotation);
        if (m_FireEffect != null)
        {
            // Shown again on every shot, so that each one flashes.
            m_FireEffect.SetActive(false);
            m_FireEffect.SetActive(true);
        }
        AudioManagerBase.I.PlaySound(m_AudioID, 0f, 0, 1, null);
        CallLater(RELOAD, 1f / m_FireRate);
    }

    /// <summary>Throws the tower off: it flies, falls and collides freely until the next <see cref="Restore"/>.</summary>
    public void Destroy()
    {
        if (m_TowerRigidbody != null)
        {
            m_TowerRigidbody.Motion = BodyMotion.Dynamic;
            m_TowerRigidbody.ExplosionPush(m_ExplosionForce, Transform.Position + RandomInsideSphere(0.1f), 1f);
        }
        if (m_TowerCollider != null) m_TowerCollider.Enabled = true;
    }

    /// <summary>The delayed call "Reload": the gun is loaded.</summary>
    public void Reload() => m_CanFire = true;

    // While the tank is whole the tower only rides along: no response of its own, no collider.
    private void HoldTower()
    {
        if (m_TowerRigidbody != null) m_TowerRigidbody.Motion = BodyMotion.Kinematic;
        if (m_TowerCollider != null) m_TowerCollider.Enabled = false;
    }

    private Vector3 RandomInsideSphere(float radius)
    {
        var random = App.Random;
        while (true)
        {
            var p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p * radius;
        }
    }
}
