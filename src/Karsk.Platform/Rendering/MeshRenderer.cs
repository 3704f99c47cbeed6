using System.Numerics;

namespace Karsk.Platform;

/// <summary>A solid shape drawn at its object's placement: a box, an upright cylinder or a sphere, in one colour.</summary>
public class MeshRenderer : Component
{
    public MeshShape Shape { get; set; } = MeshShape.Box;

    /// <summary>Full size along x, y, z before the object's scale (a cylinder's diameter is x, its height y).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Offset { get; set; }

    public Color4 Color { get; set; } = Color4.White;

    public bool Visible { get; set; } = true;
}
