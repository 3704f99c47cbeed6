using System.Numerics;
using Karsk.Platform;

namespace Karsk.Content.Scenes;

/// <summary>
/// Keeps the play scene's sky, fog and sun on the look of the location being played (<see cref="SkyLook"/>),
/// turning from one to the next over a couple of seconds when the location changes, as evening comes on.
/// </summary>
public sealed class LocationSky : Component
{
    /// <summary>How quickly the light turns toward the new location's, per second.</summary>
    public float Rate = 1.2f;

    [SceneReference] internal GameController? m_Game;
    [SceneReference] internal Camera? m_Camera;
    [SceneReference] internal DirectionalLight? m_Sun;

    [NonSerialized] private Location m_Shown = Location.Farm;
    [NonSerialized] private float m_Blend = 1f;
    [NonSerialized] private SkyLook m_From = SkyLook.Farm;


    protected override void Created() => SkyLook.Farm.ApplyTo(m_Camera!, m_Sun!);

    protected override void Frame()
    {
        var location = m_Game!.CurrentLocation;
        if (location != m_Shown)
        {
            m_From = Current();
            m_Shown = location;
            m_Blend = 0f;
        }
        if (m_Blend >= 1f) return;
        // Real time: the light finishes turning through a pause as well.
        m_Blend = MathF.Min(1f, m_Blend + App.Clock.RealDeltaTime * Rate);
        Between(m_From, SkyLook.Of(m_Shown), m_Blend * m_Blend * (3f - 2f * m_Blend)).ApplyTo(m_Camera!, m_Sun!);
    }

    private SkyLook Current()
    {
        var camera = m_Camera!;
        var sun = m_Sun!;
        return new SkyLook(camera.SkyTopColor, camera.ClearColor, sun.Transform.LocalEulerAngles, sun.Color, sun.Intensity, sun.Ambient, camera.FogStart, camera.FogEnd);
    }

    internal static SkyLook Between(SkyLook a, SkyLook b, float t) => new(
        Color4.Lerp(a.Zenith, b.Zenith, t),
        Color4.Lerp(a.Horizon, b.Horizon, t),
        Vector3.Lerp(a.SunAngles, b.SunAngles, t),
        Color4.Lerp(a.Sun, b.Sun, t),
        a.SunIntensity + (b.SunIntensity - a.SunIntensity) * t,
        Color4.Lerp(a.Ambient, b.Ambient, t),
        a.FogStart + (b.FogStart - a.FogStart) * t,
        a.FogEnd + (b.FogEnd - a.FogEnd) * t);
}
