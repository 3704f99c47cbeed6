namespace Karsk.Platform;

/// <summary>What a text wider than its rectangle does (a text whose font size is 0 always shrinks to fit).</summary>
public enum TextOverflow
{
    /// <summary>Drawn whole, past the rectangle's sides.</summary>
    Spill,

    /// <summary>The font shrinks until the text fits the rectangle's width.</summary>
    Shrink,

    /// <summary>Drawn on one line and cut at the rectangle's width, ending in "...".</summary>
    Ellipsis,
}
