using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Karsk.Platform;

/// <summary>
/// A simulated body: the colliders on its object and its descendants (down to the next body) make its shape.
/// The transform and the body stay in step both ways: code that moves the transform moves the body before the next
/// physics step, and after each step the transform of a dynamic body follows the body. Its origin is the object's
/// origin and is also its centre of mass, so put the object's origin where the weight should sit.
/// </summary>
public sealed class PhysicsBody : Component
{
    private BodyMotion _motion = BodyMotion.Dynamic;
    private float _mass = 1f;
    private bool _affectedByGravity = true;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private bool _rotationLocked;
    private float _friction = DefaultFriction;
    private bool _movedByVelocity;

    [NonSerialized] internal RigidBody? Rigid;
    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal bool InWorld;
    [NonSerialized] internal int EntryId;
    [NonSerialized] internal long SyncedStamp;
    [NonSerialized] internal int Depth;
    [NonSerialized] internal bool MassDirty;
    [NonSerialized] internal float SmallestExtent;
    [NonSerialized] internal readonly List<Collider> Colliders = new();

    // Velocities while out of the simulation; the Jitter body holds them while in it.
    [NonSerialized] private Vector3 _velocity;
    [NonSerialized] private Vector3 _angularVelocity;
    [NonSerialized] private Vector3 _pendingForce;

    // A kinematic body whose transform was moved is driven there by velocity during the next step (so it pushes
    // what it meets instead of jumping into it); its own velocity is put back afterwards.
    [NonSerialized] private bool _driven;
    [NonSerialized] private Vector3 _driveTarget;
    [NonSerialized] private Quaternion _driveTargetRotation = Quaternion.Identity;
    [NonSerialized] private Vector3 _ownVelocity;
    [NonSerialized] private Vector3 _ownAngularVelocity;
    // A dynamic body moved by velocity: the velocity added for one step to carry it where code put its transform,
    // and the velocity it had of its own before that step.
    [NonSerialized] private Vector3 _carryVelocity;
    [NonSerialized] private Vector3 _carryAngularVelocity;
    [NonSerialized] private Vector3 _velocityBeforeCarry;
    [NonSerialized] private Vector3 _angularVelocityBeforeCarry;
    // Whether the last step wrote this body's pose back to its transform.
    [NonSerialized] private bool _wroteBack;

    [NonSerialized] private Vector3 _previousPosition;
    [NonSerialized] private Vector3 _currentPosition;
    [NonSerialized] private Quaternion _previousRotation = Quaternion.Identity;
    [NonSerialized] private Quaternion _currentRotation = Quaternion.Identity;

    public BodyMotion Motion
    {
        get => _motion;
        set
        {
            if (_motion == value) return;
            _motion = value;
            _driven = false;
            // A body made kinematic stops: it is now moved only by code.
            _ownVelocity = Vector3.Zero;
            _ownAngularVelocity = Vector3.Zero;
            if (value == BodyMotion.Kinematic) _velocity = _angularVelocity = Vector3.Zero;
            if (!InWorld) return;
            Rigid!.MotionType = ToJitter(value);
            if (value == BodyMotion.Kinematic)
            {
                Rigid.Velocity = JVector.Zero;
                Rigid.AngularVelocity = JVector.Zero;
            }
            SyncedStamp = 0;
        }
    }

    public bool IsKinematic => _motion == BodyMotion.Kinematic;

    /// <summary>Mass in kilograms; its spread (inertia) follows the solid colliders' shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass is positive and finite.");
            _mass = value;
            MassDirty = true;
            if (InWorld) World!.ApplyMass(this);
        }
    }

    public bool AffectedByGravity
    {
        get => _affectedByGravity;
        set
        {
            _affectedByGravity = value;
            if (InWorld) Rigid!.AffectedByGravity = value;
        }
    }

    /// <summary>Loss of speed per second (0 = none): the velocity is divided by about e every 1/value seconds.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Damping is finite and ≥ 0.");
            _linearDamping = value;
            if (InWorld) ApplyDamping();
        }
    }

    /// <summary>Loss of spin per second, as <see cref="LinearDamping"/>.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Damping is finite and ≥ 0.");
            _angularDamping = value;
            if (InWorld) ApplyDamping();
        }
    }

    /// <summary>All three rotations frozen (the body still moves freely); false = no constraint.</summary>
    public bool RotationLocked
    {
        get => _rotationLocked;
        set
        {
            _rotationLocked = value;
            if (value) _angularVelocity = Vector3.Zero;
            if (InWorld) Rigid!.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>How much a surface grips by default (also the grip of static colliders).</summary>
    public const float DefaultFriction = 0.2f;

    /// <summary>
    /// Grip of this body's colliders (0 = none, slides freely). A contact grips as much as the smoother of its two
    /// sides, so a body with 0 slides over any ground.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Friction is finite and ≥ 0.");
            _friction = value;
            if (InWorld) Rigid!.Friction = value;
        }
    }

    /// <summary>
    /// For a dynamic body: when code moves or turns its transform, the body is not put there at once but carried
    /// there by velocity during the next step, on top of its own motion, so that it keeps its contacts (a tank on the
    /// road) and pushes what it meets. Afterwards it keeps its own motion (gravity, hits); a carry that something
    /// blocked leaves no rebound. Setting <see cref="Position"/> or <see cref="Rotation"/> still puts it there at once.
    /// Kinematic bodies are always moved this way.
    /// </summary>
    public bool MovedByVelocity
    {
        get => _movedByVelocity;
        set
        {
            _movedByVelocity = value;
            if (!value && _motion == BodyMotion.Dynamic) _driven = false;
        }
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => InWorld ? Rigid!.Velocity : _velocity;
        set
        {
            if (_motion == BodyMotion.Kinematic) _ownVelocity = value;
            if (InWorld) Rigid!.Velocity = value;
            else _velocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => InWorld ? Rigid!.AngularVelocity : _angularVelocity;
        set
        {
            if (_rotationLocked) value = Vector3.Zero;
            if (_motion == BodyMotion.Kinematic) _ownAngularVelocity = value;
            if (InWorld) Rigid!.AngularVelocity = value;
            else _angularVelocity = value;
        }
    }

    /// <summary>
    /// World position of the body where the simulation has it (the transform while out of the simulation); setting it
    /// places the body and its transform at once, keeping the velocity (a teleport).
    /// </summary>
    public Vector3 Position
    {
        get => InWorld ? Rigid!.Position : Transform.Position;
        set
        {
            Transform.Position = value;
            if (InWorld) Teleported();
        }
    }

    /// <summary>World rotation of the body; setting it turns the body and its transform at once.</summary>
    public Quaternion Rotation
    {
        get => InWorld ? Rigid!.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (InWorld) Teleported();
        }
    }

    /// <summary>In the simulation now (its object is active).</summary>
    public bool IsInWorld => InWorld;

    /// <summary>
    /// A force that acts during the next physics step only: the speed gained is force / mass × step length.
    /// Calls before the same step add up. Kinematic bodies ignore forces.
    /// </summary>
    public void AddForce(Vector3 force)
    {
        if (_motion == BodyMotion.Dynamic) _pendingForce += force;
    }

    /// <summary>An instant change of momentum through the centre of mass: the speed changes at once by impulse / mass.</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (_motion != BodyMotion.Dynamic) return;
        if (InWorld) Rigid!.ApplyImpulse(impulse);
        else _velocity += impulse / _mass;
    }

    /// <summary>An instant change of momentum at a world point, which also sets the body spinning (unless rotation is locked).</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (_motion != BodyMotion.Dynamic) return;
        if (InWorld) Rigid!.ApplyImpulse(impulse, worldPoint);
        else _velocity += impulse / _mass;
    }

    /// <summary>
    /// The push of a blast at <paramref name="centre"/>: a force for the next step, pointing from the centre to the
    /// body's centre of mass, of <paramref name="strength"/> at the centre falling linearly to nothing at
    /// <paramref name="radius"/>. A body at or beyond the radius is not pushed; one exactly at the centre goes up.
    /// </summary>
    public void ExplosionPush(float strength, Vector3 centre, float radius)
    {
        if (_motion != BodyMotion.Dynamic || !(radius > 0)) return;
        Vector3 away = Position - centre;
        float distance = away.Length();
        if (distance >= radius) return;
        Vector3 direction = distance > 1e-6f ? away / distance : Vector3.UnitY;
        AddForce(direction * (strength * (1f - distance / radius)));
    }

    /// <summary>
    /// Where to draw the body between the last two physics steps: the transform's position less the part of the last
    /// step's motion that the clock has not reached yet. <paramref name="alpha"/> is <see cref="App.PhysicsInterpolation"/>.
    /// Moves made by code since the step show at once.
    /// </summary>
    public Vector3 InterpolatedPosition(float alpha)
    {
        if (!InWorld) return Transform.Position;
        var between = Vector3.Lerp(_previousPosition, _currentPosition, Math.Clamp(alpha, 0f, 1f));
        return Transform.Position + (between - _currentPosition);
    }

    public Vector3 InterpolatedPosition() => InterpolatedPosition(App.PhysicsInterpolation);

    /// <summary>The rotation to draw between the last two steps; see <see cref="InterpolatedPosition(float)"/>.</summary>
    public Quaternion InterpolatedRotation(float alpha)
    {
        if (!InWorld) return Transform.Rotation;
        var between = Quaternion.Slerp(_previousRotation, _currentRotation, Math.Clamp(alpha, 0f, 1f));
        return Quaternion.Normalize(between * Quaternion.Inverse(_currentRotation) * Transform.Rotation);
    }

    public Quaternion InterpolatedRotation() => InterpolatedRotation(App.PhysicsInterpolation);

    protected internal override void Activated() => App.Physics.AddBody(this);

    protected internal override void Deactivated() => World?.RemoveBody(this);

    protected internal override void Destroyed() => World?.Release(this);

    // The engine's body, parked as a used one is (static, shapeless), so the first activation finds it made.
    protected internal override void Prepare() => App.Physics.Prepare(this);

    internal override void DropPrepared() => World?.Release(this);

    internal static MotionType ToJitter(BodyMotion motion) => motion == BodyMotion.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;

    /// <summary>Puts the Jitter body where the transform is and gives it this component's settings.</summary>
    internal void EnterWorld()
    {
        var rigid = Rigid!;
        var t = Transform;
        rigid.Position = t.Position;
        rigid.Orientation = t.Rotation;
        rigid.MotionType = ToJitter(_motion);
        rigid.AffectedByGravity = _affectedByGravity;
        rigid.AllowedMotion = _rotationLocked ? MotionAxes.Linear : MotionAxes.All;
        ApplyDamping();
        rigid.Velocity = _velocity;
        rigid.AngularVelocity = _angularVelocity;
        rigid.EnableCcd = false;
        rigid.Friction = _friction;
        SyncedStamp = t.ChangeStamp;
        _driven = false;
        _previousPosition = _currentPosition = rigid.Position;
        _previousRotation = _currentRotation = rigid.Orientation;
        MassDirty = true;
    }

    /// <summary>Parks the Jitter body (static, shapeless) and forgets the motion: a body comes back at rest.</summary>
    internal void LeaveWorld()
    {
        Rigid!.MotionType = MotionType.Static;
        _velocity = _angularVelocity = _pendingForce = Vector3.Zero;
        _ownVelocity = _ownAngularVelocity = Vector3.Zero;
        _driven = false;
    }

    /// <summary>
    /// Code moved the transform: a dynamic body jumps there, a kinematic one (or one moved by velocity) is driven there
    /// in the next step.
    /// </summary>
    internal void FollowTransform()
    {
        var t = Transform;
        SyncedStamp = t.ChangeStamp;
        var rigid = Rigid!;
        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        if (_motion == BodyMotion.Kinematic || _movedByVelocity)
        {
            _driven = true;
            _driveTarget = position;
            _driveTargetRotation = rotation;
            return;
        }
        if (position != (Vector3)rigid.Position) rigid.Position = position;
        if (rotation != (Quaternion)rigid.Orientation) rigid.Orientation = rotation;
    }

    private void Teleported()
    {
        var t = Transform;
        var rigid = Rigid!;
        rigid.Position = t.Position;
        rigid.Orientation = t.Rotation;
        SyncedStamp = t.ChangeStamp;
        _driven = false;
        _previousPosition = _currentPosition = rigid.Position;
        _previousRotation = _currentRotation = rigid.Orientation;
    }

    internal void BeforeStep(float dt)
    {
        var rigid = Rigid!;
        _previousPosition = rigid.Position;
        _previousRotation = rigid.Orientation;
        if (_motion == BodyMotion.Dynamic)
        {
            if (_pendingForce != Vector3.Zero)
            {
                // Our own one-step force: applied as its impulse now, so it shows in this step (Jitter's AddForce
                // would only act a step later).
                rigid.ApplyImpulse(_pendingForce * dt);
                _pendingForce = Vector3.Zero;
            }
            if (_driven) StartCarry(rigid, dt);
            // Swept contacts only for bodies that move more than half their own thickness in one step: rockets, not
            // tanks (swept boxes catch on the seams between road blocks).
            bool sweep = SmallestExtent > 0 && ((Vector3)rigid.Velocity).Length() * dt > 0.5f * SmallestExtent;
            if (rigid.EnableCcd != sweep) rigid.EnableCcd = sweep;
            return;
        }
        _pendingForce = Vector3.Zero;
        if (_driven)
        {
            rigid.Velocity = (_driveTarget - (Vector3)rigid.Position) / dt;
            rigid.AngularVelocity = AngularVelocityTo(rigid.Orientation, _driveTargetRotation, dt);
        }
    }

    internal void AfterStep()
    {
        var rigid = Rigid!;
        _currentPosition = rigid.Position;
        _currentRotation = rigid.Orientation;
        bool writeBack;
        if (_motion == BodyMotion.Dynamic)
        {
            if (_driven) EndCarry(rigid);
            writeBack = true;
        }
        else if (_driven)
        {
            rigid.Velocity = _ownVelocity;
            rigid.AngularVelocity = _ownAngularVelocity;
            _driven = false;
            writeBack = false;
        }
        else writeBack = _ownVelocity != Vector3.Zero || _ownAngularVelocity != Vector3.Zero;

        _wroteBack = writeBack;
        var t = Transform;
        if (writeBack)
        {
            if (t.Parent == null) t.SetLocalPositionAndRotation(_currentPosition, _currentRotation);
            else t.SetPositionAndRotation(_currentPosition, _currentRotation);
        }
    }

    /// <summary>
    /// Records the transforms as synced (after the world wrote the poses of every body back), for a body whose pose
    /// was written back only: a body whose transform moved with a parent body must still be moved there, at the
    /// next sync.
    /// </summary>
    internal void MarkSynced()
    {
        if (!_wroteBack) return;
        SyncedStamp = Transform.ChangeStamp;
        for (int i = 0; i < Colliders.Count; i++) Colliders[i].SyncedStamp = Colliders[i].Transform.ChangeStamp;
    }

    private void StartCarry(RigidBody rigid, float dt)
    {
        _velocityBeforeCarry = rigid.Velocity;
        _angularVelocityBeforeCarry = rigid.AngularVelocity;
        _carryVelocity = (_driveTarget - (Vector3)rigid.Position) / dt;
        _carryAngularVelocity = _rotationLocked ? Vector3.Zero : AngularVelocityTo(rigid.Orientation, _driveTargetRotation, dt);
        rigid.Velocity = _velocityBeforeCarry + _carryVelocity;
        rigid.AngularVelocity = _angularVelocityBeforeCarry + _carryAngularVelocity;
    }

    private void EndCarry(RigidBody rigid)
    {
        _driven = false;
        // The step's damping took its share of the carry as well as of the body's own motion: what is left of the
        // carry is taken out, not the whole of it. Taking out the whole would leave the lost share behind as motion of
        // the body's own, against the carry; with code holding the transform still, that phantom then never dies
        // away (carry and phantom cancel, so nothing moves for the damping to slow), and the body stays short of its
        // transform for good.
        var (linear, angular) = rigid.Damping;
        rigid.Velocity = WithoutCarry(rigid.Velocity, _carryVelocity * (1f - linear), _velocityBeforeCarry);
        if (!_rotationLocked) rigid.AngularVelocity = WithoutCarry(rigid.AngularVelocity, _carryAngularVelocity * (1f - angular), _angularVelocityBeforeCarry);
    }

    /// <summary>
    /// The velocity after a step less the carry: what the step did to the body's own motion. Along the carry it never
    /// ends up further backwards than it was before (or than standing still), so a blocked carry does not rebound.
    /// </summary>
    private static Vector3 WithoutCarry(Vector3 after, Vector3 carry, Vector3 before)
    {
        float length = carry.Length();
        Vector3 rest = after - carry;
        if (length < 1e-6f) return rest;
        Vector3 along = carry / length;
        float floor = MathF.Min(Vector3.Dot(before, along), 0f);
        float now = Vector3.Dot(rest, along);
        return now < floor ? rest + (floor - now) * along : rest;
    }

    private void ApplyDamping()
    {
        float dt = Clock.FixedDeltaTime;
        Rigid!.Damping = (1f - MathF.Exp(-_linearDamping * dt), 1f - MathF.Exp(-_angularDamping * dt));
    }

    private static Vector3 AngularVelocityTo(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis * (angle / (sinHalf * dt));
    }
}
