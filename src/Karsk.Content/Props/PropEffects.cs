using System.Numerics;
using Karsk.Platform;

namespace Karsk.Content.Props;

/// <summary>The particle looks of the props: dust, debris, fire and smoke. Each starts when its object is shown.</summary>
internal static class PropEffects
{
    private static readonly Vector3 s_gravity = new(0, -9.8f, 0);

    /// <summary>A soft puff of dust or smoke, rising a little and spreading.</summary>
    public static ParticleEffect Dust(SceneObject obj, Color4 color, int count = 14, float size = 0.6f)
    {
        var fx = Burst(obj, count);
        fx.MinLifetime = 0.5f;
        fx.MaxLifetime = 0.9f;
        fx.MinSpeed = 0.6f;
        fx.MaxSpeed = 1.8f;
        fx.Spread = 75f;
        fx.EmitterRadius = 0.25f;
        fx.EmitterOffset = new Vector3(0, 0.3f, 0);
        fx.Gravity = new Vector3(0, 0.6f, 0);
        fx.Drag = 1.5f;
        fx.StartSize = size * 0.6f;
        fx.EndSize = size * 1.3f;
        fx.StartColor = color;
        fx.EndColor = color.WithAlpha(0f);
        fx.Look = ParticleLook.Quad;
        return fx;
    }

    /// <summary>Small tumbling pieces thrown up and falling back: splinters, chips, cuttings.</summary>
    public static ParticleEffect Debris(SceneObject obj, Color4 color, int count = 16, float size = 0.12f, float speed = 3.5f)
    {
        var fx = Burst(obj, count);
        fx.MinLifetime = 0.6f;
        fx.MaxLifetime = 1.0f;
        fx.MinSpeed = speed * 0.5f;
        fx.MaxSpeed = speed;
        fx.Spread = 55f;
        fx.EmitterRadius = 0.25f;
        fx.EmitterOffset = new Vector3(0, 0.35f, 0);
        fx.Gravity = s_gravity;
        fx.StartSize = size;
        fx.EndSize = size * 0.7f;
        fx.StartColor = color;
        fx.EndColor = color;
        fx.Look = ParticleLook.Cube;
        return fx;
    }

    /// <summary>A ball of fire: bright, fast, short.</summary>
    public static ParticleEffect Fire(SceneObject obj, int count = 22, float size = 0.7f)
    {
        var fx = Burst(obj, count);
        fx.MinLifetime = 0.3f;
        fx.MaxLifetime = 0.6f;
        fx.MinSpeed = 1.2f;
        fx.MaxSpeed = 3.2f;
        fx.Spread = 80f;
        fx.EmitterRadius = 0.2f;
        fx.EmitterOffset = new Vector3(0, 0.3f, 0);
        fx.Drag = 3f;
        fx.StartSize = size * 0.7f;
        fx.EndSize = size * 1.4f;
        fx.StartColor = new Color4(1f, 0.72f, 0.2f, 1f);
        fx.EndColor = new Color4(0.75f, 0.12f, 0.04f, 0f);
        fx.Look = ParticleLook.Quad;
        return fx;
    }

    /// <summary>Dark smoke rolling up after a blast; the longest-lived part of an explosion.</summary>
    public static ParticleEffect Smoke(SceneObject obj, int count = 12, float size = 0.8f)
    {
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Duration = 0.3f;
        fx.EmissionRate = count / 0.3f;
        fx.MaxParticles = count + 2;
        fx.MinLifetime = 0.8f;
        fx.MaxLifetime = 1.3f;
        fx.MinSpeed = 0.6f;
        fx.MaxSpeed = 1.4f;
        fx.Spread = 35f;
        fx.EmitterRadius = 0.25f;
        fx.EmitterOffset = new Vector3(0, 0.5f, 0);
        fx.Drag = 1f;
        fx.StartSize = size * 0.6f;
        fx.EndSize = size * 1.8f;
        fx.StartColor = new Color4(0.25f, 0.24f, 0.23f, 0.85f);
        fx.EndColor = new Color4(0.5f, 0.5f, 0.5f, 0f);
        fx.Look = ParticleLook.Quad;
        return fx;
    }

    /// <summary>A blast: fire, sparks and smoke. The smoke on <paramref name="root"/> outlives the rest.</summary>
    public static ParticleEffect Explosion(SceneObject root, float scale = 1f)
    {
        var smoke = Smoke(root, size: 0.9f * scale);
        Fire(PropShapes.Part(root, "Fire", Vector3.Zero), size: 0.8f * scale);
        Debris(PropShapes.Part(root, "Sparks", Vector3.Zero), new Color4(1f, 0.75f, 0.25f), count: 10, size: 0.07f * scale, speed: 5f);
        return smoke;
    }

    // One burst of every particle at once, over a moment too short to matter.
    private static ParticleEffect Burst(SceneObject obj, int count)
    {
        var fx = obj.AddComponent<ParticleEffect>();
        fx.Duration = 0.1f;
        fx.Bursts = [new ParticleBurst(0f, count)];
        fx.MaxParticles = count;
        return fx;
    }
}
