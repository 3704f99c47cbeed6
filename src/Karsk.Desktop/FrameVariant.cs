namespace Karsk.Desktop;

/// <summary>What a measured frame of the <see cref="FrameReport"/> draws.</summary>
internal enum FrameVariant
{
    /// <summary>Our own frame, everything on: the game ticks and the renderers draw.</summary>
    Ours,

    /// <summary>Only the captured draw list, played straight to raylib; the game does not tick.</summary>
    Replay,

    /// <summary>Our frame with the blob shadows left out.</summary>
    NoShadows,

    /// <summary>Our frame without the distance fog.</summary>
    NoFog,

    /// <summary>Our frame without the particles.</summary>
    NoEffects,
}
