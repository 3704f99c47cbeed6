using System.Numerics;
using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// Draws the live particles of the effects the scene renderer met this frame, after every solid and see-through
/// shape: soft round quads facing the camera in one batch, and small lit cubes through the scene's shader. Neither
/// writes depth, so particles never hide one another.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    private readonly List<(ParticleEffect Effect, Matrix4x4 Correction)> _effects = new();
    private readonly Texture2D _soft;

    public ParticleRenderer()
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    public void Add(ParticleEffect effect, Matrix4x4 correction)
    {
        if (effect.ParticleCount > 0) _effects.Add((effect, correction));
    }

    public void Clear() => _effects.Clear();

    /// <summary>The effects with live particles met this frame, drawn or not.</summary>
    public int Count => _effects.Count;

    /// <summary>Inside the 3D block; <paramref name="right"/> and <paramref name="up"/> are the camera's, in game space.</summary>
    public void Draw(LitShader shader, Mesh cube, Vector3 right, Vector3 up)
    {
        if (_effects.Count == 0) return;
        Drawing.FlushBatch();
        Drawing.DepthMask(false);
        for (int e = 0; e < _effects.Count; e++)
        {
            var (effect, correction) = _effects[e];
            if (effect.Look == ParticleLook.Cube) DrawCubes(effect, correction, shader, cube);
        }
        Drawing.FlushBatch();
        // The view is mirrored, which turns the quads' winding around: draw them from both sides.
        Drawing.BackfaceCulling(false);
        Drawing.Texture(_soft.Id);
        Drawing.Begin(DrawMode.Quads);
        for (int e = 0; e < _effects.Count; e++)
        {
            var (effect, correction) = _effects[e];
            if (effect.Look == ParticleLook.Quad) DrawQuads(effect, correction, right, up);
        }
        Drawing.End();
        Drawing.Texture(0);
        Drawing.FlushBatch();
        Drawing.BackfaceCulling(true);
        Drawing.DepthMask(true);
        _effects.Clear();
    }

    private static void DrawQuads(ParticleEffect effect, Matrix4x4 correction, Vector3 right, Vector3 up)
    {
        var toWorld = effect.Transform.LocalToWorld * correction;
        foreach (ref readonly var p in effect.Particles)
        {
            var centre = Vector3.Transform(p.Position, toWorld);
            float half = effect.SizeAt(p) * 0.5f;
            var r = right * half;
            var u = up * half;
            var c = effect.ColorAt(p).ToRaylib();
            Drawing.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(centre - r - u, 0f, 1f);
            Vertex(centre + r - u, 1f, 1f);
            Vertex(centre + r + u, 1f, 0f);
            Vertex(centre - r + u, 0f, 0f);
        }
    }

    private static void Vertex(Vector3 v, float s, float t)
    {
        Drawing.TexCoord(s, t);
        Drawing.Vertex(v.X, v.Y, v.Z);
    }

    private static void DrawCubes(ParticleEffect effect, Matrix4x4 correction, LitShader shader, Mesh cube)
    {
        var toWorld = effect.Transform.LocalToWorld * correction;
        foreach (ref readonly var p in effect.Particles)
        {
            float size = effect.SizeAt(p);
            // Each piece tumbles a little as it ages, so splinters do not all sit square to the road.
            float spin = p.Age * 6f + p.SizeScale * 3f;
            var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromYawPitchRoll(spin, spin * 0.7f, 0f) *
                        Matrix4x4.CreateTranslation(Vector3.Transform(p.Position, toWorld));
            shader.Draw(cube, model, effect.ColorAt(p).ToRaylib());
        }
    }

    public void Dispose() => Raylib.UnloadTexture(_soft);
}
