using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Karsk.Platform;

/// <summary>
/// A solid shape or trigger volume of an object. On an object with a <see cref="PhysicsBody"/> (or under one) it
/// becomes part of that body; several colliders make one compound body. Without a body above it, it is a static
/// collider that moves with its transform. It is in the simulation while its object is active and it is enabled.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;
    private bool _enabled = true;

    [NonSerialized] internal ColliderShape? Shape;
    [NonSerialized] internal RigidBody? StaticBody;
    [NonSerialized] internal PhysicsBody? Host;
    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal bool InWorld;
    [NonSerialized] internal bool Queued;
    [NonSerialized] internal int EntryId;
    [NonSerialized] internal int StaticSlot = -1;
    [NonSerialized] internal long SyncedStamp;
    [NonSerialized] internal long SyncedHierarchyStamp;
    [NonSerialized] private Vector3 _placedOffset;
    [NonSerialized] private Quaternion _placedRotation = Quaternion.Identity;
    [NonSerialized] private Vector3 _placedScale = new(float.NaN);

    internal Collider()
    {
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            GeometryChanged();
        }
    }

    /// <summary>A trigger volume reports overlaps and never pushes anything; ray casts pass through it.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (!InWorld) return;
            Shape!.IsTrigger = value;
            if (Host != null) Host.MassDirty = true;
            DropContacts();
        }
    }

    /// <summary>A disabled collider is out of the simulation: no contacts, no overlaps, not hit by rays.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsActive) return;
            var world = World ?? App.Physics;
            if (value) world.Enqueue(this);
            else world.Leave(this);
        }
    }

    /// <summary>The body this collider is part of; none for a static collider (or one out of the simulation).</summary>
    public PhysicsBody? Body => InWorld ? Host : null;

    /// <summary>In the simulation now (enabled, active, and taken in by the world).</summary>
    public bool IsInWorld => InWorld;

    /// <summary>The shape at unit scale; sizes are applied by <see cref="ApplyScale"/>.</summary>
    internal abstract RigidBodyShape CreateInnerShape();

    /// <summary>Sizes the inner shape for the object's scale.</summary>
    internal abstract void ApplyScale(RigidBodyShape inner, Vector3 scale);

    /// <summary>Smallest full extent of the shape at the given scale (for deciding when a body needs swept contacts).</summary>
    internal abstract float MinExtent(Vector3 scale);

    protected internal override void Activated()
    {
        if (_enabled) App.Physics.Enqueue(this);
    }

    protected internal override void Deactivated() => World?.Leave(this);

    protected internal override void Destroyed() => World?.Release(this);

    // The shape, and the static body of a collider with no body above it in its tree (one that ends up under an outer
    // body later keeps an unused static body until it is destroyed).
    protected internal override void Prepare()
    {
        EnsureShape();
        if (SceneObject.GetComponentInParent<PhysicsBody>() == null) App.Physics.Prepare(this);
    }

    internal override void DropPrepared() => World?.Release(this);

    internal override void LayerChanged()
    {
        if (!InWorld) return;
        Shape!.Layer = SceneObject.Layer;
        DropContacts();
    }

    internal ColliderShape EnsureShape() => Shape ??= new ColliderShape(this, CreateInnerShape());

    /// <summary>A size or centre changed: re-place the shape at the next sync.</summary>
    protected void GeometryChanged()
    {
        _placedScale = new Vector3(float.NaN);
        SyncedStamp = 0;
    }

    /// <summary>
    /// Places the shape relative to the origin of the Jitter body that carries it: the host body's object for a body
    /// collider, this object for a static one. Returns whether anything changed.
    /// </summary>
    internal bool PlaceShape()
    {
        var shape = EnsureShape();
        var t = Transform;
        Vector3 scale = t.LossyScale;
        Vector3 offset;
        Quaternion rotation;
        if (Host == null || Host.SceneObject == SceneObject)
        {
            offset = _center * scale;
            rotation = Quaternion.Identity;
        }
        else
        {
            var bodyTransform = Host.Transform;
            var inverse = Quaternion.Inverse(bodyTransform.Rotation);
            offset = Vector3.Transform(t.TransformPoint(_center) - bodyTransform.Position, inverse);
            rotation = Quaternion.Normalize(inverse * t.Rotation);
        }

        bool scaleChanged = scale != _placedScale;
        if (!scaleChanged && offset == _placedOffset && rotation == _placedRotation) return false;
        if (scaleChanged) ApplyScale(shape.OriginalShape, scale);
        shape.Translation = offset;
        shape.Transformation = JMatrix.CreateFromQuaternion(rotation);
        _placedOffset = offset;
        _placedRotation = rotation;
        _placedScale = scale;
        if (InWorld) World!.RefreshBounds(shape);
        return true;
    }

    internal float MinExtent() => MinExtent(Transform.LossyScale);

    private void DropContacts()
    {
        if (Host != null) Host.Rigid?.ClearContactCache();
        else StaticBody?.ClearContactCache();
    }
}
