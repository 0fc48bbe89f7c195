/*
 * Checks how accounts are stored: the cost of password hashes, the all-or-nothing write of a
 * registration, and the Unix modes of the database files. The hash and registration tests drive a
 * TestAccountServer through HTTP clients, then look straight into its store to see what was kept.
 * The file mode tests start an EmbeddedAccountServer on a folder they create themselves, because
 * they need to set modes and start a second server on the same data. In those, the server must be
 * disposed and the SQLite pools cleared before the folder is deleted.
 */
using System.Buffers.Binary;
using Kestrune.AccountServer;
using Microsoft.AspNetCore.Identity;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;

namespace Kestrune.Tests.AccountServer;

public class StoredAccountTests
{
    /// <summary>The pseudo-random function and iteration count of an ASP.NET Core version-3 password hash.</summary>
    private static (int Prf, int Iterations) HashCost(string hash)
    {
        // The decoded hash starts with a format byte of 1, followed by two big-endian 32-bit
        // numbers: the function at bytes 1 to 4 and the iteration count at bytes 5 to 8. The
        // assertion stops the other offsets being read from a hash of another format.
        var bytes = Convert.FromBase64String(hash);
        Assert.Equal(0x01, bytes[0]);
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(1)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(5)));
    }

    /// <summary>
    /// The number that ASP.NET Core's KeyDerivationPrf gives HMAC-SHA512, as written into the hash
    /// header.
    /// </summary>
    private const int HmacSha512 = 2;

    [Fact]
    public async Task NewPasswordsAreHashedWithPbkdf2Sha512At210000Iterations()
    {
        await using var server = await TestAccountServer.StartAsync();
        await server.NewClient().RegisterAsync("cost@example.com", "password123");
        var stored = await server.Server.Store.FindUserByEmailKeyAsync("cost@example.com");
        Assert.Equal((HmacSha512, 210_000), HashCost(stored!.PasswordHash));
    }

    [Fact]
    public async Task AnOlderCheaperHashIsUpgradedAtTheNextSuccessfulLoginOnly()
    {
        await using var server = await TestAccountServer.StartAsync();
        var client = server.NewClient();
        var id = (await client.RegisterAsync("old@example.com", "password123")).Body.GetProperty("user").GetProperty("id").GetInt64();
        // Makes a valid hash of the same password at 100,000 iterations, so that only its cost
        // differs from what the server writes. The hasher takes a user but does not use its
        // fields, so a blank one will do.
        var older = new PasswordHasher<StoredUser>(Options.Create(new PasswordHasherOptions { IterationCount = 100_000 }));
        var oldHash = older.HashPassword(new StoredUser(0, "", "", "", ""), "password123");
        await server.Server.Store.UpdatePasswordHashAsync(id, oldHash);

        // A wrong password must leave the planted hash untouched, so this comes before the good
        // login that replaces it.
        Assert.Equal(0, (await server.NewClient().LoginAsync("old@example.com", "not the password")).Body.Status());
        Assert.Equal(oldHash, (await server.Server.Store.FindUserByEmailKeyAsync("old@example.com"))!.PasswordHash);

        Assert.Equal(1, (await server.NewClient().LoginAsync("old@example.com", "password123")).Body.Status());
        var upgraded = (await server.Server.Store.FindUserByEmailKeyAsync("old@example.com"))!.PasswordHash;
        Assert.Equal((HmacSha512, 210_000), HashCost(upgraded));
        // A second login proves that the replacement hash still verifies the same password, not
        // just that its header shows the new cost.
        Assert.Equal(1, (await server.NewClient().LoginAsync("old@example.com", "password123")).Body.Status());
    }

    [Fact]
    public async Task ARegistrationWhoseSessionCannotBeWrittenLeavesNoAccountBehind()
    {
        await using var server = await TestAccountServer.StartAsync();
        // Stands in for a full disk at the moment the session row is written.
        Execute(server, "CREATE TRIGGER no_room BEFORE INSERT ON sessions BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;");

        var answer = await server.NewClient().RegisterAsync("atomic@example.com", "password123");
        Assert.Equal(500, answer.Code);
        // The session insert failed, so the user row that belongs to the same registration must be
        // gone too.
        Assert.Equal(0, await server.Server.Store.CountUsersAsync());

        // With the trigger gone, the same address must register normally. A leftover account would
        // still hold the address and make this attempt fail.
        Execute(server, "DROP TRIGGER no_room;");
        var again = await server.NewClient().RegisterAsync("atomic@example.com", "password123");
        Assert.Equal(1, again.Body.Status());
        Assert.Equal(1, await server.Server.Store.CountSessionsAsync());
    }

    private static void Execute(TestAccountServer server, string sql)
    {
        // Opens a separate connection beside the server's own. Pooling is off so that disposal
        // really closes it and leaves no handle on the database file.
        using var db = new SqliteConnection($"Data Source={server.Server.Store.DatabasePath};Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Mode 0600: the owner may read and write, and group and others get nothing.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task DatabaseFilesAreOwnerOnlyInAFolderOpenToOthers()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Others may list and enter the folder, so privacy here rests on the modes of the files
        // alone.
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101); // 0755
        try
        {
            // The inner block disposes the server before the pools are cleared and the folder is
            // removed.
            await using (var server = await EmbeddedAccountServer.StartAsync(folder))
            {
                // A connection of its own keeps the -wal and -shm files in place while the modes are read
                // (other tests clear the shared connection pools at any moment).
                using var reader = new SqliteConnection($"Data Source={server.Store.DatabasePath};Pooling=False");
                reader.Open();
                using (var read = reader.CreateCommand())
                {
                    read.CommandText = "SELECT COUNT(*) FROM users;"; // a read opens the -wal and -shm files, and holds them
                    read.ExecuteScalar();
                }
                using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
                Assert.Equal(1, (await client.RegisterAsync("mode@example.com", "password123")).Body.Status());
                var files = Directory.GetFiles(folder);
                // Makes sure the write-ahead log is among the files checked; Assert.All would pass
                // on a list that lacked it, or on an empty one.
                Assert.Contains(files, f => f.EndsWith("-wal", StringComparison.Ordinal));
                Assert.All(files, f => Assert.Equal(OwnerOnly, File.GetUnixFileMode(f)));
            }
            SqliteConnection.ClearAllPools();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task ADatabaseLeftReadableByOthersIsClosedToThemAtTheNextStart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-open-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            await using (var server = await EmbeddedAccountServer.StartAsync(folder))
            {
                using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
                await client.RegisterAsync("kept@example.com", "password123");
            }
            // Pooled connections can outlive the server, so they are closed before the file's mode
            // is changed and a second server opens it.
            SqliteConnection.ClearAllPools();
            var database = Path.Combine(folder, AccountStore.DatabaseFileName);
            File.SetUnixFileMode(database, (UnixFileMode)0b110_100_100); // 0644, as an older server left it

            await using (var server = await EmbeddedAccountServer.StartAsync(folder))
            {
                // Checked before any request is sent, so the start itself must have tightened the
                // mode. The login below then shows that the account survived.
                Assert.Equal(OwnerOnly, File.GetUnixFileMode(database));
                using var client = new HttpClient { BaseAddress = new Uri(server.BaseUrl) };
                Assert.Equal(1, (await client.LoginAsync("kept@example.com", "password123")).Body.Status());
            }
            SqliteConnection.ClearAllPools();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
