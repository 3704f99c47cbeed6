using System.Numerics;
using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// Blob shadows: every <see cref="ShadowCaster"/> the scene renderer met this frame becomes a soft dark patch on the
/// ground, all in one batched draw after the solid shapes, without writing depth. Chosen over a shadow map because
/// llvmpipe pays for every mesh a second time in a depth pass (measured in docs/architecture.md), while the blobs
/// are one draw call.
/// </summary>
internal sealed class ShadowRenderer : IDisposable
{
    /// <summary>Just above the surface, so the patch never fights the road for depth.</summary>
    private const float Lift = 0.012f;

    /// <summary>How far the sun's slant may push a shadow per unit of the caster's height.</summary>
    private const float MaxSlant = 0.7f;

    private readonly List<(ShadowCaster Caster, Matrix4x4 Correction)> _casters = new();
    private readonly Texture2D _blob;
    private readonly Texture2D _ring;

    public ShadowRenderer()
    {
        _blob = MakeTexture(ring: false);
        _ring = MakeTexture(ring: true);
    }

    public int Count => _casters.Count;

    public void Add(ShadowCaster caster, Matrix4x4 correction)
    {
        if (caster.Visible && caster.Darkness > 0f) _casters.Add((caster, correction));
    }

    public void Clear() => _casters.Clear();

    /// <summary>Inside the 3D block, after the solid shapes; <paramref name="sun"/> is the light's direction of travel.</summary>
    public void Draw(Vector3 sun)
    {
        if (_casters.Count == 0) return;
        // The sun's slant on the ground: where a tall thing's shadow reaches, per unit of its height.
        var slant = sun.Y < -0.05f ? new Vector2(sun.X, sun.Z) / -sun.Y : Vector2.Zero;
        if (slant.Length() > MaxSlant) slant = Vector2.Normalize(slant) * MaxSlant;

        Drawing.FlushBatch();
        Drawing.DepthMask(false);
        // The view is mirrored, which turns the quads' winding around: draw them from both sides.
        Drawing.BackfaceCulling(false);
        DrawKind(ring: false, slant);
        DrawKind(ring: true, slant);
        Drawing.BackfaceCulling(true);
        Drawing.DepthMask(true);
        _casters.Clear();
    }

    private void DrawKind(bool ring, Vector2 slant)
    {
        Drawing.Texture(ring ? _ring.Id : _blob.Id);
        Drawing.Begin(DrawMode.Quads);
        for (int i = 0; i < _casters.Count; i++)
        {
            var (caster, correction) = _casters[i];
            if (caster.Ring == ring) DrawOne(caster, correction, slant);
        }
        Drawing.End();
        Drawing.Texture(0);
        Drawing.FlushBatch();
    }

    private static void DrawOne(ShadowCaster caster, Matrix4x4 correction, Vector2 slant)
    {
        var world = caster.Transform.LocalToWorld * correction;
        var at = Vector3.Transform(caster.Offset, world);
        float ground = caster.GroundHeight;
        // Risen above the ground, a shadow spreads and pales: the higher the jump, the fainter and wider.
        float rise = MathF.Max(0f, at.Y - ground);
        float spread = 1f + rise * 0.35f;
        float alpha = caster.Darkness / (1f + rise * 1.2f);
        // Turned and scaled with the object, about the vertical only.
        var across = new Vector2(world.M11, world.M13);
        var along = new Vector2(world.M31, world.M33);
        var half = caster.Size * 0.5f * spread;
        var centre = new Vector2(at.X, at.Z) + slant * (caster.Height * 0.5f);
        var a = across * half.X;
        var b = along * half.Y;
        byte value = (byte)Math.Clamp((int)(alpha * 255f), 0, 255);
        Drawing.Color4ub(0, 0, 0, value);
        float y = ground + Lift;
        Corner(centre - a - b, y, 0f, 0f);
        Corner(centre - a + b, y, 0f, 1f);
        Corner(centre + a + b, y, 1f, 1f);
        Corner(centre + a - b, y, 1f, 0f);
    }

    private static void Corner(Vector2 p, float y, float s, float t)
    {
        Drawing.TexCoord(s, t);
        Drawing.Vertex(p.X, y, p.Y);
    }

    /// <summary>A white disc (or ring) whose alpha carries the shape; the vertex colour darkens it.</summary>
    private static unsafe Texture2D MakeTexture(bool ring)
    {
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, Color.Blank);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = ring
                    ? MathF.Max(0f, 1f - MathF.Abs(r - 0.8f) / 0.16f)
                    : Math.Clamp((1f - r) / 0.45f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                Raylib.ImageDrawPixel(ref image, x, y, new Color(255, 255, 255, (int)(a * 255f)));
            }
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_blob);
        Raylib.UnloadTexture(_ring);
    }
}
