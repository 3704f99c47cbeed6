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
        root.AddComponent<ParticlesDestroyer>();
        return root;
    }
}
