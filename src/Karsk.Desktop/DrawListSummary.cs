namespace Karsk.Desktop;

/// <summary>What a captured frame held: commands in all, meshes drawn and their triangles, immediate-mode vertices (shadows, particles), 2D shapes and texts.</summary>
internal readonly record struct DrawListSummary(int Commands, int Meshes, long Triangles, int Vertices, int Shapes, int Texts);
