using System.Data.Common;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrune.AccountServer;

/// <summary>
/// Brings a database's schema up to date at start: the numbered scripts under Schema/&lt;database&gt;/ in the
/// repository (built into the server) that the table <c>schema_versions</c> does not list yet run in order,
/// all in one transaction with the rows that record them, so a failing script leaves the database as it was.
/// </summary>
public static partial class SchemaMigrator
{
    public const string VersionTable = "schema_versions";

    // The tables and columns of the SQLite database that servers before the numbered scripts created.
    private static readonly string[] EarlyUserColumns = ["id", "email", "email_key", "first_name", "last_name", "password_hash", "created_at"];
    private static readonly string[] EarlySessionColumns = ["token_hash", "user_id", "expires_at"];

    /// <summary>The scripts built into the server for one database, in version order.</summary>
    public static IReadOnlyList<SchemaScript> BuiltInScripts(string schemaName)
    {
        var assembly = typeof(SchemaMigrator).Assembly;
        var prefix = "schema/" + schemaName + "/";
        var scripts = new List<SchemaScript>();
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var name = resource[prefix.Length..];
            var match = ScriptFileName().Match(name);
            if (!match.Success) throw new InvalidOperationException($"The schema script '{resource}' is not named NNNN_name.sql.");
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            scripts.Add(new SchemaScript(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), name, reader.ReadToEnd()));
        }
        scripts.Sort((a, b) => a.Version.CompareTo(b.Version));
        for (var i = 0; i < scripts.Count; i++)
            if (scripts[i].Version != i + 1)
                throw new InvalidOperationException($"The schema scripts for {schemaName} are not numbered 1, 2, 3, … without gaps ({scripts[i].Name}).");
        if (scripts.Count == 0) throw new InvalidOperationException($"There are no schema scripts for {schemaName}.");
        return scripts;
    }

    /// <summary>Applies the built-in scripts; returns the versions that were applied now (none when the schema was current).</summary>
    public static Task<IReadOnlyList<int>> MigrateAsync(AccountDatabase database, DateTimeOffset now, CancellationToken cancel = default) =>
        MigrateAsync(database, BuiltInScripts(database.SchemaName), now, cancel);

    public static async Task<IReadOnlyList<int>> MigrateAsync(AccountDatabase database, IReadOnlyList<SchemaScript> scripts,
        DateTimeOffset now, CancellationToken cancel = default)
    {
        await using var connection = await database.OpenAsync(cancel);
        await using var transaction = await database.BeginMigrationAsync(connection, cancel);
        var hadVersionTable = await database.TableExistsAsync(connection, transaction, VersionTable);
        if (!hadVersionTable)
            await ExecuteAsync(connection, transaction, $"""
                CREATE TABLE {VersionTable} (
                    version    integer PRIMARY KEY,
                    name       text    NOT NULL,
                    applied_at bigint  NOT NULL
                );
                """, cancel);

        var current = await CurrentVersionAsync(connection, transaction, cancel);
        var latest = scripts.Count == 0 ? 0 : scripts[^1].Version;
        if (current > latest)
            throw new InvalidOperationException(
                $"The account database has schema version {current}; this server knows versions up to {latest}. Use a newer server.");

        var applied = new List<int>();
        if (!hadVersionTable && current == 0 && await IsEarlySqliteDatabaseAsync(database, connection, transaction))
        {
            // Its tables are those of script 1 already: recorded, not run again, and no row is touched.
            await RecordAsync(connection, transaction, scripts[0], now, cancel);
            current = 1;
        }
        foreach (var script in scripts.Where(s => s.Version > current))
        {
            try
            {
                await ExecuteAsync(connection, transaction, script.Sql, cancel);
            }
            catch (DbException e)
            {
                throw new InvalidOperationException($"The schema script {script.Name} failed; the database was left as it was: {e.Message}", e);
            }
            await RecordAsync(connection, transaction, script, now, cancel);
            applied.Add(script.Version);
        }
        await database.AfterMigrationAsync(connection, transaction, Math.Max(current, latest));
        await transaction.CommitAsync(cancel);
        return applied;
    }

    /// <summary>The versions recorded in a database, in order (for tests and diagnostics).</summary>
    public static async Task<IReadOnlyList<int>> RecordedVersionsAsync(AccountDatabase database)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT version FROM {VersionTable} ORDER BY version;";
        var versions = new List<int>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) versions.Add(Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture));
        return versions;
    }

    /// <summary>
    /// A SQLite file made by a server from before the numbered scripts: it has today's two tables with their
    /// columns and header version 1 (or 0, from the first builds). Anything else with a users table is not ours
    /// to change.
    /// </summary>
    private static async Task<bool> IsEarlySqliteDatabaseAsync(AccountDatabase database, DbConnection connection, DbTransaction transaction)
    {
        if (database is not SqliteAccountDatabase sqlite) return false;
        if (!await database.TableExistsAsync(connection, transaction, "users")) return false;
        var headerVersion = await sqlite.UserVersionAsync(connection, transaction);
        var users = await database.ColumnsAsync(connection, transaction, "users");
        var sessions = await database.ColumnsAsync(connection, transaction, "sessions");
        if (headerVersion is 0 or 1 && users.SequenceEqual(EarlyUserColumns) && sessions.SequenceEqual(EarlySessionColumns)) return true;
        throw new InvalidOperationException(
            $"The account database {sqlite.DatabasePath} has tables this server does not recognise (header version {headerVersion}); it was left as it is.");
    }

    private static async Task<int> CurrentVersionAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"SELECT COALESCE(MAX(version), 0) FROM {VersionTable};";
        return Convert.ToInt32(await command.ExecuteScalarAsync(cancel), CultureInfo.InvariantCulture);
    }

    private static async Task RecordAsync(DbConnection connection, DbTransaction transaction, SchemaScript script, DateTimeOffset now, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"INSERT INTO {VersionTable} (version, name, applied_at) VALUES (@version, @name, @now);";
        AccountDatabase.AddParameter(command, "@version", script.Version);
        AccountDatabase.AddParameter(command, "@name", script.Name);
        AccountDatabase.AddParameter(command, "@now", now.ToUnixTimeMilliseconds());
        await command.ExecuteNonQueryAsync(cancel);
    }

    private static async Task ExecuteAsync(DbConnection connection, DbTransaction transaction, string sql, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancel);
    }

    [GeneratedRegex(@"^(\d{4})_[a-z0-9_]+\.sql$")]
    private static partial Regex ScriptFileName();
}
