using Karsk.Platform;

namespace Karsk.Platform.Tests.Physics;

/// <summary>Records the enter callbacks its object receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<Collider> Triggers = new();
    public readonly List<(SceneObject Object, Collider Collider, PhysicsBody? Body)> Collisions = new();

    /// <summary>Run inside the trigger callback (to act like a pick-up or a mine).</summary>
    public Action<Collider>? OnTrigger;

    /// <summary>Run inside the collision callback, with the collider touched.</summary>
    public Action<Collider>? OnCollision;

    protected internal override void TriggerEntered(Collider other)
    {
        Triggers.Add(other);
        OnTrigger?.Invoke(other);
    }

    protected internal override void CollisionEntered(Collision collision)
    {
        Collisions.Add((collision.SceneObject, collision.Collider, collision.Body));
        OnCollision?.Invoke(collision.Collider);
    }
}
