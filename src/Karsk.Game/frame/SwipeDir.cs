/*
 * Gives a swipe's direction; an unset value reads as Left, as no member means no swipe.
 */
namespace Karsk;

public enum SwipeDir
{
    Left = 0,
    Right = 1,
    Up = 2,
    Down = 3,
}
