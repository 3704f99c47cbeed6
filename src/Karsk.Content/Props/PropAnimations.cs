using System.Numerics;
using Karsk.Platform;

namespace Karsk.Content.Props;

/// <summary>Looping movements that make props read as alive: the pick-ups' slow sway.</summary>
internal static class PropAnimations
{
    /// <summary>
    /// Turns <paramref name="model"/> to and fro about its vertical axis, <paramref name="degrees"/> each way, once
    /// every <paramref name="seconds"/>: alive, while the face it shows the chase camera stays the one in the sun.
    /// </summary>
    public static void Sway(SceneObject model, float seconds, float degrees)
    {
        var anim = model.AddComponent<AnimationController>();
        var p = model.Transform.LocalPosition;
        var s = model.Transform.LocalScale;
        anim.Clips.Add(new AnimationClip
        {
            Name = "Sway",
            Target = model.Transform,
            Loop = true,
            Keys =
            [
                new AnimationKey(0f, p, new Vector3(0, -degrees, 0), s),
                new AnimationKey(seconds * 0.5f, p, new Vector3(0, degrees, 0), s),
                new AnimationKey(seconds, p, new Vector3(0, -degrees, 0), s),
            ],
        });
        anim.DefaultClip = "Sway";
    }
}
