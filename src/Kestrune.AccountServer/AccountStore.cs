using System.Data.Common;

namespace Kestrune.AccountServer;

/// <summary>
/// The accounts and sessions, in SQLite (embedded) or PostgreSQL (shared by several instances): the same
/// statements run on both. Every statement takes its values as parameters; nothing from a request is ever
/// spliced into SQL. Sessions are stored by the hash of their token only, so a copy of the database opens
/// no session. All state lives in the database, so every instance on it gives the same answers.
/// </summary>
public sealed class AccountStore : IAsyncDisposable, IDisposable
{
    public const string DatabaseFileName = SqliteAccountDatabase.DatabaseFileName;

    private readonly AccountDatabase database;

    /// <summary>The embedded store: SQLite in the data folder, its schema brought up to date.</summary>
    public AccountStore(string dataFolder) : this(new SqliteAccountDatabase(dataFolder))
    {
    }

    public AccountStore(AccountDatabase database)
    {
        this.database = database;
        try
        {
            // Start-up work, before the server takes requests; there is no synchronisation context to block.
            SchemaMigrator.MigrateAsync(database, DateTimeOffset.UtcNow).GetAwaiter().GetResult();
        }
        catch
        {
            database.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    public AccountDatabase Database => database;

    /// <summary>The SQLite file, or null on PostgreSQL.</summary>
    public string? DatabasePath => (database as SqliteAccountDatabase)?.DatabasePath;

    /// <summary>The journal mode the SQLite database runs in (for diagnostics and tests).</summary>
    public string JournalMode() => (database as SqliteAccountDatabase)?.JournalMode() ?? "";

    /// <summary>Whether the database answers a trivial query; the health check.</summary>
    public async Task<bool> IsReachableAsync(CancellationToken cancel)
    {
        try
        {
            await using var connection = await database.OpenAsync(cancel);
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT 1;";
            return Convert.ToInt32(await command.ExecuteScalarAsync(cancel)) == 1;
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or IOException)
        {
            return false;
        }
    }

    public ValueTask DisposeAsync() => database.DisposeAsync();

    public void Dispose() => database.DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// The server's secret of this name (for example the key that signs device cookies): the stored one, or,
    /// the first time, the candidate, stored for every later start. Two servers starting at once agree on one.
    /// </summary>
    public async Task<byte[]> GetOrAddSecretAsync(string name, byte[] candidate)
    {
        await using var connection = await database.OpenAsync();
        await using (var insert = connection.CreateCommand())
        {
            insert.CommandText = "INSERT INTO secrets (name, value) VALUES (@name, @value) ON CONFLICT (name) DO NOTHING;";
            AccountDatabase.AddParameter(insert, "@name", name);
            AccountDatabase.AddParameter(insert, "@value", candidate);
            await insert.ExecuteNonQueryAsync();
        }
        await using var select = connection.CreateCommand();
        select.CommandText = "SELECT value FROM secrets WHERE name = @name;";
        AccountDatabase.AddParameter(select, "@name", name);
        return (byte[])(await select.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Adds an account together with its first session, in one transaction: either both rows are written or
    /// neither (a full disk at the session leaves no account without the answer that says it exists).
    /// Returns null when the e-mail key is taken (the unique index decides races).
    /// </summary>
    public async Task<StoredUser?> TryCreateUserAsync(string email, string emailKey, string firstName, string lastName,
        string passwordHash, DateTimeOffset now, byte[] sessionTokenHash, DateTimeOffset sessionExpiresAt)
    {
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO users (email, email_key, first_name, last_name, password_hash, created_at)
            VALUES (@email, @key, @first, @last, @hash, @now)
            RETURNING id;
            """;
        AccountDatabase.AddParameter(command, "@email", email);
        AccountDatabase.AddParameter(command, "@key", emailKey);
        AccountDatabase.AddParameter(command, "@first", firstName);
        AccountDatabase.AddParameter(command, "@last", lastName);
        AccountDatabase.AddParameter(command, "@hash", passwordHash);
        AccountDatabase.AddParameter(command, "@now", now.ToUnixTimeMilliseconds());
        long id;
        try
        {
            id = Convert.ToInt64(await command.ExecuteScalarAsync());
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            return null;
        }
        await using var session = connection.CreateCommand();
        session.Transaction = transaction;
        session.CommandText = "INSERT INTO sessions (token_hash, user_id, expires_at) VALUES (@hash, @user, @expires);";
        AccountDatabase.AddParameter(session, "@hash", sessionTokenHash);
        AccountDatabase.AddParameter(session, "@user", id);
        AccountDatabase.AddParameter(session, "@expires", sessionExpiresAt.ToUnixTimeMilliseconds());
        await session.ExecuteNonQueryAsync();
        await transaction.CommitAsync();
        return new StoredUser(id, email, firstName, lastName, passwordHash);
    }

    public async Task<StoredUser?> FindUserByEmailKeyAsync(string emailKey)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, email, first_name, last_name, password_hash FROM users WHERE email_key = @key;";
        AccountDatabase.AddParameter(command, "@key", emailKey);
        return await ReadUserAsync(command);
    }

    /// <summary>The account behind a live session, or null when the session is unknown or has expired.</summary>
    public async Task<StoredUser?> FindUserBySessionAsync(byte[] tokenHash, DateTimeOffset now)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT u.id, u.email, u.first_name, u.last_name, u.password_hash
            FROM sessions s JOIN users u ON u.id = s.user_id
            WHERE s.token_hash = @hash AND s.expires_at > @now;
            """;
        AccountDatabase.AddParameter(command, "@hash", tokenHash);
        AccountDatabase.AddParameter(command, "@now", now.ToUnixTimeMilliseconds());
        return await ReadUserAsync(command);
    }

    /// <summary>Adds a session; false when its account no longer exists (deleted while its login was checked).</summary>
    public async Task<bool> CreateSessionAsync(byte[] tokenHash, long userId, DateTimeOffset expiresAt)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO sessions (token_hash, user_id, expires_at) VALUES (@hash, @user, @expires);";
        AccountDatabase.AddParameter(command, "@hash", tokenHash);
        AccountDatabase.AddParameter(command, "@user", userId);
        AccountDatabase.AddParameter(command, "@expires", expiresAt.ToUnixTimeMilliseconds());
        try
        {
            await command.ExecuteNonQueryAsync();
            return true;
        }
        catch (DbException e) when (database.IsForeignKeyViolation(e))
        {
            return false;
        }
    }

    /// <summary>Ends one session; returns whether it existed.</summary>
    public async Task<bool> DeleteSessionAsync(byte[] tokenHash)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM sessions WHERE token_hash = @hash;";
        AccountDatabase.AddParameter(command, "@hash", tokenHash);
        return await command.ExecuteNonQueryAsync() > 0;
    }

    /// <summary>Removes sessions whose expiry has passed, so the table does not grow without bound.</summary>
    public async Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM sessions WHERE expires_at <= @now;";
        AccountDatabase.AddParameter(command, "@now", now.ToUnixTimeMilliseconds());
        return await command.ExecuteNonQueryAsync();
    }

    public async Task UpdatePasswordHashAsync(long userId, string passwordHash)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "UPDATE users SET password_hash = @hash WHERE id = @id;";
        AccountDatabase.AddParameter(command, "@hash", passwordHash);
        AccountDatabase.AddParameter(command, "@id", userId);
        await command.ExecuteNonQueryAsync();
    }

    public async Task<StoredUser?> UpdateNamesAsync(long userId, string? firstName, string? lastName)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE users SET first_name = COALESCE(@first, first_name), last_name = COALESCE(@last, last_name)
            WHERE id = @id
            RETURNING id, email, first_name, last_name, password_hash;
            """;
        AccountDatabase.AddParameter(command, "@first", firstName);
        AccountDatabase.AddParameter(command, "@last", lastName);
        AccountDatabase.AddParameter(command, "@id", userId);
        return await ReadUserAsync(command);
    }

    /// <summary>Deletes an account and, through the foreign key, all of its sessions.</summary>
    public async Task<bool> DeleteUserAsync(long userId)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM users WHERE id = @id;";
        AccountDatabase.AddParameter(command, "@id", userId);
        return await command.ExecuteNonQueryAsync() > 0;
    }

    public async Task<long> CountUsersAsync(string? emailKey = null)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = emailKey is null
            ? "SELECT COUNT(*) FROM users;"
            : "SELECT COUNT(*) FROM users WHERE email_key = @key;";
        if (emailKey is not null) AccountDatabase.AddParameter(command, "@key", emailKey);
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    public async Task<long> CountSessionsAsync()
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sessions;";
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    private static async Task<StoredUser?> ReadUserAsync(DbCommand command)
    {
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return null;
        return new StoredUser(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4));
    }
}
