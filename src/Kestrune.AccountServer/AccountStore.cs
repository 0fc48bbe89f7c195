using Microsoft.Data.Sqlite;

namespace Kestrune.AccountServer;

/// <summary>
/// The accounts and sessions in one SQLite database (WAL mode, so readers never wait for the writer).
/// Every statement takes its values as parameters; nothing from a request is ever spliced into SQL.
/// Sessions are stored by the hash of their token only, so a copy of the database opens no session.
/// </summary>
public sealed class AccountStore
{
    public const string DatabaseFileName = "accounts.db";

    private const int SqliteConstraintError = 19;
    private const int SqliteForeignKeyError = 787; // SQLITE_CONSTRAINT_FOREIGNKEY
    private const int SchemaVersion = 1;

    private readonly string connectionString;

    public AccountStore(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        // The database holds password hashes: a folder made here is for this account's user alone, so other
        // users of the machine cannot copy them for offline guessing. A folder that exists keeps its mode.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataFolder);
        else Directory.CreateDirectory(dataFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        DatabasePath = Path.GetFullPath(Path.Combine(dataFolder, DatabaseFileName));
        if (!OperatingSystem.IsWindows()) KeepToOwner(DatabasePath);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
        CreateSchema();
    }

    public string DatabasePath { get; }

    /// <summary>
    /// Makes the database owner-only whatever the folder's mode or the process's umask: a missing file is
    /// created 0600 before SQLite opens it (SQLite gives its -wal and -shm files the database file's mode),
    /// and files an older server left readable by others are closed to them.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void KeepToOwner(string databasePath)
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(databasePath))
        {
            try
            {
                using var created = new FileStream(databasePath, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly,
                });
            }
            catch (IOException) when (File.Exists(databasePath))
            {
                // Another process created it first; its mode is checked below like any existing file's.
            }
        }
        foreach (var path in new[] { databasePath, databasePath + "-wal", databasePath + "-shm", databasePath + "-journal" })
        {
            if (File.Exists(path) && (File.GetUnixFileMode(path) & ~ownerOnly) != 0) File.SetUnixFileMode(path, ownerOnly);
        }
    }

    private void CreateSchema()
    {
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            var mode = Convert.ToString(wal.ExecuteScalar());
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The account database could not switch to WAL mode (it reports '{mode}').");
        }
        using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA synchronous = NORMAL;
            CREATE TABLE IF NOT EXISTS users (
                id            INTEGER PRIMARY KEY AUTOINCREMENT,
                email         TEXT    NOT NULL,
                email_key     TEXT    NOT NULL UNIQUE,
                first_name    TEXT    NOT NULL DEFAULT '',
                last_name     TEXT    NOT NULL DEFAULT '',
                password_hash TEXT    NOT NULL,
                created_at    INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash BLOB    PRIMARY KEY,
                user_id    INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                expires_at INTEGER NOT NULL
            );
            CREATE INDEX IF NOT EXISTS sessions_by_user ON sessions(user_id);
            CREATE INDEX IF NOT EXISTS sessions_by_expiry ON sessions(expires_at);
            CREATE TABLE IF NOT EXISTS secrets (
                name  TEXT PRIMARY KEY,
                value BLOB NOT NULL
            );
            """;
        command.ExecuteNonQuery();
        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        var found = Convert.ToInt32(version.ExecuteScalar());
        if (found > SchemaVersion)
            throw new InvalidOperationException($"The account database has schema version {found}; this server knows {SchemaVersion}.");
        version.CommandText = $"PRAGMA user_version = {SchemaVersion};";
        version.ExecuteNonQuery();
    }

    /// <summary>
    /// The server's secret of this name (for example the key that signs device cookies): the stored one, or,
    /// the first time, the candidate, stored for every later start. Two servers starting at once agree on one.
    /// </summary>
    public async Task<byte[]> GetOrAddSecretAsync(string name, byte[] candidate)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO secrets (name, value) VALUES ($name, $value) ON CONFLICT (name) DO NOTHING;
            SELECT value FROM secrets WHERE name = $name;
            """;
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$value", candidate);
        return (byte[])(await command.ExecuteScalarAsync())!;
    }

    /// <summary>The journal mode the database runs in (for diagnostics and tests).</summary>
    public string JournalMode()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        return Convert.ToString(command.ExecuteScalar()) ?? "";
    }

    /// <summary>
    /// Adds an account together with its first session, in one transaction: either both rows are written or
    /// neither (a full disk at the session leaves no account without the answer that says it exists).
    /// Returns null when the e-mail key is taken (the unique index decides races).
    /// </summary>
    public async Task<StoredUser?> TryCreateUserAsync(string email, string emailKey, string firstName, string lastName,
        string passwordHash, DateTimeOffset now, byte[] sessionTokenHash, DateTimeOffset sessionExpiresAt)
    {
        await using var connection = Open();
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync();
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO users (email, email_key, first_name, last_name, password_hash, created_at)
            VALUES ($email, $key, $first, $last, $hash, $now)
            RETURNING id;
            """;
        command.Parameters.AddWithValue("$email", email);
        command.Parameters.AddWithValue("$key", emailKey);
        command.Parameters.AddWithValue("$first", firstName);
        command.Parameters.AddWithValue("$last", lastName);
        command.Parameters.AddWithValue("$hash", passwordHash);
        command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        long id;
        try
        {
            id = Convert.ToInt64(await command.ExecuteScalarAsync());
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SqliteConstraintError)
        {
            return null;
        }
        await using var session = connection.CreateCommand();
        session.Transaction = transaction;
        session.CommandText = "INSERT INTO sessions (token_hash, user_id, expires_at) VALUES ($hash, $user, $expires);";
        session.Parameters.AddWithValue("$hash", sessionTokenHash);
        session.Parameters.AddWithValue("$user", id);
        session.Parameters.AddWithValue("$expires", sessionExpiresAt.ToUnixTimeMilliseconds());
        await session.ExecuteNonQueryAsync();
        await transaction.CommitAsync();
        return new StoredUser(id, email, firstName, lastName, passwordHash);
    }

    public async Task<StoredUser?> FindUserByEmailKeyAsync(string emailKey)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, email, first_name, last_name, password_hash FROM users WHERE email_key = $key;";
        command.Parameters.AddWithValue("$key", emailKey);
        return await ReadUserAsync(command);
    }

    /// <summary>The account behind a live session, or null when the session is unknown or has expired.</summary>
    public async Task<StoredUser?> FindUserBySessionAsync(byte[] tokenHash, DateTimeOffset now)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT u.id, u.email, u.first_name, u.last_name, u.password_hash
            FROM sessions s JOIN users u ON u.id = s.user_id
            WHERE s.token_hash = $hash AND s.expires_at > $now;
            """;
        command.Parameters.AddWithValue("$hash", tokenHash);
        command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        return await ReadUserAsync(command);
    }

    /// <summary>Adds a session; false when its account no longer exists (deleted while its login was checked).</summary>
    public async Task<bool> CreateSessionAsync(byte[] tokenHash, long userId, DateTimeOffset expiresAt)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO sessions (token_hash, user_id, expires_at) VALUES ($hash, $user, $expires);";
        command.Parameters.AddWithValue("$hash", tokenHash);
        command.Parameters.AddWithValue("$user", userId);
        command.Parameters.AddWithValue("$expires", expiresAt.ToUnixTimeMilliseconds());
        try
        {
            await command.ExecuteNonQueryAsync();
            return true;
        }
        catch (SqliteException e) when (e.SqliteExtendedErrorCode == SqliteForeignKeyError)
        {
            return false;
        }
    }

    /// <summary>Ends one session; returns whether it existed.</summary>
    public async Task<bool> DeleteSessionAsync(byte[] tokenHash)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM sessions WHERE token_hash = $hash;";
        command.Parameters.AddWithValue("$hash", tokenHash);
        return await command.ExecuteNonQueryAsync() > 0;
    }

    /// <summary>Removes sessions whose expiry has passed, so the table does not grow without bound.</summary>
    public async Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM sessions WHERE expires_at <= $now;";
        command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        return await command.ExecuteNonQueryAsync();
    }

    public async Task UpdatePasswordHashAsync(long userId, string passwordHash)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "UPDATE users SET password_hash = $hash WHERE id = $id;";
        command.Parameters.AddWithValue("$hash", passwordHash);
        command.Parameters.AddWithValue("$id", userId);
        await command.ExecuteNonQueryAsync();
    }

    public async Task<StoredUser?> UpdateNamesAsync(long userId, string? firstName, string? lastName)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE users SET first_name = COALESCE($first, first_name), last_name = COALESCE($last, last_name)
            WHERE id = $id
            RETURNING id, email, first_name, last_name, password_hash;
            """;
        command.Parameters.AddWithValue("$first", (object?)firstName ?? DBNull.Value);
        command.Parameters.AddWithValue("$last", (object?)lastName ?? DBNull.Value);
        command.Parameters.AddWithValue("$id", userId);
        return await ReadUserAsync(command);
    }

    /// <summary>Deletes an account and, through the foreign key, all of its sessions.</summary>
    public async Task<bool> DeleteUserAsync(long userId)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM users WHERE id = $id;";
        command.Parameters.AddWithValue("$id", userId);
        return await command.ExecuteNonQueryAsync() > 0;
    }

    public async Task<long> CountUsersAsync(string? emailKey = null)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = emailKey is null
            ? "SELECT COUNT(*) FROM users;"
            : "SELECT COUNT(*) FROM users WHERE email_key = $key;";
        if (emailKey is not null) command.Parameters.AddWithValue("$key", emailKey);
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    public async Task<long> CountSessionsAsync()
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sessions;";
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private static async Task<StoredUser?> ReadUserAsync(SqliteCommand command)
    {
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return null;
        return new StoredUser(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4));
    }
}
