namespace Karsk.Platform;

/// <summary>
/// Root of an on-screen widget tree. Canvases draw over the 3D view in tree order of the scenes (kept objects last),
/// higher <see cref="SortOrder"/> on top.
/// </summary>
public class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public int SortOrder { get; set; }

    /// <summary>
    /// Its top-level widgets are laid out against the whole height of the window, not the canvas's: in a window
    /// taller than the canvas, what is anchored at the top sits at the window's top edge (and the bottom at its
    /// bottom), not down where the letterboxed canvas begins.
    /// </summary>
    public bool UseWindowHeight { get; set; }
}
