using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kestrune.AccountServer;

/// <summary>
/// The embedded database: one SQLite file in the data folder, in WAL mode so readers never wait for the
/// writer. Right for one machine; several server processes may share the file, but not several machines.
/// </summary>
public sealed class SqliteAccountDatabase : AccountDatabase
{
    public const string DatabaseFileName = "accounts.db";

    private const int SqliteConstraintError = 19;
    private const int SqliteForeignKeyError = 787; // SQLITE_CONSTRAINT_FOREIGNKEY

    private readonly string connectionString;

    public SqliteAccountDatabase(string dataFolder)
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
        UseWriteAheadLog();
    }

    public string DatabasePath { get; }

    public override string SchemaName => "sqlite";

    public override string Description => "SQLite database " + DatabasePath;

    public override async Task<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancel);
        return connection;
    }

    public override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: SqliteConstraintError } and not SqliteException { SqliteExtendedErrorCode: SqliteForeignKeyError };

    public override bool IsForeignKeyViolation(DbException exception) =>
        exception is SqliteException { SqliteExtendedErrorCode: SqliteForeignKeyError };

    public override Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel = default) =>
        // BEGIN IMMEDIATE: the write lock is taken at once, so a second process waits instead of reading a stale version.
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public override async Task<bool> TableExistsAsync(DbConnection connection, DbTransaction transaction, string table)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = @name;";
        AddParameter(command, "@name", table);
        return Convert.ToInt64(await command.ExecuteScalarAsync()) > 0;
    }

    public override async Task<IReadOnlyList<string>> ColumnsAsync(DbConnection connection, DbTransaction transaction, string table)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT name FROM pragma_table_info(@name) ORDER BY cid;";
        AddParameter(command, "@name", table);
        var columns = new List<string>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync()) columns.Add(reader.GetString(0));
        return columns;
    }

    /// <summary>The version SQLite keeps in its header follows the scripts, so an older server refuses a newer file.</summary>
    public override async Task AfterMigrationAsync(DbConnection connection, DbTransaction transaction, int version)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"PRAGMA user_version = {version:D};";
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>The version number in the file's header (0 for a new file).</summary>
    public async Task<int> UserVersionAsync(DbConnection connection, DbTransaction transaction)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "PRAGMA user_version;";
        return Convert.ToInt32(await command.ExecuteScalarAsync());
    }

    /// <summary>The journal mode the database runs in (for diagnostics and tests).</summary>
    public string JournalMode()
    {
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        return Convert.ToString(command.ExecuteScalar()) ?? "";
    }

    public override ValueTask DisposeAsync()
    {
        // Pooled connections hold the file open; a test that removes the folder needs them closed.
        using (var connection = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(connection);
        return base.DisposeAsync();
    }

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

    // The journal mode cannot change inside a transaction, so it is set before the schema scripts run.
    private void UseWriteAheadLog()
    {
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL;";
        var mode = Convert.ToString(command.ExecuteScalar());
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"The account database could not switch to WAL mode (it reports '{mode}').");
    }
}
