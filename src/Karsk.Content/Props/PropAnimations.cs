using System.Numerics;
using Karsk.Platform;

namespace Karsk.Content.Props;

/// <summary>Looping movements that make props read as alive: the pick-ups' slow spin.</summary>
internal static class PropAnimations
{
    /// <summary>Turns <paramref name="model"/> about its vertical axis once every <paramref name="seconds"/>.</summary>
    public static void Spin(SceneObject model, float seconds)
    {
        var anim = model.AddComponent<AnimationController>();
        var p = model.Transform.LocalPosition;
        var s = model.Transform.LocalScale;
        anim.Clips.Add(new AnimationClip
        {
            Name = "Spin",
            Target = model.Transform,
            Loop = true,
            Linear = true,
            Keys =
            [
                new AnimationKey(0f, p, Vector3.Zero, s),
                new AnimationKey(seconds * 0.5f, p, new Vector3(0, 180, 0), s),
                new AnimationKey(seconds, p, new Vector3(0, 360, 0), s),
            ],
        });
        anim.DefaultClip = "Spin";
    }
}
