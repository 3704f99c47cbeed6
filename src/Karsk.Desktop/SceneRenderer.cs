using System.Numerics;
using Karsk.Platform;
using Raylib_cs;
using PlatformCamera = Karsk.Platform.Camera;

namespace Karsk.Desktop;

/// <summary>
/// Draws the 3D view: every visible mesh renderer of the loaded scenes, through the active camera, lit by the active
/// directional light.
/// <para>
/// The game's world is left-handed (+x right, +y up, +z forward) while raylib's maths is right-handed. Rendering
/// space is the game's mirrored in x: the mirror is multiplied into the view matrix right after the camera is set, so
/// model matrices, normals, the light and the fog all stay in game coordinates, and the camera is handed to raylib
/// mirrored. A mirror turns triangle winding around, so front faces are culled while it is in force.
/// </para>
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // rlgl's cull modes (Raylib-cs has no names for them).
    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>raylib's cylinder stands on y = 0; ours is centred like the box and the sphere.</summary>
    private static readonly Matrix4x4 s_centreCylinder = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    private static readonly Color4 s_noCameraColor = Color4.FromBytes(24, 26, 32);

    private readonly LitShader _shader = new();
    private readonly Mesh _box = Raylib.GenMeshCube(1, 1, 1);
    private readonly Mesh _cylinder = Raylib.GenMeshCylinder(0.5f, 1, 16);
    private readonly Mesh _sphere = Raylib.GenMeshSphere(0.5f, 12, 16);
    private readonly List<(MeshRenderer Renderer, Matrix4x4 Correction)> _translucent = new();
    private readonly List<(Mesh Mesh, Matrix4x4 Model)> _opaque = new();
    private readonly ParticleRenderer _particles = new();
    private readonly ShadowRenderer _shadows = new();
    private ShadowMapPass? _shadowMap;

    /// <summary>What is drawn: from KARSK_DRAW, changed frame by frame by the frame report's "sections" comparison.</summary>
    public DrawSwitches Switches { get; set; } = DrawSwitches.FromEnvironment();

    /// <summary>Main-thread time spent drawing the sky, the shadows and the particles, for <see cref="FrameReport"/> (ticks).</summary>
    public long SkyTicks { get; private set; }

    public long ShadowTicks { get; private set; }

    public long EffectTicks { get; private set; }

    /// <summary>The last frame had live particles (whether or not they were drawn), for <see cref="FrameReport"/>.</summary>
    public bool EffectsLive { get; private set; }

    // The player asked for less motion: bursts of light (FlashEffect) are not drawn.
    private bool _noFlashes;

    // Looked up again only when the one in use goes away, not by a walk of every scene each frame.
    private PlatformCamera? _camera;
    private DirectionalLight? _light;

    /// <summary>Mirrors a game-space point or direction into raylib's space (and back: it is its own inverse).</summary>
    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    public void Draw(App app, Vector2 shake)
    {
        var camera = InUse(app, ref _camera);
        if (camera == null)
        {
            Drawing.ClearBackground(s_noCameraColor.ToRaylib());
            return;
        }
        Drawing.ClearBackground(camera.ClearColor.ToRaylib());

        var eye = camera.Transform;
        // The shake moves only the picture: the camera's object, which the game reads, stays where it is.
        Vector3 position = eye.Position + ShakeInWorld(shake, eye, camera.FieldOfView);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawSky(camera, eye.Forward);
        SkyTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        var light = InUse(app, ref _light);
        SetLight(light);
        var sun = light != null ? light.Transform.Forward : new Vector3(0.3f, -1f, 0.5f);
        _shader.SetView(position, camera.FogColor.ToVector3(), Switches.Fog ? camera.FogStart : 0f, Switches.Fog ? camera.FogEnd : 0f);

        var view = new Camera3D(Mirror(position), Mirror(position + eye.Forward), Mirror(eye.Up), camera.FieldOfView, CameraProjection.Perspective);
        Drawing.ClipPlanes(camera.Near, camera.Far);
        Drawing.BeginMode3D(view);
        Drawing.MultMatrix(s_mirror);
        Drawing.CullFace(CullFront);

        float alpha = app.PhysicsInterpolation;
        _noFlashes = ReduceMotion.IsOn(app);
        DrawTrees(app.Scenes.Active, alpha);
        DrawTrees(app.Scenes.Persistent, alpha);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (Switches.Shadows) _shadows.Draw(Vector3.Normalize(sun));
        else _shadows.Clear();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        ShadowTicks += t2 - t1;
        DrawTranslucent();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        EffectsLive = _particles.Count > 0;
        if (Switches.Effects) _particles.Draw(_shader, _box, eye.Right, eye.Up);
        else _particles.Clear();
        EffectTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t3;

        Drawing.EndMode3D();
        Drawing.CullFace(CullBack);
        if (Switches.ShadowMapDepthPass) DepthPassForMeasurement(eye.Position, sun);
        _opaque.Clear();
    }

    /// <summary>
    /// The sky behind everything: from the horizon colour (which the fog also fades into) at the horizon up to the
    /// colour overhead, by the height of each row of the screen above the horizon.
    /// </summary>
    private static void DrawSky(PlatformCamera camera, Vector3 forward)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (height <= 0) return;
        float halfFov = camera.FieldOfView * 0.5f * MathF.PI / 180f;
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        // Height above the horizon of the top and of the middle of the screen, and where the horizon falls.
        float tanHalf = MathF.Tan(halfFov);
        float horizonRow = height * 0.5f * (1f + MathF.Tan(pitch) / tanHalf);
        if (horizonRow <= 0f) return;
        int row = (int)MathF.Ceiling(MathF.Min(horizonRow, height));
        // A row's height above the horizon: the pitch plus the angle of the row from the middle of the screen.
        float Elevation(float r) => pitch + MathF.Atan((1f - 2f * r / height) * tanHalf);
        Drawing.RectangleGradientV(0, 0, width, row, SkyAt(camera, Elevation(0)).ToRaylib(), SkyAt(camera, Elevation(row)).ToRaylib());
    }

    /// <summary>The sky's colour at an elevation (radians above the horizon): full overhead colour from 50°.</summary>
    private static Color4 SkyAt(PlatformCamera camera, float elevation)
    {
        float t = Math.Clamp(elevation / (50f * MathF.PI / 180f), 0f, 1f);
        return Color4.Lerp(camera.ClearColor, camera.SkyTopColor, MathF.Sqrt(t));
    }

    /// <summary>The shake's picture offset turned into a move of the eye across the view.</summary>
    private static Vector3 ShakeInWorld(Vector2 shake, Karsk.Platform.Transform eye, float fieldOfView)
    {
        if (shake == Vector2.Zero) return Vector3.Zero;
        int height = Math.Max(1, Raylib.GetScreenHeight());
        // World units per pixel a few units in front of the camera, where the tank is.
        float perPixel = 2f * 5f * MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f) / height;
        float toWindow = height / 1920f;
        return (eye.Right * shake.X + eye.Up * shake.Y) * (perPixel * toWindow);
    }

    /// <summary>
    /// Only to measure what a shadow map would cost here: the depth pass of one, every solid mesh drawn again from
    /// the sun into a 1024² depth target (the lookup in the lit shader would come on top).
    /// </summary>
    private void DepthPassForMeasurement(Vector3 focus, Vector3 sun)
    {
        _shadowMap ??= new ShadowMapPass(1024);
        _shadowMap.Begin(focus, Vector3.Normalize(sun));
        for (int i = 0; i < _opaque.Count; i++) _shader.Draw(_opaque[i].Mesh, _opaque[i].Model, Color.White);
        _shadowMap.End();
    }

    private static T? InUse<T>(App app, ref T? cached) where T : Component
    {
        if (cached == null || !cached.IsActive) cached = app.Scenes.FindActive<T>();
        return cached;
    }

    private void SetLight(DirectionalLight? light)
    {
        if (light == null)
        {
            // Without a light the shapes still read as solid: a plain light from above and behind.
            _shader.SetLight(new Vector3(0.3f, -1f, 0.5f), new Vector3(0.8f), new Vector3(0.35f));
            return;
        }
        _shader.SetLight(light.Transform.Forward, light.Color.ToVector3() * light.Intensity, light.Ambient.ToVector3());
    }

    private void DrawTrees(Scene scene, float alpha)
    {
        for (int i = 0; i < scene.RootCount; i++) DrawTree(scene.GetRoot(i), Matrix4x4.Identity, alpha);
    }

    /// <summary>
    /// Draws a tree. Physics steps at 50 Hz while the screen may run at 60 Hz or more, so a dynamic body (and all it
    /// carries) is drawn between its last two steps: <paramref name="correction"/> moves a world matrix from where the
    /// last step left it to that in-between place.
    /// </summary>
    private void DrawTree(SceneObject node, Matrix4x4 correction, float alpha)
    {
        if (!node.ActiveInHierarchy) return;
        for (int i = 0; i < node.ComponentCount; i++)
        {
            if (_noFlashes && node.GetComponentAt(i) is FlashEffect) return;
            if (node.GetComponentAt(i) is PhysicsBody { IsActive: true, Motion: BodyMotion.Dynamic } body)
            {
                correction = BetweenSteps(body, alpha) * correction;
                break;
            }
        }
        for (int i = 0; i < node.ComponentCount; i++)
        {
            var component = node.GetComponentAt(i);
            if (component is ParticleEffect { IsActive: true } effect) _particles.Add(effect, correction);
            if (component is ShadowCaster { IsActive: true } caster) _shadows.Add(caster, correction);
            if (component is not MeshRenderer renderer || !renderer.IsActive || !renderer.Visible) continue;
            if (renderer.Color.A <= 0f) continue;
            if (renderer.Color.A < 1f) _translucent.Add((renderer, correction));
            else DrawShape(renderer, correction);
        }
        var transform = node.Transform;
        for (int i = 0; i < transform.ChildCount; i++) DrawTree(transform.GetChild(i).SceneObject, correction, alpha);
    }

    internal static Matrix4x4 BetweenSteps(PhysicsBody body, float alpha)
    {
        var transform = body.Transform;
        var now = Matrix4x4.CreateFromQuaternion(transform.Rotation) * Matrix4x4.CreateTranslation(transform.Position);
        var between = Matrix4x4.CreateFromQuaternion(body.InterpolatedRotation(alpha)) * Matrix4x4.CreateTranslation(body.InterpolatedPosition(alpha));
        return Matrix4x4.Invert(now, out var undo) ? undo * between : Matrix4x4.Identity;
    }

    /// <summary>See-through shapes after the solid ones, without writing depth so that they do not hide each other.</summary>
    private void DrawTranslucent()
    {
        if (_translucent.Count == 0) return;
        Drawing.DepthMask(false);
        for (int i = 0; i < _translucent.Count; i++) DrawShape(_translucent[i].Renderer, _translucent[i].Correction);
        Drawing.DepthMask(true);
        _translucent.Clear();
    }

    private void DrawShape(MeshRenderer renderer, Matrix4x4 correction)
    {
        var shape = Matrix4x4.CreateScale(renderer.Size) * Matrix4x4.CreateTranslation(renderer.Offset);
        Mesh mesh;
        switch (renderer.Shape)
        {
            case MeshShape.Cylinder:
                mesh = _cylinder;
                shape = s_centreCylinder * shape;
                break;
            case MeshShape.Sphere:
                mesh = _sphere;
                break;
            default:
                mesh = _box;
                break;
        }
        var model = shape * renderer.Transform.LocalToWorld * correction;
        _shader.Draw(mesh, model, renderer.Color.ToRaylib());
        if (Switches.ShadowMapDepthPass && renderer.Color.A >= 1f) _opaque.Add((mesh, model));
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_box);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_sphere);
        _particles.Dispose();
        _shadows.Dispose();
        _shadowMap?.Dispose();
        _shader.Dispose();
    }
}
