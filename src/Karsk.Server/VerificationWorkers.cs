using Microsoft.Extensions.Options;
using Npgsql;

namespace Karsk.Server;

/// <summary>
/// Drains the verification queue: each worker takes the oldest queued run no other worker holds
/// (<c>FOR UPDATE SKIP LOCKED</c>), plays it again with the game's assemblies, and in the same transaction ranks it or
/// refuses it with the reason. A worker that dies mid-run leaves its run queued for the next.
/// </summary>
public sealed class VerificationWorkers(
    NpgsqlDataSource db, IRunVerifier verifier, QueueSignal signal, IOptions<ServerOptions> options, ILogger<VerificationWorkers> log)
    : BackgroundService
{
    private long _verified;

    /// <summary>Runs decided (ranked or refused) since the server started.</summary>
    public long Verified => Interlocked.Read(ref _verified);

    protected override Task ExecuteAsync(CancellationToken stopping)
    {
        // 0 makes a node that only answers requests; other nodes drain the shared queue.
        int workers = Math.Max(0, options.Value.Workers);
        var loops = new Task[workers];
        // Re-simulation is work for a core; each worker has a thread of its own rather than the request threads.
        for (int i = 0; i < workers; i++)
            loops[i] = Task.Factory.StartNew(() => WorkAsync(stopping), stopping, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        return Task.WhenAll(loops);
    }

    private async Task WorkAsync(CancellationToken stopping)
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                if (!await TakeOneAsync(stopping)) await signal.WaitAsync(options.Value.QueuePoll, stopping);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException)
            {
                log.LogWarning("Verification worker: the store failed ({Message}); trying again shortly", e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(1), stopping); } catch (OperationCanceledException) { return; }
            }
        }
    }

    /// <summary>Verifies the oldest free queued run; false when there was none.</summary>
    internal async Task<bool> TakeOneAsync(CancellationToken cancel)
    {
        await using var connection = await db.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        long runId;
        Guid playerId;
        byte[] replay;
        DateTimeOffset submitted;
        await using (var take = new NpgsqlCommand(
            "select id, player_id, replay, submitted_at from runs where state = 'queued' order by id limit 1 for update skip locked", connection, tx))
        await using (var reader = await take.ExecuteReaderAsync(cancel))
        {
            if (!await reader.ReadAsync(cancel)) return false;
            runId = reader.GetInt64(0);
            playerId = reader.GetGuid(1);
            replay = reader.GetFieldValue<byte[]>(2);
            submitted = reader.GetFieldValue<DateTimeOffset>(3);
        }

        RunVerdict verdict;
        try
        {
            verdict = verifier.Verify(replay, cancel);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // A replay that breaks the game is refused like any other that does not reproduce; the refusal is kept.
            log.LogWarning("Run {RunId}: playing it failed: {Message}", runId, e.Message);
            verdict = new RunVerdict(0, 0, false, $"the replay could not be played: {e.Message}");
        }

        string? reason = verdict.Reason;
        await using (var decide = new NpgsqlCommand(
            "update runs set state = $2, score = $3, reason = $4, verified_at = now() where id = $1", connection, tx))
        {
            decide.Parameters.AddWithValue(runId);
            decide.Parameters.AddWithValue(reason == null ? "ranked" : "refused");
            decide.Parameters.AddWithValue(verdict.Score);
            decide.Parameters.Add(new NpgsqlParameter { Value = (object?)reason ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
            await decide.ExecuteNonQueryAsync(cancel);
        }
        if (reason == null)
        {
            // A player's best run stands; a lower or equal later one leaves the board as it is.
            await using var rank = new NpgsqlCommand("""
                insert into board (player_id, run_id, score, achieved_at) values ($1, $2, $3, $4)
                on conflict (player_id) do update set run_id = excluded.run_id, score = excluded.score, achieved_at = excluded.achieved_at
                where excluded.score > board.score
                """, connection, tx);
            rank.Parameters.AddWithValue(playerId);
            rank.Parameters.AddWithValue(runId);
            rank.Parameters.AddWithValue(verdict.Score);
            rank.Parameters.AddWithValue(submitted);
            await rank.ExecuteNonQueryAsync(cancel);
        }
        await tx.CommitAsync(cancel);
        Interlocked.Increment(ref _verified);
        if (reason != null) log.LogInformation("Run {RunId} refused: {Reason}", runId, reason);
        return true;
    }
}
