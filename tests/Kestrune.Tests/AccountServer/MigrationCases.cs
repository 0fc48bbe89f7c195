/*
 * Drives SchemaMigrator through first runs, failing scripts, upgrades, databases from newer
 * servers and simultaneous starts. A test class takes the case names from Names and hands one to
 * RunAsync together with a function that opens its database. The case then migrates, and checks
 * the versions returned, the versions recorded and the tables or rows left behind. Expected
 * versions are worked out from the number of built-in scripts, so adding a script does not upset
 * them.
 */
using System.Data.Common;
using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

/// <summary>
/// The schema runner's behaviour as one table of cases, run on SQLite and on PostgreSQL. Each case gets a
/// way to open the same empty database as often as it likes (as several servers would).
/// </summary>
public static class MigrationCases
{
    private static readonly DateTimeOffset Now = new(2026, 12, 24, 18, 0, 0, TimeSpan.Zero);

    private static readonly Dictionary<string, Func<Func<AccountDatabase>, Task>> Cases = new()
    {
        ["a new database gets every script once, recorded in order"] = async open =>
        {
            await using var database = open();
            var scripts = SchemaMigrator.BuiltInScripts(database.SchemaName);
            var all = Enumerable.Range(1, scripts.Count).ToArray();
            // MigrateAsync returns the versions it applied in this call: all of them the first
            // time, and none on the second, when they are already recorded.
            Assert.Equal(all, await SchemaMigrator.MigrateAsync(database, Now));
            Assert.Empty(await SchemaMigrator.MigrateAsync(database, Now));
            Assert.Equal(all, await SchemaMigrator.RecordedVersionsAsync(database));
            Assert.True(await TableExistsAsync(database, "users"));
            Assert.True(await TableExistsAsync(database, "sessions"));
        },
        ["a failing script leaves the database as it was, and the scripts before it in one start with it"] = async open =>
        {
            await using var database = open();
            var scripts = SchemaMigrator.BuiltInScripts(database.SchemaName);
            // The script creates a table before it fails, so there is a change to undo. Its
            // version is the next free number, which makes it run last.
            var broken = scripts.Append(new SchemaScript(scripts.Count + 1, "9999_broken.sql",
                "CREATE TABLE half_done (x integer); SELECT * FROM no_such_table;")).ToList();
            // On an empty database the built-in scripts run in the same start as the broken one,
            // so its failure must undo them too, down to the version table.
            var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => SchemaMigrator.MigrateAsync(database, broken, Now));
            Assert.Contains("9999_broken.sql", failure.Message);
            Assert.False(await TableExistsAsync(database, "users"));
            Assert.False(await TableExistsAsync(database, SchemaMigrator.VersionTable));

            // Now the built-in scripts are finished in a start of their own. The second failure
            // may undo only the broken script, and the recorded versions stay at 1 to the script
            // count.
            await SchemaMigrator.MigrateAsync(database, Now);
            await Assert.ThrowsAsync<InvalidOperationException>(() => SchemaMigrator.MigrateAsync(database, broken, Now));
            Assert.False(await TableExistsAsync(database, "half_done"));
            Assert.Equal(Enumerable.Range(1, scripts.Count), await SchemaMigrator.RecordedVersionsAsync(database));
        },
        ["a later script runs on a database that has the earlier ones, keeping its rows"] = async open =>
        {
            await using var database = open();
            var scripts = SchemaMigrator.BuiltInScripts(database.SchemaName);
            await SchemaMigrator.MigrateAsync(database, Now);
            // Writes a row through the real store, which is closed again before the next script
            // runs.
            await using (var store = new AccountStore(open()))
                await store.TryCreateUserAsync("kept@example.com", "kept@example.com", "", "", "hash", Now,
                    SessionTokens.Hash(SessionTokens.NewToken()), Now.AddDays(1));
            var next = scripts.Append(new SchemaScript(scripts.Count + 1, "9999_notes.sql", "CREATE TABLE notes (id integer PRIMARY KEY);")).ToList();
            // Only the added script is applied: with N built-in scripts the result is the single
            // version N + 1.
            Assert.Equal([scripts.Count + 1], await SchemaMigrator.MigrateAsync(database, next, Now));
            Assert.True(await TableExistsAsync(database, "notes"));
            await using var connection = await database.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT email FROM users;";
            Assert.Equal("kept@example.com", await command.ExecuteScalarAsync());
        },
        ["the statistics of summaries stored before they were kept are added up when the server is updated"] = async open =>
        {
            await using var database = open();
            var scripts = SchemaMigrator.BuiltInScripts(database.SchemaName);
            // Stops at the first script with "statistics" in its name and leaves out everything
            // after it as well, which gives the schema as it was before statistics were kept.
            var before = scripts.TakeWhile(s => !s.Name.Contains("statistics", StringComparison.Ordinal)).ToList();
            // If no script had that name, the list would be complete and the case would pass
            // without testing an upgrade, so this fails first.
            Assert.True(before.Count < scripts.Count);
            await SchemaMigrator.MigrateAsync(database, before, Now);
            await using (var connection = await database.OpenAsync())
            {
                // This is the only user, which lets the inserts below find the owner with a plain
                // SELECT id FROM users.
                await Execute(connection, "INSERT INTO users (email, email_key, password_hash, created_at) VALUES ('old@example.com', 'old@example.com', 'hash', 0);");
                var summaries = new[]
                {
                    ("Default", 10, 3.5, "[4,-0.5]"), ("Default", 2, -1.0, "[-1]"), ("Other", 4, 0.0, "[]"),
                };
                foreach (var (ruleSet, deals, result, perBox) in summaries)
                {
                    var id = Guid.NewGuid().ToString("D");
                    // The row is written as SQL and JSON text, because the store's own code
                    // expects the newer schema. Doubled braces become single ones, and the
                    // invariant culture keeps 3.5 from being written with a comma.
                    await Execute(connection, "INSERT INTO progress_summaries (user_id, record_id, at, session_id, body) VALUES " +
                        $"((SELECT id FROM users), '{id}', 0, '{id}', '{{\"id\":\"{id}\",\"ruleSet\":\"{ruleSet}\",\"deals\":{deals}," +
                        $"\"result\":{result.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"resultPerBox\":{perBox}}}');");
                }
            }

            // Runs the scripts left out before, which have to build the totals from the stored
            // bodies.
            await SchemaMigrator.MigrateAsync(database, Now);
            var progress = new ProgressStore(database);
            long user;
            await using (var connection = await database.OpenAsync())
            await using (var command = connection.CreateCommand())
            {
                command.CommandText = "SELECT id FROM users;";
                // Converts because the providers may return the id as different integer types.
                user = Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
            }
            // Default has two summaries: 10 + 2 = 12 deals and 3.5 - 1 = 2.5 as result. Boxes are
            // added by position, so the first is 4 - 1 = 3 and the second, present in one summary
            // only, is -0.5.
            Assert.Equal(new ProgressStatistics("Default", 2, 12, 2.5, 3, -0.5, null), await progress.StatisticsAsync(user, "Default"));
            // An empty box list must count as zeros and not make the upgrade fail.
            Assert.Equal(new ProgressStatistics("Other", 1, 4, 0, 0, 0, null), await progress.StatisticsAsync(user, "Other"));
        },
        ["a database from a newer server is refused and left alone"] = async open =>
        {
            await using var database = open();
            var scripts = SchemaMigrator.BuiltInScripts(database.SchemaName);
            var newer = scripts.Append(new SchemaScript(scripts.Count + 1, "9999_future.sql", "CREATE TABLE future (id integer);")).ToList();
            // Plays the newer server by recording one version more than the built-in list knows;
            // the older list must then be refused without touching that record.
            await SchemaMigrator.MigrateAsync(database, newer, Now);
            var refusal = await Assert.ThrowsAsync<InvalidOperationException>(() => SchemaMigrator.MigrateAsync(database, scripts, Now));
            Assert.Contains("newer server", refusal.Message);
            Assert.Equal(Enumerable.Range(1, scripts.Count + 1), await SchemaMigrator.RecordedVersionsAsync(database));
        },
        ["servers starting at the same moment apply each script once between them"] = async open =>
        {
            // Six separate database objects on the same database stand for six servers.
            var databases = Enumerable.Range(0, 6).Select(_ => open()).ToList();
            try
            {
                // Task.Run puts each start on the thread pool, so that a start which runs
                // synchronously for a while does not hold back the others.
                var applied = await Task.WhenAll(databases.Select(d => Task.Run(() => SchemaMigrator.MigrateAsync(d, Now))));
                var count = SchemaMigrator.BuiltInScripts(databases[0].SchemaName).Count;
                // One start must apply the whole set and the other five nothing. Scripts shared
                // out between two servers would fail here, even if each ran only once.
                Assert.Single(applied, versions => versions.Count == count);
                Assert.Equal(5, applied.Count(versions => versions.Count == 0));
                Assert.Equal(Enumerable.Range(1, count), await SchemaMigrator.RecordedVersionsAsync(databases[0]));
            }
            finally
            {
                foreach (var database in databases) await database.DisposeAsync();
            }
        },
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// Returns the case's own task, so its failed assertions reach the test that awaits it. A name
    /// that is not in the table throws.
    /// </summary>
    public static Task RunAsync(string name, Func<AccountDatabase> open) => Cases[name](open);

    private static async Task Execute(DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<bool> TableExistsAsync(AccountDatabase database, string table)
    {
        await using var connection = await database.OpenAsync();
        // The lookup needs a transaction, but it only reads, so the transaction is disposed
        // without a commit.
        await using DbTransaction transaction = await connection.BeginTransactionAsync();
        return await database.TableExistsAsync(connection, transaction, table);
    }
}
