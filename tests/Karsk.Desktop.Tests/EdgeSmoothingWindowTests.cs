using Raylib_cs;

namespace Karsk.Desktop.Tests;

/// <summary>
/// The edges of the 3D picture are smoothed in the real window at the tall size, by whichever level the game chose,
/// and a screenshot shows it: along the strong edges of the menu's road, tank and fences many pixels are blends of
/// the two sides, where the same moment drawn unsmoothed has nearly none. (A screenshot run holds the smoothing at
/// the ladder's top, as it steps the game by fixed frames: one command, one picture, whatever the machine's load.)
/// </summary>
public sealed class EdgeSmoothingWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karsk-smoothing-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [WindowFact]
    public void A_tall_screenshot_has_smoothed_edges_with_the_smoothing_the_game_chose()
    {
        var (chosen, log) = Shot("auto", null);
        var (plain, _) = Shot("none", "none");
        string level = LevelAtTheScreenshot(log);
        Assert.NotEqual("none", level);
        double smoothed = BlendShare(chosen), unsmoothed = BlendShare(plain);
        Assert.True(unsmoothed < 0.12, $"The unsmoothed picture already has {unsmoothed:P0} of its edge pixels blended: the measure sees no difference.");
        Assert.True(smoothed > 0.18 && smoothed > 4 * unsmoothed,
            $"With {level} only {smoothed:P0} of the edge pixels are blends (unsmoothed {unsmoothed:P0}).");
    }

    /// <summary>Every level but none smooths what the screenshot shows, the stretched ones included.</summary>
    [WindowTheory]
    [InlineData("msaa")]
    [InlineData("fxaa")]
    [InlineData("fxaa-0.67")]
    [InlineData("fxaa-0.5")]
    public void Each_level_smooths_the_screenshot(string level)
    {
        var (shot, log) = Shot(level, level);
        Assert.Equal(level, LevelAtTheScreenshot(log));
        double share = BlendShare(shot);
        Assert.True(share > 0.18, $"With {level} only {share:P0} of the edge pixels are blends.");
    }

    private (PngPicture Shot, string Log) Shot(string name, string? smoothing)
    {
        KarskProcess.RequireDisplay();
        string png = Path.Combine(_folder, name + ".png");
        string data = Path.Combine(_folder, "data-" + name);
        var run = KarskProcess.Run(
            ["--show", "menu", "--seed", "3", "--size", "1080x1920", "--screenshot", png, "--quit-after", "1.6", "--data-dir", data],
            env => env["KARSK_SMOOTHING"] = smoothing);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        return (PngPicture.Load(png), File.ReadAllText(Path.Combine(data, "karsk.log")));
    }

    /// <summary>The level the log last named before the screenshot was taken.</summary>
    private static string LevelAtTheScreenshot(string log)
    {
        string? level = null;
        foreach (string line in log.Split('\n'))
        {
            if (line.Contains("screenshot: ", StringComparison.Ordinal)) break;
            foreach (string marker in (string[])["edge smoothing starts at ", "edge smoothing now ", "edge smoothing "])
            {
                int at = line.IndexOf("graphics: " + marker, StringComparison.Ordinal);
                if (at < 0) continue;
                string rest = line[(at + "graphics: ".Length + marker.Length)..];
                level = rest.Split([' ', ',', ':'], 2)[0];
                break;
            }
        }
        Assert.True(level != null, "The log names no edge smoothing:\n" + log);
        return level!;
    }

    /// <summary>
    /// Of the pixels between two strongly different neighbours (across or down), the share that is neither: a blend.
    /// Only the middle band of the menu, where the road, the tank and the fences are and no widget is.
    /// </summary>
    private static double BlendShare(PngPicture shot)
    {
        int edges = 0, blends = 0;
        for (int y = shot.Height * 45 / 100; y < shot.Height * 75 / 100; y++)
        {
            for (int x = shot.Width / 10; x < shot.Width * 9 / 10; x++)
            {
                var middle = shot[x, y];
                Count(shot[x - 1, y], middle, shot[x + 1, y]);
                Count(shot[x, y - 1], middle, shot[x, y + 1]);
            }
        }
        return edges == 0 ? 0 : blends / (double)edges;

        void Count(Color a, Color middle, Color b)
        {
            if (Distance(a, b) <= 90) return;
            edges++;
            if (Math.Min(Distance(middle, a), Distance(middle, b)) > 25) blends++;
        }
    }

    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

}
