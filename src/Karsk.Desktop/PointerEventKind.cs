/*
 * Tells button changes from cursor moves in a PointerEvent; a default value reads as Button.
 */
namespace Karsk.Desktop;

internal enum PointerEventKind
{
    Button,
    Move,
}
