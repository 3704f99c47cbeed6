using System.Globalization;
using System.Text.RegularExpressions;

namespace Karsk.Desktop.Tests;

/// <summary>
/// The frame report's comparisons in the real window: a replay of the captured draw list draws the very picture it
/// was captured from (so the list holds every call of the frame: sky, meshes, shadows, particles, widgets, texts),
/// and the sections comparison reports each part. Nothing here looks at how long a frame took.
/// </summary>
public sealed partial class FrameComparisonWindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karsk-compare-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private KarskProcess.Result Run(string compare, string size)
    {
        KarskProcess.RequireDisplay();
        var run = KarskProcess.Run(["--location", "Farm", "--autoplay", "--seed", "3", "--size", size, "--data-dir", Path.Combine(_folder, compare + size)],
            env =>
            {
                env["KARSK_FRAME_REPORT"] = "8";
                env["KARSK_FRAME_REPORT_COMPARE"] = compare;
            });
        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        return run;
    }

    [WindowFact]
    public void AReplayOfTheCapturedDrawListDrawsTheCapturedPicture()
    {
        var run = Run("replay", "540x960");
        var picture = ReplayPicture().Match(run.StdOut);
        Assert.True(picture.Success, run.ToString());
        Assert.Equal(540 * 960, int.Parse(picture.Groups[2].Value, CultureInfo.InvariantCulture));
        Assert.True(picture.Groups[1].Value == "0", run.StdOut);

        // The frame was a real one of the game: the road's meshes, shadow quads, the HUD's shapes and texts.
        var list = ListLine().Match(run.StdOut);
        Assert.True(list.Success, run.ToString());
        int Count(int group) => int.Parse(list.Groups[group].Value, CultureInfo.InvariantCulture);
        Assert.True(Count(1) > 50, run.StdOut);
        Assert.True(Count(2) > 0, run.StdOut);
        Assert.True(Count(3) > 0, run.StdOut);
        Assert.True(Count(4) > 0, run.StdOut);
        Assert.Matches(OverheadLine(), run.StdOut);
    }

    [WindowFact]
    public void TheSectionsComparisonReportsShadowsFogAndEffects()
    {
        var run = Run("sections", "540x960");
        Assert.Matches(@"drawing on the main thread, mean a frame: sky [\d.]+ ms, shadows [\d.]+ ms, effects [\d.]+ ms", run.StdOut);
        foreach (string part in new[] { "shadows", "fog", "effects" })
        {
            Assert.Matches($@"without {part}: median [\d.]+ ms, p95 frame [\d.]+ ms; {part} cost -?[\d.]+ ms a frame", run.StdOut);
        }
    }

    [GeneratedRegex(@"replay picture: (\d+) of (\d+) pixels differ from the captured frame's")]
    private static partial Regex ReplayPicture();

    [GeneratedRegex(@"draw list: \d+ commands, (\d+) meshes \(\d+ triangles\), (\d+) immediate vertices, (\d+) 2D shapes, (\d+) texts")]
    private static partial Regex ListLine();

    [GeneratedRegex(@"overhead: ours / replay, median [\d.]+x, p95 [\d.]+x")]
    private static partial Regex OverheadLine();
}
