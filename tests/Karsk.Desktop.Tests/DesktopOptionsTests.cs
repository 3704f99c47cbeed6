using Karsk.Desktop;

namespace Karsk.Desktop.Tests;

public class DesktopOptionsTests
{
    public sealed record Expected(
        int Width = DesktopOptions.DefaultWidth,
        int Height = DesktopOptions.DefaultHeight,
        string? DataDirectory = null,
        int? Seed = null,
        string? Screenshot = null,
        double? QuitAfter = null,
        double? RunSeconds = null,
        bool Autoplay = false,
        bool Help = false);

    public static TheoryData<string[], Expected> GoodCases => new()
    {
        { [], new Expected() },
        { ["--size", "720x1280"], new Expected(Width: 720, Height: 1280) },
        { ["--size=1080X1920"], new Expected(Width: 1080, Height: 1920) },
        { ["--data-dir", "saves"], new Expected(DataDirectory: Path.GetFullPath("saves")) },
        { ["--seed", "42"], new Expected(Seed: 42) },
        { ["--seed", "-7"], new Expected(Seed: -7) },
        { ["--seed=2147483647"], new Expected(Seed: int.MaxValue) },
        { ["--quit-after", "2.5"], new Expected(QuitAfter: 2.5, RunSeconds: 2.5) },
        { ["--quit-after", "0"], new Expected(QuitAfter: 0, RunSeconds: 0) },
        // A screenshot run ends by itself even without --quit-after.
        { ["--screenshot", "out/shot.png"], new Expected(Screenshot: Path.GetFullPath("out/shot.png"), RunSeconds: DesktopOptions.DefaultScreenshotSeconds) },
        { ["--screenshot", "/tmp/a.PNG", "--quit-after", "3"], new Expected(Screenshot: "/tmp/a.PNG", QuitAfter: 3, RunSeconds: 3) },
        // With --show the picture waits for the screen; the run's seconds are then only its limit.
        { ["--show", "pause", "--screenshot", "/tmp/p.png"], new Expected(Screenshot: "/tmp/p.png", RunSeconds: DesktopOptions.DefaultShowLimitSeconds) },
        // So it does for a moment of play.
        { ["--moment", "duel", "--screenshot", "/tmp/d.png"], new Expected(Screenshot: "/tmp/d.png", RunSeconds: DesktopOptions.DefaultShowLimitSeconds) },
        { ["--autoplay"], new Expected(Autoplay: true) },
        { ["--help"], new Expected(Help: true) },
        { ["-h"], new Expected(Help: true) },
        // The last of a repeated option wins.
        { ["--size", "600x800", "--size", "700x900"], new Expected(Width: 700, Height: 900) },
        {
            ["--autoplay", "--size", "540x960", "--seed", "1", "--data-dir=/tmp/k", "--quit-after=1"],
            new Expected(Seed: 1, DataDirectory: "/tmp/k", QuitAfter: 1, RunSeconds: 1, Autoplay: true)
        },
    };

    [Theory]
    [MemberData(nameof(GoodCases))]
    public void Good_command_lines_parse(string[] args, Expected expected)
    {
        var o = DesktopOptions.Parse(args);
        var actual = new Expected(o.Width, o.Height, o.DataDirectory, o.Seed, o.ScreenshotPath, o.QuitAfter, o.RunSeconds, o.Autoplay, o.ShowHelp);
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("--moment knows duel, explosion, not 'boom'", "--moment", "boom")]
    [InlineData("--moment and --show each say when the picture is taken", "--moment", "duel", "--show", "pause")]
    [InlineData("unexpected argument 'play'", "play")]
    [InlineData("--size needs a value", "--size")]
    [InlineData("--size needs a value", "--size", "--autoplay")]
    [InlineData("--size wants WxH", "--size", "540")]
    [InlineData("--size wants WxH", "--size", "540x")]
    [InlineData("--size wants WxH", "--size", "x960")]
    [InlineData("--size wants WxH", "--size", "-540x960")]
    [InlineData("--size wants WxH", "--size", "540x960x2")]
    [InlineData("--size wants WxH", "--size", "wide")]
    [InlineData("each side must be 100 to 8192", "--size", "50x960")]
    [InlineData("each side must be 100 to 8192", "--size", "540x9000")]
    [InlineData("--seed wants a whole number", "--seed", "1.5")]
    [InlineData("--seed wants a whole number", "--seed", "99999999999")]
    [InlineData("--seed needs a value", "--seed=")]
    [InlineData("--quit-after wants a number of seconds", "--quit-after", "soon")]
    [InlineData("--quit-after wants a number of seconds", "--quit-after", "-1")]
    [InlineData("--quit-after wants a number of seconds", "--quit-after", "NaN")]
    [InlineData("--quit-after needs a value", "--quit-after")]
    [InlineData("--fps wants a whole number of frames per second from 0", "--fps", "-1")]
    [InlineData("--fps wants a whole number of frames per second from 0", "--fps", "sixty")]
    [InlineData("--fps wants a whole number of frames per second from 0", "--fps", "5000")]
    [InlineData("--screenshot writes a PNG", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot needs a value", "--screenshot")]
    [InlineData("--data-dir needs a value", "--data-dir", "")]
    [InlineData("--autoplay takes no value", "--autoplay=yes")]
    [InlineData("--help takes no value", "--help=1")]
    [InlineData("--server: 'board.example.org' is not an http:// or https:// address", "--server", "board.example.org")]
    [InlineData("--server: the server's address takes no user", "--server", "http://me:secret@127.0.0.1:5080")]
    [InlineData("--server needs a value", "--server")]
    [InlineData("--replay needs a value", "--replay")]
    [InlineData("--replay plays a run as it was recorded", "--replay", "game.krpl", "--autoplay")]
    [InlineData("--replay plays a run as it was recorded", "--seed", "3", "--replay", "game.krpl")]
    [InlineData("--replay plays a run as it was recorded", "--replay", "game.krpl", "--duel")]
    public void Bad_command_lines_fail_with_one_clear_line(string message, params string[] args)
    {
        var e = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--fps", "0" }, 0, false)]
    [InlineData(new[] { "--fps=144", "--size", "540x960" }, 144, true)]
    public void The_frame_rate_and_a_given_size_are_told_apart_from_the_defaults(string[] args, int? fps, bool sizeGiven)
    {
        var o = DesktopOptions.Parse(args);
        Assert.Equal((fps, sizeGiven), (o.Fps, o.SizeGiven));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080")]
    [InlineData("off")]
    public void The_server_option_takes_an_address_or_off(string server)
    {
        Assert.Equal(server, DesktopOptions.Parse(["--server", server]).Server);
    }
}
