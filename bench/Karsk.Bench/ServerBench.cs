/*
 * Measures the online board in three stages over one fresh database: submitting replays, draining
 * the queue, and reading the top ten. Run checks the options and RunAsync carries out the stages.
 * One server without workers takes the submissions and later the reads, so the queue stays full
 * until a second server with workers is started on the same database. The same queue is refilled
 * by ResetQueueAsync for each worker count, so the stages must keep this order. Clients, servers
 * and verification share this process, so they compete for the same cores.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Karsk.Server;
using Karsk.Server.Tests;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Karsk.Bench;

/// <summary>
/// A bounded load test of the online board on loopback, over a throwaway PostgreSQL cluster: genuine replays
/// submitted by concurrent clients (submissions a second, p50/p99), the queue drained by 1 to 8 workers (drain rate,
/// CPU seconds a verified run), and top-N reads (reads a second, p50/p99). Every loop is bounded in count and time.
/// </summary>
public static class ServerBench
{
    /// <summary>
    /// Returns 2 for a bad option or when no PostgreSQL cluster can be used, otherwise 0. A failed
    /// request throws and ends the benchmark.
    /// </summary>
    public static int Run(string[] args)
    {
        int replays = 64, clients = 16, seconds = 10;
        int[] workers = [1, 2, 4, 8];
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The range is part of the guard, so "--clients 0" or "--clients 300" is reported
                // as an unknown option, just like a misspelt one.
                case "--replays" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out replays) && replays is > 0 and <= 5000:
                case "--clients" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out clients) && clients is > 0 and <= 256:
                case "--seconds" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out seconds) && seconds is > 0 and <= 300:
                    i++;
                    break;
                case "--workers" when i + 1 < args.Length:
                    // Counts outside 1 to 64 are dropped without a message, so "1,2,100" measures
                    // 1 and 2; text that is not a number throws. The order given is the order
                    // measured.
                    workers = args[++i].Split(',').Select(w => int.Parse(w, CultureInfo.InvariantCulture)).Where(w => w is > 0 and <= 64).ToArray();
                    break;
                default:
                    Console.Error.WriteLine($"server: unknown option '{args[i]}' (--replays N, --clients N, --seconds N, --workers 1,2,4,8)");
                    return 2;
            }
        }
        if (PostgresCluster.SkipReason is { } reason)
        {
            Console.Error.WriteLine($"server: {reason}");
            return 2;
        }
        return RunAsync(replays, clients, seconds, workers).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int replayCount, int clients, int seconds, int[] workerCounts)
    {
        var verifier = new GameVerifier();
        Console.WriteLine($"server: {replayCount} genuine replays, {clients} clients, {Environment.ProcessorCount} cores, loopback only; verifier {verifier.Version}");
        var made = Stopwatch.StartNew();
        // The replays are made before any server starts, so recording them costs none of the
        // measured stages anything.
        var replays = BenchReplays.Make(replayCount);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replays recorded in {made.Elapsed.TotalSeconds:F1} s: median {Median(replays.Select(r => (double)r.Length)) / 1024:F1} KiB, largest {replays.Max(r => r.Length) / 1024.0:F1} KiB"));

        string connection = PostgresCluster.Shared.NewDatabase();
        // The allowances are raised: this measures the server, not its limiter (which the tests cover).
        await using var api = await StartAsync(verifier, connection, workers: 0);
        var players = new List<(Guid Id, string Token)>();
        // Each client gets its own player, registered before the clock starts; the id and token
        // are sent with its submissions.
        for (int i = 0; i < clients; i++)
        {
            var response = await api.Client.PostAsJsonAsync("/v1/players", new { name = $"Bench {i}" });
            var body = (await response.Content.ReadFromJsonAsync<Registered>())!;
            players.Add((body.PlayerId, body.Token));
        }

        // Submissions: each client sends its share, one after another.
        var submitLatencies = new List<double>[clients];
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            submitLatencies[c] = new List<double>();
            // Shares are dealt like cards: with 64 replays and 16 clients, client 3 sends numbers
            // 3, 19, 35 and 51. Each client waits for one answer before sending the next, so at
            // most one request per client is in flight.
            for (int r = c; r < replays.Length; r += clients)
            {
                var request = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = new ByteArrayContent(replays[r]) };
                request.Headers.Add(PlayerAuth.PlayerHeader, players[c].Id.ToString());
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", players[c].Token);
                var one = Stopwatch.StartNew();
                using var response = await api.Client.SendAsync(request);
                submitLatencies[c].Add(one.Elapsed.TotalMilliseconds);
                // Anything but 202 (accepted) stops the benchmark, since a lost submission would
                // leave the queue shorter than the drain figures assume.
                if ((int)response.StatusCode != 202) throw new InvalidOperationException($"submission answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
            }
        }));
        double submitWall = wall.Elapsed.TotalSeconds;
        // The lists are joined only after all clients have finished. Each client wrote to its own
        // list, so none needed a lock.
        var submitAll = submitLatencies.SelectMany(l => l).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"submissions: {replays.Length} in {submitWall:F2} s = {replays.Length / submitWall:F0}/s; latency p50 {Percentile(submitAll, 50):F1} ms, p99 {Percentile(submitAll, 99):F1} ms"));

        Console.WriteLine("workers | drain s | runs/s | CPU s a run | queue depth every 0.5 s");
        foreach (int w in workerCounts)
        {
            await ResetQueueAsync(connection);
            // This is the time of the whole process, so the CPU figure also includes starting the
            // drainer and polling the database, not only verification.
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            // The clock is already running, so the drain time includes starting this server. It is
            // disposed at the end of each pass, which stops its workers before the next pass
            // refills the queue.
            await using var drainer = await StartAsync(verifier, connection, w);
            var depths = new List<long>();
            long depth = replays.Length;
            var nextSample = TimeSpan.Zero;
            // Bounded: ten minutes at most, whatever happens.
            while (depth > 0 && clock.Elapsed < TimeSpan.FromMinutes(10))
            {
                // The depth is polled about every 20 ms but noted only each half second. Advancing
                // nextSample by a fixed step, not from the current time, keeps the samples from
                // drifting.
                if (clock.Elapsed >= nextSample)
                {
                    depths.Add(depth);
                    nextSample += TimeSpan.FromSeconds(0.5);
                }
                await Task.Delay(20);
                depth = await QueueDepthAsync(connection);
            }
            double drain = clock.Elapsed.TotalSeconds;
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
            // Leaving the queue does not mean being accepted, so the ranked runs are counted
            // separately; if some are missing, the reasons for refusal are printed.
            long ranked = await CountAsync(connection, "select count(*) from runs where state = 'ranked'");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{w,7} | {drain,7:F2} | {replays.Length / drain,6:F1} | {cpu / replays.Length,11:F3} | {string.Join(' ', depths)} 0 ({ranked}/{replays.Length} ranked)"));
            if (ranked != replays.Length) Console.WriteLine($"  refused: {await RefusalsAsync(connection)}");
        }

        // Board reads: every client reads the top ten as fast as answers come, for the given time.
        var readLatencies = new List<double>[clients];
        long reads = 0;
        var readClock = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
        {
            readLatencies[c] = new List<double>();
            // The time is checked only between requests, so a client can finish one read after the
            // limit. The rate is therefore divided by the measured time, not by the seconds asked
            // for.
            while (readClock.Elapsed < until)
            {
                var one = Stopwatch.StartNew();
                using var response = await api.Client.GetAsync("/v1/board/top?count=10");
                response.EnsureSuccessStatusCode();
                await response.Content.ReadAsByteArrayAsync();
                readLatencies[c].Add(one.Elapsed.TotalMilliseconds);
                // All clients share this counter and may run on different threads, so a plain
                // increment could lose counts.
                Interlocked.Increment(ref reads);
            }
        }));
        double readWall = readClock.Elapsed.TotalSeconds;
        var readAll = readLatencies.SelectMany(l => l).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"top-10 reads: {reads} in {readWall:F1} s = {reads / readWall:F0}/s; latency p50 {Percentile(readAll, 50):F2} ms, p99 {Percentile(readAll, 99):F2} ms"));
        return 0;
    }

    private sealed record Registered(Guid PlayerId, string Token);

    /// <summary>
    /// Ties a running server to the client that talks to it. Disposing closes the client first,
    /// then stops the server, then frees it, so no connection of this client is left open while the
    /// server shuts down.
    /// </summary>
    private sealed class Node(WebApplication app, HttpClient client) : IAsyncDisposable
    {
        public HttpClient Client => client;

        public async ValueTask DisposeAsync()
        {
            client.Dispose();
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so several servers can run at once. The real
    /// address is therefore known only after the start, and is read back from the server to build
    /// the client.
    /// </summary>
    private static async Task<Node> StartAsync(IRunVerifier verifier, string connection, int workers)
    {
        var app = ServerHost.Build(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"], verifier, o =>
        {
            o.ConnectionString = connection;
            o.Workers = workers;
            o.QueuePoll = TimeSpan.FromMilliseconds(50);
            o.RequestsPerAddressPerMinute = 1_000_000;
            o.SubmissionsPerPlayerPerMinute = 1_000_000;
            o.RegistrationsPerAddressPerHour = 1_000_000;
        });
        // The tables must exist before the server starts, as its workers may query them at once.
        // This also runs for each drainer on a database already migrated, so it must be
        // repeatable.
        await ServerHost.MigrateAsync(app);
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Node(app, new HttpClient { BaseAddress = new Uri(address) });
    }

    /// <summary>
    /// Puts every run back in the queue and clears its score, reason and verification time, so each
    /// worker count verifies the same submissions without sending them again. Call it only while no
    /// server with workers is running, or they would take runs during the reset.
    /// </summary>
    private static async Task ResetQueueAsync(string connection)
    {
        await using var db = NpgsqlDataSource.Create(connection);
        await using var command = db.CreateCommand("delete from board; update runs set state = 'queued', score = null, reason = null, verified_at = null");
        await command.ExecuteNonQueryAsync();
    }

    private static Task<long> QueueDepthAsync(string connection) => CountAsync(connection, "select count(*) from runs where state = 'queued'");

    /// <summary>
    /// The query must return a single bigint, as count(*) does in PostgreSQL; another type would
    /// fail the cast to long.
    /// </summary>
    private static async Task<long> CountAsync(string connection, string sql)
    {
        await using var db = NpgsqlDataSource.Create(connection);
        await using var command = db.CreateCommand(sql);
        return (long)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Groups refused runs by reason, giving text such as "3 × reason; 1 × other reason", or an
    /// empty string if none were refused. A group without a reason would make GetString throw.
    /// </summary>
    private static async Task<string> RefusalsAsync(string connection)
    {
        await using var db = NpgsqlDataSource.Create(connection);
        await using var command = db.CreateCommand("select reason, count(*) from runs where state = 'refused' group by reason");
        await using var reader = await command.ExecuteReaderAsync();
        var lines = new List<string>();
        while (await reader.ReadAsync()) lines.Add($"{reader.GetInt64(1)} × {reader.GetString(0)}");
        return string.Join("; ", lines);
    }

    private static double Median(IEnumerable<double> values) => Percentile(values.ToList(), 50);

    /// <summary>
    /// Takes the nearest rank, without interpolating: of 64 values, the 50th percentile is the 32nd
    /// smallest and the 99th is the largest, as 63.36 rounds up to 64. The median of an even count
    /// is thus the lower middle value. It sorts a copy, leaving the caller's list in order, and an
    /// empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> values, double percent)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToList();
        int index = (int)Math.Ceiling(percent / 100.0 * sorted.Count) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Count - 1)];
    }
}
