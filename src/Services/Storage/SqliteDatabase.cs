using System.Globalization;
using Microsoft.Data.Sqlite;
using MintleSniper.Services.Hosting;

namespace MintleSniper.Services.Storage;

/// <summary>One store's SQLite file: its schema kept current, and connections with the settings every statement relies on.</summary>
internal sealed class SqliteDatabase : IDisposable
{
    private readonly string connectionString;
    private readonly StoreSchema schema;

    // One writer at a time in this process: a writer waits here and starts the moment the last one
    // commits, instead of meeting SQLITE_BUSY and sleeping in the driver's 150 ms retry steps.
    private readonly Lock writer = new();

    public SqliteDatabase(string path, StoreSchema schema)
    {
        Path = path;
        this.schema = schema;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    /// <summary>Creates the file (readable only by its user) when it is missing and brings its schema up to date.</summary>
    public void Prepare()
    {
        DataFolder.PrepareDatabaseFile(Path, schema.StartAfresh);
        DataFolder.OpenDatabase(Path, schema.What, schema.StartAfresh, () =>
        {
            using (var connection = Connect())
            {
                // Readers never wait for the writer, and a commit is one append.
                connection.Execute(null, "PRAGMA journal_mode = WAL;");
            }

            schema.Migrate(this, connectionString);
        });
    }

    /// <summary>Null while the file can be read and holds the current schema; otherwise why not, without its path.</summary>
    public string? Unready()
    {
        try
        {
            using var connection = Connect();
            var version = Convert.ToInt32(connection.Scalar(null, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            return version == schema.Version ? null : $"{schema.What} is at schema {version}, not {schema.Version}";
        }
        catch (SqliteException exception)
        {
            return $"{schema.What} cannot be read ({exception.SqliteErrorCode})";
        }
    }

    public SqliteConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // A writer of another process (a second service on the same folder) is waited for inside SQLite, in short steps.
        connection.Execute(null, "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;");
        return connection;
    }

    /// <summary>A connection for statements that write, held alone in this process until it is disposed.</summary>
    public WriteConnection ConnectForWrite()
    {
        writer.Enter();
        try
        {
            return new WriteConnection(Connect(), writer);
        }
        catch
        {
            writer.Exit();
            throw;
        }
    }

    /// <summary>Closes the pooled connections, so the file can be moved or deleted once the service has stopped.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}

/// <summary>A connection that holds the process's write turn; disposing it closes the connection and passes the turn on.</summary>
internal sealed class WriteConnection(SqliteConnection connection, Lock turn) : IDisposable
{
    public SqliteConnection Connection { get; } = connection;

    public void Dispose()
    {
        Connection.Dispose();
        turn.Exit();
    }
}
