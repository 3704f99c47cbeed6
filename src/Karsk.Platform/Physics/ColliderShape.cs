using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Karsk.Platform;

/// <summary>
/// The shape a collider puts into the simulation: its box or sphere placed relative to the origin of the Jitter body
/// that carries it, plus the collider data the filters need without chasing references (layer, trigger flag).
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner)
        : base(inner, JVector.Zero, JMatrix.Identity)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    public int Layer;

    public bool IsTrigger;
}
