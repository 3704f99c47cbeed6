/*
 * Sends replay files over HTTP to a server that runs GameVerifier and checks the state, score and
 * reason it reports. The bytes come from the shared recording in GenuineReplays and are altered
 * through ReplayForge or by slicing the packed file. Two kinds of bad file are told apart: those
 * that are accepted and refused only after being played, for which a test waits with DecidedAsync,
 * and those refused in the answer to the submission itself. The last tests cover repeated files
 * and several workers playing at the same time.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Json;
using Karsk.Platform;

namespace Karsk.Server.Tests;

/// <summary>
/// Real replays of player games, played again by the real verifier: a genuine run is ranked with the score the
/// server reached; forged ones, packed again as valid files, are refused with the reason and kept.
/// </summary>
public sealed class GenuineRunTests
{
    private const int SEED = 4;

    private static Replay Game => GenuineReplays.Of(SEED);

    private static byte[] File => Game.ToBytes();

    [PostgresFact]
    public async Task AGenuineRunIsRankedWithTheScoreTheServerReached()
    {
        // The precondition for seed 4: without an end and some points, the ranking checked below
        // would say little about a genuine game.
        Assert.True(Game.Claim.Ended && Game.Claim.Score > 0, $"the game should end with points: {Game.Claim}");
        await using var server = await ServerUnderTest.StartAsync(new GameVerifier());
        var player = await server.RegisterAsync("Keys");

        var run = await server.SubmitAndDecideAsync(player, File);

        Assert.Equal(("ranked", Game.Claim.Score, (string?)null), (run.State, run.Score!.Value, run.Reason));
        Assert.Equal([("Keys", Game.Claim.Score)], (await server.TopAsync()).Select(e => (e.Name, e.Score)).ToArray());
    }

    /// <summary>
    /// Each name selects an arm in Forge and also decides which reason the test expects.
    /// </summary>
    public static TheoryData<string> Forgeries => new() { "score raised", "one input changed", "seed swapped" };

    [PostgresTheory]
    [MemberData(nameof(Forgeries))]
    public async Task AForgedRunIsRefusedWithTheReasonAndKept(string forgery)
    {
        byte[] forged = Forge(forgery);
        await using var server = await ServerUnderTest.StartAsync(new GameVerifier());
        var player = await server.RegisterAsync();

        var response = await server.SubmitAsync(player, forged);
        // A forged file is accepted first, since ReplayForge.Pack gives it matching lengths and a
        // matching checksum. The verdict comes only after the queue, so the test polls with the
        // run id from this answer.
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        var run = await server.DecidedAsync(player, (await response.Content.ReadFromJsonAsync<RunStatus>())!.RunId);

        Assert.Equal("refused", run.State);
        // A raised score leaves seed and inputs alone, so the game plays through and only the
        // claimed number differs. The other two change what is played, and their reason speaks of
        // the replay itself.
        Assert.Contains(forgery == "score raised" ? "playing it again scores" : "the replay", run.Reason);
        Assert.Empty(await server.TopAsync());
        Assert.Equal(run, await server.StatusAsync(player, run.RunId));
    }

    /// <summary>
    /// Replace and MoveFloatAfter find their place by byte pattern in the unpacked content and
    /// throw if it is not there, so a change of format stops the test instead of sending an
    /// unchanged file. The extra bytes in a pattern (the 1 before the score, the start text before
    /// the seed) narrow the match to the right number. Occurrences count from zero.
    /// </summary>
    private static byte[] Forge(string forgery) => forgery switch
    {
        // The claim's game number (1) and then its score.
        "score raised" => ReplayForge.Replace(File, [1, .. ReplayForge.Long(Game.Claim.Score)], [1, .. ReplayForge.Long(Game.Claim.Score + 50)]),
        // A frame with one event, a finger down (finger 7, the hand on the road, where a swipe is decided as the finger
        // moves): its tenth position lies 400 pixels further right.
        "one input changed" => ReplayForge.MoveFloatAfter(File, [4, 1, 14], occurrence: 9, by: 400f),
        // The seed follows the run's start text.
        "seed swapped" => ReplayForge.Replace(File, [.. ReplayForge.Text(Game.Origin.Start), .. ReplayForge.Int(Game.Seed)], [.. ReplayForge.Text(Game.Origin.Start), .. ReplayForge.Int(Game.Seed + 1)]),
        _ => throw new ArgumentException(forgery, nameof(forgery)),
    };

    /// <summary>
    /// The second value is a fragment of the reason the server must give, so each case has to be
    /// refused for its own cause.
    /// </summary>
    public static TheoryData<string, string> RefusedAtOnce => new()
    {
        { "another content version", "content data" },
        { "another build", "made by build" },
        { "played by the autopilot", "autopilot" },
        { "cut short", "cut short" },
        { "damaged", "damaged" },
        { "unpacks too large", "unpacks to more than" },
    };

    [PostgresTheory]
    [MemberData(nameof(RefusedAtOnce))]
    public async Task AReplayThatCannotBePlayedHereIsRefusedAtSubmissionWithTheReason(string what, string reason)
    {
        byte[] file = File;
        // The first three are packed again and stay well formed, so only their origin text can be
        // objected to. The last three cut the packed file directly and leave its checksum stale.
        // Content starts at byte 20, so byte 40 lies in the compressed part. Bytes 16 to 19 hold
        // the unpacked length, and FF FF FF 7F there, little-endian, claims 2,147,483,647 bytes;
        // the expected reason is then the size, not the damage.
        byte[] bad = what switch
        {
            "another content version" => ReplayForge.Replace(file, ReplayForge.Text(Game.Origin.ContentHash), ReplayForge.Text(new string('0', Game.Origin.ContentHash.Length))),
            "another build" => ReplayForge.Replace(file, ReplayForge.Text(Game.Origin.Build), ReplayForge.Text("0.0.1/000000000000")),
            "played by the autopilot" => ReplayForge.Replace(file, ReplayForge.Text(Game.Origin.Start), ReplayForge.Text(Game.Origin.Start.Replace("autoplay=0", "autoplay=1", StringComparison.Ordinal))),
            "cut short" => file[..(file.Length / 2)],
            "damaged" => [.. file[..40], (byte)(file[40] ^ 0xFF), .. file[41..]],
            "unpacks too large" => [.. file[..16], 0xFF, 0xFF, 0xFF, 0x7F, .. file[20..]],
            _ => throw new ArgumentException(what, nameof(what)),
        };
        var verifier = new GameVerifier();
        await using var server = await ServerUnderTest.StartAsync(verifier);
        var player = await server.RegisterAsync();

        var response = await server.SubmitAsync(player, bad);

        Assert.Equal(HttpStatusCode.UnprocessableEntity, response.StatusCode);
        // The refusal carries a run id although nothing was queued, and the last assertion reads
        // the same status back by that id.
        var run = (await response.Content.ReadFromJsonAsync<RunStatus>())!;
        Assert.Equal("refused", run.State);
        Assert.Contains(reason, run.Reason);
        Assert.Equal(run, await server.StatusAsync(player, run.RunId));
    }

    [PostgresFact]
    public async Task TheSameRunSentTwiceOrPackedAnotherWayCountsOnce()
    {
        await using var server = await ServerUnderTest.StartAsync(new GameVerifier());
        var player = await server.RegisterAsync();
        var first = await server.SubmitAndDecideAsync(player, File);

        var again = await server.SubmitAsync(player, File);
        // Packing at another level keeps the content but can change the compressed bytes and the
        // checksum, so getting the first run's id back shows that a run is not recognised by its
        // file bytes alone.
        var repacked = await server.SubmitAsync(player, ReplayForge.Pack(ReplayForge.Unpack(File), CompressionLevel.Fastest));
        var thief = await server.RegisterAsync();
        var stolen = await server.SubmitAsync(thief, ReplayForge.Pack(ReplayForge.Unpack(File), CompressionLevel.NoCompression));

        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(HttpStatusCode.OK, repacked.StatusCode);
        Assert.Equal(first.RunId, (await repacked.Content.ReadFromJsonAsync<RunStatus>())!.RunId);
        // The same content from another player is a conflict, while the owner's repeats above are
        // answered with OK and the existing run.
        Assert.Equal(HttpStatusCode.Conflict, stolen.StatusCode);
        Assert.Single(await server.TopAsync());
    }

    [PostgresFact]
    public async Task FourWorkersPlayingRunsSideBySideRankEachWithItsOwnScore()
    {
        // Eight games at once on four workers: each re-simulation must match its recording pose for pose, which a
        // run disturbed by another on the next thread would not.
        var games = Enumerable.Range(1, 8).AsParallel().Select(GenuineReplays.Of).ToArray();
        await using var server = await ServerUnderTest.StartAsync(new GameVerifier(), o => o.Workers = 4);
        var players = new List<ServerUnderTest.Player>();
        foreach (var _ in games) players.Add(await server.RegisterAsync());

        // Task.WhenAll returns results in the order of its tasks, whichever finishes first, so
        // runs[i] belongs to games[i].
        var runs = await Task.WhenAll(games.Select((game, i) => server.SubmitAndDecideAsync(players[i], game.ToBytes())));

        for (int i = 0; i < games.Length; i++)
            Assert.True(runs[i].State == "ranked" && runs[i].Score == games[i].Claim.Score, $"game {i + 1}: {runs[i]}");
    }
}
