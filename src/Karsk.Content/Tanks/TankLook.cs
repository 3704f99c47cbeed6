using System.Numerics;
using Karsk.Platform;

namespace Karsk.Content.Tanks;

/// <summary>What runs under a hull.</summary>
public enum RunningGear
{
    /// <summary>Four big wheels: an armoured car.</summary>
    Wheels,

    /// <summary>Two tracks with road wheels.</summary>
    Tracks,

    /// <summary>Tracks behind armoured side skirts.</summary>
    Skirts,
}

/// <summary>
/// The shape of one tank model, in world units with the tank facing +z. The hull must fit a lane (one unit wide);
/// its collider is the hull box from the ground up, a little narrower than the running gear drawn beside it.
/// </summary>
public sealed record TankLook(
    Vector3 HullSize,
    float Clearance,
    RunningGear Gear,
    bool RoundTurret,
    Vector3 TurretSize,
    float GunLength,
    float GunDiameter,
    bool MuzzleBrake,
    bool Cupola,
    Color4 Paint,
    Color4 Accent,
    Color4 Dark)
{
    /// <summary>Height of the hull's top above the ground: where the turret sits.</summary>
    public float HullTop => Clearance + HullSize.Y;

    /// <summary>Height of the gun's axis above the ground.</summary>
    public float GunHeight => HullTop + TurretSize.Y * 0.55f;
}
