using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>The window's icon, drawn here: the orange tank of the menu, seen from above, on a dark round badge.</summary>
internal static class WindowIcon
{
    public const int Size = 64;

    public static Image Make()
    {
        Image icon = Raylib.GenImageColor(Size, Size, Color.Blank);
        var badge = new Color(30, 44, 72, 255);
        var hull = new Color(240, 140, 30, 255);
        var dark = new Color(20, 28, 44, 255);
        Raylib.ImageDrawCircle(ref icon, Size / 2, Size / 2, Size / 2 - 1, badge);
        // Tracks, hull, turret and the gun pointing up the road.
        Raylib.ImageDrawRectangle(ref icon, 16, 14, 8, 38, dark);
        Raylib.ImageDrawRectangle(ref icon, 40, 14, 8, 38, dark);
        Raylib.ImageDrawRectangle(ref icon, 20, 17, 24, 32, hull);
        Raylib.ImageDrawRectangle(ref icon, 30, 6, 4, 20, dark);
        Raylib.ImageDrawCircle(ref icon, 32, 34, 9, dark);
        Raylib.ImageDrawCircle(ref icon, 32, 34, 7, hull);
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
        return icon;
    }

    public static void Apply()
    {
        Image icon = Make();
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }
}
