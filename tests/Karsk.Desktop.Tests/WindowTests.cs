using System.Numerics;
using Karsk.Content.Scenes;
using Karsk.Content.Screens;
using Karsk.Platform;
using Raylib_cs;

namespace Karsk.Desktop.Tests;

/// <summary>
/// The real game in a real window: a screenshot of the menu, read back and checked for what a player would see.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karsk-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    // The picture is taken when the screen has come to rest (or, for autoplay, after that many seconds of the game's
    // own clock at a fixed 1/60 s a frame), so a busy machine gives the same picture, only later.
    private PngPicture Screenshot(int width, int height, string screen = "menu", double autoplaySeconds = 9)
    {
        string[] show = screen == "autoplay"
            ? ["--autoplay", "--quit-after", autoplaySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)]
            : ["--show", screen];
        KarskProcess.RequireDisplay();
        string png = Path.Combine(_folder, "shots", screen + ".png");
        var run = KarskProcess.Run([.. show, "--size", $"{width}x{height}", "--screenshot", png, "--data-dir", Path.Combine(_folder, "data")],
            env => env["KARSK_WIDGET_BOXES"] = Path.ChangeExtension(png, ".boxes"));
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
    public void The_menu_shows_its_road_under_the_sky_behind_the_title(int width, int height)
    {
        var shot = Screenshot(width, height);

        // Sky above the horizon: from the colour the fog fades into, at the horizon, to the deeper blue overhead.
        AssertSky(shot[4, 4], "top-left sky");
        AssertSky(shot[width / 2, 4], "top-middle sky");
        Assert.True(shot[4, 4].G < shot[4, height / 5].G && shot[4, 4].R < shot[4, height / 5].R,
            $"The sky is not deeper overhead: {shot[4, 4]} at the top, {shot[4, height / 5]} lower down.");

        // The road: most of a band low on the left, beside the tank and the start button, is lit grey asphalt.
        int grey = 0, total = 0;
        for (int y = height * 80 / 100; y < height * 95 / 100; y++)
        {
            for (int x = width * 15 / 100; x < width * 35 / 100; x++)
            {
                total++;
                if (IsRoadGrey(shot[x, y])) grey++;
            }
        }
        Assert.True(grey > total / 2, $"Only {grey} of {total} pixels in the lower left are road grey.");

        // The tank waits on the road: olive pixels, lit on some faces and shaded on others.
        var (olive, darkest, brightest) = Olive(shot);
        Assert.True(olive > 200, $"The tank is missing ({olive} olive pixels).");
        Assert.True(brightest - darkest > 25, $"The tank looks flat (green {darkest}..{brightest}).");
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(900, 600)]
    public void The_widgets_are_drawn_where_the_letterboxed_canvas_puts_them_with_their_icons(int width, int height)
    {
        var shot = Screenshot(width, height);
        float scale = MathF.Min(width / Canvas.ReferenceWidth, height / Canvas.ReferenceHeight);
        var offset = new Vector2(width - Canvas.ReferenceWidth * scale, height - Canvas.ReferenceHeight * scale) / 2;
        Vector2 Pixel(float x, float y) => new(offset.X + x * scale, height - offset.Y - y * scale);

        // The start button: a round orange button at the bottom centre of the canvas with a white play sign in it.
        Vector2 start = Pixel(540, ScreenLayout.StartButtonPosition.Y);
        float r = ScreenLayout.StartButtonSize / 2 * scale;
        AssertColor(Palette.Play, At(shot, start + new Vector2(-0.8f * r, 0)), "left of the start button");
        AssertColor(Palette.Play, At(shot, start + new Vector2(0, 0.8f * r)), "top of the start button");
        Assert.False(Near(Palette.Play, At(shot, start + new Vector2(-1.15f * r, 0))), "The start button is wider than its size.");
        Assert.True(CountWhite(shot, (int)(start.X - 0.3f * r), (int)(start.Y - 0.3f * r), (int)(start.X + 0.3f * r), (int)(start.Y + 0.3f * r)) > 20,
            "The start button's play sign is missing.");

        // The settings button in the canvas's top-right corner: a dark disc with a white gear.
        Vector2 settings = Pixel(1080 - 140, 1920 - 160);
        AssertColor(Palette.Button, At(shot, settings + new Vector2(0, 0.9f * 85 * scale)), "rim of the settings button");
        Assert.True(CountWhite(shot, (int)(settings.X - 40 * scale), (int)(settings.Y - 40 * scale), (int)(settings.X + 40 * scale), (int)(settings.Y + 40 * scale)) > 20,
            "The settings button's gear is missing.");

        // The title is white text in the top part of the canvas, and none of it spills into the bars.
        Vector2 titleLeft = Pixel(40, 1920 - 560), titleRight = Pixel(1040, 1920 - 280);
        Assert.True(CountWhite(shot, (int)titleLeft.X, (int)titleRight.Y, (int)titleRight.X, (int)titleLeft.Y) > 100, "The title is missing.");
        if (offset.X > 10) Assert.Equal(0, CountWhite(shot, 0, (int)titleRight.Y, (int)offset.X - 2, (int)titleLeft.Y));
    }

    [Fact]
    public void Played_through_to_the_settings_the_panel_is_open_with_an_icon_on_every_button()
    {
        const int width = 540, height = 960;
        var shot = Screenshot(width, height, "settings");
        float scale = width / Canvas.ReferenceWidth;

        // Sound, music, tutorial and exit unfold below the settings button, each a round button with a white icon.
        foreach (var (y, color) in new[] { (-160f, Palette.Button), (-400f, Palette.Button), (-640f, Palette.Button), (-880f, Palette.Button), (-1120f, Palette.Exit) })
        {
            var centre = new Vector2((1080 - 140) * scale, (-y) * scale);
            // The panel lies over the paused game's veil, which darkens what is behind it but not the buttons.
            AssertColor(color, At(shot, centre + new Vector2(0, -0.9f * 85 * scale)), $"rim of the panel button at {y}");
            Assert.True(CountWhite(shot, (int)(centre.X - 45 * scale), (int)(centre.Y - 45 * scale), (int)(centre.X + 45 * scale), (int)(centre.Y + 45 * scale)) > 15,
                $"The panel button at {y} has no icon.");
        }
    }

    [Fact]
    public void Autoplay_starts_from_the_menu_by_pressing_the_start_button()
    {
        const int width = 540, height = 960;
        var shot = Screenshot(width, height, "autoplay");
        float scale = width / Canvas.ReferenceWidth;

        // In the game: the title is gone (no part of it drawn; the road's pale hazards are as white as its letters, so
        // the frame's widget boxes tell it) and the pause button shows at the top left, with its two white bars.
        var drawn = File.ReadAllLines(Path.Combine(_folder, "shots", "autoplay.boxes"));
        Assert.True(drawn.Length > 0, "No widget boxes were written.");
        Assert.DoesNotContain(drawn, line => line.StartsWith("UI/Title", StringComparison.Ordinal));
        var pause = new Vector2(140 * scale, 160 * scale);
        AssertColor(Palette.Button, At(shot, pause + new Vector2(0, 0.9f * 85 * scale)), "rim of the pause button");
        Assert.True(CountWhite(shot, (int)(pause.X - 30 * scale), (int)(pause.Y - 30 * scale), (int)(pause.X + 30 * scale), (int)(pause.Y + 30 * scale)) > 20,
            "The pause button's bars are missing.");
    }

    [WindowFact]
    public void Shown_as_far_as_the_pause_the_picture_is_of_the_paused_game()
    {
        const int width = 540, height = 960;
        var shot = Screenshot(width, height, "pause");
        float scale = width / Canvas.ReferenceWidth;

        // The word PAUSED in the middle of the veil (light ink at the veil's half alpha over the darkened road), and
        // no title of the menu above it.
        float paused = 960 - ScreenLayout.PausedY;
        Assert.True(CountWhite(shot, (int)(100 * scale), (int)((paused - 90) * scale), (int)(980 * scale), (int)((paused + 90) * scale), 130) > 500,
            "The pause veil's PAUSED is missing.");
        Assert.True(CountWhite(shot, (int)(40 * scale), (int)(280 * scale), (int)(1040 * scale), (int)(560 * scale)) < 50, "The menu's title is up.");
        // The pause button shows the resume picture: a white triangle, not two bars.
        var pause = new Vector2(140 * scale, 160 * scale);
        AssertColor(Palette.Button, At(shot, pause + new Vector2(0, 0.9f * 85 * scale)), "rim of the pause button");
    }

    [WindowFact]
    public void A_screen_that_is_not_reached_in_the_time_given_is_a_failure_in_one_line()
    {
        KarskProcess.RequireDisplay();
        string png = Path.Combine(_folder, "shots", "gameover.png");
        var run = KarskProcess.Run(["--show", "gameover", "--quit-after", "1", "--screenshot", png, "--data-dir", Path.Combine(_folder, "data")]);

        Assert.True(run.ExitCode == ExitCodes.Failure, run.ToString());
        string line = Assert.Single(run.ErrorLines);
        Assert.Contains("the screen 'gameover' was not reached in 1 s of play", line);
        Assert.False(File.Exists(png));
    }

    private static Color At(PngPicture shot, Vector2 p) => shot[(int)p.X, (int)p.Y];

    private static (int Count, int Darkest, int Brightest) Olive(PngPicture shot)
    {
        int count = 0, darkest = 255, brightest = 0;
        for (int y = 0; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                Color c = shot[x, y];
                // The tank's olive: green well above blue, red between them; the grass is brighter and greener.
                if (c.G < 40 || c.G > 140 || c.G < c.B * 1.6f || c.R > c.G || c.R < c.B) continue;
                if (c.G - c.R > 40) continue;
                count++;
                darkest = Math.Min(darkest, c.G);
                brightest = Math.Max(brightest, c.G);
            }
        }
        return (count, darkest, brightest);
    }

    /// <summary>A colour on the way from the horizon's sky to the sky overhead.</summary>
    private static void AssertSky(Color actual, string where)
    {
        Color4 low = MenuBackdrop.SkyColor, high = MenuBackdrop.SkyTopColor;
        bool Between(float a, float b, byte v) => v >= MathF.Min(a, b) * 255 - 3 && v <= MathF.Max(a, b) * 255 + 3;
        Assert.True(Between(low.R, high.R, actual.R) && Between(low.G, high.G, actual.G) && Between(low.B, high.B, actual.B),
            $"{where}: ({actual.R}, {actual.G}, {actual.B}) is not sky.");
    }

    private static bool IsRoadGrey(Color c) =>
        c.R is > 70 and < 170 && Math.Abs(c.R - c.G) <= 10 && Math.Abs(c.B - c.G) <= 14;

    private static int CountWhite(PngPicture shot, int x0, int y0, int x1, int y1, int above = 235)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x++)
            {
                Color c = shot[x, y];
                if (c.R > above && c.G > above && c.B > above) n++;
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
