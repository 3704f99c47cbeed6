using Karsk.Platform;

namespace Karsk.Desktop;

/// <summary>
/// Where the window opens: the first time, the largest portrait 9:16 window within <see cref="WorkAreaShare"/> of the
/// work area of the screen it opens on, centred; after that, the size, position and fullscreen state of the last
/// run, kept in the store (a remembered position that no longer lies on a screen is centred again).
/// </summary>
internal readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const float WorkAreaShare = 0.9f;

    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";

    /// <summary>The first window's size on a work area of this size (portrait 9:16, whole pixels, at least the minimum side).</summary>
    public static (int Width, int Height) FirstSize(int workWidth, int workHeight)
    {
        float height = workHeight * WorkAreaShare;
        float width = height * 9f / 16f;
        if (width > workWidth * WorkAreaShare)
        {
            width = workWidth * WorkAreaShare;
            height = width * 16f / 9f;
        }
        int w = Math.Max(DesktopOptions.MinSide, (int)MathF.Floor(width));
        int h = Math.Max(DesktopOptions.MinSide, (int)MathF.Floor(w * 16f / 9f));
        return (w, h);
    }

    /// <summary>A window of this size centred in the work area.</summary>
    public static WindowPlacement Centred(WorkArea area, int width, int height) =>
        new(area.X + (area.Width - width) / 2, area.Y + (area.Height - height) / 2, width, height);

    /// <summary>
    /// The placement to open with: the remembered one when there is one and its title bar lies on the work area
    /// (else its size, centred), or the first window's; a size given on the command line wins over both sizes.
    /// </summary>
    public static WindowPlacement Choose(WorkArea area, KeyValueStore store, (int Width, int Height)? given)
    {
        (int w, int h) = given ?? (store.HasKey(WidthKey) && store.HasKey(HeightKey)
            ? (Math.Clamp(store.GetInt(WidthKey), DesktopOptions.MinSide, DesktopOptions.MaxSide), Math.Clamp(store.GetInt(HeightKey), DesktopOptions.MinSide, DesktopOptions.MaxSide))
            : FirstSize(area.Width, area.Height));
        if (!store.HasKey(XKey) || !store.HasKey(YKey)) return Centred(area, w, h);
        int x = store.GetInt(XKey), y = store.GetInt(YKey);
        // Some of its top edge must be on the screen, so the player can take hold of it.
        bool reachable = x + w > area.X + 40 && x < area.X + area.Width - 40 && y >= area.Y - 20 && y < area.Y + area.Height - 40;
        return reachable ? new WindowPlacement(x, y, w, h) : Centred(area, w, h);
    }

    public void Save(KeyValueStore store)
    {
        store.SetInt(XKey, X);
        store.SetInt(YKey, Y);
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
    }
}
