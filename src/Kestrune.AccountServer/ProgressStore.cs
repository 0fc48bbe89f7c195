using System.Data.Common;
using System.Globalization;

namespace Kestrune.AccountServer;

/// <summary>
/// The players' progress records, in the account database beside the accounts (the same statements on
/// SQLite and PostgreSQL, every value a parameter). A batch is written in one transaction: its id, the
/// records that are new, and the account's count of stored records, so a batch is either stored whole or
/// not at all, a batch id seen before writes nothing, and the cap holds also against batches sent at once.
/// </summary>
public sealed class ProgressStore(AccountDatabase database)
{
    public async Task<ProgressAddOutcome> AddAsync(long userId, ProgressKind kind, Guid batchId, IReadOnlyList<ProgressRow> rows,
        long maxRowsPerUser, DateTimeOffset now)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        try
        {
            // The batch row first: a write, so SQLite takes its write lock at once, and on PostgreSQL a second
            // copy of the same batch in flight waits here for the first and then finds it.
            await using (var batch = Command(connection, transaction, """
                INSERT INTO progress_batches (user_id, kind, batch_id, received_at, records)
                VALUES (@user, @kind, @batch, @now, 0)
                ON CONFLICT (user_id, kind, batch_id) DO NOTHING;
                """))
            {
                AccountDatabase.AddParameter(batch, "@user", userId);
                AccountDatabase.AddParameter(batch, "@kind", KindName(kind));
                AccountDatabase.AddParameter(batch, "@batch", batchId.ToString("D"));
                AccountDatabase.AddParameter(batch, "@now", now.ToUnixTimeMilliseconds());
                if (await batch.ExecuteNonQueryAsync() == 0)
                {
                    await transaction.RollbackAsync();
                    return new ProgressAddOutcome(ProgressAddResult.AlreadyStored, await StoredInBatchAsync(userId, kind, batchId), 0);
                }
            }

            var stored = 0;
            await using var figures = kind == ProgressKind.Summaries ? StatisticsAdder(connection, transaction, userId) : null;
            await using (var insert = Command(connection, transaction, $"""
                INSERT INTO {TableOf(kind)} (user_id, record_id, at, session_id, body)
                VALUES (@user, @record, @at, @session, @body)
                ON CONFLICT (user_id, record_id) DO NOTHING;
                """))
            {
                AccountDatabase.AddParameter(insert, "@user", userId);
                AccountDatabase.AddParameter(insert, "@record", "");
                AccountDatabase.AddParameter(insert, "@at", 0L);
                AccountDatabase.AddParameter(insert, "@session", "");
                AccountDatabase.AddParameter(insert, "@body", "");
                foreach (var row in rows)
                {
                    insert.Parameters["@record"].Value = row.RecordId.ToString("D");
                    insert.Parameters["@at"].Value = row.At.ToUnixTimeMilliseconds();
                    insert.Parameters["@session"].Value = row.SessionId.ToString("D");
                    insert.Parameters["@body"].Value = row.Body;
                    var added = await insert.ExecuteNonQueryAsync();
                    stored += added;
                    // A summary stored now adds to its rule set's statistics; one kept before added already.
                    if (added == 1 && figures is not null && row.Figures is { } summary)
                    {
                        figures.Parameters["@rule"].Value = summary.RuleSet;
                        figures.Parameters["@deals"].Value = (long)summary.Deals;
                        figures.Parameters["@result"].Value = summary.Result;
                        figures.Parameters["@box1"].Value = summary.Box1;
                        figures.Parameters["@box2"].Value = summary.Box2;
                        await figures.ExecuteNonQueryAsync();
                    }
                }
            }

            await using (var usage = Command(connection, transaction,
                "INSERT INTO progress_usage (user_id, stored_rows) VALUES (@user, 0) ON CONFLICT (user_id) DO NOTHING;"))
            {
                AccountDatabase.AddParameter(usage, "@user", userId);
                await usage.ExecuteNonQueryAsync();
            }
            long storedRows;
            await using (var count = Command(connection, transaction, """
                UPDATE progress_usage SET stored_rows = stored_rows + @added
                WHERE user_id = @user AND stored_rows + @added <= @cap
                RETURNING stored_rows;
                """))
            {
                AccountDatabase.AddParameter(count, "@added", (long)stored);
                AccountDatabase.AddParameter(count, "@user", userId);
                AccountDatabase.AddParameter(count, "@cap", maxRowsPerUser);
                var answer = await count.ExecuteScalarAsync();
                if (answer is null or DBNull)
                {
                    await transaction.RollbackAsync();
                    return new ProgressAddOutcome(ProgressAddResult.OverCap, 0, await StoredRowsAsync(userId));
                }
                storedRows = Convert.ToInt64(answer, CultureInfo.InvariantCulture);
            }

            await using (var record = Command(connection, transaction,
                "UPDATE progress_batches SET records = @stored WHERE user_id = @user AND kind = @kind AND batch_id = @batch;"))
            {
                AccountDatabase.AddParameter(record, "@stored", stored);
                AccountDatabase.AddParameter(record, "@user", userId);
                AccountDatabase.AddParameter(record, "@kind", KindName(kind));
                AccountDatabase.AddParameter(record, "@batch", batchId.ToString("D"));
                await record.ExecuteNonQueryAsync();
            }
            await transaction.CommitAsync();
            return ProgressAddOutcome.StoredNow(stored, storedRows);
        }
        catch (DbException e) when (database.IsForeignKeyViolation(e))
        {
            // The account was deleted while its batch was on the way.
            return new ProgressAddOutcome(ProgressAddResult.NoAccount, 0, 0);
        }
    }

    /// <summary>
    /// Resets the statistics of one rule set: its deals and balances start again from 0 with the summaries
    /// stored from now on; the decisions and summaries themselves are kept. A reset id seen before for the
    /// account changes nothing (a reset sent again after its answer was lost does not clear what came since).
    /// </summary>
    public async Task<ProgressResetResult> ResetStatisticsAsync(long userId, ProgressReset reset, DateTimeOffset now)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        try
        {
            await using (var seen = Command(connection, transaction, """
                INSERT INTO progress_batches (user_id, kind, batch_id, received_at, records)
                VALUES (@user, 'resets', @id, @now, 0)
                ON CONFLICT (user_id, kind, batch_id) DO NOTHING;
                """))
            {
                AccountDatabase.AddParameter(seen, "@user", userId);
                AccountDatabase.AddParameter(seen, "@id", reset.Id.ToString("D"));
                AccountDatabase.AddParameter(seen, "@now", now.ToUnixTimeMilliseconds());
                if (await seen.ExecuteNonQueryAsync() == 0)
                {
                    await transaction.RollbackAsync();
                    return ProgressResetResult.AlreadyReset;
                }
            }
            // Only a rule set with statistics has a row to clear, so resets of names never played keep nothing.
            await using (var clear = Command(connection, transaction, """
                UPDATE progress_statistics SET sessions = 0, deals = 0, result = 0, box1 = 0, box2 = 0, reset_at = @at
                WHERE user_id = @user AND rule_set = @rule;
                """))
            {
                AccountDatabase.AddParameter(clear, "@at", reset.At.ToUnixTimeMilliseconds());
                AccountDatabase.AddParameter(clear, "@user", userId);
                AccountDatabase.AddParameter(clear, "@rule", reset.RuleSet);
                await clear.ExecuteNonQueryAsync();
            }
            await transaction.CommitAsync();
            return ProgressResetResult.Reset;
        }
        catch (DbException e) when (database.IsForeignKeyViolation(e))
        {
            return ProgressResetResult.NoAccount;
        }
    }

    /// <summary>The statistics the account keeps for a rule set; all 0 when it has none.</summary>
    public async Task<ProgressStatistics> StatisticsAsync(long userId, string ruleSet)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT sessions, deals, result, box1, box2, reset_at FROM progress_statistics WHERE user_id = @user AND rule_set = @rule;";
        AccountDatabase.AddParameter(command, "@user", userId);
        AccountDatabase.AddParameter(command, "@rule", ruleSet);
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return new ProgressStatistics(ruleSet, 0, 0, 0, 0, 0, null);
        return new ProgressStatistics(ruleSet, reader.GetInt64(0), reader.GetInt64(1), reader.GetDouble(2), reader.GetDouble(3), reader.GetDouble(4),
            reader.IsDBNull(5) ? null : DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(5)));
    }

    /// <summary>Up to <paramref name="limit"/> records stored after the cursor <paramref name="after"/>, oldest first.</summary>
    public async Task<ProgressPage> ReadAsync(long userId, ProgressKind kind, long after, int limit)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT seq, body FROM {TableOf(kind)} WHERE user_id = @user AND seq > @after ORDER BY seq LIMIT @limit;";
        AccountDatabase.AddParameter(command, "@user", userId);
        AccountDatabase.AddParameter(command, "@after", after);
        AccountDatabase.AddParameter(command, "@limit", limit + 1);
        var bodies = new List<string>();
        long last = after;
        var more = false;
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            if (bodies.Count == limit)
            {
                more = true;
                break;
            }
            last = reader.GetInt64(0);
            bodies.Add(reader.GetString(1));
        }
        return new ProgressPage(bodies, more ? last : null);
    }

    /// <summary>How many records of a kind the account keeps.</summary>
    public async Task<long> CountAsync(long userId, ProgressKind kind)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {TableOf(kind)} WHERE user_id = @user;";
        AccountDatabase.AddParameter(command, "@user", userId);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>All progress rows of every account (batches, records and counts); for tests of deletion.</summary>
    public async Task<long> CountAllRowsAsync()
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT (SELECT COUNT(*) FROM progress_batches) + (SELECT COUNT(*) FROM progress_decisions)
                 + (SELECT COUNT(*) FROM progress_summaries) + (SELECT COUNT(*) FROM progress_usage);
            """;
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>The rule sets whose statistics the account keeps (rows of every rule set); for tests of deletion.</summary>
    public async Task<long> CountStatisticsRowsAsync(long userId)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM progress_statistics WHERE user_id = @user;";
        AccountDatabase.AddParameter(command, "@user", userId);
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>The records the account keeps against its cap.</summary>
    public async Task<long> StoredRowsAsync(long userId)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT stored_rows FROM progress_usage WHERE user_id = @user;";
        AccountDatabase.AddParameter(command, "@user", userId);
        var answer = await command.ExecuteScalarAsync();
        return answer is null or DBNull ? 0 : Convert.ToInt64(answer, CultureInfo.InvariantCulture);
    }

    private async Task<int> StoredInBatchAsync(long userId, ProgressKind kind, Guid batchId)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT records FROM progress_batches WHERE user_id = @user AND kind = @kind AND batch_id = @batch;";
        AccountDatabase.AddParameter(command, "@user", userId);
        AccountDatabase.AddParameter(command, "@kind", KindName(kind));
        AccountDatabase.AddParameter(command, "@batch", batchId.ToString("D"));
        var answer = await command.ExecuteScalarAsync();
        return answer is null or DBNull ? 0 : Convert.ToInt32(answer, CultureInfo.InvariantCulture);
    }

    /// <summary>The statement that adds one stored summary to its rule set's statistics (parameters set per summary).</summary>
    private static DbCommand StatisticsAdder(DbConnection connection, DbTransaction transaction, long userId)
    {
        var command = Command(connection, transaction, """
            INSERT INTO progress_statistics (user_id, rule_set, sessions, deals, result, box1, box2, reset_at)
            VALUES (@user, @rule, 1, @deals, @result, @box1, @box2, NULL)
            ON CONFLICT (user_id, rule_set) DO UPDATE SET
                sessions = progress_statistics.sessions + 1,
                deals = progress_statistics.deals + excluded.deals,
                result = progress_statistics.result + excluded.result,
                box1 = progress_statistics.box1 + excluded.box1,
                box2 = progress_statistics.box2 + excluded.box2;
            """);
        AccountDatabase.AddParameter(command, "@user", userId);
        AccountDatabase.AddParameter(command, "@rule", "");
        AccountDatabase.AddParameter(command, "@deals", 0L);
        AccountDatabase.AddParameter(command, "@result", 0.0);
        AccountDatabase.AddParameter(command, "@box1", 0.0);
        AccountDatabase.AddParameter(command, "@box2", 0.0);
        return command;
    }

    private static DbCommand Command(DbConnection connection, DbTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    // Table names come from this switch only, never from a request.
    private static string TableOf(ProgressKind kind) => kind switch
    {
        ProgressKind.Decisions => "progress_decisions",
        ProgressKind.Summaries => "progress_summaries",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private static string KindName(ProgressKind kind) => kind == ProgressKind.Decisions ? "decisions" : "summaries";
}
