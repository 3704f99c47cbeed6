using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// One recorded raylib call of a <see cref="DrawList"/>: its kind, three indices or integers and six numbers whose
/// meaning the kind gives, two colours. Large arguments (meshes, matrices, fonts, cameras) sit in the list's side
/// tables and are named here by index, so the commands stay small and the replay walks them quickly.
/// </summary>
internal struct DrawCommand
{
    public DrawKind Kind;
    public int A;
    public int B;
    public int C;
    public float F0;
    public float F1;
    public float F2;
    public float F3;
    public float F4;
    public float F5;
    public Color C0;
    public Color C1;
}
