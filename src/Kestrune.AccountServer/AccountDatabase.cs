using System.Data.Common;

namespace Kestrune.AccountServer;

/// <summary>
/// One of the databases the account store runs on: how to open a connection, which schema scripts
/// belong to it, and the few things the two engines say differently. The store's statements are the
/// same for both (named <c>@parameters</c>, <c>RETURNING</c>, <c>ON CONFLICT</c>).
/// </summary>
public abstract class AccountDatabase : IAsyncDisposable
{
    /// <summary>The folder of schema scripts for this database: "sqlite" or "postgres".</summary>
    public abstract string SchemaName { get; }

    /// <summary>A short description for the log, with no secret in it.</summary>
    public abstract string Description { get; }

    public abstract Task<DbConnection> OpenAsync(CancellationToken cancel = default);

    /// <summary>Whether a failed statement broke a unique key (an e-mail address taken by a concurrent registration).</summary>
    public abstract bool IsUniqueViolation(DbException exception);

    /// <summary>Whether a failed statement named a row that is not there (a session for an account deleted meanwhile).</summary>
    public abstract bool IsForeignKeyViolation(DbException exception);

    /// <summary>
    /// Starts the transaction that schema scripts run in, holding whatever lock keeps a second server
    /// that starts at the same moment from migrating the same database at once.
    /// </summary>
    public abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel = default);

    /// <summary>Whether a table of the given name exists (a database from before the numbered scripts is recognised by it).</summary>
    public abstract Task<bool> TableExistsAsync(DbConnection connection, DbTransaction transaction, string table);

    /// <summary>The column names of a table, in their order.</summary>
    public abstract Task<IReadOnlyList<string>> ColumnsAsync(DbConnection connection, DbTransaction transaction, string table);

    /// <summary>Work after the schema is current (SQLite keeps its own version number in step).</summary>
    public virtual Task AfterMigrationAsync(DbConnection connection, DbTransaction transaction, int version) => Task.CompletedTask;

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    public static void AddParameter(DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        // A null has no type of its own; PostgreSQL must be told what it stands for.
        if (value is null) parameter.DbType = System.Data.DbType.String;
        command.Parameters.Add(parameter);
    }
}
