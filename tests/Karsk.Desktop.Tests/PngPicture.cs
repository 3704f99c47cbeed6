using Raylib_cs;

namespace Karsk.Desktop.Tests;

/// <summary>The pixels of a PNG file (top-left origin), read with raylib's image loader (no window needed).</summary>
internal sealed unsafe class PngPicture
{
    private readonly Color[] _pixels;

    private PngPicture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public Color this[int x, int y] => _pixels[y * Width + x];

    /// <summary>A picture of the same size with every pixel changed by <paramref name="change"/>.</summary>
    public PngPicture Map(Func<Color, Color> change) => new(Width, Height, Array.ConvertAll(_pixels, c => change(c)));

    public static PngPicture Load(string path)
    {
        Image image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0 && image.Height > 0, $"Not a readable PNG: {path}");
        try
        {
            Color* colors = Raylib.LoadImageColors(image);
            var pixels = new Color[image.Width * image.Height];
            new ReadOnlySpan<Color>(colors, pixels.Length).CopyTo(pixels);
            Raylib.UnloadImageColors(colors);
            return new PngPicture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
