using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// A rectangle on the portrait reference canvas (1080 × 1920 units, y up), placed relative to its parent element (or
/// the canvas) by an anchor point and an anchored position, sized by <see cref="Size"/> around its pivot. Its scale is
/// the transform's local scale.
/// </summary>
public class ScreenElement : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Hit by pointer queries and button presses.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Opacity of this element alone (groups above multiply into it).</summary>
    public virtual float OwnAlpha => 1f;
}
