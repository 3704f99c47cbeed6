using System.Security.Cryptography;
using Npgsql;
using NpgsqlTypes;

namespace Karsk.Server;

/// <summary>The players, runs and board in PostgreSQL. Every value reaches SQL as a parameter.</summary>
public sealed class GameStore(NpgsqlDataSource db)
{
    // The board's order: higher score first, the earlier achievement first among equals, then the id for a total order.
    private const string RankedBoard = """
        select b.player_id, p.name, b.score, b.achieved_at,
               row_number() over (order by b.score desc, b.achieved_at, b.player_id) as rank
        from board b join players p on p.id = b.player_id
        """;

    /// <summary>Makes a player and returns its token, which is nowhere else: only its hash is kept.</summary>
    public async Task<string> RegisterAsync(Guid id, string name, CancellationToken cancel)
    {
        string token = PlayerTokens.NewToken();
        await using var command = db.CreateCommand("insert into players (id, token_hash, name) values ($1, $2, $3)");
        command.Parameters.AddWithValue(id);
        command.Parameters.AddWithValue(PlayerTokens.Hash(token));
        command.Parameters.AddWithValue(name);
        await command.ExecuteNonQueryAsync(cancel);
        return token;
    }

    /// <summary>Whether <paramref name="token"/> is the player's (an unknown player costs the same check).</summary>
    public async Task<bool> AuthenticateAsync(Guid playerId, string token, CancellationToken cancel)
    {
        await using var command = db.CreateCommand("select token_hash from players where id = $1");
        command.Parameters.AddWithValue(playerId);
        var stored = await command.ExecuteScalarAsync(cancel) as byte[];
        return PlayerTokens.Matches(stored, token);
    }

    /// <summary>
    /// Keeps a submitted replay: queued for verification, or refused at once with the header's refusal. A run is kept
    /// once (by the header's run key, else the file's SHA-256): a second submission returns the first one's run.
    /// </summary>
    public async Task<Submission> SubmitAsync(Guid playerId, byte[] replay, string version, RunHeader header, CancellationToken cancel)
    {
        byte[] hash = header.RunKey ?? SHA256.HashData(replay);
        await using var command = db.CreateCommand("""
            insert into runs (player_id, run_key, replay, version, claimed_score, state, reason, verified_at)
            values ($1, $2, $3, $4, $5, $6, $7, case when $6 = 'refused' then now() end)
            on conflict (run_key) do nothing
            returning id
            """);
        command.Parameters.AddWithValue(playerId);
        command.Parameters.AddWithValue(hash);
        command.Parameters.AddWithValue(replay);
        command.Parameters.AddWithValue(version);
        command.Parameters.AddWithValue(header.ClaimedScore);
        command.Parameters.AddWithValue(header.Refusal == null ? "queued" : "refused");
        command.Parameters.Add(new NpgsqlParameter { Value = (object?)header.Refusal ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        if (await command.ExecuteScalarAsync(cancel) is long id)
            return new Submission(new RunStatus(id, header.Refusal == null ? "queued" : "refused", header.ClaimedScore, null, header.Refusal), false, false);

        await using var find = db.CreateCommand("select id, player_id, state, claimed_score, score, reason from runs where run_key = $1");
        find.Parameters.AddWithValue(hash);
        await using var reader = await find.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) throw new InvalidOperationException("a run that was just found to exist is gone");
        var run = ReadStatus(reader, 0, 2);
        bool otherPlayers = reader.GetGuid(1) != playerId;
        return new Submission(otherPlayers ? run with { Score = null, Reason = null } : run, true, otherPlayers);
    }

    /// <summary>A player's own run, or null when it is not theirs or does not exist.</summary>
    public async Task<RunStatus?> RunAsync(Guid playerId, long runId, CancellationToken cancel)
    {
        await using var command = db.CreateCommand("select id, player_id, state, claimed_score, score, reason from runs where id = $1 and player_id = $2");
        command.Parameters.AddWithValue(runId);
        command.Parameters.AddWithValue(playerId);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return await reader.ReadAsync(cancel) ? ReadStatus(reader, 0, 2) : null;
    }

    public async Task<List<BoardEntry>> TopAsync(int count, CancellationToken cancel)
    {
        await using var command = db.CreateCommand($"{RankedBoard} order by b.score desc, b.achieved_at, b.player_id limit $1");
        command.Parameters.AddWithValue(count);
        return await ReadEntriesAsync(command, cancel);
    }

    /// <summary>The player's entry with up to <paramref name="around"/> entries above and below it; empty when unranked.</summary>
    public async Task<List<BoardEntry>> AroundAsync(Guid playerId, int around, CancellationToken cancel)
    {
        await using var command = db.CreateCommand($"""
            with ranked as ({RankedBoard}),
                 me as (select rank from ranked where player_id = $1)
            select ranked.* from ranked, me
            where ranked.rank between me.rank - $2 and me.rank + $2
            order by ranked.rank
            """);
        command.Parameters.AddWithValue(playerId);
        command.Parameters.AddWithValue((long)around);
        return await ReadEntriesAsync(command, cancel);
    }

    public async Task<BoardEntry?> EntryAsync(Guid playerId, CancellationToken cancel)
    {
        var rows = await AroundAsync(playerId, 0, cancel);
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>Queued runs now.</summary>
    public async Task<long> QueueDepthAsync(CancellationToken cancel)
    {
        await using var command = db.CreateCommand("select count(*) from runs where state = 'queued'");
        return (long)(await command.ExecuteScalarAsync(cancel))!;
    }

    private static async Task<List<BoardEntry>> ReadEntriesAsync(NpgsqlCommand command, CancellationToken cancel)
    {
        var rows = new List<BoardEntry>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            rows.Add(new BoardEntry(reader.GetInt64(4), reader.GetGuid(0), reader.GetString(1), reader.GetInt64(2), reader.GetFieldValue<DateTimeOffset>(3)));
        return rows;
    }

    private static RunStatus ReadStatus(NpgsqlDataReader reader, int idColumn, int stateColumn) => new(
        reader.GetInt64(idColumn),
        reader.GetString(stateColumn),
        reader.GetInt64(stateColumn + 1),
        reader.IsDBNull(stateColumn + 2) ? null : reader.GetInt64(stateColumn + 2),
        reader.IsDBNull(stateColumn + 3) ? null : reader.GetString(stateColumn + 3));
}
