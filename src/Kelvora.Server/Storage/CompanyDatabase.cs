using System.Data;
using System.Data.Common;
using Kelvora.Server.Hosting;

namespace Kelvora.Server.Storage;

/// <summary>
/// The company database: SQLite in the data folder (the embedded and single-machine default), or a PostgreSQL server
/// that several instances share. The stores speak SQL both understand; what differs lives in the two subclasses.
/// </summary>
public abstract class CompanyDatabase
{
    /// <summary>
    /// The database of a data folder, or the PostgreSQL one <paramref name="setting"/> names: a postgres:// address or an
    /// Npgsql connection string. Null or empty keeps SQLite.
    /// </summary>
    internal static CompanyDatabase For(DataFolder folder, string? setting) =>
        string.IsNullOrWhiteSpace(setting) ? new SqliteCompanyDatabase(folder.DatabasePath) : new PostgresCompanyDatabase(setting);

    /// <summary>Whether other server instances may use the same database, so no state may live in one of them.</summary>
    public abstract bool IsShared { get; }

    public abstract DbConnection Open();

    public abstract ValueTask<DbConnection> OpenAsync();

    /// <summary>A read transaction whose reads all see the same moment, without holding back writers.</summary>
    internal abstract ValueTask<DbTransaction> BeginSnapshotAsync(DbConnection connection);

    /// <summary>
    /// Inside a write transaction, makes every other write transaction that takes the same lock wait until this one
    /// ends, for check-then-write sequences (a quota) that must not interleave.
    /// </summary>
    internal abstract void LockForUpdate(DbConnection connection, DbTransaction transaction, string name, long id);

    internal abstract bool IsUniqueViolation(DbException exception);

    /// <summary>Releases pooled connections, so the file can be deleted or replaced (SQLite).</summary>
    public virtual void ReleaseFile()
    {
    }

    /// <summary>Deletes the database after a failed first seeding, where a new one would be made at the next start.</summary>
    internal abstract void DeleteNew();

    /// <summary>Applies the schema migrations this database lacks; true when it held no company before.</summary>
    public bool EnsureSchema()
    {
        Prepare();
        using var connection = Open();
        using var transaction = connection.BeginTransaction(IsolationLevel.Serializable);
        LockForUpdate(connection, transaction, "schema", 0);
        connection.Execute(transaction, "CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)");
        var applied = connection.Query(transaction, "SELECT version FROM schema_migrations", r => r.GetInt64(0)).ToHashSet();
        var hadCompany = TableExists(connection, transaction, "profiles");
        foreach (var (version, sql) in SchemaMigrations.All)
        {
            if (applied.Contains(version))
            {
                continue;
            }
            connection.Execute(transaction, Dialect(sql));
            connection.Execute(transaction, "INSERT INTO schema_migrations (version, applied_at) VALUES (@v, @t)",
                ("@v", (long)version), ("@t", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        }
        transaction.Commit();
        return !hadCompany;
    }

    /// <summary>Whatever must happen outside a transaction before the migrations.</summary>
    protected virtual void Prepare()
    {
    }

    /// <summary>The migration's SQL for this database: its types, and the catalogue revision triggers.</summary>
    protected abstract string Dialect(string sql);

    protected abstract bool TableExists(DbConnection connection, DbTransaction transaction, string table);
}
