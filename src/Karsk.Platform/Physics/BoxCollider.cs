/*
 * Keeps a box's unscaled size and hands Jitter a box shape, which PlaceShape resizes through
 * ApplyScale when the size or the object's scale changes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Karsk.Platform;

/// <summary>A box-shaped collider.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full size along x, y, z before the object's scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            // Negated so that NaN, which fails every comparison, is refused too.
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "A box's size is positive on every axis.");
            _size = value;
            // Without this, PlaceShape would see an unchanged scale and keep the old size.
            GeometryChanged();
        }
    }

    internal override RigidBodyShape CreateInnerShape() => new BoxShape(_size);

    internal override void ApplyScale(RigidBodyShape inner, Vector3 scale) => ((BoxShape)inner).Size = Sized(scale);

    internal override float MinExtent(Vector3 scale)
    {
        var s = Sized(scale);
        return MathF.Min(s.X, MathF.Min(s.Y, s.Z));
    }

    /// <summary>
    /// Mirrored or flattened objects still get a positive extent: size 2 at scale -0.5 gives 1, at
    /// scale 0 gives 0.0001.
    /// </summary>
    private Vector3 Sized(Vector3 scale) => Vector3.Max(_size * Vector3.Abs(scale), new Vector3(1e-4f));
}
