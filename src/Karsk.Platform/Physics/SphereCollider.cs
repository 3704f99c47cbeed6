/*
 * Holds an unscaled radius; one helper scales it for both the physics shape and the reported
 * extent, so the two agree.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Karsk.Platform;

/// <summary>A sphere-shaped collider; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            // The negated test also refuses NaN, which a plain "value <= 0" would let through.
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "A sphere's radius is positive.");
            _radius = value;
            GeometryChanged();
        }
    }

    internal override RigidBodyShape CreateInnerShape() => new SphereShape(_radius);

    internal override void ApplyScale(RigidBodyShape inner, Vector3 scale) => ((SphereShape)inner).Radius = Scaled(scale);

    internal override float MinExtent(Vector3 scale) => 2f * Scaled(scale);

    private float Scaled(Vector3 scale)
    {
        // Negative scales count by magnitude: radius 0.5 at (1, -3, 2) gives 1.5. The floor below
        // keeps a zero scale from yielding a zero radius.
        var a = Vector3.Abs(scale);
        return MathF.Max(_radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-4f);
    }
}
