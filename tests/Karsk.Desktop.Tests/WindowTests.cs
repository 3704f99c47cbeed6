using System.Numerics;
using Karsk.Content.Demo;
using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop.Tests;

/// <summary>
/// The real game in a real window: a screenshot of the demo scene, read back and checked for what a player would see.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karsk-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private PngPicture Screenshot(int width, int height)
    {
        KarskProcess.RequireDisplay();
        string png = Path.Combine(_folder, "shots", "demo.png");
        var run = KarskProcess.Run(
            ["--demo", "--size", $"{width}x{height}", "--screenshot", png, "--quit-after", "0.5", "--data-dir", Path.Combine(_folder, "data")]);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        Assert.True(File.Exists(png), $"No screenshot was written.\n{run}");
        var picture = PngPicture.Load(png);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        return picture;
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(900, 600)]
    public void The_demo_road_shows_sky_road_and_the_right_hand_box_on_the_right(int width, int height)
    {
        var shot = Screenshot(width, height);

        // Sky above the horizon: the camera's clear colour, which the fog also fades into.
        var sky = DemoScene.SkyColor;
        AssertColor(sky, shot[4, 4], "top-left sky");
        AssertColor(sky, shot[width - 5, 4], "top-right sky");

        // The road: most of the bottom half (away from the button) is lit grey asphalt.
        int grey = 0, total = 0;
        for (int y = height / 2; y < height * 3 / 4; y++)
        {
            for (int x = width / 4; x < width * 3 / 4; x++)
            {
                total++;
                if (IsRoadGrey(shot[x, y])) grey++;
            }
        }
        Assert.True(grey > total / 2, $"Only {grey} of {total} pixels in the lower middle are road grey.");

        // The red box stands in the lane at x = +2. In a left-handed world seen down +z, +x is on the right.
        var (count, meanX, darkest, brightest) = RedBox(shot);
        Assert.True(count > 100, $"The red box is missing ({count} red pixels).");
        Assert.True(meanX > width * 0.55, $"The red box (lane x = +2) is drawn at x = {meanX:F0} of {width}, not right of centre.");

        // Lit, and seen from outside: the top catches the light, the side turned away from it gets only the ambient.
        float red = DemoScene.MarkerBoxColor.R * 255;
        Assert.True(brightest >= red * 0.85f, $"The lit top of the red box reads {brightest}, expected near {red}.");
        Assert.True(darkest <= red * 0.6f, $"No face of the red box is in shadow (darkest red {darkest}).");
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(900, 600)]
    public void The_widgets_are_drawn_where_the_canvas_puts_them(int width, int height)
    {
        var shot = Screenshot(width, height);
        float scale = MathF.Min(width / Canvas.ReferenceWidth, height / Canvas.ReferenceHeight);

        // The play button: anchored at the bottom centre, canvas y up. Probe its left end, clear of the label.
        Vector2 centre = new Vector2(width / 2f, height - DemoScene.ButtonPosition.Y * scale);
        float inset = (DemoScene.ButtonSize.X / 2 - 25) * scale;
        AssertColor(DemoScene.ButtonColor, shot[(int)(centre.X - inset), (int)centre.Y], "left end of the play button");
        AssertColor(DemoScene.ButtonColor, shot[(int)(centre.X + inset), (int)centre.Y], "right end of the play button");
        // Just outside the button is the road again, not button colour.
        int below = (int)(centre.Y + (DemoScene.ButtonSize.Y / 2 + 15) * scale);
        Assert.False(Near(DemoScene.ButtonColor, shot[(int)centre.X, below]), "The play button reaches further down than its size.");

        // The label and the title are white text: white pixels inside the button and near the top.
        Assert.True(CountWhite(shot, (int)(centre.X - inset), (int)(centre.Y - 40 * scale), (int)(centre.X + inset), (int)(centre.Y + 40 * scale)) > 30,
            "The button's label is missing.");
        Assert.True(CountWhite(shot, width / 4, (int)(120 * scale), width * 3 / 4, (int)(280 * scale)) > 100, "The title is missing.");
    }

    private static (int Count, double MeanX, int Darkest, int Brightest) RedBox(PngPicture shot)
    {
        int count = 0, darkest = 255, brightest = 0;
        long sumX = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                Color c = shot[x, y];
                // Nothing else in the demo is this red: orange, yellow and purple all have far more green or blue.
                if (c.R < 50 || c.R < 2.5f * c.G || c.R < 2.5f * c.B) continue;
                count++;
                sumX += x;
                darkest = Math.Min(darkest, c.R);
                brightest = Math.Max(brightest, c.R);
            }
        }
        return (count, count > 0 ? (double)sumX / count : -1, darkest, brightest);
    }

    private static bool IsRoadGrey(Color c) =>
        c.R is > 70 and < 170 && Math.Abs(c.R - c.G) <= 10 && Math.Abs(c.B - c.G) <= 14;

    private static int CountWhite(PngPicture shot, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
            {
                Color c = shot[x, y];
                if (c.R > 235 && c.G > 235 && c.B > 235) n++;
            }
        }
        return n;
    }

    private static bool Near(Color4 expected, Color actual, int tolerance = 2) =>
        Math.Abs(actual.R - expected.R * 255) <= tolerance
        && Math.Abs(actual.G - expected.G * 255) <= tolerance
        && Math.Abs(actual.B - expected.B * 255) <= tolerance;

    private static void AssertColor(Color4 expected, Color actual, string where) =>
        Assert.True(Near(expected, actual),
            $"{where}: expected ({expected.R * 255:F0}, {expected.G * 255:F0}, {expected.B * 255:F0}), got ({actual.R}, {actual.G}, {actual.B}).");
}
