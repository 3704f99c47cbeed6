namespace Karsk.Desktop;

/// <summary>What one recorded command of a <see cref="DrawList"/> asks raylib to do.</summary>
internal enum DrawKind : byte
{
    ClearBackground,
    RectangleGradientV,
    ClipPlanes,
    BeginMode3D,
    EndMode3D,
    MultMatrix,
    CullFace,
    DepthMask,
    BackfaceCulling,
    FlushBatch,
    Texture,
    Begin,
    End,
    /// <summary>A run of immediate-mode colour, texture-coordinate and vertex calls (<see cref="DrawList.Ops"/>).</summary>
    Immediate,
    ShaderVec3,
    ShaderVec2,
    Mesh,
    Rectangle,
    RectangleRounded,
    RectangleRoundedLines,
    Text,
    Triangle,
    Circle,
    BeginTextureMode,
    EndTextureMode,
}
