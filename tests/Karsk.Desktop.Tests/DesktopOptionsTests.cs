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
    [InlineData("--screenshot writes a PNG", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot needs a value", "--screenshot")]
    [InlineData("--data-dir needs a value", "--data-dir", "")]
    [InlineData("--autoplay takes no value", "--autoplay=yes")]
    [InlineData("--help takes no value", "--help=1")]
    [InlineData("--server: 'board.example.org' is not an http:// or https:// address", "--server", "board.example.org")]
    [InlineData("--server: the server's address takes no user", "--server", "http://me:secret@127.0.0.1:5080")]
    [InlineData("--server needs a value", "--server")]
    public void Bad_command_lines_fail_with_one_clear_line(string message, params string[] args)
    {
        var e = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080")]
    [InlineData("off")]
    public void The_server_option_takes_an_address_or_off(string server)
    {
        Assert.Equal(server, DesktopOptions.Parse(["--server", server]).Server);
    }
}
