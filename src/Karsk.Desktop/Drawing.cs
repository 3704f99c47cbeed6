/*
 * Each method hands its arguments first to Capture, when one is set, and then makes the matching
 * Raylib or Rlgl call, so the recorded order is the drawn order. The calls rely on library state
 * that outlives them: Begin and End pairs must match, and culling and depth settings hold until
 * changed. A draw that bypasses these methods still reaches the screen but is missing from the
 * list.
 */
using System.Numerics;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// The raylib calls that draw the game's picture, each passed straight on to raylib and, in the one frame being
/// captured for the overhead measurement (KARSK_FRAME_REPORT_COMPARE=replay), also recorded into <see cref="Capture"/>.
/// Outside that frame the capture is null: a call costs one test of a field that never changes, and allocates nothing.
/// Every draw of the scene, shadow, particle, widget and overlay renderers goes through here, so a replay of the
/// list is the whole picture.
/// </summary>
internal static unsafe class Drawing
{
    /// <summary>
    /// Recording starts with the next call after this is set; state set while it was null, such as
    /// culling or shader values, is not in the list.
    /// </summary>
    public static DrawList? Capture;

    public static void ClearBackground(Color color)
    {
        Capture?.ClearBackground(color);
        Raylib.ClearBackground(color);
    }

    public static void RectangleGradientV(int x, int y, int width, int height, Color top, Color bottom)
    {
        Capture?.RectangleGradientV(x, y, width, height, top, bottom);
        Raylib.DrawRectangleGradientV(x, y, width, height, top, bottom);
    }

    /// <summary>
    /// Must come before BeginMode3D, which builds its projection from these distances.
    /// </summary>
    public static void ClipPlanes(double near, double far)
    {
        Capture?.ClipPlanes(near, far);
        Rlgl.SetClipPlanes(near, far);
    }

    public static void BeginMode3D(Camera3D camera)
    {
        Capture?.BeginMode3D(camera);
        Raylib.BeginMode3D(camera);
    }

    public static void EndMode3D()
    {
        Capture?.EndMode3D();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Multiplies onto the current matrix instead of replacing it, so two calls compound.
    /// </summary>
    public static void MultMatrix(Matrix4x4 matrix)
    {
        Capture?.MultMatrix(matrix);
        Rlgl.MultMatrixf(matrix);
    }

    public static void CullFace(int mode)
    {
        Capture?.CullFace(mode);
        Rlgl.SetCullFace(mode);
    }

    /// <summary>
    /// Takes effect at once, while vertices already batched are drawn later; call FlushBatch first,
    /// or they are drawn with the new setting. The culling calls behave the same way.
    /// </summary>
    public static void DepthMask(bool on)
    {
        Capture?.DepthMask(on);
        if (on) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    public static void BackfaceCulling(bool on)
    {
        Capture?.BackfaceCulling(on);
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    public static void FlushBatch()
    {
        Capture?.FlushBatch();
        Rlgl.DrawRenderBatchActive();
    }

    public static void Texture(uint id)
    {
        Capture?.Texture(id);
        Rlgl.SetTexture(id);
    }

    public static void Begin(DrawMode mode)
    {
        Capture?.Begin(mode);
        Rlgl.Begin(mode);
    }

    public static void End()
    {
        Capture?.End();
        Rlgl.End();
    }

    /// <summary>
    /// Sets the colour for the vertices that follow, so it must precede them: one call and then
    /// four Vertex calls give a quad of a single colour.
    /// </summary>
    public static void Color4ub(byte r, byte g, byte b, byte a)
    {
        Capture?.Color4ub(r, g, b, a);
        Rlgl.Color4ub(r, g, b, a);
    }

    public static void TexCoord(float s, float t)
    {
        Capture?.TexCoord(s, t);
        Rlgl.TexCoord2f(s, t);
    }

    public static void Vertex(float x, float y, float z)
    {
        Capture?.Vertex(x, y, z);
        Rlgl.Vertex3f(x, y, z);
    }

    /// <summary>
    /// The value stays in the shader until set again, and raylib ignores a location of -1, a
    /// uniform the shader lacks.
    /// </summary>
    public static void ShaderVec3(Shader shader, int location, Vector3 value)
    {
        Capture?.ShaderVec3(shader, location, value);
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);
    }

    public static void ShaderVec2(Shader shader, int location, Vector2 value)
    {
        Capture?.ShaderVec2(shader, location, value);
        Raylib.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec2);
    }

    /// <summary>A mesh in the material's colour <paramref name="albedo"/>; <paramref name="model"/> in raylib's layout.</summary>
    public static void Mesh(Mesh mesh, Material material, in Matrix4x4 model, Color albedo)
    {
        // The albedo is passed on its own because the material's map does not hold it yet. Maps is
        // a pointer, so although the material arrives by value, the colour written next stays in
        // the caller's material after the call.
        Capture?.Mesh(mesh, material, model, albedo);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = albedo;
        Raylib.DrawMesh(mesh, material, model);
    }

    public static void Rectangle(Rectangle rect, Color color)
    {
        Capture?.Rectangle(rect, color);
        Raylib.DrawRectangleRec(rect, color);
    }

    public static void RectangleRounded(Rectangle rect, float roundness, int segments, Color color)
    {
        Capture?.RectangleRounded(rect, roundness, segments, color);
        Raylib.DrawRectangleRounded(rect, roundness, segments, color);
    }

    public static void RectangleRoundedLines(Rectangle rect, float roundness, int segments, float thickness, Color color)
    {
        Capture?.RectangleRoundedLines(rect, roundness, segments, thickness, color);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, segments, thickness, color);
    }

    /// <summary>
    /// The text must end in a zero byte and stay pinned until this returns.
    /// </summary>
    public static void Text(Font font, sbyte* text, Vector2 position, float size, float spacing, Color color)
    {
        Capture?.Text(font, text, position, size, spacing, color);
        Raylib.DrawTextEx(font, text, position, size, spacing, color);
    }

    /// <summary>
    /// Corners go counter-clockwise on screen; the other way round, backface culling drops the
    /// triangle.
    /// </summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Capture?.Triangle(a, b, c, color);
        Raylib.DrawTriangle(a, b, c, color);
    }

    public static void Circle(Vector2 centre, float radius, Color color)
    {
        Capture?.Circle(centre, radius, color);
        Raylib.DrawCircleV(centre, radius, color);
    }

    public static void BeginTextureMode(RenderTexture2D target)
    {
        Capture?.BeginTextureMode(target);
        Raylib.BeginTextureMode(target);
    }

    /// <summary>
    /// Returns to the window's frame, not to an earlier target, so these pairs cannot be nested.
    /// </summary>
    public static void EndTextureMode()
    {
        Capture?.EndTextureMode();
        Raylib.EndTextureMode();
    }
}
