using System.Numerics;
using Karsk.Platform;

namespace Karsk.Content.Scenes;

/// <summary>
/// One location's light and air, its time of day: the sky overhead and at the horizon (the fog fades the far road
/// into the horizon colour), the sun's direction, colour and strength, and the sky's own light on the shaded sides.
/// </summary>
public readonly record struct SkyLook(Color4 Zenith, Color4 Horizon, Vector3 SunAngles, Color4 Sun, float SunIntensity, Color4 Ambient, float FogStart, float FogEnd)
{
    /// <summary>Farm: a clear morning, the sun low behind the right shoulder, a cool blue sky.</summary>
    public static readonly SkyLook Farm = new(
        Zenith: Color4.FromBytes(84, 146, 222),
        Horizon: Color4.FromBytes(186, 214, 236),
        SunAngles: new Vector3(42f, -38f, 0f),
        Sun: Color4.FromBytes(255, 240, 214),
        SunIntensity: 0.92f,
        Ambient: new Color4(0.42f, 0.46f, 0.54f),
        FogStart: 26f,
        FogEnd: 58f);

    /// <summary>Desert: the heat of noon, the sun nearly overhead, a pale hazy sky that swallows the road early.</summary>
    public static readonly SkyLook Desert = new(
        Zenith: Color4.FromBytes(120, 170, 222),
        Horizon: Color4.FromBytes(240, 226, 196),
        SunAngles: new Vector3(58f, -8f, 0f),
        Sun: Color4.FromBytes(255, 252, 236),
        SunIntensity: 0.8f,
        Ambient: new Color4(0.62f, 0.60f, 0.56f),
        FogStart: 22f,
        FogEnd: 52f);

    /// <summary>Canyon: late afternoon, a low orange sun behind the left shoulder, a dusky violet sky.</summary>
    public static readonly SkyLook Canyon = new(
        Zenith: Color4.FromBytes(70, 74, 138),
        Horizon: Color4.FromBytes(238, 160, 110),
        SunAngles: new Vector3(28f, 20f, 0f),
        Sun: Color4.FromBytes(255, 200, 140),
        SunIntensity: 1.0f,
        Ambient: new Color4(0.50f, 0.46f, 0.52f),
        FogStart: 24f,
        FogEnd: 56f);

    public static SkyLook Of(Location location) => location switch
    {
        Location.Desert => Desert,
        Location.Canyon => Canyon,
        _ => Farm,
    };

    /// <summary>Puts this look on a camera and a sun.</summary>
    public void ApplyTo(Camera camera, DirectionalLight sun)
    {
        camera.ClearColor = Horizon;
        camera.FogColor = Horizon;
        camera.SkyTopColor = Zenith;
        camera.FogStart = FogStart;
        camera.FogEnd = FogEnd;
        sun.Transform.LocalEulerAngles = SunAngles;
        sun.Color = Sun;
        sun.Intensity = SunIntensity;
        sun.Ambient = Ambient;
    }
}
