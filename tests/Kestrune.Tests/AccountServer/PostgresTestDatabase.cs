using Kestrune.AccountServer;
using Npgsql;

namespace Kestrune.Tests.AccountServer;

/// <summary>One test's own database in the test cluster; dropped on dispose.</summary>
public sealed class PostgresTestDatabase(string name, string connectionString, string? password, string adminConnectionString) : IAsyncDisposable
{
    public string Name { get; } = name;

    /// <summary>Without the password, as a deployment would pass it on a command line.</summary>
    public string ConnectionString { get; } = connectionString;

    public string? Password { get; } = password;

    public PostgresAccountDatabase Open() => new(ConnectionString, Password);

    public AccountServerOptions Options(ManualClock? clock = null) => new()
    {
        Database = ConnectionString,
        DatabasePassword = Password,
        Clock = clock ?? (TimeProvider)TimeProvider.System,
    };

    /// <summary>Drops the database at once, closing every connection to it (the database "goes away").</summary>
    public async Task DropAsync()
    {
        await using var connection = new NpgsqlConnection(adminConnectionString);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = $"DROP DATABASE IF EXISTS {Name} WITH (FORCE);";
        await command.ExecuteNonQueryAsync();
    }

    public async ValueTask DisposeAsync() => await DropAsync();
}
