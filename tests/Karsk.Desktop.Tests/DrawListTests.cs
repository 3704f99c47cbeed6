using System.Numerics;
using Raylib_cs;

namespace Karsk.Desktop.Tests;

/// <summary>
/// The captured draw list without a window: what a frame's calls become, and that the list made once is refilled
/// in place. (That the replay draws the captured picture is a window test: <c>WindowTests</c>.)
/// </summary>
public sealed unsafe class DrawListTests
{
    private static readonly Mesh s_box = new() { VaoId = 7, TriangleCount = 12 };
    private static readonly Mesh s_sphere = new() { VaoId = 8, TriangleCount = 360 };
    private static readonly Material s_lit = new() { Shader = new Shader { Id = 3 } };
    private static readonly Font s_font = new() { Texture = new Texture2D { Id = 5 } };

    /// <summary>A frame in small: sky, 3D block with meshes and a batch of shadow quads, then widgets and text.</summary>
    private static void RecordFrame(DrawList list, int meshes, int quads)
    {
        list.ClearBackground(new Color(10, 20, 30, 255));
        list.RectangleGradientV(0, 0, 540, 400, Color.SkyBlue, Color.White);
        list.ShaderVec3(s_lit.Shader, 1, new Vector3(0, -1, 0));
        list.ShaderVec2(s_lit.Shader, 2, new Vector2(10, 60));
        list.ClipPlanes(0.1, 200);
        list.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        list.MultMatrix(Matrix4x4.CreateScale(-1, 1, 1));
        list.CullFace(0);
        for (int i = 0; i < meshes; i++) list.Mesh(i % 2 == 0 ? s_box : s_sphere, s_lit, Matrix4x4.CreateTranslation(i, 0, 0), Color.Red);
        list.FlushBatch();
        list.DepthMask(false);
        list.Texture(9);
        list.Begin(DrawMode.Quads);
        for (int i = 0; i < quads; i++)
        {
            list.Color4ub(0, 0, 0, 128);
            for (int k = 0; k < 4; k++)
            {
                list.TexCoord(k & 1, k >> 1);
                list.Vertex(i, 0.01f, k);
            }
        }
        list.End();
        list.DepthMask(true);
        list.EndMode3D();
        list.CullFace(1);
        list.EndScene();
        list.Rectangle(new Rectangle(0, 0, 100, 50), Color.Black);
        list.RectangleRounded(new Rectangle(0, 0, 100, 50), 0.5f, 8, Color.Gray);
        list.RectangleRoundedLines(new Rectangle(0, 0, 100, 50), 0.3f, 8, 4, Color.Gold);
        list.Triangle(Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Color.White);
        list.Circle(new Vector2(5, 5), 3, Color.White);
        fixed (byte* text = "SCORE 120\0"u8) list.Text(s_font, (sbyte*)text, new Vector2(4, 4), 32, 0, Color.White);
    }

    [Fact]
    public void AFramesCallsBecomeCommandsWithEachBatchOfVerticesOneCommand()
    {
        var list = new DrawList();
        RecordFrame(list, meshes: 5, quads: 3);
        Assert.Equal(new DrawListSummary(Commands: 28, Meshes: 5, Triangles: 3 * 12 + 2 * 360, Vertices: 12, Shapes: 6, Texts: 1), list.Summarise());
        Assert.Equal(3 * (1 + 4 * 2), list.OpCount);
        // The colour, coordinate and vertex calls between Begin and End are one run.
        int begin = Enumerable.Range(0, list.CommandCount).First(i => list.KindAt(i) == DrawKind.Begin);
        Assert.Equal(DrawKind.Immediate, list.KindAt(begin + 1));
        Assert.Equal(DrawKind.End, list.KindAt(begin + 2));
        // The 3D view ends where the widgets begin, so a replay can draw each into its own target.
        Assert.Equal(DrawKind.CullFace, list.KindAt(list.SceneEnd - 1));
        Assert.Equal(DrawKind.Rectangle, list.KindAt(list.SceneEnd));
        Assert.Equal("SCORE 120".Length + 1, list.TextBytes);
    }

    [Fact]
    public void ResetEmptiesTheListAndAnotherFrameOfTheSameSizeAllocatesNothing()
    {
        var list = new DrawList();
        // Larger than the list's first size, so it has grown once.
        RecordFrame(list, meshes: 3000, quads: 5000);
        var first = list.Summarise();
        list.Reset();
        Assert.Equal(0, list.CommandCount);
        Assert.Equal(0, list.OpCount);
        Assert.Equal(0, list.TextBytes);
        Assert.Equal(0, list.SceneEnd);
        RecordFrame(list, meshes: 3000, quads: 5000);
        list.Reset();

        long before = GC.GetAllocatedBytesForCurrentThread();
        RecordFrame(list, meshes: 3000, quads: 5000);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(first, list.Summarise());
    }

    [Fact]
    public void ImmediateCallsSplitByAnotherCommandStartANewRun()
    {
        var list = new DrawList();
        list.Vertex(0, 0, 0);
        list.Vertex(1, 0, 0);
        list.FlushBatch();
        list.Vertex(2, 0, 0);
        Assert.Equal([DrawKind.Immediate, DrawKind.FlushBatch, DrawKind.Immediate], Enumerable.Range(0, list.CommandCount).Select(list.KindAt));
        Assert.Equal(3, list.Summarise().Vertices);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 255, 9, 9, 9, 255 }, new byte[] { 1, 2, 3, 255, 9, 9, 9, 255 }, 0, 0)]
    // One channel of one pixel off by one: counted without tolerance, not with one.
    [InlineData(new byte[] { 1, 2, 3, 255, 9, 9, 9, 255 }, new byte[] { 1, 2, 4, 255, 9, 9, 9, 255 }, 0, 1)]
    [InlineData(new byte[] { 1, 2, 3, 255, 9, 9, 9, 255 }, new byte[] { 1, 2, 4, 255, 9, 9, 9, 255 }, 1, 0)]
    // Several channels of one pixel are one pixel; the alpha counts.
    [InlineData(new byte[] { 1, 2, 3, 255, 9, 9, 9, 255 }, new byte[] { 9, 9, 9, 255, 9, 9, 9, 0 }, 0, 2)]
    // Pictures of different sizes differ everywhere.
    [InlineData(new byte[] { 1, 2, 3, 255 }, new byte[] { 1, 2, 3, 255, 9, 9, 9, 255 }, 0, 2)]
    public void PicturesDifferByThePixelsWithAChannelBeyondTheTolerance(byte[] a, byte[] b, int tolerance, int differing)
    {
        Assert.Equal(differing, PixelDifference.Count(a, b, tolerance));
    }
}
