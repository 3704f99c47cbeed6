using System.Numerics;

namespace Karsk.Platform;

/// <summary>A rectangle in canvas units (origin bottom-left, y up).</summary>
public readonly record struct WidgetRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
}
