namespace Karsk.Platform;

/// <summary>Sunlight shining along its object's forward direction, plus an ambient term for the shaded sides.</summary>
public class DirectionalLight : Component
{
    public Color4 Color { get; set; } = Color4.White;

    public float Intensity { get; set; } = 1f;

    public Color4 Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);
}
