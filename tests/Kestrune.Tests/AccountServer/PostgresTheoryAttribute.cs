namespace Kestrune.Tests.AccountServer;

/// <summary>A table of cases run against the PostgreSQL test cluster; skipped, saying why, where there is none.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute() => Skip = PostgresTestCluster.SkipReason;
}
