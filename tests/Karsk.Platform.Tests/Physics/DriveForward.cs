using System.Numerics;
using Karsk.Platform;

namespace Karsk.Platform.Tests.Physics;

/// <summary>Moves its object's transform every frame, as the game's tanks drive themselves along the road.</summary>
internal sealed class DriveForward : Component
{
    public Vector3 Velocity = new(0, 0, 5);

    protected internal override void Frame() => Transform.Position += Velocity * App.Clock.DeltaTime;
}
