using System.Numerics;
using Karsk.Platform;

namespace Karsk.Content.Scenes;

/// <summary>
/// Moves every child of its object back along the road (−z) at <see cref="Speed"/>, and puts a child that passes
/// <see cref="Far"/> forward again by <see cref="Span"/>: a road that streams past something standing still.
/// </summary>
public sealed class Conveyor : Component
{
    public float Speed = 3f;
    public float Far = -120f;
    public float Span = 160f;

    protected override void Frame()
    {
        float step = Speed * App.Clock.DeltaTime;
        if (step == 0f) return;
        var transform = Transform;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i);
            var p = child.LocalPosition;
            float z = p.Z - step;
            if (z < Far) z += Span;
            child.LocalPosition = new Vector3(p.X, p.Y, z);
        }
    }
}
