using Microsoft.Data.Sqlite;
using MintleSniper.Services.Hosting;

namespace MintleSniper.Services.Storage;

/// <summary>The SQLite file: its schema, and connections with the settings every statement relies on.</summary>
internal sealed class WalletDatabase : IDisposable
{
    public const string FileName = "wallet.db";

    /// <summary>What an operator does to start over instead of restoring this file.</summary>
    public const string StartAfresh = "remove it and " + SecretsFile.FileName + " to start a new, empty wallet";

    private const int SchemaVersion = 3;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS users (
            id TEXT PRIMARY KEY,
            display_name TEXT NOT NULL,
            email TEXT UNIQUE,
            password_hash TEXT,
            is_guest INTEGER NOT NULL,
            created TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS accounts (
            id TEXT PRIMARY KEY,
            address TEXT NOT NULL UNIQUE,
            user_id TEXT NOT NULL REFERENCES users(id),
            balance INTEGER NOT NULL CHECK (balance >= 0),
            reward INTEGER NOT NULL DEFAULT 0 CHECK (reward >= 0),
            created TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS accounts_by_user ON accounts(user_id);
        CREATE TABLE IF NOT EXISTS credentials (
            hash TEXT PRIMARY KEY,
            kind TEXT NOT NULL,
            user_id TEXT NOT NULL REFERENCES users(id),
            client_id TEXT,
            expires INTEGER,
            family TEXT,
            last_used INTEGER,
            replaced_by TEXT
        );
        CREATE INDEX IF NOT EXISTS credentials_by_user ON credentials(user_id, kind);
        CREATE INDEX IF NOT EXISTS credentials_by_family ON credentials(family) WHERE family IS NOT NULL;
        CREATE TABLE IF NOT EXISTS authorization_codes (
            hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id),
            client_id TEXT NOT NULL,
            redirect_uri TEXT NOT NULL,
            expires INTEGER NOT NULL,
            used INTEGER NOT NULL DEFAULT 0,
            code_challenge TEXT,
            family TEXT
        );
        CREATE TABLE IF NOT EXISTS transfer_requests (
            id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id),
            client_id TEXT NOT NULL,
            tokens INTEGER NOT NULL CHECK (tokens > 0),
            description TEXT NOT NULL,
            state TEXT NOT NULL CHECK (state IN ('pending', 'approved', 'refused', 'cancelled', 'expired')),
            tx_id TEXT,
            created TEXT NOT NULL,
            expires INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS pending_requests ON transfer_requests(expires) WHERE state = 'pending';
        CREATE TABLE IF NOT EXISTS transactions (
            id TEXT PRIMARY KEY,
            from_address TEXT NOT NULL,
            to_address TEXT NOT NULL,
            amount INTEGER NOT NULL CHECK (amount > 0),
            request_id TEXT,
            created TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS refunds (
            request_id TEXT PRIMARY KEY REFERENCES transfer_requests(id),
            tx_id TEXT NOT NULL,
            created TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS game_clients (
            client_id TEXT PRIMARY KEY,
            secret_hash TEXT NOT NULL,
            server_token_hash TEXT NOT NULL,
            game_address TEXT NOT NULL
        );
        """;

    // Schema 3 added game_clients: which secrets the game's account was made with, so that other ones are refused.
    // Schema 1 knew neither cancelled nor expired requests; SQLite cannot widen a CHECK in place, so the
    // table is copied. Requests left pending by schema 1 had no expiry: they expire at once.
    private const string FromSchema1 = """
        ALTER TABLE transfer_requests RENAME TO transfer_requests_v1;
        CREATE TABLE transfer_requests (
            id TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES users(id),
            client_id TEXT NOT NULL,
            tokens INTEGER NOT NULL CHECK (tokens > 0),
            description TEXT NOT NULL,
            state TEXT NOT NULL CHECK (state IN ('pending', 'approved', 'refused', 'cancelled', 'expired')),
            tx_id TEXT,
            created TEXT NOT NULL,
            expires INTEGER NOT NULL
        );
        INSERT INTO transfer_requests (id, user_id, client_id, tokens, description, state, tx_id, created, expires)
            SELECT id, user_id, client_id, tokens, description, CASE state WHEN 'pending' THEN 'expired' ELSE state END, tx_id, created, 0
            FROM transfer_requests_v1;
        DROP TABLE transfer_requests_v1;
        """;

    // Schema 2 knew neither PKCE nor token families, rotation or idle times; its tables gain these
    // columns. Its credentials start their idle time when the service first starts on schema 3.
    private static readonly (string Table, string Column)[] AddedInSchema3 =
    [
        ("authorization_codes", "code_challenge TEXT"),
        ("authorization_codes", "family TEXT"),
        ("credentials", "family TEXT"),
        ("credentials", "last_used INTEGER"),
        ("credentials", "replaced_by TEXT"),
    ];

    private readonly string connectionString;

    // One writer at a time in this process: a writer waits here and starts the moment the last one
    // commits, instead of meeting SQLITE_BUSY and sleeping in the driver's 150 ms retry steps.
    private readonly Lock writer = new();

    private WalletDatabase(string path)
    {
        Path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    /// <summary>The database in <paramref name="folder"/>; nothing is opened before <see cref="Prepare"/>.</summary>
    public static WalletDatabase In(string folder) => new(System.IO.Path.Combine(folder, FileName));

    /// <summary>Creates the file (readable only by its user) when it is missing and brings its schema up to date.</summary>
    public void Prepare()
    {
        DataFolder.PrepareDatabaseFile(Path, StartAfresh);
        DataFolder.OpenDatabase(Path, "the wallet's database", StartAfresh, PrepareSchema);
    }

    private void PrepareSchema()
    {
        using var connection = Connect();
        using (var journal = connection.CreateCommand())
        {
            // Readers never wait for the writer, and a commit is one append.
            journal.CommandText = "PRAGMA journal_mode = WAL;";
            journal.ExecuteNonQuery();
        }

        using var version = connection.CreateCommand();
        version.CommandText = "PRAGMA user_version;";
        var found = Convert.ToInt32(version.ExecuteScalar());
        if (found > SchemaVersion)
        {
            throw new InvalidOperationException($"{Path} was written by a newer wallet service (schema {found}); this one knows schema {SchemaVersion}.");
        }

        using var transaction = connection.BeginTransaction();
        using var schema = connection.CreateCommand();
        schema.Transaction = transaction;
        schema.CommandText = (found == 1 ? FromSchema1 : "") + Schema + $"PRAGMA user_version = {SchemaVersion};";
        if (found is 1 or 2)
        {
            AddColumns(connection, transaction, AddedInSchema3);
        }

        schema.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>Adds each column its table lacks; tables that do not exist yet are made whole by the schema.</summary>
    private static void AddColumns(SqliteConnection connection, SqliteTransaction transaction, (string Table, string Column)[] columns)
    {
        foreach (var (table, column) in columns)
        {
            var name = column.Split(' ')[0];
            var tableExists = connection.Scalar(transaction, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $table", ("$table", table)) is not null;
            var columnExists = connection.Scalar(transaction, "SELECT 1 FROM pragma_table_info($table) WHERE name = $name", ("$table", table), ("$name", name)) is not null;
            if (tableExists && !columnExists)
            {
                // Names from the list above, never from outside.
                connection.Execute(transaction, $"ALTER TABLE {table} ADD COLUMN {column}");
            }
        }
    }

    public SqliteConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        // A writer of another process (a second service on the same folder) is waited for inside SQLite, in short steps.
        pragmas.CommandText = "PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;";
        pragmas.ExecuteNonQuery();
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
