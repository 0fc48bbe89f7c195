using Npgsql;

namespace Kestrune.Tests.AccountServer;

/// <summary>
/// The throwaway PostgreSQL cluster that test.sh starts (its connection string and password arrive in
/// KESTRUNE_TEST_POSTGRES and KESTRUNE_TEST_POSTGRES_PASSWORD). Each test gets a database of its own.
/// </summary>
public static class PostgresTestCluster
{
    public const string ConnectionVariable = "KESTRUNE_TEST_POSTGRES";
    public const string PasswordVariable = "KESTRUNE_TEST_POSTGRES_PASSWORD";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(ConnectionVariable) is { Length: > 0 } value ? value : null;

    public static string? Password => Environment.GetEnvironmentVariable(PasswordVariable);

    /// <summary>Null when the cluster is there; otherwise why the PostgreSQL tests are skipped.</summary>
    public static string? SkipReason => ConnectionString is null
        ? $"PostgreSQL is not available here ({ConnectionVariable} is not set; test.sh starts a throwaway cluster where it can), so this PostgreSQL test is skipped."
        : null;

    /// <summary>A new, empty database; dropped (with any connection still open to it) when the handle is disposed.</summary>
    public static async Task<PostgresTestDatabase> CreateDatabaseAsync()
    {
        var admin = AdminConnectionString();
        var name = "kestrune_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // The name is made here of hex digits only; CREATE DATABASE takes no parameters.
            command.CommandText = $"CREATE DATABASE {name};";
            await command.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(ConnectionString) { Database = name };
        return new PostgresTestDatabase(name, builder.ConnectionString, Password, admin);
    }

    private static string AdminConnectionString()
    {
        var builder = new NpgsqlConnectionStringBuilder(ConnectionString ?? throw new InvalidOperationException(SkipReason))
        {
            Password = Password,
            Pooling = false,
        };
        return builder.ConnectionString;
    }
}
