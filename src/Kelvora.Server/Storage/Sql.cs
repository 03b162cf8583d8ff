/*
 * Runs SQL text on a connection the caller has opened and turns the answer into plain .NET values.
 * The synchronous and asynchronous runners take the same path: Command binds the text, transaction
 * and parameters, the runner executes it, and the command is disposed before the result is handed
 * back. The connection and the transaction stay with the caller, who commits and closes them. A
 * null transaction runs the statement outside any explicit one.
 */
using System.Data.Common;

namespace Kelvora.Server.Storage;

/// <summary>
/// Parameterised commands only: every value reaches the database as a parameter, never as SQL text. Parameters are
/// written <c>@name</c>, which both SQLite and PostgreSQL read; a flag is stored as 0 or 1 in both.
/// </summary>
internal static class Sql
{
    /// <summary>
    /// Builds the command without running it; whoever calls this owns the result and must dispose
    /// it, as the runners below do with using.
    /// </summary>
    public static DbCommand Command(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET wants DBNull.Value for an SQL NULL, not a null reference. A bool becomes a
            // long, so true is sent as 1 and fits the INTEGER flag columns; Flag reverses this on
            // reading.
            parameter.Value = value switch
            {
                null => DBNull.Value,
                bool flag => flag ? 1L : 0L,
                _ => value,
            };
            command.Parameters.Add(parameter);
        }
        return command;
    }

    public static int Execute(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(transaction, sql, parameters);
        var value = command.ExecuteScalar();
        // Null therefore means either no row or an SQL NULL in the first column. COUNT(*) over no
        // rows still gives 0, while MIN over no rows gives null.
        return value is DBNull ? null : value;
    }

    /// <summary>An id or count, whichever integer type the database answers with; null for no row.</summary>
    public static long? Number(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters) =>
        connection.Scalar(transaction, sql, parameters) is { } value ? Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// Calls read once per row with the reader standing on it, so read must take its values out and
    /// not keep the reader. The list is filled before the reader closes, and is empty, not null,
    /// when no row matches.
    /// </summary>
    public static List<T> Query<T>(this DbConnection connection, DbTransaction? transaction, string sql, Func<DbDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(transaction, sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(read(reader));
        }
        return rows;
    }

    // The request paths wait for the database without holding a thread: PostgreSQL is a network round trip away.

    public static async Task<int> ExecuteAsync(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = connection.Command(transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = connection.Command(transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync();
        return value is DBNull ? null : value;
    }

    public static async Task<long?> NumberAsync(this DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters) =>
        await connection.ScalarAsync(transaction, sql, parameters) is { } value ? Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// Only opening the reader and moving between rows are awaited; read itself runs synchronously.
    /// </summary>
    public static async Task<List<T>> QueryAsync<T>(this DbConnection connection, DbTransaction? transaction, string sql, Func<DbDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        await using var command = connection.Command(transaction, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<T>();
        while (await reader.ReadAsync())
        {
            rows.Add(read(reader));
        }
        return rows;
    }

    public static bool Flag(this DbDataReader reader, int ordinal) => reader.GetInt64(ordinal) != 0;
}
