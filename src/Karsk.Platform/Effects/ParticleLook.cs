namespace Karsk.Platform;

/// <summary>How the renderer draws each particle.</summary>
public enum ParticleLook
{
    /// <summary>A soft round quad that always faces the camera: fire, smoke, dust.</summary>
    Quad,

    /// <summary>A small lit cube: splinters, grass cuttings, debris.</summary>
    Cube,
}
