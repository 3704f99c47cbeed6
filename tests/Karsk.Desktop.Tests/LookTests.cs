using System.Globalization;
using Karsk.Content.Screens;
using Raylib_cs;

namespace Karsk.Desktop.Tests;

/// <summary>
/// How the game's road looks, read from screenshots of the real window: the light and shadow, each location's own
/// sky and road, and hazards that stand out from the road they are on.
/// </summary>
public sealed class LookTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karsk-look-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private PngPicture Shot(string name, string[] args, double seconds, string? draw = null, int width = 540, int height = 960)
    {
        KarskProcess.RequireDisplay();
        string png = Path.Combine(_folder, name + ".png");
        var run = KarskProcess.Run(
            [.. args, "--seed", "3", "--size", $"{width}x{height}", "--screenshot", png, "--quit-after", seconds.ToString(CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(_folder, "data-" + name)],
            env =>
            {
                env["KARSK_DRAW"] = draw;
                env["KARSK_KINDS"] = Path.ChangeExtension(png, ".kinds.png");
            });
        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        return PngPicture.Load(png);
    }

    /// <summary>The kinds picture of a shot's frame (<see cref="Karsk.Content.Look.KindPicture"/>).</summary>
    private PngPicture Kinds(string name) => PngPicture.Load(Path.Combine(_folder, name + ".kinds.png"));

    /// <summary>The median colour of the road's own surface in the lower half of the window, whatever stands on it.</summary>
    private static Color RoadSurface(PngPicture shot, PngPicture kinds)
    {
        var road = Karsk.Content.Look.KindPicture.ColorOf(Karsk.Content.Look.ObjectKind.Road);
        byte grey = (byte)MathF.Round(road.R * 255);
        var r = new List<byte>();
        var g = new List<byte>();
        var b = new List<byte>();
        for (int y = shot.Height / 2; y < shot.Height; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                var k = kinds[x, y];
                if (k.R != grey || k.G != grey || k.B != grey) continue;
                var c = shot[x, y];
                r.Add(c.R);
                g.Add(c.G);
                b.Add(c.B);
            }
        }
        Assert.True(r.Count > 1000, $"Only {r.Count} pixels of road in the lower half of the window.");
        r.Sort();
        g.Sort();
        b.Sort();
        return new Color(r[r.Count / 2], g[g.Count / 2], b[b.Count / 2], (byte)255);
    }

    /// <summary>Relative luminance of an sRGB colour (0 black .. 1 white).</summary>
    internal static double Luminance(Color c)
    {
        static double Linear(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    internal static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>The median colour (channel by channel) of a box, skipping the road's pale lane marks.</summary>
    private static Color Median(PngPicture shot, int x0, int y0, int x1, int y1)
    {
        var r = new List<byte>();
        var g = new List<byte>();
        var b = new List<byte>();
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var c = shot[x, y];
                r.Add(c.R);
                g.Add(c.G);
                b.Add(c.B);
            }
        }
        r.Sort();
        g.Sort();
        b.Sort();
        return new Color(r[r.Count / 2], g[g.Count / 2], b[b.Count / 2], (byte)255);
    }

    private static int Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    // The road left of the tank, low on the screen: two lanes of plain road between the lane marks.
    private static Color Road(PngPicture shot) => Median(shot, shot.Width * 20 / 100, shot.Height * 88 / 100, shot.Width * 34 / 100, shot.Height * 97 / 100);

    // The top-left corner, beside the HUD: the sky above the far end of the road.
    private static Color Sky(PngPicture shot) => Median(shot, 2, 2, 30, 30);

    [WindowFact]
    public void Each_location_has_a_road_and_a_sky_of_its_own()
    {
        string[] names = ["Farm", "Desert", "Canyon"];
        var shots = names.Select(n => Shot(n, ["--location", n], 2.0)).ToArray();
        // The road's own surface, not whatever obstacle stands in a fixed box of the window.
        var roads = names.Select((n, i) => RoadSurface(shots[i], Kinds(n))).ToArray();
        var skies = shots.Select(Sky).ToArray();
        for (int i = 0; i < 3; i++)
        {
            for (int j = i + 1; j < 3; j++)
            {
                Assert.True(Distance(roads[i], roads[j]) > 40, $"The roads of {names[i]} {roads[i]} and {names[j]} {roads[j]} look alike.");
                Assert.True(Distance(skies[i], skies[j]) > 40, $"The skies of {names[i]} {skies[i]} and {names[j]} {skies[j]} look alike.");
            }
            // The sky is lighter at the horizon than overhead, never the flat colour of one clear.
            Assert.True(Distance(skies[i], roads[i]) > 60, $"{names[i]}: the top corner {skies[i]} is not sky.");
        }
    }

    /// <summary>
    /// Road-hued pixels near the tank that are clearly darker than the open road: the tank's shadow. Measured on the
    /// same start with and without shadows, so the count is the shadow's and not the tank's own dark parts.
    /// </summary>
    [WindowFact]
    public void The_tank_stands_on_a_shadow_darker_than_the_road()
    {
        int Shadowed(PngPicture shot)
        {
            var road = Road(shot);
            double roadLuma = Luminance(road);
            int n = 0;
            for (int y = shot.Height * 68 / 100; y < shot.Height * 96 / 100; y++)
            {
                for (int x = shot.Width * 22 / 100; x < shot.Width * 78 / 100; x++)
                {
                    var c = shot[x, y];
                    // Road in shade: the road's hue (its channels in the same proportions), a good deal darker.
                    if (c.G == 0 || c.B == 0) continue;
                    double rg = (double)c.R / c.G, gb = (double)c.G / c.B;
                    double roadRg = (double)road.R / road.G, roadGb = (double)road.G / road.B;
                    if (Math.Abs(rg - roadRg) > 0.15 || Math.Abs(gb - roadGb) > 0.2) continue;
                    if (Luminance(c) < roadLuma * 0.75) n++;
                }
            }
            return n;
        }

        int with = Shadowed(Shot("shadow", ["--location", "Farm"], 1.2));
        int without = Shadowed(Shot("noshadow", ["--location", "Farm"], 1.2, draw: "noshadows"));

        Assert.True(with > 300, $"Only {with} pixels of shaded road around the tank.");
        Assert.True(with > 4 * without + 100, $"The shade around the tank ({with} pixels) is not the shadow's: {without} without shadows.");
    }

    // The pause veil is up: "PAUSED" in white ink across the middle of its band, and the road dimmed under it.
    private static bool IsPaused(PngPicture shot)
    {
        float scale = MathF.Min(shot.Width / 1080f, shot.Height / 1920f);
        int y0 = (int)(shot.Height / 2f - (ScreenLayout.PausedY + 70) * scale), y1 = (int)(shot.Height / 2f - (ScreenLayout.PausedY - 70) * scale), ink = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = shot.Width / 4; x < shot.Width * 3 / 4; x++)
            {
                var c = shot[x, y];
                if (c.R > 235 && c.G > 235 && c.B > 235) ink++;
            }
        }
        // The farm road is about 0.15 of white in play and 0.11 under the light veil.
        return ink > 200 && Luminance(Road(shot)) < 0.13;
    }

    /// <summary>The crate at the far end of the first block, against the road, in play and under the pause veil.</summary>
    [WindowFact]
    public void A_crate_stands_out_from_the_road_by_three_to_one_also_under_the_pause_veil()
    {
        void Check(PngPicture shot, string where)
        {
            var road = Road(shot);
            var planks = new List<double>();
            for (int y = shot.Height * 15 / 100; y < shot.Height * 70 / 100; y++)
            {
                for (int x = 0; x < shot.Width; x++)
                {
                    var c = shot[x, y];
                    // The crate's pale planks: warm, red over green over blue, well lit.
                    if (c.R > c.G && c.G > c.B && c.R - c.B > 50 && c.G > c.B * 1.3 && Luminance(c) > Luminance(road) * 1.8) planks.Add(Luminance(c));
                }
            }
            Assert.True(planks.Count > 150, $"{where}: no crate to be seen ({planks.Count} plank pixels, road {road}).");
            planks.Sort();
            double crate = planks[planks.Count / 2];
            double ratio = Contrast(crate, Luminance(road));
            Assert.True(ratio >= 3.0, $"{where}: the crate stands out from the road by only {ratio:0.00}:1 (road {road}).");
        }

        Check(Shot("crate", ["--location", "Farm"], 1.0), "in play");
        var paused = Shot("crate-paused", ["--show", "pause"], 9.0);
        // A busy machine pauses later: until "PAUSED" is up over the road, look again with more time.
        for (int factor = 2; factor <= 3 && !IsPaused(paused); factor++) paused = Shot("crate-paused-" + factor, ["--show", "pause"], 9.0 * factor);
        Check(paused, "paused");
    }

    // The dimming layer is up: the farm road is at half its brightness (about 0.02 of white against 0.09 in play).
    private static bool IsGameOver(PngPicture shot) => Luminance(Road(shot)) < 0.05;

    /// <summary>The game over says so, over its dimming layer, with the score and the record under it.</summary>
    [WindowFact]
    public void The_game_over_says_so_with_the_score_and_the_record()
    {
        // The picture is taken once the game over is up and at rest; the seconds are only the limit of play. The
        // autopilot scores before it swerves, so this first game sets the record and its message comes up too.
        var shot = Shot("gameover", ["--show", "gameover", "--autoplay"], 90.0);
        Assert.True(IsGameOver(shot), "The dimming layer of the game over is not up.");
        float scale = MathF.Min(shot.Width / 1080f, shot.Height / 1920f);
        int White(float canvasY, float halfHeight, Func<Color, bool> ink)
        {
            int n = 0;
            int y0 = (int)(shot.Height / 2f - (canvasY + halfHeight) * scale), y1 = (int)(shot.Height / 2f - (canvasY - halfHeight) * scale);
            for (int y = Math.Max(0, y0); y < Math.Min(shot.Height, y1); y++)
            {
                for (int x = (int)(shot.Width / 2f - 450 * scale); x < (int)(shot.Width / 2f + 450 * scale); x++)
                {
                    if (ink(shot[x, y])) n++;
                }
            }
            return n;
        }
        static bool IsWhite(Color c) => c.R > 235 && c.G > 235 && c.B > 235;
        static bool IsGold(Color c) => c.R > 200 && c.G > 150 && c.B < 90;

        Assert.True(White(ScreenLayout.GameOverTitleY, 70, IsWhite) > 400, "No \"GAME OVER\" over the dimmed road.");
        Assert.True(White(ScreenLayout.GameOverScoreY, 45, IsWhite) > 150, "No score under the title.");
        Assert.True(White(ScreenLayout.GameOverRecordY, 35, IsGold) > 100, "No record under the score.");
        Assert.True(White(ScreenLayout.GameOverNewRecordY, 55, IsGold) > 300, "No \"NEW RECORD!\" at full strength under the record.");
    }

    /// <summary>
    /// The screenshot is the picture the window shows, edge smoothing included: round the start button's rim, many
    /// pixels are blends of its orange and what lies behind it (a picture read back without the smoothing has
    /// only one or the other).
    /// </summary>
    [WindowFact]
    public void A_screenshot_has_the_smoothed_edges_of_the_window()
    {
        var shot = Shot("smooth", ["--show", "menu"], 1.6);
        float scale = MathF.Min(shot.Width / 1080f, shot.Height / 1920f);
        float offsetY = (shot.Height - 1920 * scale) / 2;
        var centre = new System.Numerics.Vector2(shot.Width / 2f, shot.Height - offsetY - Karsk.Content.Screens.ScreenLayout.StartButtonPosition.Y * scale);
        float r = Karsk.Content.Screens.ScreenLayout.StartButtonSize / 2 * scale;
        var orange = Karsk.Content.Screens.Palette.Play;
        var inside = new Color((byte)(orange.R * 255), (byte)(orange.G * 255), (byte)(orange.B * 255), (byte)255);
        int blends = 0, samples = 0;
        for (int degrees = 0; degrees < 360; degrees += 2)
        {
            double a = degrees * Math.PI / 180;
            var dir = new System.Numerics.Vector2((float)Math.Cos(a), (float)Math.Sin(a));
            var outside = shot[(int)(centre.X + dir.X * r * 1.1f), (int)(centre.Y + dir.Y * r * 1.1f)];
            // The pixel on the rim that is furthest from both sides: a blend if it is neither.
            int best = 0;
            for (float d = r - 2f; d <= r + 2f; d += 0.5f)
            {
                var c = shot[(int)(centre.X + dir.X * d), (int)(centre.Y + dir.Y * d)];
                best = Math.Max(best, Math.Min(Distance(c, inside), Distance(c, outside)));
            }
            samples++;
            if (best > 40) blends++;
        }
        Assert.True(blends > samples / 4, $"Only {blends} of {samples} points round the start button's rim are smoothed.");
    }

    /// <summary>The menu is alive: the road streams past its tank, so two moments three seconds apart differ.</summary>
    [WindowFact]
    public void The_menu_road_moves_behind_the_title()
    {
        var early = Shot("menu-early", [], 2.0);
        var late = Shot("menu-late", [], 5.0);
        int changed = 0;
        // The lower left road, beside the tank and clear of the buttons (which fade in and then hold still).
        for (int y = early.Height * 55 / 100; y < early.Height * 75 / 100; y++)
        {
            for (int x = 0; x < early.Width * 30 / 100; x++)
            {
                if (Distance(early[x, y], late[x, y]) > 30) changed++;
            }
        }
        Assert.True(changed > 300, $"Only {changed} pixels of the menu's road changed in three seconds.");
    }

    /// <summary>A duel's picture (<c>--moment duel</c>) shows the enemy tank whole enough to judge, on the road ahead.</summary>
    [WindowFact]
    public void A_duel_picture_shows_the_enemy_tank_on_the_road_ahead()
    {
        var shot = Shot("duel", ["--location", "Farm", "--duel", "--autoplay", "--moment", "duel"], 60.0);
        var enemy = KindContrast.Measure(shot, Kinds("duel")).Where(f => f.Kind == Karsk.Content.Look.ObjectKind.Enemy).ToList();
        Assert.True(enemy.Sum(f => f.Pixels) > 800, $"No enemy tank in the duel's picture ({enemy.Sum(f => f.Pixels)} pixels of it).");
        // Ahead of the player's tank, which fills the bottom quarter, and drawn as itself, not hidden by a blast.
        Assert.True(enemy.All(f => f.Bottom < shot.Height * 3 / 4), $"The enemy is not ahead: {string.Join("; ", enemy)}");
        Assert.True(enemy.All(f => f.Ratio >= 3.0), $"The enemy is not seen as itself: {string.Join("; ", enemy)}");
    }

    /// <summary>
    /// An explosion's picture (<c>--moment explosion</c>) is taken in the white of the blast's flash, which no frame of
    /// plain play shows round the tank, and shaken: the same frame drawn without the shake (the kinds capture's bare
    /// view) lies a few pixels off it.
    /// </summary>
    [WindowFact]
    public void An_explosion_picture_is_in_the_white_of_the_flash_and_shaken()
    {
        static int WhiteHot(PngPicture shot)
        {
            int n = 0;
            for (int y = shot.Height / 2; y < shot.Height * 98 / 100; y++)
            {
                for (int x = shot.Width / 5; x < shot.Width * 4 / 5; x++)
                {
                    var c = shot[x, y];
                    if (c.R >= 250 && c.G >= 240 && c.B >= 200) n++;
                }
            }
            return n;
        }

        var blast = Shot("blast", ["--location", "Farm", "--moment", "explosion"], 60.0);
        int white = WhiteHot(blast), plain = WhiteHot(Shot("plain", ["--location", "Farm"], 1.0));
        Assert.True(white > 300 && white > 10 * plain + 100, $"No white flash round the tank: {white} white-hot pixels, {plain} in plain play.");

        // The shift that best lays the unshaken frame on the picture, over the road round the tank (clear of the HUD).
        var bare = PngPicture.Load(Path.Combine(_folder, "blast.kinds.bare.png"));
        long Error(int dx, int dy)
        {
            long e = 0;
            for (int y = blast.Height * 45 / 100; y < blast.Height * 80 / 100; y += 2)
            {
                for (int x = 20; x < blast.Width - 20; x += 2)
                {
                    var p = blast[x, y];
                    var q = bare[x - dx, y - dy];
                    e += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                }
            }
            return e;
        }
        var best = (X: 0, Y: 0, Error: long.MaxValue);
        for (int dy = -8; dy <= 8; dy++)
        {
            for (int dx = -8; dx <= 8; dx++)
            {
                long e = Error(dx, dy);
                if (e < best.Error) best = (dx, dy, e);
            }
        }
        Assert.True((best.X, best.Y) != (0, 0) && Error(0, 0) > 2 * best.Error,
            $"The explosion's picture is not shaken: it lies best at ({best.X}, {best.Y}) on its unshaken frame (error {best.Error}, {Error(0, 0)} unshifted).");
    }
}
