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
}
