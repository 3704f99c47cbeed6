using Karsk.Content;
using Karsk.Content.Replays;
using Karsk.Platform;

namespace Karsk.Desktop.Tests;

/// <summary>
/// The games the window records are the games a headless re-simulation in another process plays, to the bit; and a
/// replay the window cannot play is refused with one line before a window opens.
/// </summary>
public sealed class ReplayWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("karsk-replay-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void Games_autoplayed_in_the_window_replay_headless_in_another_process_and_in_the_window()
    {
        string data = Path.Combine(_folder, "data");
        // Round after round; the pilot swerves after 12 s of each game, so that several end in a minute and a half (on a
        // machine at load 50-145, only one had ended after a minute).
        var run = KarskProcess.Run(["--data-dir", data, "--autoplay", "--show", "leaderboard", "--quit-after", "90"]);
        Assert.True(run.ExitCode == 0, run.ToString());

        string folder = Path.Combine(data, ReplayShelf.FolderName);
        var kept = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + Replay.Extension) : [];
        Assert.True(kept.Length >= 2, $"{kept.Length} replays kept\n{File.ReadAllText(Path.Combine(data, LogFile.FileName))}");
        Replay? best = null;
        foreach (string file in kept)
        {
            var replay = Replay.Load(file);
            var result = ReplayRunner.Run(replay);
            Assert.True(result.Reproduced, $"{Path.GetFileName(file)}: found {result.Found}, recorded {replay.Claim}, checksums differ from second {result.FirstChecksumMismatch}");
            Assert.True(result.Ended);
            Assert.True(replay.Checksums.Count >= 10, $"{replay.Checksums.Count} checksums");
            if (best == null || replay.Claim.Score > best.Claim.Score) best = replay;
        }
        Assert.NotNull(best);

        // And back in the window: the best game plays to its end, where the game says it was reproduced.
        string bestFile = kept.Single(f => Replay.Load(f).Claim == best.Claim && Replay.Load(f).FrameCount == best.FrameCount);
        string watch = Path.Combine(_folder, "watch");
        var played = KarskProcess.Run(["--data-dir", watch, "--replay", bestFile]);
        Assert.True(played.ExitCode == 0, played.ToString());
        string log = File.ReadAllText(Path.Combine(watch, LogFile.FileName));
        Assert.True(log.Contains($"replay: game {best.Claim.Game} reproduced: score {best.Claim.Score}", StringComparison.Ordinal), log);
        // A replay is not a game of this folder: nothing of it was kept.
        Assert.False(Directory.Exists(Path.Combine(watch, ReplayShelf.FolderName)));
    }

    [Fact]
    public void The_leaderboard_screen_plays_the_record_game_and_then_a_new_game_starts()
    {
        // A screen of our own, with xdotool's real X events.
        using var server = PrivateXServer.Start("-screen", "0", "1280x1024x24");
        using var game = RunningGame.Start(Path.Combine(_folder, "board"), ["--size", "540x960", "--autoplay", "--show", "leaderboard"], server.Display);
        game.WaitUntilPlaying();
        string window = Xdotool.GameWindow(server.Display);

        // Three games, then the pilot opens the board; the record game's replay is kept by then.
        WaitFor(game, "pilot: taps LeaderButton");
        Thread.Sleep(1500);
        // The watch button: bottom left of the board's card (960 x 1560 in the middle of the canvas, scaled by 0.5).
        Xdotool.Run(server.Display, "mousemove", "--window", window, "--sync", "120", "815");
        Xdotool.Run(server.Display, "click", "1");

        WaitFor(game, "replay: back to the game");
        // After it, a live game of this folder again: its menu's start is pressed once more.
        WaitFor(game, "widgets: StartButton pressed", after: "replay: back to the game");
        game.Signal(RunningGame.SigTerm);
        Assert.True(game.WaitForExit() == ExitCodes.Terminated, game.ToString());
        string log = game.Log;
        Assert.Contains("widgets: WatchButton pressed", log);
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(log, @"replay: game \d+ reproduced: score \d+"), game.ToString());
    }

    private static void WaitFor(RunningGame game, string line, string? after = null)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            string log = game.Log;
            int from = after == null ? 0 : log.IndexOf(after, StringComparison.Ordinal);
            if (from >= 0 && log.IndexOf(line, from, StringComparison.Ordinal) >= 0) return;
            if (waited.Elapsed > TimeSpan.FromSeconds(200)) Assert.Fail($"No '{line}' in time.\n{game}");
            Thread.Sleep(200);
        }
    }

    public static TheoryData<string, string> BadReplays => new()
    {
        { "missing", "cannot be read" },
        { "garbage", "this is not a Karsk replay" },
        { "cut short", "cut short" },
        { "another build", "was made by build another-build" },
    };

    [Theory]
    [MemberData(nameof(BadReplays))]
    public void A_replay_that_cannot_be_played_is_one_line_and_exit_66_before_any_window(string kind, string told)
    {
        string file = Path.Combine(_folder, kind + Replay.Extension);
        if (kind == "garbage") File.WriteAllText(file, "KARSK? no");
        if (kind is "cut short" or "another build")
        {
            var origin = ReplayIdentity.Origin(new RunStart(), GameContent.DataDirectory);
            if (kind == "another build") origin = origin with { Build = "another-build" };
            using (var app = new App(new AppOptions { DataDirectory = Path.Combine(_folder, "rec"), RecordAs = origin }))
            {
                app.RunFrames(10);
                app.Recorder!.Snapshot(new ReplayClaim(1, 5, 0, 0, 0, true)).Save(file);
            }
            if (kind == "cut short")
            {
                byte[] bytes = File.ReadAllBytes(file);
                File.WriteAllBytes(file, bytes[..(bytes.Length - 7)]);
            }
        }

        var run = KarskProcess.Run(["--data-dir", Path.Combine(_folder, "data"), "--replay", file], env => env.Remove("DISPLAY"));

        Assert.True(run.ExitCode == ExitCodes.BadReplay, run.ToString());
        string line = Assert.Single(run.ErrorLines);
        Assert.StartsWith($"Karsk: the replay '{file}' cannot be played: ", line);
        Assert.Contains(told, line);
    }
}
