using System.Numerics;
using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop;

internal static class ColorExtensions
{
    public static Color ToRaylib(this Color4 c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>The colour at the opacity <paramref name="alpha"/>, which replaces its own (widgets pass their effective alpha).</summary>
    public static Color ToRaylib(this Color4 c, float alpha) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(alpha));

    public static Vector3 ToVector3(this Color4 c) => new(c.R, c.G, c.B);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
