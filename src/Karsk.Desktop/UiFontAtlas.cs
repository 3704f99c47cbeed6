using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>
/// The widgets' font made ready in memory: the glyphs rasterised, packed into one atlas and its mipmaps made. None
/// of it needs the window, so it is made on another thread while the window opens (the mipmaps of the 1024 px atlas
/// alone took 110–130 ms on the main thread under software GL); <see cref="UiFont.Load"/> then only uploads it.
/// </summary>
internal sealed unsafe class UiFontAtlas
{
    /// <summary>Glyphs are rendered this large once and scaled down with mipmaps, which keeps big titles crisp.</summary>
    public const int BaseSize = 96;

    /// <summary>The printable ASCII characters, as raylib loads a TrueType font by default.</summary>
    public const int GlyphCount = 95;

    /// <summary>Space around each glyph in the atlas, so that the mipmaps of one do not bleed into the next.</summary>
    public const int Padding = 4;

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

    private UiFontAtlas(GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        Glyphs = glyphs;
        Recs = recs;
        Image = image;
    }

    public GlyphInfo* Glyphs { get; }

    public Rectangle* Recs { get; }

    /// <summary>Grey and alpha, with every mipmap level.</summary>
    public Image Image { get; }

    /// <summary>Makes the atlas of the first bold system font found, on a worker thread; null when none could be made.</summary>
    public static Task<UiFontAtlas?> Start() => Task.Run(Make);

    private static UiFontAtlas? Make()
    {
        foreach (string path in s_candidates)
        {
            if (!File.Exists(path)) continue;
            byte[] file;
            try
            {
                file = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            fixed (byte* data = file)
            {
                GlyphInfo* glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, null, GlyphCount, FontType.Default);
                if (glyphs == null) continue;
                Rectangle* recs = null;
                Image image = Raylib.GenImageFontAtlas(glyphs, &recs, GlyphCount, BaseSize, Padding, 0);
                if (image.Data == null || recs == null)
                {
                    Raylib.UnloadFontData(glyphs, GlyphCount);
                    if (image.Data != null) Raylib.UnloadImage(image);
                    continue;
                }
                Raylib.ImageMipmaps(&image);
                return new UiFontAtlas(glyphs, recs, image);
            }
        }
        return null;
    }
}
