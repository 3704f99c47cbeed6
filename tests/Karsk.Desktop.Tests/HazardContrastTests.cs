using System.Globalization;
using Karsk.Content.Look;
using Raylib_cs;

namespace Karsk.Desktop.Tests;

/// <summary>
/// Everything that kills, everything that can be shot and every pick-up stands out from the road it is on by 3:1 or
/// more, in every location, in play and under the pause veil: measured on screenshots of the real window at moments
/// of seeded play where each is in view, with the kinds picture of the same frame (<see cref="KindPicture"/>, by
/// KARSK_KINDS) telling which pixels are which object and which are road.
/// </summary>
public sealed class HazardContrastTests : IDisposable
{
    private const double Least = 3.0;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "karsk-contrast-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Moments of play (direct starts, most with the autopilot, at 540×960; Desert's and Canyon's light has turned from
    /// the start's by then) and the kinds judged at each, in view near enough: between them every kind the location's
    /// road holds (Canyon's maps have no breakables, so no loot either; only its enemy lays mines). Only the kinds named
    /// are judged, as the others in view may be under a rocket's blast or half out of the ground.
    /// </summary>
    public static TheoryData<string, string, string> Moments => new()
    {
        { "Farm seed 57 at 3 s", "--location Farm --autoplay --seed 57 --quit-after 3", "Crate Solid PickUpShield" },
        { "Farm seed 32 at 3 s", "--location Farm --autoplay --seed 32 --quit-after 3", "PickUpEngine" },
        { "Farm seed 7 at 3 s", "--location Farm --autoplay --seed 7 --quit-after 3", "PickUpWrench" },
        { "Farm seed 4 at 2.5 s", "--location Farm --autoplay --seed 4 --quit-after 2.5", "Pit Crate" },
        { "Farm seed 14 at 2 s", "--location Farm --autoplay --seed 14 --quit-after 2", "Mine" },
        { "Farm duel seed 1 at 17.5 s", "--location Farm --duel --autoplay --seed 1 --quit-after 17.5", "Enemy" },
        { "Desert seed 39 at 3.5 s", "--location Desert --autoplay --seed 39 --quit-after 3.5", "Crate Barrels PickUpShield" },
        { "Desert seed 14 at 3.5 s", "--location Desert --autoplay --seed 14 --quit-after 3.5", "PickUpEngine" },
        { "Desert seed 6 at 2.25 s", "--location Desert --autoplay --seed 6 --quit-after 2.25", "PickUpWrench" },
        { "Desert seed 12 at 2 s", "--location Desert --autoplay --seed 12 --quit-after 2", "Mine" },
        { "Desert seed 2 at 5 s", "--location Desert --autoplay --seed 2 --quit-after 5", "Pit" },
        { "Desert duel seed 3 at 17 s", "--location Desert --duel --autoplay --seed 3 --quit-after 17", "Enemy Solid" },
        { "Canyon seed 3 at 2 s", "--location Canyon --seed 3 --quit-after 2", "Solid" },
        { "Canyon seed 4 at 1.5 s", "--location Canyon --autoplay --seed 4 --quit-after 1.5", "Pit" },
        { "Canyon seed 4 at 6.5 s", "--location Canyon --autoplay --seed 4 --quit-after 6.5", "Mine" },
        { "Canyon duel seed 3 at 17 s", "--location Canyon --duel --autoplay --seed 3 --quit-after 17", "Enemy" },
        { "Canyon duel seed 5 at 19 s", "--location Canyon --duel --autoplay --seed 5 --quit-after 19", "EnemyMine" },
    };

    [WindowTheory]
    [MemberData(nameof(Moments))]
    public void Each_kind_stands_out_from_its_road_by_three_to_one_in_play_and_under_the_pause_veil(string moment, string args, string kinds)
    {
        var (shot, kindsPicture, _) = Shot(moment, args.Split(' '));
        var veil = Veil.Value;
        var inPlay = KindContrast.Measure(shot, kindsPicture);
        var veiled = KindContrast.Measure(veil.Over(shot), kindsPicture);
        string table = $"{moment}, in play:\n  {string.Join("\n  ", inPlay)}\nunder the veil ({veil}):\n  {string.Join("\n  ", veiled)}";

        var judged = kinds.Split(' ').Select(Enum.Parse<ObjectKind>).ToHashSet();
        foreach (var kind in judged) Assert.True(inPlay.Any(f => f.Kind == kind), $"{moment}: no {kind} in view to measure.\n{table}");
        var low = inPlay.Where(f => judged.Contains(f.Kind) && f.Ratio < Least).Select(f => "in play: " + f)
            .Concat(veiled.Where(f => judged.Contains(f.Kind) && f.Ratio < Least).Select(f => "under the veil: " + f)).ToList();
        Assert.True(low.Count == 0, $"{moment}: under {Least}:1 against the road:\n  {string.Join("\n  ", low)}\n{table}");
    }

    /// <summary>
    /// The real veil of a paused game (Farm, where the menu's game starts): what is in view under it, measured as it is
    /// drawn, stands out by 3:1; and the veil's blend, read off the same frame with and without it, is the one the
    /// other moments are put under.
    /// </summary>
    [WindowFact]
    public void Under_the_pause_veil_of_a_real_pause_the_road_s_hazards_stand_out_by_three_to_one()
    {
        var veil = Veil.Value;
        var figures = KindContrast.Measure(veil.Shot, veil.Kinds);
        string table = string.Join("\n  ", figures);
        Assert.True(figures.Any(f => f.Kind == ObjectKind.Crate), $"No crate in view under the veil:\n  {table}");
        Assert.True(figures.All(f => f.Ratio >= Least), $"Under {Least}:1 under the pause veil:\n  {table}");
        // The veil dims the picture but is no black-out: the road keeps most of its brightness.
        Assert.True(veil.Factor is > 0.6 and < 1.0, $"The veil's blend {veil} is not a light dimming.");
    }

    private static readonly Lazy<PauseVeil> Veil = new(PauseVeil.Take);

    private (PngPicture Shot, PngPicture Kinds, PngPicture Bare) Shot(string name, string[] args)
    {
        KarskProcess.RequireDisplay();
        Directory.CreateDirectory(_folder);
        string file = Path.Combine(_folder, string.Concat(name.Split(' ', '.')));
        var run = KarskProcess.Run(
            [.. args, "--size", "540x960", "--screenshot", file + ".png", "--data-dir", file + "-data"],
            env => env["KARSK_KINDS"] = file + ".kinds.png");
        Assert.True(run.ExitCode == ExitCodes.Ok, run.ToString());
        return (PngPicture.Load(file + ".png"), PngPicture.Load(file + ".kinds.png"), PngPicture.Load(file + ".kinds.bare.png"));
    }

    /// <summary>
    /// A paused game's picture, its kinds and its bare 3D view, and the veil's blend read from them: the veil is one
    /// dark layer over the whole window, so each channel of the road under it is its unveiled value times a factor.
    /// </summary>
    private sealed record PauseVeil(PngPicture Shot, PngPicture Kinds, double Factor)
    {
        public static PauseVeil Take()
        {
            var test = new HazardContrastTests();
            try
            {
                // The pilot pauses two seconds into the first game; a busy machine gets there later, so more play is allowed.
                var (shot, kinds, bare) = test.Shot("pause", ["--show", "pause", "--seed", "3", "--quit-after", "60"]);
                var ratios = new List<double>();
                for (int y = 0; y < shot.Height; y++)
                {
                    for (int x = 0; x < shot.Width; x++)
                    {
                        var under = bare[x, y];
                        if (kinds[x, y] is not { R: 100, G: 100, B: 100 } || under.R < 60) continue;
                        ratios.Add(shot[x, y].R / (double)under.R);
                    }
                }
                Assert.True(ratios.Count > 1000, $"Too little road under the veil to read it ({ratios.Count} pixels).");
                ratios.Sort();
                return new PauseVeil(shot, kinds, ratios[ratios.Count / 2]);
            }
            finally
            {
                test.Dispose();
            }
        }

        /// <summary>The picture as it would be under the veil.</summary>
        public PngPicture Over(PngPicture picture) => picture.Map(c => new Color(Dim(c.R), Dim(c.G), Dim(c.B), c.A));

        private byte Dim(byte v) => (byte)Math.Round(v * Factor);

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "each channel times {0:0.000}", Factor);
    }
}
