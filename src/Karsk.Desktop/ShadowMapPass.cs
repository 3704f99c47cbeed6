/*
 * Builds one square depth target up front and then brackets the caller's drawing with it. Begin
 * aims the camera and mirrors x, the caller draws its meshes in game coordinates, and End undoes
 * the culling and target changes. Each Begin needs its End before other drawing resumes.
 */
using System.Numerics;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// The depth pass of a shadow map: a depth-only target the sun looks into, orthographic over the stretch of road
/// around the camera. Used only to measure (KARSK_DRAW=shadowmap); the game's shadows are blobs.
/// </summary>
internal sealed class ShadowMapPass : IDisposable
{
    private const float HalfWidth = 18f;
    private const float Distance = 40f;

    private readonly RenderTexture2D _target;

    public ShadowMapPass(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) throw new InvalidOperationException("the shadow map's depth target is not complete");
        Rlgl.DisableFramebuffer();
        // No colour texture is attached, hence Id 0, but its width and height still matter: raylib
        // sizes the viewport from them.
        _target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }

    public void Begin(Vector3 focus, Vector3 sun)
    {
        Drawing.BeginTextureMode(_target);
        Drawing.ClearBackground(Color.White);
        // Needs a unit-length sun, or the eye is not 40 units back; with clip planes at 1 and 80,
        // focus then sits mid-range.
        var eye = focus - sun * Distance;
        var camera = new Camera3D(SceneRenderer.Mirror(eye), SceneRenderer.Mirror(focus), Vector3.UnitY, HalfWidth * 2f, CameraProjection.Orthographic);
        Drawing.ClipPlanes(1f, Distance * 2f);
        Drawing.BeginMode3D(camera);
        Drawing.MultMatrix(Matrix4x4.CreateScale(-1, 1, 1));
        // The x mirror reverses winding, so front faces are culled until End.
        Drawing.CullFace(0);
    }

    public void End()
    {
        Drawing.EndMode3D();
        Drawing.CullFace(1);
        Drawing.EndTextureMode();
    }

    /// <summary>
    /// rlgl deletes the attached depth texture along with the framebuffer.
    /// </summary>
    public void Dispose() => Rlgl.UnloadFramebuffer(_target.Id);
}
