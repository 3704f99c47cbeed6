/*
 * Lists the horizontal placements for a TextWidget's text, which starts as Center.
 */
namespace Karsk.Platform;

public enum TextAlign
{
    Left,
    Center,
    Right,
}
