using System.Numerics;
using Karsk.Content.Props;
using Karsk.Platform;

namespace Karsk.Content.Templates;

/// <summary>Templates of the short-lived effects, taken from the pool and given back when their particles stop.</summary>
public static class EffectTemplates
{
    /// <summary>The burst left where a rocket ends.</summary>
    public const string RocketExplosion = "RocketExplosion";

    internal static SceneObject BuildRocketExplosion()
    {
        var root = SceneObject.CreateTemplate(RocketExplosion);
        // Fire, sparks and smoke; the smoke on the root lasts longest, so its stop sends the whole effect home.
        var smoke = PropEffects.Explosion(root, 0.8f);
        smoke.ReportStop = true;
        // The hit's flash: a white-hot ball that swells and is gone in a tenth of a second (not drawn with
        // reduce motion).
        var flash = PropShapes.Part(root, "Flash", new Vector3(0, 0.35f, 0));
        PropShapes.Sphere(flash, "Core", Vector3.Zero, new Vector3(0.55f), Color4.FromBytes(255, 250, 225, 230));
        PropShapes.Sphere(flash, "Glow", Vector3.Zero, new Vector3(0.9f), Color4.FromBytes(255, 190, 80, 120));
        var burst = flash.AddComponent<FlashEffect>();
        burst.Duration = 0.1f;
        burst.StartScale = 0.5f;
        burst.EndScale = 1.5f;
        root.AddComponent<ParticlesDestroyer>();
        return root;
    }
}
