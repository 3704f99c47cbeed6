namespace Karsk.Platform;

/// <summary>How a <see cref="PhysicsBody"/> moves.</summary>
public enum BodyMotion
{
    /// <summary>Moved by gravity, forces and contacts; its transform follows it after each step.</summary>
    Dynamic,

    /// <summary>Moved only by code (its transform or its velocity); pushes dynamic bodies, is never pushed back.</summary>
    Kinematic,
}
