/*
 * Runs each case of ProgressStoreCases once on SQLite in a temporary folder and once on a new
 * PostgreSQL database, so no case sees another's rows.
 */
using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

public class ProgressStoreTests
{
    public static TheoryData<string> Cases => ProgressStoreCases.Names;

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task OnSqlite(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-progress-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var store = new AccountStore(folder);
            await ProgressStoreCases.RunAsync(name, store);
        }
        finally
        {
            // The store is declared inside the try, so it is disposed before this deletes the
            // folder with its files.
            Directory.Delete(folder, recursive: true);
        }
    }

    [PostgresTheory]
    [MemberData(nameof(Cases))]
    public async Task OnPostgres(string name)
    {
        await using var database = await PostgresTestCluster.CreateDatabaseAsync();
        await using var store = new AccountStore(database.Open());
        await ProgressStoreCases.RunAsync(name, store);
    }
}
