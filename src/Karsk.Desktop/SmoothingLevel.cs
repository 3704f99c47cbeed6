namespace Karsk.Desktop;

/// <summary>
/// How the 3D picture's edges are smoothed, from the dearest to none; the ladder steps down this order when the
/// frames do not fit their budget. The widgets are drawn after the picture, at full resolution, at every level.
/// </summary>
internal enum SmoothingLevel
{
    /// <summary>4× multisampling in a target of our own, resolved onto the window.</summary>
    Multisampled,

    /// <summary>One FXAA pass (the fast variant) over the whole picture, onto the window.</summary>
    Fxaa,

    /// <summary>The picture drawn and smoothed at 0.75 of the window's size, then stretched onto it.</summary>
    Fxaa75,

    /// <summary>At 0.67 of the window's size.</summary>
    Fxaa67,

    /// <summary>At half the window's size.</summary>
    Fxaa50,

    /// <summary>Straight onto the window, unsmoothed.</summary>
    None,
}
