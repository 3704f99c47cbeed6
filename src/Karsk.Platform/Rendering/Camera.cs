namespace Karsk.Platform;

/// <summary>The view into the world: perspective from its object's placement, looking along its forward (+z).</summary>
public class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 300f;

    /// <summary>The sky at the horizon (and the colour of the screen where nothing is drawn).</summary>
    public Color4 ClearColor { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <summary>The sky overhead: the sky shades from <see cref="ClearColor"/> at the horizon up to this.</summary>
    public Color4 SkyTopColor { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <summary>Distance fog: shapes fade into <see cref="FogColor"/> between these distances (none when end ≤ start).</summary>
    public float FogStart { get; set; }

    public float FogEnd { get; set; }

    public Color4 FogColor { get; set; } = new(0.55f, 0.75f, 0.95f);
}
