/*
 * Records the calls of a frame as an ordered list of small commands and later walks that list to
 * make the same raylib calls again. Each recording method appends one DrawCommand, puts bulky
 * arguments in a side table and keeps the index; immediate-mode calls go to their own table and
 * text bytes to one shared buffer. EndScene marks where the list splits, so ReplayScene followed
 * by ReplayOverlay runs each command once, in recorded order. Reset must come before the next
 * capture, or new commands are added behind the old ones. The tables hold handles and pointers,
 * not the GPU resources behind them, so those must stay loaded until the last replay.
 */
using System.Numerics;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// Every raylib call of one frame, recorded by <see cref="Drawing"/> while it is the capture, and played straight back
/// to raylib: the same meshes, matrices, colours, uniforms, batches, shapes and texts, with none of our own work (the
/// scene walk, the transforms, the interpolation, the layout). Timing our frames against replays of the list says
/// how much of a frame is ours. The list is made once and refilled in place: recording a frame no larger than one
/// before it allocates nothing.
/// </summary>
internal sealed unsafe class DrawList
{
    private readonly DrawTable<DrawCommand> _commands = new(4096);
    private readonly DrawTable<ImmediateOp> _ops = new(16384);
    /// <summary>
    /// Holds the matrices of MultMatrix and the model matrices of meshes alike. No search for equal
    /// entries is made here: each call adds its own, so the index in a command belongs to that
    /// command alone.
    /// </summary>
    private readonly DrawTable<Matrix4x4> _matrices = new(2048);
    /// <summary>
    /// Meshes, materials, shaders and fonts are looked up before they are added, so a mesh drawn a
    /// hundred times takes one entry and a hundred commands.
    /// </summary>
    private readonly DrawTable<Mesh> _meshes = new(8);
    private readonly DrawTable<Material> _materials = new(8);
    private readonly DrawTable<Shader> _shaders = new(8);
    private readonly DrawTable<Font> _fonts = new(4);
    private readonly DrawTable<Camera3D> _cameras = new(4);
    private readonly DrawTable<RenderTexture2D> _targets = new(4);
    /// <summary>
    /// The texts of the frame, end to end, each closed by a zero byte. Commands name a text by its
    /// offset, not by a pointer, because the array is replaced when it grows.
    /// </summary>
    private byte[] _text = new byte[8192];
    private int _textLength;
    /// <summary>
    /// Minus one means not marked yet. Zero can't serve for that, since EndScene on an empty list
    /// rightly marks 0: no scene, all overlay.
    /// </summary>
    private int _sceneEnd = -1;

    public int CommandCount => _commands.Count;

    public int OpCount => _ops.Count;

    /// <summary>
    /// Includes the zero byte after each text, so "Hi" counts as 3.
    /// </summary>
    public int TextBytes => _textLength;

    /// <summary>Where the 3D view's commands end and the widgets' begin (all of them are the scene until it is marked).</summary>
    public int SceneEnd => _sceneEnd < 0 ? _commands.Count : _sceneEnd;

    public DrawKind KindAt(int index) => _commands[index].Kind;

    /// <summary>Empties the list for the next capture, keeping what it has grown to.</summary>
    public void Reset()
    {
        // Commands refer to the other tables by index, so everything is emptied together; a
        // command that outlived its table would point at another frame's data.
        _commands.Clear();
        _ops.Clear();
        _matrices.Clear();
        _meshes.Clear();
        _materials.Clear();
        _shaders.Clear();
        _fonts.Clear();
        _cameras.Clear();
        _targets.Clear();
        _textLength = 0;
        _sceneEnd = -1;
    }

    /// <summary>The 3D view is done: what follows is drawn over it (widgets, overlays).</summary>
    public void EndScene() => _sceneEnd = _commands.Count;

    // ---- recording ----

    public void ClearBackground(Color color) => Add(new DrawCommand { Kind = DrawKind.ClearBackground, C0 = color });

    /// <summary>
    /// The command has only three integer fields, so the height travels in F0 and is cast back to
    /// int on replay. A float holds whole numbers exactly up to 16,777,216, far beyond any window's
    /// height.
    /// </summary>
    public void RectangleGradientV(int x, int y, int width, int height, Color top, Color bottom) =>
        Add(new DrawCommand { Kind = DrawKind.RectangleGradientV, A = x, B = y, C = width, F0 = height, C0 = top, C1 = bottom });

    /// <summary>
    /// Narrowed from double to float to fit the command, so replay passes the nearest float and not
    /// the exact double.
    /// </summary>
    public void ClipPlanes(double near, double far) => Add(new DrawCommand { Kind = DrawKind.ClipPlanes, F0 = (float)near, F1 = (float)far });

    public void BeginMode3D(in Camera3D camera) => Add(new DrawCommand { Kind = DrawKind.BeginMode3D, A = _cameras.Add(camera) });

    public void EndMode3D() => Add(new DrawCommand { Kind = DrawKind.EndMode3D });

    public void MultMatrix(in Matrix4x4 matrix) => Add(new DrawCommand { Kind = DrawKind.MultMatrix, A = _matrices.Add(matrix) });

    public void CullFace(int mode) => Add(new DrawCommand { Kind = DrawKind.CullFace, A = mode });

    public void DepthMask(bool on) => Add(new DrawCommand { Kind = DrawKind.DepthMask, A = on ? 1 : 0 });

    public void BackfaceCulling(bool on) => Add(new DrawCommand { Kind = DrawKind.BackfaceCulling, A = on ? 1 : 0 });

    public void FlushBatch() => Add(new DrawCommand { Kind = DrawKind.FlushBatch });

    /// <summary>
    /// The id is carried in the signed field A and cast back to uint on replay.
    /// </summary>
    public void Texture(uint id) => Add(new DrawCommand { Kind = DrawKind.Texture, A = (int)id });

    public void Begin(DrawMode mode) => Add(new DrawCommand { Kind = DrawKind.Begin, A = (int)mode });

    public void End() => Add(new DrawCommand { Kind = DrawKind.End });

    /// <summary>
    /// Colours, texture coordinates and vertices go through Op to the table of ops, where their
    /// order matters: in immediate mode a colour or texture coordinate applies to the vertices that
    /// follow it.
    /// </summary>
    public void Color4ub(byte r, byte g, byte b, byte a) => Op(new ImmediateOp { Kind = ImmediateOp.ColorOp, Color = new Color(r, g, b, a) });

    public void TexCoord(float s, float t) => Op(new ImmediateOp { Kind = ImmediateOp.TexCoordOp, X = s, Y = t });

    public void Vertex(float x, float y, float z) => Op(new ImmediateOp { Kind = ImmediateOp.VertexOp, X = x, Y = y, Z = z });

    /// <summary>
    /// A names the shader's entry in the side table, B the uniform's location within that shader.
    /// The value is recorded at its place among the draws, so a uniform changed between two meshes
    /// changes between them on replay too.
    /// </summary>
    public void ShaderVec3(in Shader shader, int location, Vector3 value) =>
        Add(new DrawCommand { Kind = DrawKind.ShaderVec3, A = ShaderIndex(shader), B = location, F0 = value.X, F1 = value.Y, F2 = value.Z });

    public void ShaderVec2(in Shader shader, int location, Vector2 value) =>
        Add(new DrawCommand { Kind = DrawKind.ShaderVec2, A = ShaderIndex(shader), B = location, F0 = value.X, F1 = value.Y });

    /// <param name="model">In raylib's layout, as it goes to DrawMesh.</param>
    public void Mesh(in Mesh mesh, in Material material, in Matrix4x4 model, Color albedo) =>
        Add(new DrawCommand { Kind = DrawKind.Mesh, A = MeshIndex(mesh), B = MaterialIndex(material), C = _matrices.Add(model), C0 = albedo });

    public void Rectangle(Rectangle rect, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.Rectangle, F0 = rect.X, F1 = rect.Y, F2 = rect.Width, F3 = rect.Height, C0 = color });

    public void RectangleRounded(Rectangle rect, float roundness, int segments, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.RectangleRounded, A = segments, F0 = rect.X, F1 = rect.Y, F2 = rect.Width, F3 = rect.Height, F4 = roundness, C0 = color });

    public void RectangleRoundedLines(Rectangle rect, float roundness, int segments, float thickness, Color color) =>
        Add(new DrawCommand
        {
            Kind = DrawKind.RectangleRoundedLines,
            A = segments,
            F0 = rect.X,
            F1 = rect.Y,
            F2 = rect.Width,
            F3 = rect.Height,
            F4 = roundness,
            F5 = thickness,
            C0 = color,
        });

    /// <param name="text">Null-terminated UTF-8; copied into the list.</param>
    public void Text(in Font font, sbyte* text, Vector2 position, float size, float spacing, Color color)
    {
        // Counts bytes up to the terminator, not characters, so a letter that takes two bytes in
        // UTF-8 counts twice. The pointer must not be null and the text must end in a zero byte,
        // or the loop reads past it.
        int length = 0;
        while (text[length] != 0) length++;
        // The extra 1 is for the terminator. Doubling keeps resizes rare, and the other bound
        // covers a text longer than that: with 8190 of 8192 bytes used, a 5-byte text needs 8196,
        // so the buffer grows to 16384.
        if (_text.Length < _textLength + length + 1) Array.Resize(ref _text, Math.Max(_text.Length * 2, _textLength + length + 1));
        new ReadOnlySpan<byte>(text, length).CopyTo(_text.AsSpan(_textLength));
        // Written explicitly because the buffer is reused between frames and may hold an older
        // text's bytes here.
        _text[_textLength + length] = 0;
        // B takes the offset before it moves on: after "Hi" at 0, the next text starts at 3.
        Add(new DrawCommand { Kind = DrawKind.Text, A = FontIndex(font), B = _textLength, F0 = position.X, F1 = position.Y, F2 = size, F3 = spacing, C0 = color });
        _textLength += length + 1;
    }

    /// <summary>
    /// The corners fill F0 to F5 in the order given, and replay keeps that order; raylib expects
    /// them counter-clockwise.
    /// </summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.Triangle, F0 = a.X, F1 = a.Y, F2 = b.X, F3 = b.Y, F4 = c.X, F5 = c.Y, C0 = color });

    public void Circle(Vector2 centre, float radius, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.Circle, F0 = centre.X, F1 = centre.Y, F2 = radius, C0 = color });

    /// <summary>
    /// Only the target's handles are stored. Replay binds and draws into the same render texture as
    /// the recorded frame did.
    /// </summary>
    public void BeginTextureMode(in RenderTexture2D target) => Add(new DrawCommand { Kind = DrawKind.BeginTextureMode, A = _targets.Add(target) });

    public void EndTextureMode() => Add(new DrawCommand { Kind = DrawKind.EndTextureMode });

    private void Add(in DrawCommand command) => _commands.Add(command);

    // Consecutive immediate calls join one Immediate command, so a batch of quads is one command over a run of ops.
    private void Op(in ImmediateOp op)
    {
        int n = _commands.Count;
        // The last command can take this op only if it is a run that ends exactly where the op
        // will land. Colour, vertex, vertex from an empty list give one command with A = 0 and B =
        // 3; after an End, the next colour starts a new one with A = 3 and B = 1.
        if (n > 0 && _commands[n - 1].Kind == DrawKind.Immediate && _commands[n - 1].A + _commands[n - 1].B == _ops.Count)
        {
            // The table's indexer hands out a reference, so this lengthens the stored command
            // itself and not a copy.
            _commands[n - 1].B++;
        }
        else
        {
            Add(new DrawCommand { Kind = DrawKind.Immediate, A = _ops.Count, B = 1 });
        }
        // Added last, because the code above uses the count as the index this op is about to get.
        _ops.Add(op);
    }

    /// <summary>
    /// The vertex array id identifies a mesh. The first struct recorded under an id stands for it
    /// until Reset. The search is linear, which suits a handful of distinct meshes.
    /// </summary>
    private int MeshIndex(in Mesh mesh)
    {
        for (int i = 0; i < _meshes.Count; i++)
        {
            if (_meshes[i].VaoId == mesh.VaoId) return i;
        }
        return _meshes.Add(mesh);
    }

    /// <summary>
    /// Two materials are the same when they share the map array and the shader. The albedo colour
    /// is left out of the comparison because each mesh command carries its own in C0.
    /// </summary>
    private int MaterialIndex(in Material material)
    {
        for (int i = 0; i < _materials.Count; i++)
        {
            if (_materials[i].Maps == material.Maps && _materials[i].Shader.Id == material.Shader.Id) return i;
        }
        return _materials.Add(material);
    }

    private int ShaderIndex(in Shader shader)
    {
        for (int i = 0; i < _shaders.Count; i++)
        {
            if (_shaders[i].Id == shader.Id) return i;
        }
        return _shaders.Add(shader);
    }

    /// <summary>
    /// The glyph atlas texture identifies a font, so the same typeface loaded at two sizes, with
    /// two atlases, gets two entries.
    /// </summary>
    private int FontIndex(in Font font)
    {
        for (int i = 0; i < _fonts.Count; i++)
        {
            if (_fonts[i].Texture.Id == font.Texture.Id) return i;
        }
        return _fonts.Add(font);
    }

    // ---- what was recorded ----

    /// <summary>Counts of the list for the report: meshes drawn and their triangles, immediate vertices, 2D shapes, texts.</summary>
    public DrawListSummary Summarise()
    {
        int meshes = 0, shapes = 0, texts = 0, vertices = 0;
        long triangles = 0;
        for (int i = 0; i < _commands.Count; i++)
        {
            ref var c = ref _commands[i];
            switch (c.Kind)
            {
                case DrawKind.Mesh:
                    meshes++;
                    // Counted per draw and not per distinct mesh: a 12-triangle mesh drawn three
                    // times adds 3 meshes and 36 triangles. Triangles built from immediate
                    // vertices are not in this figure.
                    triangles += _meshes[c.A].TriangleCount;
                    break;
                // The gradient counts as a shape wherever it was recorded, before or after the
                // scene mark.
                case DrawKind.Rectangle or DrawKind.RectangleRounded or DrawKind.RectangleRoundedLines or DrawKind.Triangle or DrawKind.Circle or DrawKind.RectangleGradientV:
                    shapes++;
                    break;
                case DrawKind.Text:
                    texts++;
                    break;
            }
        }
        for (int i = 0; i < _ops.Count; i++)
        {
            if (_ops[i].Kind == ImmediateOp.VertexOp) vertices++;
        }
        return new DrawListSummary(_commands.Count, meshes, triangles, vertices, shapes, texts);
    }

    // ---- replay ----

    /// <summary>The 3D view's commands, into whatever target is bound.</summary>
    public void ReplayScene() => Replay(0, SceneEnd);

    /// <summary>What was drawn over the 3D view.</summary>
    public void ReplayOverlay() => Replay(SceneEnd, _commands.Count);

    /// <summary>
    /// Runs the commands from "from" up to but not including "to"; an equal pair draws nothing.
    /// Nothing in the list changes, so the same range can be replayed repeatedly.
    /// </summary>
    private void Replay(int from, int to)
    {
        // Pinned for the whole walk, so that the garbage collector can't move the buffer while
        // raylib reads a text through a pointer into it.
        fixed (byte* text = _text)
        {
            for (int i = from; i < to; i++)
            {
                ref var c = ref _commands[i];
                switch (c.Kind)
                {
                    case DrawKind.ClearBackground:
                        Raylib.ClearBackground(c.C0);
                        break;
                    case DrawKind.RectangleGradientV:
                        Raylib.DrawRectangleGradientV(c.A, c.B, c.C, (int)c.F0, c.C0, c.C1);
                        break;
                    case DrawKind.ClipPlanes:
                        Rlgl.SetClipPlanes(c.F0, c.F1);
                        break;
                    case DrawKind.BeginMode3D:
                        Raylib.BeginMode3D(_cameras[c.A]);
                        break;
                    case DrawKind.EndMode3D:
                        Raylib.EndMode3D();
                        break;
                    case DrawKind.MultMatrix:
                        Rlgl.MultMatrixf(_matrices[c.A]);
                        break;
                    case DrawKind.CullFace:
                        Rlgl.SetCullFace(c.A);
                        break;
                    case DrawKind.DepthMask:
                        if (c.A != 0) Rlgl.EnableDepthMask();
                        else Rlgl.DisableDepthMask();
                        break;
                    case DrawKind.BackfaceCulling:
                        if (c.A != 0) Rlgl.EnableBackfaceCulling();
                        else Rlgl.DisableBackfaceCulling();
                        break;
                    case DrawKind.FlushBatch:
                        Rlgl.DrawRenderBatchActive();
                        break;
                    case DrawKind.Texture:
                        Rlgl.SetTexture((uint)c.A);
                        break;
                    case DrawKind.Begin:
                        Rlgl.Begin((DrawMode)c.A);
                        break;
                    case DrawKind.End:
                        Rlgl.End();
                        break;
                    case DrawKind.Immediate:
                        // A is the first op of the run and B their number.
                        ReplayOps(c.A, c.B);
                        break;
                    case DrawKind.ShaderVec3:
                        Raylib.SetShaderValue(_shaders[c.A], c.B, new Vector3(c.F0, c.F1, c.F2), ShaderUniformDataType.Vec3);
                        break;
                    case DrawKind.ShaderVec2:
                        Raylib.SetShaderValue(_shaders[c.A], c.B, new Vector2(c.F0, c.F1), ShaderUniformDataType.Vec2);
                        break;
                    case DrawKind.Mesh:
                        ref var material = ref _materials[c.B];
                        // The material entry is shared by draws of different colours, so each one
                        // sets its own colour just before DrawMesh reads it. Maps is a pointer, so
                        // this writes into the map array that the recorded material uses too, and
                        // the colour stays there afterwards.
                        material.Maps[(int)MaterialMapIndex.Albedo].Color = c.C0;
                        Raylib.DrawMesh(_meshes[c.A], material, _matrices[c.C]);
                        break;
                    case DrawKind.Rectangle:
                        Raylib.DrawRectangleRec(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.C0);
                        break;
                    case DrawKind.RectangleRounded:
                        Raylib.DrawRectangleRounded(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.F4, c.A, c.C0);
                        break;
                    case DrawKind.RectangleRoundedLines:
                        Raylib.DrawRectangleRoundedLinesEx(new Rectangle(c.F0, c.F1, c.F2, c.F3), c.F4, c.A, c.F5, c.C0);
                        break;
                    case DrawKind.Text:
                        // The offset becomes a pointer only here, while the buffer is pinned; the
                        // stored zero byte tells raylib where the text ends.
                        Raylib.DrawTextEx(_fonts[c.A], (sbyte*)(text + c.B), new Vector2(c.F0, c.F1), c.F2, c.F3, c.C0);
                        break;
                    case DrawKind.Triangle:
                        Raylib.DrawTriangle(new Vector2(c.F0, c.F1), new Vector2(c.F2, c.F3), new Vector2(c.F4, c.F5), c.C0);
                        break;
                    case DrawKind.Circle:
                        Raylib.DrawCircleV(new Vector2(c.F0, c.F1), c.F2, c.C0);
                        break;
                    case DrawKind.BeginTextureMode:
                        Raylib.BeginTextureMode(_targets[c.A]);
                        break;
                    case DrawKind.EndTextureMode:
                        Raylib.EndTextureMode();
                        break;
                }
            }
        }
    }

    private void ReplayOps(int from, int count)
    {
        for (int i = from; i < from + count; i++)
        {
            ref var op = ref _ops[i];
            switch (op.Kind)
            {
                case ImmediateOp.ColorOp:
                    Rlgl.Color4ub(op.Color.R, op.Color.G, op.Color.B, op.Color.A);
                    break;
                case ImmediateOp.TexCoordOp:
                    Rlgl.TexCoord2f(op.X, op.Y);
                    break;
                // Op receives three kinds, so what is neither a colour nor a texture coordinate is
                // a vertex.
                default:
                    Rlgl.Vertex3f(op.X, op.Y, op.Z);
                    break;
            }
        }
    }
}
