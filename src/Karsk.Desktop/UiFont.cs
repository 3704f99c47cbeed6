using Raylib_cs;

namespace Karsk.Desktop;

/// <summary>The font of the widgets: a bold TrueType font of the system when one is found, else raylib's own.</summary>
internal sealed unsafe class UiFont : IDisposable
{
    private UiFont(Font font, bool isTrueType)
    {
        Font = font;
        IsTrueType = isTrueType;
    }

    public Font Font { get; }

    public bool IsTrueType { get; }

    /// <summary>Space between letters for a size in pixels: raylib's own font needs some, a TrueType font none.</summary>
    public float Spacing(float size) => IsTrueType ? 0f : size / 10f;

    /// <summary>
    /// The font from an atlas made beforehand (<see cref="UiFontAtlas.Start"/>), its texture uploaded with its
    /// mipmaps; raylib's own font when there is none. Needs the window.
    /// </summary>
    public static UiFont Load(UiFontAtlas? atlas)
    {
        if (atlas == null) return new UiFont(Raylib.GetFontDefault(), false);
        Texture2D texture = Raylib.LoadTextureFromImage(atlas.Image);
        Raylib.UnloadImage(atlas.Image);
        var font = new Font
        {
            BaseSize = UiFontAtlas.BaseSize,
            GlyphCount = UiFontAtlas.GlyphCount,
            GlyphPadding = UiFontAtlas.Padding,
            Texture = texture,
            Recs = atlas.Recs,
            Glyphs = atlas.Glyphs,
        };
        // A font that failed to load still "works" for drawing but measures as zero, which breaks alignment.
        if (!Raylib.IsFontValid(font))
        {
            Raylib.UnloadFont(font);
            return new UiFont(Raylib.GetFontDefault(), false);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new UiFont(font, true);
    }

    public void Dispose()
    {
        if (IsTrueType) Raylib.UnloadFont(Font);
    }
}
