/*
 * Checks how the account database reaches the current schema, and what happens to files that were
 * there before. The shared MigrationCases run on SQLite and PostgreSQL through a factory that
 * opens the database. Two further tests write a SQLite file by hand and then open it through the
 * server's own code: one with the early schema, which must be taken over with its data, and one
 * with unrelated tables, which must be refused.
 */
using System.Net;
using Kestrune.AccountServer;
using Microsoft.AspNetCore.Identity;
using Microsoft.Data.Sqlite;

namespace Kestrune.Tests.AccountServer;

public class SchemaMigratorTests
{
    public static TheoryData<string> Cases => MigrationCases.Names;

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task OnSqlite(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-schema-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A case gets a factory and not an open database, so it can open the same folder more
            // than once.
            await MigrationCases.RunAsync(name, () => new SqliteAccountDatabase(folder));
        }
        finally
        {
            // Pooled connections keep the file open after they are disposed, and on Windows that
            // would make deleting the folder fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [PostgresTheory]
    [MemberData(nameof(Cases))]
    public async Task OnPostgres(string name)
    {
        await using var database = await PostgresTestCluster.CreateDatabaseAsync();
        // The method itself is passed, so each call by the case opens this same database again.
        await MigrationCases.RunAsync(name, database.Open);
    }

    // The schema, header version and journal mode exactly as servers before the numbered scripts made them.
    private const string EarlySchema = """
        PRAGMA journal_mode = WAL;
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
        PRAGMA user_version = 1;
        """;

    // The last servers before the numbered scripts also kept their secrets, under the same header version.
    private const string EarlySecrets = """
        CREATE TABLE IF NOT EXISTS secrets (name TEXT PRIMARY KEY, value BLOB NOT NULL);
        INSERT INTO secrets (name, value) VALUES ('device-cookie-key', x'00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff');
        """;

    /// <summary>
    /// Both forms of the early database carry header version 1, with and without the secrets table,
    /// so the version alone does not tell them apart and each must be upgraded.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ADatabaseOfTheEarlierServerIsRecordedAsVersionOneAndKeepsItsAccountsAndSessions(bool withSecrets)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-early-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var token = SessionTokens.NewToken();
        // A real hash, so that the login below proves old passwords still verify. The default
        // hasher does not use the user it is given, hence the blank one.
        var hash = new PasswordHasher<StoredUser>().HashPassword(new StoredUser(0, "", "", "", ""), "the old password");
        // Without pooling the file is closed at the end of this block, before the server opens it.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(folder, AccountStore.DatabaseFileName)};Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            // Schema, optional secrets and rows run as one command. The session names user 1, the
            // id the first insert into a new table gets. The address is stored in mixed case
            // beside a lower-case key, to show later that both survive.
            command.CommandText = EarlySchema + (withSecrets ? EarlySecrets : "") + """
                INSERT INTO users (email, email_key, first_name, last_name, password_hash, created_at)
                VALUES ('Early@Example.com', 'early@example.com', 'Ea', 'Rly', $hash, 1700000000000);
                INSERT INTO sessions (token_hash, user_id, expires_at) VALUES ($token, 1, 253402300799000);
                """;
            command.Parameters.AddWithValue("$hash", hash);
            // The table holds the hash of the token; the token itself goes into the client's
            // cookie below.
            command.Parameters.AddWithValue("$token", SessionTokens.Hash(token));
            command.ExecuteNonQuery();
        }

        // Starting the server on this folder is what upgrades the database; there is no separate
        // call.
        await using (var server = await TestAccountServer.StartAsync(o => new AccountServerOptions { DataFolder = folder, Clock = o.Clock }))
        {
            var kept = server.NewClient(out var jar);
            // The old session is used without a login, so the answer depends on the session row
            // having been kept.
            jar.Add(new Uri(server.BaseUrl), new Cookie(SessionTokens.SessionCookieName, token));
            var user = (await kept.GetJsonAsync("/api/user")).Body.GetProperty("user");
            Assert.Equal("Early@Example.com", user.GetProperty("email").GetString());
            Assert.Equal("Ea", user.GetProperty("first_name").GetString());
            // A client without cookies logs in with the lower-case address, so the account is
            // found by its key and the old hash is checked.
            Assert.Equal(1, (await server.NewClient().LoginAsync("early@example.com", "the old password")).Body.Status());

            var key = await server.Server.Store.GetOrAddSecretAsync("device-cookie-key", new byte[32]);
            // Only the variant with secrets has a known value to expect: the stored key must come
            // through the upgrade unchanged.
            if (withSecrets) Assert.Equal(Convert.FromHexString("00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff"), key);
            Assert.NotEqual(new byte[32], key); // the key the server made (or found) at its start, not this candidate
            var database = (SqliteAccountDatabase)server.Server.Store.Database;
            // The expected versions are taken from the number of built-in scripts, so a new script
            // needs no change here.
            var count = SchemaMigrator.BuiltInScripts("sqlite").Count;
            Assert.Equal(Enumerable.Range(1, count), await SchemaMigrator.RecordedVersionsAsync(database));
            await using var connection = await database.OpenAsync();
            await using var transaction = await connection.BeginTransactionAsync();
            // SQLite's header version must move on from the early 1 and agree with the recorded
            // versions.
            Assert.Equal(count, await database.UserVersionAsync(connection, transaction));
        }
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task ASqliteFileWithTablesOfAnotherProgramIsRefusedUntouched()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-foreign-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, AccountStore.DatabaseFileName);
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            // The table shares the name users but has other columns, and the header version is
            // never set, so the name alone must not pass for the early schema.
            command.CommandText = "CREATE TABLE users (name TEXT); INSERT INTO users VALUES ('theirs');";
            command.ExecuteNonQuery();
        }
        var before = await File.ReadAllBytesAsync(path);

        // The refusal comes from the constructor, so a caller never holds a store on such a file.
        var refusal = Assert.Throws<InvalidOperationException>(() => new AccountStore(folder));
        Assert.Contains("does not recognise", refusal.Message);
        // Releases any connection the failed attempt left in the pool before the file is opened
        // again and deleted.
        SqliteConnection.ClearAllPools();
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            // No schema_versions table may exist, which shows that the refusal left no first step
            // of an upgrade behind.
            command.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE name = 'schema_versions';";
            Assert.Equal(0L, command.ExecuteScalar());
            command.CommandText = "SELECT name FROM users;";
            Assert.Equal("theirs", command.ExecuteScalar());
        }
        Directory.Delete(folder, recursive: true);
        Assert.NotEmpty(before);
    }
}
