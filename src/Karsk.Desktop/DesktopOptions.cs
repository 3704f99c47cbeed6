using System.Globalization;
using Karsk.Platform;

namespace Karsk.Desktop;

/// <summary>The command line of the desktop game, parsed. Options take their value as the next word or after '='.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinSide = 100;
    public const int MaxSide = 8192;

    /// <summary>How long a screenshot run lasts when no --quit-after is given.</summary>
    public const double DefaultScreenshotSeconds = 1.0;

    /// <summary>How long a <c>--show SCREEN --screenshot</c> run may play before the screen counts as not reached.</summary>
    public const double DefaultShowLimitSeconds = 300.0;

    /// <summary>A run that ends by itself steps the game this much per frame when it takes a screenshot.</summary>
    public const double FixedFrameTime = 1.0 / 60.0;

    public static readonly string Usage =
        """
        Usage: Karsk [options]
          --size WxH             window size in pixels (default: the last run's, or the largest
                                 portrait window that fits the screen)
          --fps N                frames per second at most, 0 for no limit (default: the frame cap
                                 of the settings page, the screen's refresh rate)
          --data-dir DIR         folder for saved data (default: the user's data folder)
          --seed N               seed of the game's random numbers (default: from the clock)
          --screenshot PATH      write a PNG of the frame when the run ends, then quit (after
                                 --quit-after seconds, default 1; with --show, when the screen is
                                 reached); the game is stepped 1/60 s a frame, so the same
                                 command gives the same picture on a busy machine
          --moment NAME          with --screenshot, take the picture on the first frame of a moment of
                                 play instead: duel (the enemy fighting, in view ahead) or explosion
                                 (the tank's blast in its flash, the picture shaking); --quit-after
                                 is then the limit
          --quit-after SECONDS   quit after this many seconds of the game's own clock (a wall-clock
                                 cap of 6 times as long plus 60 s stops a run that falls behind)
          --autoplay             let the autopilot play, from the menu: it presses start, plays,
                                 and presses repeat after each game over
          --no-adverts           never show an interstitial advert
          --show SCREEN          play through the screens as far as SCREEN: menu, tutorial, game, pause,
                                 settings, gameover, leaderboard or advert (with --screenshot, to look at it)
          --location NAME        start straight in a game on the road of Farm, Desert or Canyon, without the menu
          --duel                 start straight in a duel, without the menu: the first block laid brings
                                 the enemy tank in
          --replay FILE          play a replay back in the window (a .krpl of the data folder's replays
                                 folder, where the best games are kept); it ends at the end of its game
          --server URL           the online board's server (kept for later runs; "off" forgets it):
                                 a game that raises your best is sent to it and ranked once replayed
          --verbose              print every line of the log, not only warnings and errors
          --version              print the version and stop
          --help                 show this help

        The log of a run is karsk.log in the data folder; the run before it is kept as karsk.previous.log.

        """ + Environment.NewLine + Environment.NewLine + ExitCodes.Table;

    public int Width { get; private set; } = DefaultWidth;

    /// <summary>The size was given with --size (else the window fits the screen or takes the last run's size).</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>--fps: the most frames per second (0 = no limit), or null for the settings page's cap.</summary>
    public int? Fps { get; private set; }

    public int Height { get; private set; } = DefaultHeight;

    public string? DataDirectory { get; private set; }

    public int? Seed { get; private set; }

    /// <summary>Absolute path of the PNG to write, if any.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Seconds of the game's own clock after which the run ends; none = run until closed.</summary>
    public double? QuitAfter { get; private set; }

    public bool Autoplay { get; private set; }

    /// <summary>The advert network never has an advert ready.</summary>
    public bool NoAdverts { get; private set; }

    /// <summary>The screen to play through to (a key of <see cref="ScreenTour.Screens"/>), if any.</summary>
    public string? Show { get; private set; }

    /// <summary>The moment of play (a name of <see cref="Karsk.Content.Look.ShotMoment.Names"/>) a screenshot waits for, if any.</summary>
    public string? Moment { get; private set; }

    /// <summary>The location whose road the game starts on.</summary>
    public Location StartLocation { get; private set; } = Location.Farm;

    /// <summary>The game starts in Battle mode, so the first block laid brings the enemy in.</summary>
    public bool Duel { get; private set; }

    /// <summary>Start straight in a game (on <see cref="StartLocation"/>) instead of the menu.</summary>
    public bool DirectStart { get; private set; }

    /// <summary>Absolute path of the replay to play back instead of a game, if any.</summary>
    public string? ReplayPath { get; private set; }

    /// <summary>The online board's server named on the command line ("off": none), if any; checked when parsed.</summary>
    public string? Server { get; private set; }

    public bool ShowHelp { get; private set; }

    public bool ShowVersion { get; private set; }

    /// <summary>Every log line goes to the terminal, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }

    /// <summary>
    /// Seconds of the game's clock after which the run ends by itself: --quit-after, or the default length of a
    /// screenshot run. A <c>--show --screenshot</c> run ends when its screen is reached, and this is then its limit.
    /// </summary>
    public double? RunSeconds => QuitAfter ?? (ScreenshotPath == null ? null : ShotWhenReached ? DefaultShowLimitSeconds : DefaultScreenshotSeconds);

    /// <summary>The screenshot is taken on the frame the <c>--show</c> screen is reached.</summary>
    public bool ShotWhenReached => (Show != null || Moment != null) && ScreenshotPath != null;

    /// <summary>The game's step per frame, or null for the real frame time: screenshot runs step a fixed 1/60 s.</summary>
    public double? FrameTime => ScreenshotPath != null ? FixedFrameTime : null;

    /// <summary>
    /// Wall-clock seconds after which a run that ends by itself is stopped even if its game time has not come: a
    /// screenshot run steps fixed frames, so a machine drawing a sixth of the frames it should still gets there.
    /// </summary>
    public double? WallClockCap => RunSeconds is double s ? 6 * s + 60 : null;

    /// <summary>Parses the arguments; a bad one throws <see cref="DesktopOptionsException"/> with a one-line message.</summary>
    public static DesktopOptions Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help":
                case "-h":
                    NoValue(name, inline);
                    o.ShowHelp = true;
                    break;
                case "--version":
                    NoValue(name, inline);
                    o.ShowVersion = true;
                    break;
                case "--verbose":
                    NoValue(name, inline);
                    o.Verbose = true;
                    break;
                case "--autoplay":
                    NoValue(name, inline);
                    o.Autoplay = true;
                    break;
                case "--no-adverts":
                    NoValue(name, inline);
                    o.NoAdverts = true;
                    break;
                case "--show":
                    string screen = Value(args, ref i, name, inline, "a screen, like settings");
                    if (!ScreenTour.Screens.ContainsKey(screen))
                    {
                        throw new DesktopOptionsException($"--show knows {string.Join(", ", ScreenTour.Screens.Keys)}, not '{screen}'");
                    }
                    o.Show = screen;
                    break;
                case "--moment":
                    string moment = Value(args, ref i, name, inline, "a moment, like duel");
                    if (!Karsk.Content.Look.ShotMoment.Names.Contains(moment))
                    {
                        throw new DesktopOptionsException($"--moment knows {string.Join(", ", Karsk.Content.Look.ShotMoment.Names)}, not '{moment}'");
                    }
                    o.Moment = moment;
                    break;
                case "--duel":
                    NoValue(name, inline);
                    o.Duel = true;
                    o.DirectStart = true;
                    break;
                case "--location":
                    o.StartLocation = ParseLocation(Value(args, ref i, name, inline, "Farm, Desert or Canyon"));
                    o.DirectStart = true;
                    break;
                case "--size":
                    (o.Width, o.Height) = ParseSize(Value(args, ref i, name, inline, "WxH, like 540x960"));
                    o.SizeGiven = true;
                    break;
                case "--fps":
                    o.Fps = ParseFps(Value(args, ref i, name, inline, "frames per second, 0 for no limit"));
                    break;
                case "--data-dir":
                    o.DataDirectory = Path.GetFullPath(Value(args, ref i, name, inline, "a folder"));
                    break;
                case "--seed":
                    o.Seed = ParseSeed(Value(args, ref i, name, inline, "a whole number"));
                    break;
                case "--screenshot":
                    string path = Value(args, ref i, name, inline, "the path of a PNG file");
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        throw new DesktopOptionsException($"--screenshot writes a PNG: give a path ending in .png, not '{path}'");
                    }
                    o.ScreenshotPath = Path.GetFullPath(path);
                    break;
                case "--server":
                    string server = Value(args, ref i, name, inline, "an http:// or https:// address, or off");
                    if (!OnlineBoard.IsOff(server) && !OnlineBoard.TryParseServer(server, out _, out string? why))
                    {
                        throw new DesktopOptionsException($"--server: {why}");
                    }
                    o.Server = server;
                    break;
                case "--replay":
                    o.ReplayPath = Path.GetFullPath(Value(args, ref i, name, inline, "the path of a replay file"));
                    break;
                case "--quit-after":
                    o.QuitAfter = ParseSeconds(Value(args, ref i, name, inline, "seconds, like 2 or 0.5"));
                    break;
                default:
                    throw new DesktopOptionsException(arg.StartsWith('-')
                        ? $"unknown option '{arg}' (see --help)"
                        : $"unexpected argument '{arg}' (see --help)");
            }
        }
        if (o.Moment != null && o.Show != null) throw new DesktopOptionsException("--moment and --show each say when the picture is taken: give one of them");
        // A replay starts its run as it was recorded; options that start a run another way would be ignored.
        if (o.ReplayPath != null && (o.Autoplay || o.Show != null || o.DirectStart || o.Seed.HasValue || o.NoAdverts))
        {
            throw new DesktopOptionsException("--replay plays a run as it was recorded: it takes no --autoplay, --show, --location, --duel, --seed or --no-adverts");
        }
        return o;
    }

    private static int ParseFps(string text)
    {
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int fps) && fps <= 1000) return fps;
        throw new DesktopOptionsException($"--fps wants a whole number of frames per second from 0 (no limit) to 1000, not '{text}'");
    }

    private static void NoValue(string name, string? inline)
    {
        if (inline != null) throw new DesktopOptionsException($"{name} takes no value");
    }

    private static string Value(string[] args, ref int i, string name, string? inline, string what)
    {
        string? value = inline;
        if (value == null)
        {
            // A following option is not a value: "--seed --autoplay" is a missing seed.
            if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
        }
        if (string.IsNullOrWhiteSpace(value)) throw new DesktopOptionsException($"{name} needs a value: {what}");
        return value;
    }

    private static (int, int) ParseSize(string text)
    {
        int x = text.IndexOfAny(['x', 'X']);
        if (x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
            {
                throw new DesktopOptionsException($"--size {text}: each side must be {MinSide} to {MaxSide} pixels");
            }
            return (w, h);
        }
        throw new DesktopOptionsException($"--size wants WxH, like 540x960, not '{text}'");
    }

    private static Location ParseLocation(string text)
    {
        foreach (var location in Enum.GetValues<Location>())
        {
            if (string.Equals(location.ToString(), text, StringComparison.OrdinalIgnoreCase)) return location;
        }
        throw new DesktopOptionsException($"--location wants Farm, Desert or Canyon, not '{text}'");
    }

    private static int ParseSeed(string text)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) return seed;
        throw new DesktopOptionsException($"--seed wants a whole number from {int.MinValue} to {int.MaxValue}, not '{text}'");
    }

    private static double ParseSeconds(string text)
    {
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s))
        {
            return s;
        }
        throw new DesktopOptionsException($"--quit-after wants a number of seconds, 0 or more, not '{text}'");
    }
}
