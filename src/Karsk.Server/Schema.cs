/*
 * Brings a PostgreSQL database up to the table layout this server needs, and runs before the
 * server takes requests. The highest number in schema_steps tells which entries of Steps are still
 * to run. Those entries and their records share one transaction, so a failed upgrade leaves the
 * database as it was and the next start tries again from the same step.
 */
using Npgsql;

namespace Karsk.Server;

/// <summary>
/// The store's tables, made and brought up to date at start: each step runs once, in order, in one transaction with
/// the step's number recorded, under an advisory lock so that servers starting together never run a step twice.
/// </summary>
public static class Schema
{
    /// <summary>
    /// Servers that migrate the same database must share this key, or the lock no longer keeps them
    /// apart.
    /// </summary>
    private const long MigrationLock = 0x4B41_5253_4B00_0001;

    /// <summary>
    /// Step n sits at index n - 1, so new steps go at the end: reordering shifts the numbers, and
    /// an edited step does not reach a database that has already recorded it.
    /// </summary>
    private static readonly string[] Steps =
    [
        """
        create table players (
            id uuid primary key,
            token_hash bytea not null,
            name text not null,
            created_at timestamptz not null default now()
        );
        create table runs (
            id bigint generated always as identity primary key,
            player_id uuid not null references players (id),
            run_key bytea not null unique,
            replay bytea not null,
            version text not null,
            claimed_score bigint not null,
            state text not null check (state in ('queued', 'ranked', 'refused')),
            score bigint,
            reason text,
            submitted_at timestamptz not null default now(),
            verified_at timestamptz
        );
        create index runs_queue on runs (id) where state = 'queued';
        create index runs_player on runs (player_id, id);
        create table board (
            player_id uuid primary key references players (id),
            run_id bigint not null references runs (id),
            score bigint not null,
            achieved_at timestamptz not null
        );
        create index board_order on board (score desc, achieved_at, player_id);
        """,
    ];

    /// <summary>The number of the last step (the schema version this server needs).</summary>
    public static int Version => Steps.Length;

    public static async Task MigrateAsync(NpgsqlDataSource db, CancellationToken cancel)
    {
        await using var connection = await db.OpenConnectionAsync(cancel);
        await using var tx = await connection.BeginTransactionAsync(cancel);
        // Taken before the steps are read: a second server waits here until the first one's
        // transaction ends, then sees what it recorded. PostgreSQL releases this lock with the
        // transaction, so no unlock is needed.
        await using (var lockCommand = new NpgsqlCommand("select pg_advisory_xact_lock($1)", connection, tx))
        {
            lockCommand.Parameters.AddWithValue(MigrationLock);
            await lockCommand.ExecuteNonQueryAsync(cancel);
        }
        await using (var create = new NpgsqlCommand("create table if not exists schema_steps (step integer primary key, applied_at timestamptz not null default now())", connection, tx))
            await create.ExecuteNonQueryAsync(cancel);
        int done;
        // An empty table gives 0, so a new database starts at step 1.
        await using (var read = new NpgsqlCommand("select coalesce(max(step), 0) from schema_steps", connection, tx))
            done = Convert.ToInt32(await read.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
        if (done > Steps.Length)
            throw new InvalidOperationException($"the database has schema step {done}, newer than this server's {Steps.Length}; run a newer server");
        // With one step, done = 0 runs Steps[0] and records 1; done = 1 starts at 2 and runs
        // nothing.
        for (int step = done + 1; step <= Steps.Length; step++)
        {
            await using (var apply = new NpgsqlCommand(Steps[step - 1], connection, tx)) await apply.ExecuteNonQueryAsync(cancel);
            await using var note = new NpgsqlCommand("insert into schema_steps (step) values ($1)", connection, tx);
            note.Parameters.AddWithValue(step);
            await note.ExecuteNonQueryAsync(cancel);
        }
        // An exception before this point disposes the transaction uncommitted, which rolls it
        // back.
        await tx.CommitAsync(cancel);
    }
}
