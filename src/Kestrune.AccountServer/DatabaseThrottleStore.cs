using System.Data.Common;

namespace Kestrune.AccountServer;

/// <summary>
/// The throttle's counters in the account database, so that every server instance on it counts the same
/// attempts: guesses spread over several instances are counted together. Each change runs in a transaction
/// that holds the counters' rows (PostgreSQL row locks, SQLite's write lock), taken in key order so two
/// attempts never wait for each other in a circle. Expired counters are swept now and then, so the table holds
/// about as many rows as there are live counters; a flood costs rows on disk, not memory.
/// </summary>
public sealed class DatabaseThrottleStore : IThrottleStore
{
    private static readonly TimeSpan SweepEvery = TimeSpan.FromMinutes(1);

    private readonly AccountDatabase database;
    private long nextSweepAt;

    public DatabaseThrottleStore(AccountDatabase database) => this.database = database;

    public async Task<ThrottleDecision> TryCountAsync(IReadOnlyList<ThrottleLimit> limits, DateTimeOffset now)
    {
        await SweepNowAndThenAsync(now);
        var nowMs = now.ToUnixTimeMilliseconds();
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        var wait = TimeSpan.Zero;
        foreach (var limit in limits.OrderBy(l => l.Key, StringComparer.Ordinal))
        {
            // Takes the row (making it, or starting an expired one over) and holds it to the end of the transaction.
            await using var take = Command(connection, transaction, """
                INSERT INTO throttle_counters (key, expires_at, attempts) VALUES (@key, @expires, 0)
                ON CONFLICT (key) DO UPDATE SET
                    attempts   = CASE WHEN throttle_counters.expires_at <= @now THEN 0 ELSE throttle_counters.attempts END,
                    expires_at = CASE WHEN throttle_counters.expires_at <= @now THEN @expires ELSE throttle_counters.expires_at END
                RETURNING attempts, expires_at;
                """, ("@key", limit.Key), ("@now", nowMs), ("@expires", nowMs + (long)limit.Window.TotalMilliseconds));
            await using var reader = await take.ExecuteReaderAsync();
            await reader.ReadAsync();
            var attempts = Convert.ToInt64(reader.GetValue(0));
            var expiresAt = Convert.ToInt64(reader.GetValue(1));
            if (attempts >= limit.Max && TimeSpan.FromMilliseconds(expiresAt - nowMs) is var left && left > wait) wait = left;
        }
        if (wait > TimeSpan.Zero)
        {
            await transaction.RollbackAsync(); // nothing changes for a refused attempt
            return ThrottleDecision.Wait(wait);
        }
        foreach (var limit in limits)
        {
            await using var count = Command(connection, transaction,
                "UPDATE throttle_counters SET attempts = attempts + 1 WHERE key = @key;", ("@key", limit.Key));
            await count.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
        return ThrottleDecision.Allow;
    }

    public async Task UncountAsync(string key, DateTimeOffset now)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await using var take = Command(connection, transaction,
            "UPDATE throttle_counters SET attempts = attempts - 1 WHERE key = @key RETURNING attempts, expires_at;", ("@key", key));
        long? attempts = null, expiresAt = null;
        await using (var reader = await take.ExecuteReaderAsync())
        {
            if (await reader.ReadAsync())
            {
                attempts = Convert.ToInt64(reader.GetValue(0));
                expiresAt = Convert.ToInt64(reader.GetValue(1));
            }
        }
        // A counter without attempts (or past its window) needs no row; keeping one per successful client would fill the table.
        if (attempts is { } left && (left <= 0 || expiresAt <= now.ToUnixTimeMilliseconds()))
        {
            await using var drop = Command(connection, transaction, "DELETE FROM throttle_counters WHERE key = @key;", ("@key", key));
            await drop.ExecuteNonQueryAsync();
        }
        await transaction.CommitAsync();
    }

    public async Task ResetAsync(string key)
    {
        await using var connection = await database.OpenAsync();
        await using var drop = Command(connection, null, "DELETE FROM throttle_counters WHERE key = @key;", ("@key", key));
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>Removes the counters whose window has passed; returns how many.</summary>
    public async Task<int> SweepAsync(DateTimeOffset now)
    {
        await using var connection = await database.OpenAsync();
        await using var sweep = Command(connection, null, "DELETE FROM throttle_counters WHERE expires_at <= @now;",
            ("@now", now.ToUnixTimeMilliseconds()));
        return await sweep.ExecuteNonQueryAsync();
    }

    /// <summary>How many counters the table holds (for tests and diagnostics).</summary>
    public async Task<long> CountAsync()
    {
        await using var connection = await database.OpenAsync();
        await using var count = Command(connection, null, "SELECT COUNT(*) FROM throttle_counters;");
        return Convert.ToInt64(await count.ExecuteScalarAsync());
    }

    // Each instance sweeps at most once a minute; with several instances the table is swept that much more often.
    private async Task SweepNowAndThenAsync(DateTimeOffset now)
    {
        var due = Interlocked.Read(ref nextSweepAt);
        var nowMs = now.ToUnixTimeMilliseconds();
        if (nowMs < due || Interlocked.CompareExchange(ref nextSweepAt, nowMs + (long)SweepEvery.TotalMilliseconds, due) != due) return;
        await SweepAsync(now);
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) AccountDatabase.AddParameter(command, name, value);
        return command;
    }
}
