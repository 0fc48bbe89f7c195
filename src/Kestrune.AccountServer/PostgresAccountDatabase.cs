using System.Data.Common;
using Npgsql;

namespace Kestrune.AccountServer;

/// <summary>
/// A PostgreSQL database that several server instances share, reached through one Npgsql data source
/// (its own connection pool). The password may come apart from the connection string, so that it need
/// not stand on a command line; neither is ever written to the log.
/// </summary>
public sealed class PostgresAccountDatabase : AccountDatabase
{
    // Any fixed number serves, as long as nothing else in the database takes the same advisory lock.
    private const long MigrationLockKey = 0x4b45_5354_5255_4e45;

    private readonly NpgsqlDataSource dataSource;

    /// <param name="connectionString">Host, Port, Database, Username and the like; see Npgsql's connection string keywords.</param>
    /// <param name="password">The password when it is not in the connection string (for example from an environment variable).</param>
    public PostgresAccountDatabase(string connectionString, string? password = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(connectionString);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!string.IsNullOrEmpty(password)) builder.Password = password;
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "kestrune-accounts";
        Description = $"PostgreSQL database '{builder.Database}' on {builder.Host}:{builder.Port} as '{builder.Username}'";
        dataSource = NpgsqlDataSource.Create(builder);
    }

    public override string SchemaName => "postgres";

    public override string Description { get; }

    public override async Task<DbConnection> OpenAsync(CancellationToken cancel = default) =>
        await dataSource.OpenConnectionAsync(cancel);

    public override bool IsUniqueViolation(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public override bool IsForeignKeyViolation(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.ForeignKeyViolation };

    public override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel = default)
    {
        var transaction = await connection.BeginTransactionAsync(cancel);
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        // Held until the transaction ends: a second instance starting at the same moment waits here and then
        // finds the scripts already recorded.
        command.CommandText = "SELECT pg_advisory_xact_lock(@key);";
        AddParameter(command, "@key", MigrationLockKey);
        await command.ExecuteNonQueryAsync(cancel);
        return transaction;
    }

    public override async Task<bool> TableExistsAsync(DbConnection connection, DbTransaction transaction, string table)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT COUNT(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = @name;";
        AddParameter(command, "@name", table);
        return Convert.ToInt64(await command.ExecuteScalarAsync()) > 0;
    }

    public override async Task<IReadOnlyList<string>> ColumnsAsync(DbConnection connection, DbTransaction transaction, string table)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            SELECT column_name FROM information_schema.columns
            WHERE table_schema = current_schema() AND table_name = @name ORDER BY ordinal_position;
            """;
        AddParameter(command, "@name", table);
        var columns = new List<string>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) columns.Add(reader.GetString(0));
        return columns;
    }

    public override async ValueTask DisposeAsync()
    {
        await dataSource.DisposeAsync();
        await base.DisposeAsync();
    }
}
