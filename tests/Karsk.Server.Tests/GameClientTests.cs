using Karsk.Platform;

namespace Karsk.Server.Tests;

/// <summary>
/// The game's own online board (what the desktop runs) against the real server on loopback: it registers once, keeps
/// its token over a restart, sends a record game that the server plays again and ranks, and keeps a refusal.
/// </summary>
public sealed class GameClientTests : IDisposable
{
    private const int SEED = 4;

    private readonly string _folder = Directory.CreateTempSubdirectory("karsk-game-client-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [PostgresFact]
    public async Task ARecordGameIsSentRankedAndShownAndTheTokenServesAgainAfterARestart()
    {
        var game = GenuineReplays.Of(SEED);
        await using var server = await ServerUnderTest.StartAsync(new GameVerifier());

        using (var app = Start(server.Client.BaseAddress!.AbsoluteUri))
        {
            var online = app.Services.Game.Online!;
            await Pump(app, () => online.IsRegistered);
            online.Offer(game);
            await Pump(app, () => online.Me?.Score == game.Claim.Score);
            Assert.Equal(0, online.Undecided);
            Assert.Equal(OnlineSubmission.Ranked, online.Runs.Single().State);
            Assert.Equal([(1L, online.RegisteredName, game.Claim.Score)], online.Top.Select(e => (e.Rank, (string?)e.PlayerName, e.Score)).ToArray());
        }

        // The next run names no server: the setting and the player are kept, and the token still opens the player's entry.
        using (var app = Start(server: null))
        {
            var online = app.Services.Game.Online!;
            Assert.True(online.IsRegistered);
            online.RequestBoard();
            await Pump(app, () => online.Me != null);
            Assert.Equal((1L, game.Claim.Score), (online.Me!.Rank, online.Me.Score));
            Assert.Single(await server.TopAsync());
        }
    }

    [PostgresFact]
    public async Task AForgedRecordIsRefusedWithTheServersReasonAndKeptAndTheBoardHoldsOnlyTheGenuineScore()
    {
        var game = GenuineReplays.Of(SEED);
        byte[] raised = ReplayForge.Replace(game.ToBytes(), [1, .. ReplayForge.Long(game.Claim.Score)], [1, .. ReplayForge.Long(game.Claim.Score + 50)]);
        await using var server = await ServerUnderTest.StartAsync(new GameVerifier());

        using var app = Start(server.Client.BaseAddress!.AbsoluteUri);
        var online = app.Services.Game.Online!;
        await Pump(app, () => online.IsRegistered);
        online.Offer(Replay.Read(raised));
        await Pump(app, () => online.Runs.Count == 1 && online.Runs[0].Decided);
        Assert.Equal(OnlineSubmission.Refused, online.Runs[0].State);
        Assert.Contains("playing it again scores", online.Runs[0].Reason);

        // The genuine game, though lower than the refused claim, is still a record for the board.
        online.Offer(game);
        await Pump(app, () => online.Me?.Score == game.Claim.Score);
        Assert.Equal([game.Claim.Score], (await server.TopAsync()).Select(e => e.Score));
    }

    private App Start(string? server)
    {
        var app = new App(new AppOptions
        {
            DataDirectory = _folder,
            Log = new Log(),
            Server = server,
            Services = new MobileServicesOptions { SignInDelay = 0 },
        });
        app.Services.Initialize();
        return app;
    }

    /// <summary>Frames until the condition holds: a bounded number, each giving the server a moment.</summary>
    private static async Task Pump(App app, Func<bool> until)
    {
        for (int i = 0; i < 3000; i++)
        {
            app.Tick(1.0 / 60.0);
            if (until()) return;
            await Task.Delay(10);
        }
        Assert.Fail("the game's online board never got there: " + string.Join(" | ", app.Log.Recent));
    }
}
