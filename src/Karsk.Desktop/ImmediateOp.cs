using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>One immediate-mode call inside rlgl's Begin/End: a colour, a texture coordinate or a vertex.</summary>
internal struct ImmediateOp
{
    public const byte ColorOp = 0;
    public const byte TexCoordOp = 1;
    public const byte VertexOp = 2;

    public byte Kind;
    public Color Color;
    public float X;
    public float Y;
    public float Z;
}
