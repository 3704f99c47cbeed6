using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>The font of the widgets: a bold TrueType font of the system when one is found, else raylib's own.</summary>
internal sealed class UiFont : IDisposable
{
    /// <summary>Glyphs are rendered this large once and scaled down with mipmaps, which keeps big titles crisp.</summary>
    private const int BaseSize = 96;

    private static readonly string[] s_candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    private UiFont(Font font, bool isTrueType)
    {
        Font = font;
        IsTrueType = isTrueType;
    }

    public Font Font { get; }

    public bool IsTrueType { get; }

    /// <summary>Space between letters for a size in pixels: raylib's own font needs some, a TrueType font none.</summary>
    public float Spacing(float size) => IsTrueType ? 0f : size / 10f;

    public static UiFont Load()
    {
        foreach (string path in s_candidates)
        {
            if (!File.Exists(path)) continue;
            Font font = Raylib.LoadFontEx(path, BaseSize, null!, 0);
            // A font that failed to load still "works" for drawing but measures as zero, which breaks alignment.
            if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) continue;
            Texture2D texture = font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            font.Texture = texture;
            return new UiFont(font, true);
        }
        return new UiFont(Raylib.GetFontDefault(), false);
    }

    public void Dispose()
    {
        if (IsTrueType) Raylib.UnloadFont(Font);
    }
}
