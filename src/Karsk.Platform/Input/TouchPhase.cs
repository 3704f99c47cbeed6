/*
 * Tells a touch's stage each frame; Ended or Canceled is its last.
 */
namespace Karsk.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
