/*
 * Gives the company database its SQLite form, from one connection string built once out of the
 * file path. Every connection made here uses that string, so they share one connection pool. Open
 * is the way in for work on the data, and Prepare goes through it to set the journal mode. Dialect
 * turns shared schema SQL into SQLite's by putting the triggers built here in place of a marker.
 * ReleaseFile and DeleteNew both clear pooled handles, since those keep the file open after a
 * connection is disposed.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kelvora.Server.Storage;

/// <summary>The company in one SQLite file of the data folder: one server process, and the admin commands beside it.</summary>
internal sealed class SqliteCompanyDatabase : CompanyDatabase
{
    private readonly string _path;
    private readonly string _connectionString;

    public SqliteCompanyDatabase(string path)
    {
        _path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override bool IsShared => false;

    public override DbConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // The timeout belongs to the connection and not to the file, so it is set on each Open. A
        // statement that meets a lock then retries for up to 30 seconds before it fails as busy.
        pragma.CommandText = "PRAGMA busy_timeout = 30000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    // SQLite works in this process: there is nothing to wait for without a thread.
    public override ValueTask<DbConnection> OpenAsync() => ValueTask.FromResult(Open());

    /// <summary>
    /// Deferred takes no lock at BEGIN. In WAL mode the first read fixes what the transaction sees,
    /// and a writer can carry on beside it.
    /// </summary>
    internal override ValueTask<DbTransaction> BeginSnapshotAsync(DbConnection connection) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    // Write transactions begin IMMEDIATE: SQLite already runs them one at a time.
    internal override void LockForUpdate(DbConnection connection, DbTransaction transaction, string name, long id)
    {
    }

    internal override bool IsUniqueViolation(DbException exception) => exception is SqliteException { SqliteErrorCode: 19 };

    public override void ReleaseFile()
    {
        // This connection is never opened: ClearPool only needs its connection string to find the
        // pool.
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    internal override void DeleteNew()
    {
        // Pools go first, because an open handle stops the delete on Windows. File.Delete passes
        // over a missing file, so absent -wal and -shm files do no harm.
        SqliteConnection.ClearAllPools();
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            File.Delete(_path + suffix);
        }
    }

    protected override void Prepare()
    {
        // WAL mode is stored in the database file, so setting it once holds for later connections.
        using var connection = Open();
        connection.Execute(null, "PRAGMA journal_mode = WAL;");
    }

    protected override string Dialect(string sql) => sql.Replace(SchemaMigrations.CatalogueTriggers, Triggers());

    protected override bool TableExists(DbConnection connection, DbTransaction transaction, string table) =>
        connection.Scalar(transaction, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = @name", ("@name", table)) is not null;

    /// <summary>
    /// Three triggers per table. SQLite fires them per row, so an UPDATE of 3 rows raises the
    /// revision by 3. IF NOT EXISTS lets the same SQL run again.
    /// </summary>
    private static string Triggers() =>
        string.Concat(SchemaMigrations.CatalogueTables.SelectMany(table => new[] { "INSERT", "UPDATE", "DELETE" }.Select(change =>
            $"CREATE TRIGGER IF NOT EXISTS {table}_{change.ToLowerInvariant()}_revision AFTER {change} ON {table} " +
            "BEGIN UPDATE catalogue_revision SET revision = revision + 1; END;\n")));
}
