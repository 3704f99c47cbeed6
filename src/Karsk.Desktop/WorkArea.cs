namespace Karsk.Desktop;

/// <summary>The part of a screen windows may use (without panels and task bars), in screen pixels.</summary>
internal readonly record struct WorkArea(int X, int Y, int Width, int Height);
