using System.Numerics;
using Karsk.Content.Look;
using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// With KARSK_KINDS naming a PNG file, a screenshot run also writes, right after its screenshot, the same frame drawn
/// again with every object flat in the colour of its kind (<see cref="KindPicture"/>): the map of which pixels of
/// the screenshot are a crate, a mine, a pick-up or the road, for the tests that measure how they stand out. Beside
/// it, "NAME.bare.png" is the frame's 3D view without the widgets over it, so a veil's effect can be read off.
/// </summary>
internal static class KindsCapture
{
    public static string? Path { get; } = Environment.GetEnvironmentVariable("KARSK_KINDS") is { Length: > 0 } p ? System.IO.Path.GetFullPath(p) : null;

    /// <summary>Draws and saves the kinds of the frame just shown; the scene's colours are spent afterwards.</summary>
    public static string? Take(App app, SceneRenderer scene)
    {
        if (Path == null) return null;
        if (Draw(app, scene, BarePath) is string bareError) return bareError;
        KindPicture.Paint(app);
        return Draw(app, scene, Path);
    }

    public static string BarePath => System.IO.Path.ChangeExtension(Path!, ".bare.png");

    private static string? Draw(App app, SceneRenderer scene, string path)
    {
        Raylib.BeginDrawing();
        scene.Draw(app, Vector2.Zero, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        bool saved = ScreenCapture.SavePng(path, out string error);
        Raylib.EndDrawing();
        return saved ? null : error;
    }
}
