using System.Globalization;
using System.Text;
using Karsk.Content.Scenes;
using Karsk.Content.Screens;
using Karsk.Content.Settings;
using Karsk.Platform;

namespace Karsk.Content.Replays;

/// <summary>
/// How a run is started: from the menu or straight into a game (on a location, maybe in a duel), with or without the
/// autopilot and the screen pilot, with or without adverts. The desktop starts its runs through it, and a replay
/// names it (as text), so that a re-simulation builds the very same scenes.
/// </summary>
public sealed record RunStart
{
    private const string Version = "start1";

    /// <summary>Straight into a game instead of the menu.</summary>
    public bool Direct { get; init; }

    public Location Location { get; init; } = Location.Farm;

    public bool Duel { get; init; }

    /// <summary>The autopilot plays each game (it gives its input as a player would).</summary>
    public bool Autoplay { get; init; }

    /// <summary>A screen pilot presses buttons (the desktop's --autoplay and --show).</summary>
    public bool Pilot { get; init; }

    public PilotTaps PilotTaps { get; init; }

    public PilotTaps PilotOnce { get; init; }

    public int PilotLeaderboardAfterGames { get; init; } = 1;

    public float PilotSwerveAfter { get; init; }

    public bool Adverts { get; init; } = true;

    /// <summary>The local services as this run has them.</summary>
    public MobileServicesOptions Services() => new() { AdvertsAvailable = Adverts, AdvertTips = GameTips.All };

    /// <summary>
    /// Registers the scenes, puts in the pilot and the replay keeper, and loads the first scene. The run has an event
    /// bus of its own, so nothing of another run reaches it.
    /// </summary>
    public ReplayKeeper Install(App app, SettingsAssets settings)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(settings);
        if (Direct)
        {
            DirectStart.Register(app.Scenes, settings, Location, Autoplay, Duel);
        }
        else
        {
            MenuScene.Register(app.Scenes, settings);
            GameScene.Register(app.Scenes, Autoplay);
        }
        if (Pilot)
        {
            var obj = new SceneObject("ScreenPilot");
            var pilot = obj.AddComponent<ScreenPilot>();
            pilot.Taps = PilotTaps;
            pilot.Once = PilotOnce;
            pilot.LeaderboardAfterGames = PilotLeaderboardAfterGames;
            pilot.SwerveAfter = PilotSwerveAfter;
            app.Scenes.KeepAcrossLoads(obj);
        }
        var keeperObject = new SceneObject(ReplayKeeper.ObjectName);
        var keeper = keeperObject.AddComponent<ReplayKeeper>();
        app.Scenes.KeepAcrossLoads(keeperObject);
        app.Scenes.LoadAsync(Direct ? DirectStart.Name : MenuScene.Name);
        return keeper;
    }

    public override string ToString()
    {
        var text = new StringBuilder(Version);
        Add("scene", Direct ? "direct" : "menu");
        Add("location", Location.ToString());
        Add("duel", Duel ? "1" : "0");
        Add("autoplay", Autoplay ? "1" : "0");
        Add("pilot", Pilot ? "1" : "0");
        Add("taps", ((int)PilotTaps).ToString(CultureInfo.InvariantCulture));
        Add("once", ((int)PilotOnce).ToString(CultureInfo.InvariantCulture));
        Add("leaderboard-after", PilotLeaderboardAfterGames.ToString(CultureInfo.InvariantCulture));
        Add("swerve-after", PilotSwerveAfter.ToString("R", CultureInfo.InvariantCulture));
        Add("adverts", Adverts ? "1" : "0");
        return text.ToString();

        void Add(string key, string value) => text.Append(' ').Append(key).Append('=').Append(value);
    }

    /// <summary>Reads what <see cref="ToString"/> wrote; anything else is a <see cref="ReplayException"/>.</summary>
    public static RunStart Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string[] words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0 || words[0] != Version) throw new ReplayException($"the replay starts its run in a way this game does not know ('{Cut(text)}')");
        var start = new RunStart();
        for (int i = 1; i < words.Length; i++)
        {
            int eq = words[i].IndexOf('=');
            if (eq <= 0) throw Bad(words[i]);
            string key = words[i][..eq], value = words[i][(eq + 1)..];
            start = key switch
            {
                "scene" => start with { Direct = value switch { "direct" => true, "menu" => false, _ => throw Bad(words[i]) } },
                "location" => start with { Location = Enum.TryParse(value, out Location l) && Enum.IsDefined(l) && !char.IsDigit(value[0]) ? l : throw Bad(words[i]) },
                "duel" => start with { Duel = Flag(words[i], value) },
                "autoplay" => start with { Autoplay = Flag(words[i], value) },
                "pilot" => start with { Pilot = Flag(words[i], value) },
                "taps" => start with { PilotTaps = Taps(words[i], value) },
                "once" => start with { PilotOnce = Taps(words[i], value) },
                "leaderboard-after" => start with { PilotLeaderboardAfterGames = int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 1000 ? n : throw Bad(words[i]) },
                "swerve-after" => start with { PilotSwerveAfter = float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f >= 0 && f <= 1e6f ? f : throw Bad(words[i]) },
                "adverts" => start with { Adverts = Flag(words[i], value) },
                _ => throw Bad(words[i]),
            };
        }
        return start;
    }

    private static bool Flag(string word, string value) => value switch { "1" => true, "0" => false, _ => throw Bad(word) };

    private static PilotTaps Taps(string word, string value)
    {
        const int all = (int)(PilotTaps.Autoplay | PilotTaps.Pause | PilotTaps.Settings | PilotTaps.Leaderboard | PilotTaps.Swerve);
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int taps) || (taps & ~all) != 0) throw Bad(word);
        return (PilotTaps)taps;
    }

    private static ReplayException Bad(string word) => new($"the replay starts its run with '{Cut(word)}', which this game does not know");

    private static string Cut(string text) => text.Length <= 60 ? text : text[..60] + "...";
}
