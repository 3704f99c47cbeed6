using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Karsk.Platform;

/// <summary>
/// The physics simulation of one run, over a Jitter2 world stepped single-threaded at the fixed step.
/// <para>
/// Contacts: solid colliders touch when their layers collide in the layer matrix; each start of touching between a
/// body and another body or a static collider raises one collision enter on both sides (per body pair, however
/// many of their colliders touch). Static colliders never touch each other.
/// </para>
/// <para>
/// Trigger volumes: a trigger reports an overlap with any other collider, solid or trigger, when at least one of
/// the two belongs to a body (dynamic or kinematic) and their layers collide. Two colliders without a body (a
/// pick-up lying on a road block) never report, nor do two colliders of the same body. Each start of an overlap
/// raises one trigger enter per collider pair on both sides. Triggers push nothing and ray casts pass through them.
/// </para>
/// <para>
/// Enter callbacks, trigger and collision alike, run on the main thread after each step, on every active component of
/// the collider's object and then, for a collider under its body's object, of the body's object. Once either collider
/// of an event has left the simulation (disabled, deactivated, destroyed, even by an earlier component's callback),
/// the components still to come do not get it.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    private readonly World _world;
    private readonly uint[] _layerMasks = new uint[32];
    // Sized for a game's road from the start (its blocks hold a few hundred static colliders): a list or set that
    // grows allocates, and it would grow in play, the first time a crowded block comes.
    private readonly List<PhysicsBody> _bodies = new(64);
    private readonly List<Collider> _statics = new(1024);
    private readonly List<Collider> _queue = new(256);
    private readonly List<Collider> _scratchColliders = new(64);
    private readonly List<IDynamicTreeProxy> _hits = new(64);
    private readonly List<PendingEnter> _enters = new(64);
    private readonly List<PendingEnter> _contactEnters = new(64);
    private readonly Collision _collision = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly Action<Arbiter> _contactBegun;
    // Pairs found after this step, the previous one and the one before: a pair missing for a single step (a swept
    // contact handing over to a resting one, a box right at a trigger's edge) has not started again.
    private HashSet<long> _overlapsNow = new(256);
    private HashSet<long> _overlapsBefore = new(256);
    private HashSet<long> _touchesNow = new(256);
    private HashSet<long> _touchesBefore = new(256);
    private HashSet<long> _touchesEarlier = new(256);
    private uint _rayMask;
    private bool _rayTriggers;
    private int _nextEntryId;
    private bool _disposed;

    internal PhysicsWorld(App app)
    {
        App = app;
        Array.Fill(_layerMasks, uint.MaxValue);
        _world = new World
        {
            Gravity = new JVector(0f, -9.81f, 0f),
            // Sleeping bodies miss moved road blocks and trigger changes; a road scene has few bodies, so keep all awake.
            AllowDeactivation = false,
            // The regular solver's results vary from process to process even when stepped on one thread, so a
            // seeded run would not replay; this mode solves contacts in a repeatable order.
            SolveMode = SolveMode.Deterministic,
        };
        _world.BroadPhaseFilter = new LayerPairFilter(this);
        _rayFilter = RayFilter;
        _contactBegun = ContactBegun;
    }

    internal App App { get; }

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Bodies in the simulation now.</summary>
    /// <summary>Bodies the physics engine holds, parked ones and the static colliders' own included.</summary>
    internal int EngineBodyCount => _world.RigidBodies.Count;

    public int BodyCount
    {
        get
        {
            ResolveQueue();
            return _bodies.Count;
        }
    }

    /// <summary>Colliders in the simulation now (static ones and those of bodies).</summary>
    public int ColliderCount
    {
        get
        {
            ResolveQueue();
            int count = _statics.Count;
            for (int i = 0; i < _bodies.Count; i++) count += _bodies[i].Colliders.Count;
            return count;
        }
    }

    /// <summary>Whether objects on layers <paramref name="a"/> and <paramref name="b"/> touch (and trigger) each other.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        // Contacts made before the change would otherwise hold on.
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Rigid!.ClearContactCache();
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return LayersCollide(a, b);
    }

    internal bool LayersCollide(int a, int b) => (_layerMasks[a] & (1u << b)) != 0;

    /// <summary>
    /// The nearest solid collider on a layer of <paramref name="mask"/> along the ray from <paramref name="origin"/>
    /// in <paramref name="direction"/> (any length) within <paramref name="maxDistance"/>. Trigger volumes are
    /// ignored. A ray that starts inside a collider hits it at distance 0. Colliders moved by code this frame are
    /// found where they now are.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, mask, includeTriggers: false, out hit);

    /// <summary>
    /// As <see cref="Raycast(Vector3, Vector3, float, LayerMask, out RaycastHit)"/>; with <paramref name="includeTriggers"/>
    /// trigger volumes on the mask's layers are hit too (for looking ahead at what lies on the road).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (_disposed || !(length > 1e-12f) || !(maxDistance >= 0) || mask.IsEmpty) return false;
        SyncTransforms();
        Vector3 unit = direction / length;
        _rayMask = (uint)mask.Value;
        _rayTriggers = includeTriggers;
        if (!_world.DynamicTree.RayCast(origin, unit, maxDistance, _rayFilter, null, out var proxy, out var normal, out float distance)) return false;
        var shape = (ColliderShape)proxy!;
        hit = new RaycastHit(shape.Owner, distance, origin + unit * distance, normal);
        return true;
    }

    private bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape shape && (_rayTriggers || !shape.IsTrigger) && (_rayMask & (1u << shape.Layer)) != 0;

    /// <summary>
    /// A checksum (FNV-1a, 64 bits) of the exact bits of every body's position and rotation, in the world's order: two
    /// runs that agree on it agree on where everything that moves is.
    /// </summary>
    public ulong PoseChecksum()
    {
        ulong hash = 14695981039346656037UL;
        hash = Mix(hash, (uint)_bodies.Count);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            Vector3 p = body.Position;
            Quaternion r = body.Rotation;
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(p.X));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(p.Y));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(p.Z));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(r.X));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(r.Y));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(r.Z));
            hash = Mix(hash, BitConverter.SingleToUInt32Bits(r.W));
        }
        return hash;

        static ulong Mix(ulong hash, uint value)
        {
            for (int b = 0; b < 4; b++)
            {
                hash ^= (byte)(value >> (b * 8));
                hash *= 1099511628211UL;
            }
            return hash;
        }
    }

    /// <summary>One fixed step of <paramref name="dt"/> game seconds, then the enter callbacks it produced.</summary>
    internal void Step(float dt)
    {
        if (_disposed) return;
        SyncTransforms();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].BeforeStep(dt);
        (_touchesEarlier, _touchesBefore, _touchesNow) = (_touchesBefore, _touchesNow, _touchesEarlier);
        _touchesNow.Clear();
        _world.Step(dt, multiThread: false);
        StepCount++;
        WriteBackPoses();
        FindOverlapStarts();
        FindContactStarts();
        Dispatch();
    }

    /// <summary>Brings the simulation up to date with the scene: colliders that came or went, transforms moved by code.</summary>
    internal void SyncTransforms()
    {
        ResolveQueue();
        SyncAll();
        // Only now are the bodies' collider lists final for this step (a collider resolved onto a body changes its mass).
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].MassDirty) ApplyMass(_bodies[i]);
        }
    }

    private void SyncAll()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.Transform.ChangeStamp != body.SyncedStamp) body.FollowTransform();
            var colliders = body.Colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                var collider = colliders[c];
                var t = collider.Transform;
                // Re-parented, itself or an ancestor: it may belong to another body or none now.
                if (t.HierarchyStamp != collider.SyncedHierarchyStamp) Enqueue(collider);
                if (t.ChangeStamp == collider.SyncedStamp) continue;
                collider.SyncedStamp = t.ChangeStamp;
                if (collider.PlaceShape()) body.MassDirty = true;
            }
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var collider = _statics[i];
            var t = collider.Transform;
            // Put under a body by re-parenting (itself or an ancestor): it joins that body below.
            if (t.HierarchyStamp != collider.SyncedHierarchyStamp) Enqueue(collider);
            if (t.ChangeStamp == collider.SyncedStamp) continue;
            collider.SyncedStamp = t.ChangeStamp;
            PlaceStatic(collider);
        }
        // Moves just seen may have queued colliders; settle them now rather than a step late.
        ResolveQueue();
    }

    private static void PlaceStatic(Collider collider)
    {
        var t = collider.Transform;
        var rigid = collider.StaticBody!;
        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        // Each setter refits the shape's box in the broad phase; skip the ones that did not change.
        if (position != (Vector3)rigid.Position) rigid.Position = position;
        if (rotation != (Quaternion)rigid.Orientation) rigid.Orientation = rotation;
        collider.PlaceShape();
    }

    internal void Enqueue(Collider collider)
    {
        if (collider.Queued) return;
        collider.Queued = true;
        _queue.Add(collider);
    }

    private void ResolveQueue()
    {
        for (int i = 0; i < _queue.Count; i++)
        {
            var collider = _queue[i];
            collider.Queued = false;
            Resolve(collider);
        }
        _queue.Clear();
    }

    /// <summary>Puts a collider where it belongs now: out, on the nearest body above it, or static.</summary>
    private void Resolve(Collider collider)
    {
        bool wanted = !_disposed && collider.IsActive && collider.Enabled && !collider.IsDestroyed;
        // The nearest body on its object or above; one not in the simulation (yet) leaves the collider static.
        var owner = wanted && collider.SceneObject.GetComponentInParent<PhysicsBody>() is { InWorld: true } body ? body : null;
        if (collider.InWorld)
        {
            if (wanted && collider.Host == owner)
            {
                collider.SyncedHierarchyStamp = collider.Transform.HierarchyStamp;
                return;
            }
            Leave(collider);
        }
        if (wanted) Enter(collider, owner);
    }

    private void Enter(Collider collider, PhysicsBody? owner)
    {
        var shape = collider.EnsureShape();
        var t = collider.Transform;
        collider.World = this;
        collider.Host = owner;
        collider.EntryId = ++_nextEntryId;
        collider.SyncedStamp = t.ChangeStamp;
        collider.SyncedHierarchyStamp = t.HierarchyStamp;
        shape.Layer = collider.SceneObject.Layer;
        shape.IsTrigger = collider.IsTrigger;
        if (owner != null)
        {
            collider.PlaceShape();
            owner.Rigid!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(collider);
            owner.MassDirty = true;
        }
        else
        {
            var rigid = collider.StaticBody ??= CreateStaticBody(collider);
            rigid.Position = t.Position;
            rigid.Orientation = t.Rotation;
            collider.PlaceShape();
            rigid.AddShape(shape, MassInertiaUpdateMode.Preserve);
            collider.StaticSlot = _statics.Count;
            _statics.Add(collider);
        }
        collider.InWorld = true;
    }

    private RigidBody CreateStaticBody(Collider collider)
    {
        var rigid = _world.CreateRigidBody();
        rigid.MotionType = MotionType.Static;
        rigid.Tag = collider;
        return rigid;
    }

    /// <summary>Takes a collider out of the simulation (it keeps its shape and static body for coming back).</summary>
    internal void Leave(Collider collider)
    {
        if (!collider.InWorld || _disposed) return;
        var shape = collider.Shape!;
        var host = collider.Host;
        if (host != null)
        {
            host.Rigid!.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            host.Colliders.Remove(collider);
            host.MassDirty = true;
        }
        else
        {
            collider.StaticBody!.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            int slot = collider.StaticSlot;
            int last = _statics.Count - 1;
            var moved = _statics[last];
            _statics[slot] = moved;
            moved.StaticSlot = slot;
            _statics.RemoveAt(last);
            collider.StaticSlot = -1;
        }
        collider.Host = null;
        collider.InWorld = false;
    }

    internal void Release(Collider collider)
    {
        Leave(collider);
        if (collider.StaticBody != null && !_disposed) _world.Remove(collider.StaticBody);
        collider.StaticBody = null;
    }

    internal void AddBody(PhysicsBody body)
    {
        if (_disposed || body.InWorld) return;
        body.World = this;
        EnsureRigid(body);
        body.EntryId = ++_nextEntryId;
        body.EnterWorld();
        body.InWorld = true;
        _bodies.Add(body);
        // Colliders below it may be static or on an outer body until now; they move onto this body at the next sync.
        body.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++) Enqueue(_scratchColliders[i]);
        _scratchColliders.Clear();
    }

    private void EnsureRigid(PhysicsBody body)
    {
        if (body.Rigid != null) return;
        body.Rigid = _world.CreateRigidBody();
        body.Rigid.Tag = body;
        body.Rigid.BeginCollide += _contactBegun;
    }

    /// <summary>Makes a body's engine object ahead of its first activation, parked as a body out of the world is.</summary>
    internal void Prepare(PhysicsBody body)
    {
        if (_disposed || body.InWorld || body.Rigid != null) return;
        body.World = this;
        EnsureRigid(body);
        // Parked only: the component's own settings (its velocity among them) are given at its first entry.
        body.Rigid!.MotionType = MotionType.Static;
    }

    /// <summary>Makes a static collider's engine body ahead of its first activation (shapeless until it enters).</summary>
    internal void Prepare(Collider collider)
    {
        if (_disposed || collider.InWorld) return;
        collider.World = this;
        collider.StaticBody ??= CreateStaticBody(collider);
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (!body.InWorld || _disposed) return;
        var colliders = body.Colliders;
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var collider = colliders[i];
            Leave(collider);
            // Still active ones (the body alone went away) become static or join an outer body.
            Enqueue(collider);
        }
        body.LeaveWorld();
        body.InWorld = false;
        _bodies.Remove(body);
    }

    internal void Release(PhysicsBody body)
    {
        RemoveBody(body);
        if (body.Rigid != null && !_disposed) _world.Remove(body.Rigid);
        body.Rigid = null;
    }

    /// <summary>
    /// Mass and inertia from the solid colliders' shapes at even density, scaled to the body's mass (triggers weigh
    /// nothing). Without a solid collider the body turns like a ball of half a unit radius.
    /// </summary>
    internal void ApplyMass(PhysicsBody body)
    {
        body.MassDirty = false;
        float m11 = 0, m12 = 0, m13 = 0, m22 = 0, m23 = 0, m33 = 0, total = 0;
        float smallest = 0;
        var colliders = body.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (collider.IsTrigger) continue;
            collider.Shape!.CalculateMassInertia(out var inertia, out _, out float mass);
            m11 += inertia.M11; m12 += inertia.M12; m13 += inertia.M13;
            m22 += inertia.M22; m23 += inertia.M23; m33 += inertia.M33;
            total += mass;
            float extent = collider.MinExtent();
            smallest = smallest == 0 ? extent : MathF.Min(smallest, extent);
        }
        body.SmallestExtent = smallest;
        float bodyMass = body.Mass;
        JSymmetricMatrix scaled;
        if (total > 0)
        {
            float k = bodyMass / total;
            scaled = new JSymmetricMatrix(m11 * k, m12 * k, m13 * k, m22 * k, m23 * k, m33 * k);
        }
        else
        {
            float ball = 0.1f * bodyMass;
            scaled = new JSymmetricMatrix(ball, 0, 0, ball, 0, ball);
        }
        body.Rigid!.SetMassInertia(scaled, bodyMass);
    }

    /// <summary>A placed shape changed size or place while in the simulation: refit its box in the broad phase.</summary>
    internal void RefreshBounds(RigidBodyShape shape)
    {
        if (_disposed || shape.RigidBody == null) return;
        // Update recomputes the shape's world box itself.
        _world.DynamicTree.Update(shape);
    }

    private void WriteBackPoses()
    {
        // Parents first, so that a body under another body is placed after its parent has moved.
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Depth = DepthOf(_bodies[i].Transform);
        for (int i = 1; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            int j = i - 1;
            while (j >= 0 && _bodies[j].Depth > body.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }
            _bodies[j + 1] = body;
        }
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].AfterStep();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].MarkSynced();
    }

    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p != null; p = p.Parent) depth++;
        return depth;
    }

    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Overlaps of trigger pairs after the step, compared with those after the previous step.</summary>
    private void FindOverlapStarts()
    {
        // Trigger overlaps are geometry, compared with the last step alone: an overlap broken for one step has ended,
        // and its next start is an enter.
        (_overlapsBefore, _overlapsNow) = (_overlapsNow, _overlapsBefore);
        _overlapsNow.Clear();
        var tree = _world.DynamicTree;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var colliders = body.Colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                var mine = colliders[c];
                var shape = mine.Shape!;
                var box = shape.WorldBoundingBox;
                _hits.Clear();
                tree.Query(_hits, box);
                for (int h = 0; h < _hits.Count; h++)
                {
                    if (_hits[h] is not ColliderShape otherShape) continue;
                    var other = otherShape.Owner;
                    if (other.Host == body || !(shape.IsTrigger || otherShape.IsTrigger)) continue;
                    // Two body colliders find each other twice; keep one of the two.
                    if (other.Host != null && other.EntryId < mine.EntryId) continue;
                    if (!LayersCollide(shape.Layer, otherShape.Layer)) continue;
                    var rigidA = shape.RigidBody!;
                    var rigidB = otherShape.RigidBody!;
                    JQuaternion orientationA = rigidA.Orientation, orientationB = rigidB.Orientation;
                    JVector positionA = rigidA.Position, positionB = rigidB.Position;
                    if (!NarrowPhase.Overlap(shape, otherShape, orientationA, orientationB, positionA, positionB)) continue;
                    long key = PairKey(mine.EntryId, other.EntryId);
                    if (_overlapsNow.Add(key) && !_overlapsBefore.Contains(key)) _enters.Add(new PendingEnter(mine, other, trigger: true));
                }
            }
        }
        _hits.Clear();
    }

    /// <summary>
    /// A contact made during the step. Swept (fast) bodies may touch and part again within one step, so contacts are
    /// taken as they begin as well as from the contact lists after the step.
    /// </summary>
    private void ContactBegun(Arbiter arbiter)
    {
        // A contact grips as much as its smoother side (Jitter would take the rougher one).
        arbiter.Handle.Data.Friction = MathF.Min(arbiter.Body1.Friction, arbiter.Body2.Friction);
        var rigid = arbiter.Body1.Tag is PhysicsBody ? arbiter.Body1 : arbiter.Body2;
        NoteContact(rigid, arbiter);
    }

    /// <summary>Body pairs in contact after the step, compared with those after the previous step.</summary>
    private void FindContactStarts()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rigid = _bodies[i].Rigid!;
            foreach (var arbiter in rigid.Contacts) NoteContact(rigid, arbiter);
        }
        // Arbiters come out of a hash set; order this step's new contacts so that runs repeat exactly.
        for (int i = 1; i < _contactEnters.Count; i++)
        {
            var item = _contactEnters[i];
            int j = i - 1;
            while (j >= 0 && Before(item, _contactEnters[j]))
            {
                _contactEnters[j + 1] = _contactEnters[j];
                j--;
            }
            _contactEnters[j + 1] = item;
        }
        _enters.AddRange(_contactEnters);
        _contactEnters.Clear();
    }

    private void NoteContact(RigidBody rigid, Arbiter arbiter)
    {
        if (rigid.Tag is not PhysicsBody body || !body.InWorld) return;
        ref var data = ref arbiter.Handle.Data;
        var otherRigid = arbiter.Body1 == rigid ? arbiter.Body2 : arbiter.Body1;
        int otherEntry;
        if (otherRigid.Tag is PhysicsBody otherBody) otherEntry = otherBody.EntryId;
        else if (otherRigid.Tag is Collider otherStatic) otherEntry = otherStatic.EntryId;
        else return;
        long key = PairKey(body.EntryId, otherEntry);
        bool known = _touchesBefore.Contains(key) || _touchesEarlier.Contains(key);
        if ((data.UsageMask & ContactData.MaskContactAll) == 0)
        {
            // An arbiter without contact points (a swept contact waiting for the resting one) keeps a touch going
            // but does not start one.
            if (known) _touchesNow.Add(key);
            return;
        }
        if (!_touchesNow.Add(key) || known) return;
        var mine = ColliderOf(rigid, data.Key);
        var other = ColliderOf(otherRigid, data.Key);
        if (mine == null || other == null) return;
        _contactEnters.Add(new PendingEnter(mine, other, trigger: false));
    }

    private static bool Before(in PendingEnter a, in PendingEnter b) =>
        a.EntryA != b.EntryA ? a.EntryA < b.EntryA : a.EntryB < b.EntryB;

    private static Collider? ColliderOf(RigidBody rigid, ArbiterKey key)
    {
        if (rigid.Tag is Collider single) return single;
        if (rigid.Tag is not PhysicsBody body) return null;
        var colliders = body.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            ulong id = colliders[i].Shape!.ShapeId;
            if (id == key.Key1 || id == key.Key2) return colliders[i];
        }
        return null;
    }

    private void Dispatch()
    {
        // Callbacks may start or end overlaps of their own (a pick-up switching off): those wait for the next step.
        for (int i = 0; i < _enters.Count; i++)
        {
            var e = _enters[i];
            Send(e, e.A, e.B);
            Send(e, e.B, e.A);
        }
        _enters.Clear();
    }

    /// <summary>One side of an enter: the receiver's own object first, then its body's object if that is another.</summary>
    private void Send(in PendingEnter e, Collider receiver, Collider other)
    {
        var own = receiver.SceneObject;
        var host = receiver.Host?.SceneObject;
        Send(e, own, other);
        if (host != null && host != own) Send(e, host, other);
    }

    private void Send(in PendingEnter e, SceneObject target, Collider other)
    {
        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActive) continue;
            // An earlier callback may have taken either collider out (a pick-up used up): the rest hear nothing.
            if (!e.StillValid) return;
            var phases = App.Phases;
            long start = 0, bytes = 0;
            if (phases != null) start = FramePhases.Stamp(out bytes);
            if (e.IsTrigger)
            {
                component.TriggerEntered(other);
                phases?.Note(component, "TriggerEntered", start, bytes);
                continue;
            }
            var body = other.Host;
            _collision.SceneObject = body != null ? body.SceneObject : other.SceneObject;
            _collision.Collider = other;
            _collision.Body = body;
            component.CollisionEntered(_collision);
            phases?.Note(component, "CollisionEntered", start, bytes);
        }
    }

    internal void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31.");
    }
}
