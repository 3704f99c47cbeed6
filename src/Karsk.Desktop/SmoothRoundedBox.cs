using System.Numerics;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// Rounded widget shapes (the round buttons, rounded panels) with soft rims: each pixel takes the share of it the
/// shape covers, from its distance to the rounded outline. The window has no multisampling of its own (the 3D
/// picture's smoothing is a pass of ours), and raylib's rounded rectangles are stepped without it.
/// </summary>
internal sealed class SmoothRoundedBox : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        uniform vec4 box;
        uniform float radius;
        out vec4 finalColor;
        void main()
        {
            // Distance to a rounded box: box.xy its centre, box.zw its half size, in window pixels (y up).
            vec2 q = abs(gl_FragCoord.xy - box.xy) - box.zw + vec2(radius);
            float outside = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            finalColor = vec4(fragColor.rgb, fragColor.a * clamp(0.5 - outside, 0.0, 1.0));
        }
        """;

    private readonly Shader _shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
    private readonly int _box;
    private readonly int _radius;

    public SmoothRoundedBox()
    {
        _box = Raylib.GetShaderLocation(_shader, "box");
        _radius = Raylib.GetShaderLocation(_shader, "radius");
    }

    /// <summary>Fills <paramref name="rect"/> (window pixels, y down) with corners of <paramref name="radius"/> pixels.</summary>
    public void Draw(Rectangle rect, float radius, Color color)
    {
        radius = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f);
        float frameHeight = Raylib.GetRenderHeight();
        var box = new Vector4(rect.X + rect.Width / 2f, frameHeight - (rect.Y + rect.Height / 2f), rect.Width / 2f, rect.Height / 2f);
        // Through Drawing, so the overhead measurement's draw list has these too.
        Drawing.BeginShaderMode(_shader);
        Drawing.ShaderVec4(_shader, _box, box);
        Drawing.ShaderFloat(_shader, _radius, radius);
        // A pixel wider all round, so the rim's outer half-pixel is drawn too.
        Drawing.Rectangle(new Rectangle(rect.X - 1f, rect.Y - 1f, rect.Width + 2f, rect.Height + 2f), color);
        Drawing.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
