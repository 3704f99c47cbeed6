/*
 * Drives the server mostly through its HTTP endpoints, with ScriptedVerifier replays whose text
 * fixes the claimed score, the reached score and whether the game ended. A typical test starts a
 * ServerUnderTest, lowers an option where a limit is the subject, registers players, submits runs
 * and waits for their verdicts. CountAsync and a few direct queries look past the API into the
 * tables, to show what was or was not stored. Those exact counts rely on a database that holds
 * only the test's own rows.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Karsk.Server.Tests;

/// <summary>
/// The server's own rules over a real PostgreSQL and a real Kestrel on loopback, with a verifier double whose replays
/// say what playing them gives: what is ranked, what is refused and kept, limits on bodies, tokens and rates, and a
/// queue drained by several workers that plays each run once.
/// </summary>
public sealed class ServerRulesTests
{
    [PostgresFact]
    public async Task AVerifiedRunIsRankedAndReadBackFromEveryBoardEndpoint()
    {
        await using var server = await ServerUnderTest.StartAsync(new ScriptedVerifier());
        var ace = await server.RegisterAsync("Ace");
        var bob = await server.RegisterAsync();

        // Each submission is decided before the next is sent, so the board below does not depend
        // on worker timing.
        Assert.Equal("ranked", (await server.SubmitAndDecideAsync(ace, ScriptedVerifier.Replay(900, 900))).State);
        var bobs = await server.SubmitAndDecideAsync(bob, ScriptedVerifier.Replay(400, 400));
        Assert.Equal(("ranked", 400L), (bobs.State, bobs.Score));
        // A lower later run leaves the player's best on the board.
        Assert.Equal("ranked", (await server.SubmitAndDecideAsync(ace, ScriptedVerifier.Replay(300, 300))).State);

        var top = await server.TopAsync();
        Assert.Equal([(1L, "Ace", 900L), (2L, bob.Name, 400L)], top.Select(e => (e.Rank, e.Name, e.Score)).ToArray());
        // A player registered without a name is given one by the server, and it starts this way.
        Assert.StartsWith("Tank ", bob.Name);

        // With count=1 the answer spans one place to each side of the player. Bob is second of
        // two, so it holds Ace above, Bob himself and nobody below.
        var around = (await server.Client.GetFromJsonAsync<List<BoardEntry>>($"/v1/board/around/{bob.PlayerId}?count=1"))!;
        Assert.Equal(["Ace", bob.Name], around.Select(e => e.Name).ToArray());
        var me = await server.Client.SendAsync(server.Request(HttpMethod.Get, "/v1/board/me", bob));
        // An empty body gives the default (0, 0), which fails the comparison instead of throwing.
        Assert.Equal((2L, 400L), (await me.Content.ReadFromJsonAsync<BoardEntry>()) is { } entry ? (entry.Rank, entry.Score) : default);

        // A registered player without a ranked run: the "me" endpoint answers 404, while "around"
        // succeeds with an empty list.
        var nobody = await server.RegisterAsync();
        var none = await server.Client.SendAsync(server.Request(HttpMethod.Get, "/v1/board/me", nobody));
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        Assert.Empty((await server.Client.GetFromJsonAsync<List<BoardEntry>>($"/v1/board/around/{nobody.PlayerId}"))!);
    }

    /// <summary>
    /// Claimed score, reached score, whether the game ended, and the expected reason. A claim that
    /// is too low is refused as well, so the two scores must be equal. In the last row they are,
    /// which leaves the missing end as the only ground for refusal.
    /// </summary>
    public static TheoryData<string, long, long, bool, string> Forgeries => new()
    {
        { "score raised", 1200, 1000, true, "claims a score of 1200, but playing it again scores 1000" },
        { "score lowered", 900, 1000, true, "claims a score of 900, but playing it again scores 1000" },
        { "game not over", 1000, 1000, false, "does not end as the game ends" },
    };

    [PostgresTheory]
    [MemberData(nameof(Forgeries))]
    public async Task ARunThatDoesNotReproduceIsRefusedWithItsReasonAndKept(string what, long claimed, long reached, bool ended, string reason)
    {
        await using var server = await ServerUnderTest.StartAsync(new ScriptedVerifier());
        var player = await server.RegisterAsync();

        // The replay carries the current version, so ReadHeader accepts it and the refusal must
        // come from comparing what Verify returns.
        var run = await server.SubmitAndDecideAsync(player, ScriptedVerifier.Replay(claimed, reached, ended));

        Assert.True(run.State == "refused", what);
        Assert.Contains(reason, run.Reason);
        Assert.Empty(await server.TopAsync());
        // Kept: asked again later, the refusal and its reason are still there.
        Assert.Equal(run, await server.StatusAsync(player, run.RunId));
    }

    [PostgresFact]
    public async Task AReplayOfAnotherVersionIsRefusedAtOnceWithTheReason()
    {
        var verifier = new ScriptedVerifier();
        await using var server = await ServerUnderTest.StartAsync(verifier);
        var player = await server.RegisterAsync();

        // ReadHeader finds the foreign version and returns a reason, so the run is refused before
        // it reaches the queue.
        var response = await server.SubmitAsync(player, ScriptedVerifier.Replay(500, 500, version: "old-build/content-0"));

        Assert.Equal(HttpStatusCode.UnprocessableEntity, response.StatusCode);
        var run = (await response.Content.ReadFromJsonAsync<RunStatus>())!;
        Assert.Equal("refused", run.State);
        Assert.Contains("made by old-build/content-0", run.Reason);
        Assert.Equal(run, await server.StatusAsync(player, run.RunId));
        // Verify counts each play, so an empty table shows the replay was never played.
        Assert.Empty(verifier.Played);
    }

    [PostgresFact]
    public async Task TheSameReplayTwiceCountsOnce()
    {
        var verifier = new ScriptedVerifier();
        await using var server = await ServerUnderTest.StartAsync(verifier);
        var player = await server.RegisterAsync();
        // The fixed nonce keeps the bytes the same for each submission and serves as the key for
        // looking up the play count.
        byte[] replay = ScriptedVerifier.Replay(700, 700, nonce: "once");

        // Waits for the verdict, so the second submission meets a decided run and must return
        // exactly that status.
        var first = await server.SubmitAndDecideAsync(player, replay);
        var again = await server.SubmitAsync(player, replay);
        var copier = await server.RegisterAsync();
        var copied = await server.SubmitAsync(copier, replay);

        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(first, await again.Content.ReadFromJsonAsync<RunStatus>());
        // Identical bytes from another player are a conflict: the copier gets neither a run nor a
        // place on the board.
        Assert.Equal(HttpStatusCode.Conflict, copied.StatusCode);
        // Three submissions, one play and, below, one row: the repeats were answered from the
        // stored run.
        Assert.Equal(1, verifier.Played["once"]);
        Assert.Single(await server.TopAsync());
        Assert.Equal(1L, await CountAsync(server, "select count(*) from runs"));
    }

    [PostgresFact]
    public async Task BodiesOverTheCapEmptyOrCutShortAreRefusedAndNothingIsKept()
    {
        await using var server = await ServerUnderTest.StartAsync(new ScriptedVerifier(), o => o.MaxReplayBytes = 1024);
        var player = await server.RegisterAsync();

        // One byte over the cap of 1024, the smallest body that must be refused for its size.
        var huge = await server.SubmitAsync(player, new byte[1025]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        // Sent in chunks with no length given, so only counting the bytes can stop it.
        var chunked = new StreamContent(new MemoryStream(new byte[64 * 1024]));
        var request = server.Request(HttpMethod.Post, "/v1/runs", player, chunked);
        // StreamContent could work out the length of a MemoryStream; this flag makes HttpClient
        // send chunks without a Content-Length.
        request.Headers.TransferEncodingChunked = true;
        try
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await server.Client.SendAsync(request)).StatusCode);
        }
        catch (HttpRequestException)
        {
            // The server answered and closed the connection while the rest was still being sent: also a refusal.
        }
        // An empty body is a bad request and leaves no row, unlike the junk below, which becomes a
        // refused run.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.SubmitAsync(player, [])).StatusCode);
        // Not a replay at all: refused at once, with the reason.
        var junk = await server.SubmitAsync(player, Encoding.UTF8.GetBytes("GIF89a"));
        // "GIF89a" has no separators, so Parse returns null and ReadHeader reports that the file
        // is not a replay.
        Assert.Equal(HttpStatusCode.UnprocessableEntity, junk.StatusCode);
        Assert.Contains("not a replay", await ServerUnderTest.ReasonAsync(junk));

        // A body cut short: the length promised is never sent, and the connection closes.
        byte[] replay = ScriptedVerifier.Replay(100, 100);
        // A raw socket is used because HttpClient does not let a request end with fewer bytes than
        // its Content-Length.
        using (var socket = new TcpClient())
        {
            await socket.ConnectAsync(IPAddress.Loopback, server.Client.BaseAddress!.Port);
            var stream = socket.GetStream();
            // The head is complete and carries valid credentials, so the request gets as far as
            // its body. It promises the full length, of which only half follows.
            string head = $"POST /v1/runs HTTP/1.1\r\nHost: 127.0.0.1\r\n{PlayerAuth.PlayerHeader}: {player.PlayerId}\r\n" +
                $"Authorization: Bearer {player.Token}\r\nContent-Length: {replay.Length}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(replay.AsMemory(0, replay.Length / 2));
            // Closes the sending side only: the server sees the body end early, while its answer
            // can still be read.
            socket.Client.Shutdown(SocketShutdown.Send);
            var buffer = new byte[4096];
            try
            {
                // Reads until the server closes the connection, so the server is done with the
                // request before the rows are counted.
                while (await stream.ReadAsync(buffer) > 0) { }
            }
            catch (IOException)
            {
                // The server may answer 400 and reset the connection; either way the request is over.
            }
        }
        // Only the junk is kept (refused, with its reason); the cut body left nothing.
        Assert.Equal(1L, await CountAsync(server, "select count(*) from runs"));
        Assert.Equal(1L, await CountAsync(server, "select count(*) from runs where state = 'refused'"));
    }

    [PostgresFact]
    public async Task UnknownWrongOrMissingTokensAreTurnedAwayAndOnlyTheTokensHashIsStored()
    {
        await using var server = await ServerUnderTest.StartAsync(new ScriptedVerifier());
        var player = await server.RegisterAsync();
        byte[] replay = ScriptedVerifier.Replay(100, 100);

        // A real token under an unknown player, a token with one wrong character, and an empty
        // token. The changed one swaps a final A for B and anything else for A, so it differs from
        // the real token whatever that ends in, and its length stays the same.
        var attempts = new[]
        {
            player with { PlayerId = Guid.NewGuid() },
            player with { Token = player.Token[..^1] + (player.Token[^1] == 'A' ? 'B' : 'A') },
            player with { Token = "" },
        };
        foreach (var wrong in attempts)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SubmitAsync(wrong, replay)).StatusCode);
        // Sent without a player header or an Authorization header.
        var bare = await server.Client.PostAsync("/v1/runs", new ByteArrayContent(replay));
        Assert.Equal(HttpStatusCode.Unauthorized, bare.StatusCode);
        Assert.Equal(0L, await CountAsync(server, "select count(*) from runs"));

        // Reads the table directly, since what is stored for a token can only be checked there.
        await using var db = server.Services.GetRequiredService<NpgsqlDataSource>().CreateCommand("select token_hash from players where id = $1");
        db.Parameters.AddWithValue(player.PlayerId);
        var stored = (byte[])(await db.ExecuteScalarAsync())!;
        // The hash is SHA-256 over the token's UTF-8 text, not over any bytes the text might
        // encode.
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(player.Token)), stored);
        // The right token still works after the failed attempts. The same replay is accepted as
        // new, so none of those attempts registered it.
        Assert.Equal(HttpStatusCode.Accepted, (await server.SubmitAsync(player, replay)).StatusCode);
    }

    [PostgresFact]
    public async Task ABurstOverAPlayersAllowanceIsRefusedWhileOthersGoOn()
    {
        await using var server = await ServerUnderTest.StartAsync(new ScriptedVerifier(), o => o.SubmissionsPerPlayerPerMinute = 3);
        var eager = await server.RegisterAsync();
        var other = await server.RegisterAsync();

        var codes = new List<HttpStatusCode>();
        // Each replay gets a fresh nonce, so the calls are separate runs and none is answered as a
        // repeat. With an allowance of 3, calls 0 to 2 pass and calls 3 and 4 are turned away.
        for (int i = 0; i < 5; i++) codes.Add((await server.SubmitAsync(eager, ScriptedVerifier.Replay(i, i))).StatusCode);

        Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], codes);
        // Another player at the same address is still accepted, so this allowance is counted per
        // player.
        Assert.Equal(HttpStatusCode.Accepted, (await server.SubmitAsync(other, ScriptedVerifier.Replay(1, 1))).StatusCode);
        // Three runs from the eager player and one from the other; submissions over the allowance
        // leave no row.
        Assert.Equal(4L, await CountAsync(server, "select count(*) from runs"));
    }

    [PostgresFact]
    public async Task ABurstOverAnAddresssAllowanceIsRefused()
    {
        await using var server = await ServerUnderTest.StartAsync(new ScriptedVerifier(), o => o.RequestsPerAddressPerMinute = 5);

        var codes = new List<HttpStatusCode>();
        // The test sends nothing ahead of this loop, so its own requests spend the allowance: five
        // pass and the last two are refused.
        for (int i = 0; i < 7; i++) codes.Add((await server.Client.GetAsync("/v1/board/top")).StatusCode);

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 2)), codes);
    }

    [PostgresFact]
    public async Task ABurstOfRegistrationsFromOneAddressIsRefused()
    {
        await using var server = await ServerUnderTest.StartAsync(new ScriptedVerifier(), o => o.RegistrationsPerAddressPerHour = 2);
        await server.RegisterAsync();
        await server.RegisterAsync();

        // Two registrations have used up the hour's allowance, so a valid name is refused as well.
        var third = await server.Client.PostAsJsonAsync("/v1/players", new { name = "Third" });

        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.Equal(2L, await CountAsync(server, "select count(*) from players"));
        // The board still answers the same address, so this limit holds back registrations and not
        // its other requests.
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/v1/board/top")).StatusCode);
    }

    [PostgresFact]
    public async Task SeveralWorkersDrainTheQueuePlayingEachRunOnceAndRankEachPlayersBest()
    {
        var verifier = new ScriptedVerifier();
        await using var server = await ServerUnderTest.StartAsync(verifier, o => o.Workers = 4);
        var players = new List<ServerUnderTest.Player>();
        for (int p = 0; p < 4; p++) players.Add(await server.RegisterAsync($"P{p}"));

        var submitted = new List<(ServerUnderTest.Player Player, long RunId)>();
        for (int i = 0; i < 40; i++)
        {
            // Deals the runs out in turn: player p gets runs p, p+4 and so on up to p+36, worth
            // ten points per index. The best scores are therefore 360, 370, 380 and 390 for P0 to
            // P3.
            var player = players[i % 4];
            var response = await server.SubmitAsync(player, ScriptedVerifier.Replay(i * 10, i * 10, nonce: $"n{i}"));
            submitted.Add((player, (await response.Content.ReadFromJsonAsync<RunStatus>())!.RunId));
        }
        // Every run must be decided before the play counts and the board are read.
        foreach (var (player, runId) in submitted) Assert.Equal("ranked", (await server.DecidedAsync(player, runId)).State);

        // One entry per nonce, each with the value 1, shows that no run was left out and none was
        // taken by two workers.
        Assert.Equal(40, verifier.Played.Count);
        Assert.All(verifier.Played.Values, n => Assert.Equal(1, n));
        Assert.Equal([("P3", 390L), ("P2", 380L), ("P1", 370L), ("P0", 360L)], (await server.TopAsync()).Select(e => (e.Name, e.Score)).ToArray());
    }

    [PostgresFact]
    public async Task ServersStartingTogetherOnOneDatabaseMakeTheSchemaOnce()
    {
        // Builds the hosts directly instead of through ServerUnderTest, because they must share
        // one database and the test itself decides when each migrates.
        string connection = PostgresCluster.Shared.NewDatabase();
        var apps = Enumerable.Range(0, 3).Select(_ => ServerHost.Build([], new ScriptedVerifier(), o => o.ConnectionString = connection)).ToArray();
        await Task.WhenAll(apps.Select(app => ServerHost.MigrateAsync(app)));
        // A further migration on a finished schema must succeed and add no steps.
        await ServerHost.MigrateAsync(apps[0]);
        await using var count = apps[0].Services.GetRequiredService<NpgsqlDataSource>().CreateCommand("select count(*), max(step) from schema_steps");
        await using var reader = await count.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        // If steps are numbered from 1 and recorded once, their count and the highest number both
        // equal Schema.Version; a step recorded twice would push the count above it. PostgreSQL
        // returns count(*) as a 64-bit value, hence GetInt64 for column 0.
        Assert.Equal((Schema.Version, (long)Schema.Version), (reader.GetInt32(1), reader.GetInt64(0)));
        foreach (var app in apps) await app.DisposeAsync();
    }

    [PostgresFact]
    public async Task NamesThatCannotBeShownAreRefused()
    {
        await using var server = await ServerUnderTest.StartAsync(new ScriptedVerifier());
        // The first and last names contain punctuation, while the 25 plain letters can only be
        // refused for their length.
        foreach (string name in new[] { "Robert'); drop table players;--", new string('x', 25), "<script>" })
        {
            var response = await server.Client.PostAsJsonAsync("/v1/players", new { name });
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }
        // A name this long is stopped by the size of the body, so the answer is 413 and not the
        // 400 given for a bad name.
        var huge = await server.Client.PostAsJsonAsync("/v1/players", new { name = new string('x', 10_000) });
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        Assert.Equal(0L, await CountAsync(server, "select count(*) from players"));
    }

    /// <summary>
    /// Runs a query on the server's own data source and so sees rows that no endpoint shows. The
    /// query must return a 64-bit value, as count(*) does, because the cast unboxes exactly a long.
    /// </summary>
    private static async Task<long> CountAsync(ServerUnderTest server, string sql)
    {
        await using var command = server.Services.GetRequiredService<NpgsqlDataSource>().CreateCommand(sql);
        return (long)(await command.ExecuteScalarAsync())!;
    }
}
