using Karsk.Content.Look;
using Raylib_cs;

namespace Karsk.Desktop.Tests;

/// <summary>
/// How far one object of a kind stands out from its road: the median of its pixels' contrasts with the road (lighter
/// or darker), the median luminance of its pixels and of the road's.
/// </summary>
internal sealed record KindFigure(ObjectKind Kind, int Pixels, int Top, int Bottom, double Ratio, double Object, double Road)
{
    public override string ToString() => $"{Kind} ({Pixels} px, rows {Top}-{Bottom}): {Ratio:0.00}:1 (object {Object:0.000}, road {Road:0.000})";
}

/// <summary>
/// Measures the objects of a screenshot against their road, with the kinds picture of the same frame
/// (<see cref="KindPicture"/>) telling which pixel is which. Each object seen whole enough to judge (a patch of one
/// kind of at least <see cref="MinPixels"/>, nearer than the fog, not cut by the window's side: there only its side
/// shows, in the shade when the sun is on the other side) is compared with the median of the road's pixels on the same rows of the
/// screen (the same distance, so the same fog): its figure is the median of its pixels' contrasts with that road, so
/// at least half of what a player sees of it stands that far from the road, lighter or darker. The pixels at a
/// patch's edge, which the window's edge smoothing blends, are left out of both.
/// </summary>
internal static class KindContrast
{
    /// <summary>Smaller patches are far away or mostly hidden, at 540×960: a few dozen pixels of a shape.</summary>
    public const int MinPixels = 150;

    /// <summary>
    /// Patches that end higher up the window (as a share of its height) are in the distance fog, which fades road and
    /// object alike into the horizon: with the chase camera the fog begins about a fifth of the way down.
    /// </summary>
    public const double NearFromRow = 0.28;

    /// <summary>Relative luminance of an sRGB colour (0 black .. 1 white).</summary>
    public static double Luminance(Color c)
    {
        static double Linear(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    public static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    public static List<KindFigure> Measure(PngPicture shot, PngPicture kinds)
    {
        Assert.True(shot.Width == kinds.Width && shot.Height == kinds.Height, "The kinds picture is not of the screenshot's size.");
        int w = kinds.Width, h = kinds.Height;
        var kindAt = new ObjectKind[w * h];
        var byColor = Enum.GetValues<ObjectKind>().Where(k => k != ObjectKind.None).ToDictionary(k => Key(KindPicture.ColorOf(k)));
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) kindAt[y * w + x] = byColor.GetValueOrDefault(Key(kinds[x, y]), ObjectKind.None);
        }
        // Inside: the pixel and its four neighbours are of one kind (edge pixels are blends in the screenshot).
        bool Inside(int x, int y, ObjectKind k) =>
            x > 0 && y > 0 && x < w - 1 && y < h - 1 && kindAt[y * w + x] == k && kindAt[y * w + x - 1] == k && kindAt[y * w + x + 1] == k
            && kindAt[(y - 1) * w + x] == k && kindAt[(y + 1) * w + x] == k;

        var figures = new List<KindFigure>();
        var seen = new bool[w * h];
        var stack = new Stack<int>();
        for (int start = 0; start < w * h; start++)
        {
            var kind = kindAt[start];
            if (seen[start] || kind is ObjectKind.None or ObjectKind.Road) continue;
            var lumas = new List<double>();
            int top = h, bottom = 0;
            bool cut = false;
            stack.Push(start);
            seen[start] = true;
            while (stack.Count > 0)
            {
                int i = stack.Pop(), x = i % w, y = i / w;
                cut |= x == 0 || x == w - 1;
                if (Inside(x, y, kind))
                {
                    lumas.Add(Luminance(shot[x, y]));
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
                foreach (int n in (ReadOnlySpan<int>)[x > 0 ? i - 1 : -1, x < w - 1 ? i + 1 : -1, y > 0 ? i - w : -1, y < h - 1 ? i + w : -1])
                {
                    if (n < 0 || seen[n] || kindAt[n] != kind) continue;
                    seen[n] = true;
                    stack.Push(n);
                }
            }
            if (cut || lumas.Count < MinPixels || bottom < NearFromRow * h) continue;
            // A pit across the whole road has no road beside it: then the rows just before and after it are its road.
            var road = new List<double>();
            for (int reach = 0; reach <= 3 && road.Count < MinPixels; reach++)
            {
                road.Clear();
                int margin = reach * (bottom - top + 1);
                for (int y = Math.Max(0, top - margin); y <= Math.Min(h - 1, bottom + margin); y++)
                {
                    for (int x = 0; x < w; x++)
                    {
                        if (Inside(x, y, ObjectKind.Road)) road.Add(Luminance(shot[x, y]));
                    }
                }
            }
            if (road.Count < MinPixels) continue;
            double roadLuma = Median(road);
            figures.Add(new KindFigure(kind, lumas.Count, top, bottom, Median(lumas.Select(l => Contrast(l, roadLuma)).ToList()), Median(lumas), roadLuma));
        }
        return figures;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static int Key(Color c) => (c.R << 16) | (c.G << 8) | c.B;

    private static int Key(Karsk.Platform.Color4 c) => Key(new Color((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)255));
}
