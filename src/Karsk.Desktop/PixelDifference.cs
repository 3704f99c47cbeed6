namespace Karsk.Desktop;

/// <summary>How far apart two pictures of the same size are: the pixels in which any channel differs by more than a tolerance.</summary>
internal static class PixelDifference
{
    /// <param name="a">RGBA bytes.</param>
    /// <param name="b">RGBA bytes of the same picture size.</param>
    /// <returns>The differing pixels, or every pixel of the larger when the sizes differ.</returns>
    public static int Count(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int tolerance)
    {
        if (a.Length != b.Length) return Math.Max(a.Length, b.Length) / 4;
        int differing = 0;
        for (int i = 0; i + 3 < a.Length; i += 4)
        {
            for (int k = 0; k < 4; k++)
            {
                if (Math.Abs(a[i + k] - b[i + k]) > tolerance)
                {
                    differing++;
                    break;
                }
            }
        }
        return differing;
    }
}
