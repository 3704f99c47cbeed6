using System.Numerics;

namespace Karsk.Platform;

/// <summary>What a ray cast found: the nearest solid collider along the ray.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, float distance, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Distance = distance;
        Point = point;
        Normal = normal;
    }

    public Collider Collider { get; }

    /// <summary>The collider's own object (not its body's).</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The body the collider belongs to; none for a static collider.</summary>
    public PhysicsBody? Body => Collider.Body;

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float Distance { get; }

    public Vector3 Point { get; }

    /// <summary>Surface normal at the hit point; zero when the ray started inside the collider.</summary>
    public Vector3 Normal { get; }
}
