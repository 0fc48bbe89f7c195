/*
 * Runs every named case from StoreCases twice, once on SQLite in a fresh temporary folder and once
 * on a fresh PostgreSQL database, so both backends answer to the same checks.
 */
using Kestrune.AccountServer;

namespace Kestrune.Tests.AccountServer;

public class AccountStoreTests
{
    public static TheoryData<string> Cases => StoreCases.Names;

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task OnSqlite(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var store = new AccountStore(folder);
            await StoreCases.RunAsync(name, store);
        }
        finally
        {
            // The store's own scope has ended by now, so it is closed before its folder goes.
            Directory.Delete(folder, recursive: true);
        }
    }

    [PostgresTheory]
    [MemberData(nameof(Cases))]
    public async Task OnPostgres(string name)
    {
        await using var database = await PostgresTestCluster.CreateDatabaseAsync();
        await using var store = new AccountStore(database.Open());
        await StoreCases.RunAsync(name, store);
    }
}
