using System.Globalization;

namespace Karsk.Desktop.Tests;

/// <summary>
/// No widget drawn over another, on any screen, at the window shapes the game is played in: the boxes of what the
/// window drew (images by their rectangle, texts by their ink) read back from the real game.
/// </summary>
public sealed class WidgetOverlapTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karsk-overlap-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private sealed record Box(string Path, float X, float Y, float Width, float Height)
    {
        public bool Contains(Box o) => o.X >= X - 0.5f && o.Y >= Y - 0.5f && o.X + o.Width <= X + Width + 0.5f && o.Y + o.Height <= Y + Height + 0.5f;

        public bool Inside(Box o) => o.Path.StartsWith(Path + "/", StringComparison.Ordinal) || Path.StartsWith(o.Path + "/", StringComparison.Ordinal);

        // A control's own parts (a button's picture and label, a slider's back, track, fill and knob) lie on one
        // another by design: they are one widget.
        public bool SameControl(Box o) =>
            s_controlParts.Contains(Leaf(Path)) && s_controlParts.Contains(Leaf(o.Path)) && Parent(Path) == Parent(o.Path);

        private static string Leaf(string path) => path[(path.LastIndexOf('/') + 1)..];

        private static string Parent(string path) => path[..Math.Max(0, path.LastIndexOf('/'))];

        public float Overlap(Box o) =>
            Math.Max(0f, Math.Min(X + Width, o.X + o.Width) - Math.Max(X, o.X)) * Math.Max(0f, Math.Min(Y + Height, o.Y + o.Height) - Math.Max(Y, o.Y));
    }

    private static readonly HashSet<string> s_controlParts = ["Image", "Label", "Back", "Track", "Fill", "Knob"];

    // Each screen with the time it takes to reach it and a widget that shows it is up.
    private static readonly (string Screen, double Seconds, string Sign)[] s_screens =
    [
        ("menu", 2.5, "UI/Title/Name"),
        ("tutorial", 8, "UI/Tutorial/Title"),
        ("game", 10, "HUD/ScoreText"),
        ("pause", 11, "UI/PauseVeil/Paused"),
        ("settings", 11, "UI/Settings/ExitButton/Image"),
        ("gameover", 22, "UI/GameOver/Title"),
    ];

    private List<Box> Boxes(string screen, double seconds, string size)
    {
        string boxes = Path.Combine(_folder, $"{screen}-{size}.txt");
        var run = KarskProcess.Run(
            ["--show", screen, "--size", size, "--screenshot", Path.Combine(_folder, $"{screen}-{size}.png"),
                "--quit-after", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(_folder, $"data-{screen}-{size}")],
            env => env["KARSK_WIDGET_BOXES"] = boxes);
        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        return File.ReadAllLines(boxes).Select(line => line.Split('\t')).Select(f => new Box(f[0],
            float.Parse(f[1], CultureInfo.InvariantCulture), float.Parse(f[2], CultureInfo.InvariantCulture),
            float.Parse(f[3], CultureInfo.InvariantCulture), float.Parse(f[4], CultureInfo.InvariantCulture))).ToList();
    }

    /// <summary>Pairs of widgets drawn over one another: neither inside the other's tree, nor hidden whole behind a later one.</summary>
    private static List<string> Overlaps(List<Box> boxes)
    {
        var found = new List<string>();
        for (int i = 0; i < boxes.Count; i++)
        {
            // Tucked away whole behind a widget drawn after it (the folded settings panel): not seen, so not in the way.
            bool hidden = false;
            for (int k = i + 1; k < boxes.Count && !hidden; k++) hidden = boxes[k].Contains(boxes[i]) && !boxes[k].Inside(boxes[i]);
            if (hidden) continue;
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                if (a.Inside(b) || a.SameControl(b) || a.Overlap(b) < 2f) continue;
                found.Add($"{a.Path} and {b.Path} ({a.Overlap(b):0} px²)");
            }
        }
        return found;
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(360, 640)]
    public void No_widget_is_drawn_over_another_on_any_screen(int width, int height)
    {
        KarskProcess.RequireDisplay();
        string size = $"{width}x{height}";
        var results = s_screens.AsParallel().WithDegreeOfParallelism(2).Select(s =>
        {
            var boxes = Boxes(s.Screen, s.Seconds, size);
            // A busy machine reaches a screen later: again with twice and three times as long.
            for (int factor = 2; factor <= 3 && !boxes.Any(b => b.Path == s.Sign); factor++) boxes = Boxes(s.Screen, s.Seconds * factor, size);
            return (s.Screen, s.Sign, Boxes: boxes);
        }).ToList();

        foreach (var (screen, sign, boxes) in results)
        {
            Assert.True(boxes.Any(b => b.Path == sign), $"{screen} at {size}: the screen was not up ({sign} not drawn).");
            var overlaps = Overlaps(boxes);
            Assert.True(overlaps.Count == 0, $"{screen} at {size}: " + string.Join("; ", overlaps));
        }
    }
}
