namespace Kestrune.Tests.AccountServer;

/// <summary>A test that needs the PostgreSQL test cluster; skipped, saying why, where there is none.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = PostgresTestCluster.SkipReason;
}
