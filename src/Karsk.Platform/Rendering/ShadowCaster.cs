using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// A soft shadow on the ground under its object: a dark patch of <see cref="Size"/> at <see cref="GroundHeight"/>,
/// turned with the object, pushed a little away from the sun by the caster's <see cref="Height"/>, and fading and
/// spreading as the object rises above the ground (so a jumping tank's shadow tells where it is over the road).
/// </summary>
public class ShadowCaster : Component
{
    /// <summary>Where the shadow's caster stands, in the object's local space (several shapes on one object each cast their own).</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Footprint of the shadow on the ground: x across, y along the object's forward.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>How tall the caster stands; the shadow reaches this far along the sun's slant, halved.</summary>
    public float Height { get; set; } = 0.5f;

    /// <summary>Opacity of the shadow's centre while the object stands on the ground, 0 to 1.</summary>
    public float Darkness { get; set; } = 0.55f;

    /// <summary>World height of the surface the shadow falls on (the road's top).</summary>
    public float GroundHeight { get; set; }

    /// <summary>A ring instead of a filled patch: a mark on the ground rather than a shadow.</summary>
    public bool Ring { get; set; }

    public bool Visible { get; set; } = true;
}
