/*
 * Runs single SQL statements on an open SQLite connection. Execute, Scalar and Rows build their
 * command through Command, dispose it themselves, and differ in what they return: the affected row
 * count, one value or a list.
 */
using Microsoft.Data.Sqlite;

namespace MintleSniper.Services.Storage;

/// <summary>Parameterised statements only: values always travel as parameters, never inside the SQL text.</summary>
internal static class SqlExtensions
{
    /// <summary>
    /// The caller owns the returned command and has to dispose it.
    /// </summary>
    public static SqliteCommand Command(this SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        // While the connection has an open transaction, Microsoft.Data.Sqlite refuses a command
        // that does not carry it.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // A C# null has to become DBNull, since a parameter with a null value counts as unset
            // and fails.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    public static int Execute(this SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Null means either no row or an SQL NULL in the first column.
    /// </summary>
    public static object? Scalar(this SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(transaction, sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// The reader is closed on return, so the read callback must copy values out of the current
    /// row.
    /// </summary>
    public static List<T> Rows<T>(this SqliteConnection connection, SqliteTransaction? transaction, string sql, Func<SqliteDataReader, T> read, params (string Name, object? Value)[] parameters)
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

    public static string? NullableString(this SqliteDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}
