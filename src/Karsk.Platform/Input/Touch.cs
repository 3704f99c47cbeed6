using System.Numerics;

namespace Karsk.Platform;

/// <summary>One finger on the screen this frame. Positions are window pixels with y up (0 at the bottom).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
