using Microsoft.Data.Sqlite;
using MintleSniper.Services.Backend;
using MintleSniper.Services.Storage;

namespace MintleSniper.Services.Tests.Storage;

/// <summary>Wallet and backend files as earlier services left them, brought to the current schema at start.</summary>
public sealed class SchemaMigrationTests : IDisposable
{
    // The tables of schema 2, as that service wrote them: no PKCE, token families, refunds or game clients.
    private const string Schema2 = """
        CREATE TABLE users (id TEXT PRIMARY KEY, display_name TEXT NOT NULL, email TEXT UNIQUE, password_hash TEXT, is_guest INTEGER NOT NULL, created TEXT NOT NULL);
        CREATE TABLE accounts (id TEXT PRIMARY KEY, address TEXT NOT NULL UNIQUE, user_id TEXT NOT NULL REFERENCES users(id),
            balance INTEGER NOT NULL CHECK (balance >= 0), reward INTEGER NOT NULL DEFAULT 0 CHECK (reward >= 0), created TEXT NOT NULL);
        CREATE TABLE credentials (hash TEXT PRIMARY KEY, kind TEXT NOT NULL, user_id TEXT NOT NULL REFERENCES users(id), client_id TEXT, expires INTEGER);
        CREATE TABLE authorization_codes (hash TEXT PRIMARY KEY, user_id TEXT NOT NULL REFERENCES users(id), client_id TEXT NOT NULL,
            redirect_uri TEXT NOT NULL, expires INTEGER NOT NULL, used INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE transfer_requests (id TEXT PRIMARY KEY, user_id TEXT NOT NULL REFERENCES users(id), client_id TEXT NOT NULL,
            tokens INTEGER NOT NULL CHECK (tokens > 0), description TEXT NOT NULL,
            state TEXT NOT NULL CHECK (state IN ('pending', 'approved', 'refused', 'cancelled', 'expired')), tx_id TEXT, created TEXT NOT NULL, expires INTEGER NOT NULL);
        CREATE TABLE transactions (id TEXT PRIMARY KEY, from_address TEXT NOT NULL, to_address TEXT NOT NULL, amount INTEGER NOT NULL CHECK (amount > 0),
            request_id TEXT, created TEXT NOT NULL);
        INSERT INTO users VALUES ('u1', 'Kim', 'kim@example.com', 'pbkdf2-sha256$210000$x$y', 0, '2026-01-01T00:00:00.000Z');
        INSERT INTO accounts VALUES ('a1', '0x1111111111111111111111111111111111111111', 'u1', 750, 0, '2026-01-01T00:00:00.000Z');
        INSERT INTO credentials VALUES ('refresh-hash', 'refresh', 'u1', 'mintle-sniper', 1900000000000);
        INSERT INTO transfer_requests VALUES ('paid', 'u1', 'mintle-sniper', 100, 'Extra Life', 'approved', '0xabc', '2026-01-01T00:00:00.000Z', 0);
        """;

    // Schema 3 as first written: refunds and game clients, still without the PKCE and token family columns.
    private const string EarlySchema3 = Schema2 + """
        CREATE TABLE refunds (request_id TEXT PRIMARY KEY REFERENCES transfer_requests(id), tx_id TEXT NOT NULL, created TEXT NOT NULL);
        CREATE TABLE game_clients (client_id TEXT PRIMARY KEY, secret_hash TEXT NOT NULL, server_token_hash TEXT NOT NULL, game_address TEXT NOT NULL);
        """;

    /// <summary>
    /// Beside schema 2 this has no credentials, authorization_codes or transactions tables, no
    /// expires on a request, and a CHECK with three states instead of five. SQLite cannot alter a
    /// CHECK in place, so widening it takes a rebuilt table, and the 'paid' row shows whether rows
    /// outlive such a step.
    /// </summary>
    private const string Schema1 = """
        CREATE TABLE users (id TEXT PRIMARY KEY, display_name TEXT NOT NULL, email TEXT UNIQUE, password_hash TEXT, is_guest INTEGER NOT NULL, created TEXT NOT NULL);
        CREATE TABLE accounts (id TEXT PRIMARY KEY, address TEXT NOT NULL UNIQUE, user_id TEXT NOT NULL REFERENCES users(id),
            balance INTEGER NOT NULL CHECK (balance >= 0), reward INTEGER NOT NULL DEFAULT 0 CHECK (reward >= 0), created TEXT NOT NULL);
        CREATE TABLE transfer_requests (id TEXT PRIMARY KEY, user_id TEXT NOT NULL REFERENCES users(id), client_id TEXT NOT NULL,
            tokens INTEGER NOT NULL CHECK (tokens > 0), description TEXT NOT NULL,
            state TEXT NOT NULL CHECK (state IN ('pending', 'approved', 'refused')), tx_id TEXT, created TEXT NOT NULL);
        INSERT INTO users VALUES ('u1', 'Kim', 'kim@example.com', 'pbkdf2-sha256$210000$x$y', 0, '2026-01-01T00:00:00.000Z');
        INSERT INTO accounts VALUES ('a1', '0x1111111111111111111111111111111111111111', 'u1', 750, 0, '2026-01-01T00:00:00.000Z');
        INSERT INTO transfer_requests VALUES ('paid', 'u1', 'mintle-sniper', 100, 'Extra Life', 'approved', '0xabc', '2026-01-01T00:00:00.000Z');
        """;

    /// <summary>
    /// Holds the files of one test and is deleted in Dispose, so everything a test opens in it must
    /// be closed by then.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("schema-migration-").FullName;

    /// <summary>
    /// A new SQLite file has user_version 0, so each fixture sets its own number. Number 3 does not
    /// settle the shape of a file: here it marks one without the PKCE columns, while the journal
    /// test below puts it on a file with the full tables.
    /// </summary>
    public static TheoryData<string, string> EarlierWalletFiles() => new()
    {
        { "schema 1", Schema1 + "PRAGMA user_version = 1;" },
        { "schema 2", Schema2 + "PRAGMA user_version = 2;" },
        { "early schema 3", EarlySchema3 + "PRAGMA user_version = 3;" },
    };

    /// <summary>
    /// The yardstick is a file created from nothing, so the expected columns need no list here and
    /// follow the schema when it changes.
    /// </summary>
    [Theory]
    [MemberData(nameof(EarlierWalletFiles))]
    public void an_earlier_wallet_file_gains_the_current_tables_and_keeps_its_players_money_and_payments(string name, string fixture)
    {
        // The database file name is fixed per folder, so the fresh file needs a subfolder to stand
        // beside the migrated one.
        var fresh = Path.Combine(folder, "fresh");
        Directory.CreateDirectory(fresh);
        Prepare(WalletDatabase.In(fresh));
        // Has to come before Prepare, which would otherwise find no file and create a current one.
        Run(Path.Combine(folder, WalletDatabase.FileName), fixture);

        var migrated = Path.Combine(folder, WalletDatabase.FileName);
        Prepare(WalletDatabase.In(folder));
        // This run meets a file that is already current and must leave it intact.
        Prepare(WalletDatabase.In(folder));
        // A second service that looked at the journal before the first one wrote it runs the step again.
        Run(migrated, "DELETE FROM wallet_schema_versions");
        Prepare(WalletDatabase.In(folder));

        // Compares table names, column names and types, but not constraints or defaults. The name
        // argument makes a failure say which fixture broke.
        Assert.True(Columns(Path.Combine(fresh, WalletDatabase.FileName)).SequenceEqual(Columns(migrated)), name);
        // SQLite integers arrive as boxed long values, hence 4L; a boxed int 4 would not be equal.
        Assert.Equal(4L, Query(migrated, "PRAGMA user_version").Single());
        // The journal was emptied before the last Prepare, so this single row is the one that run
        // wrote.
        Assert.Equal(["0004-tables"], Query(migrated, "SELECT scriptname FROM wallet_schema_versions"));
        // The join also shows that the account still points to its user, and 750 that the approved
        // request for 100 was not charged again.
        Assert.Equal(["Kim:750"], Query(migrated, "SELECT display_name || ':' || balance FROM users JOIN accounts ON accounts.user_id = users.id"));
        // In SQL, joining text with a NULL gives NULL, so a lost tx_id would fail here too.
        Assert.Equal(["paid:approved:0xabc"], Query(migrated, "SELECT id || ':' || state || ':' || tx_id FROM transfer_requests"));
    }

    [Fact]
    public void a_current_wallet_file_from_before_the_journal_is_taken_as_it_is()
    {
        Prepare(WalletDatabase.In(folder));
        var path = Path.Combine(folder, WalletDatabase.FileName);
        // Turns a current file into one from before the journal: same tables, no journal, version
        // 3. The INSERT goes by position, so it needs users to have exactly these six columns.
        Run(path, "DROP TABLE wallet_schema_versions; PRAGMA user_version = 3; INSERT INTO users VALUES ('u1', 'Kim', NULL, NULL, 1, 'now');");
        var columns = Columns(path);

        Prepare(WalletDatabase.In(folder));

        // The first list was read after the journal was dropped, so the filter matters for the
        // second, where the table may be back.
        Assert.Equal(columns.Where(column => !column.StartsWith("wallet_schema_versions.", StringComparison.Ordinal)),
            Columns(path).Where(column => !column.StartsWith("wallet_schema_versions.", StringComparison.Ordinal)));
        Assert.Equal(["Kim"], Query(path, "SELECT display_name FROM users"));
        Assert.Equal(4L, Query(path, "PRAGMA user_version").Single());
    }

    /// <summary>
    /// A file can show its age in either record. In the journal rows user_version stays 0, so the
    /// step name alone must give it away: '0005-ledger' counts as schema 5 against the wallet's 4,
    /// '0007-clans' as 7 against the backend's 1.
    /// </summary>
    public static TheoryData<string, string> NewerFiles() => new()
    {
        { WalletDatabase.FileName, "PRAGMA user_version = 5;" },
        { WalletDatabase.FileName, "CREATE TABLE wallet_schema_versions (schemaversionid INTEGER PRIMARY KEY, scriptname TEXT NOT NULL, applied DATETIME NOT NULL); INSERT INTO wallet_schema_versions (scriptname, applied) VALUES ('0004-tables', 'now'), ('0005-ledger', 'now');" },
        { BackendStore.DatabaseFileName, "PRAGMA user_version = 5;" },
        { BackendStore.DatabaseFileName, "CREATE TABLE backend_schema_versions (schemaversionid INTEGER PRIMARY KEY, scriptname TEXT NOT NULL, applied DATETIME NOT NULL); INSERT INTO backend_schema_versions (scriptname, applied) VALUES ('0007-clans', 'now');" },
    };

    [Theory]
    [MemberData(nameof(NewerFiles))]
    public void a_file_from_a_newer_service_is_refused_in_one_line_and_left_as_it_was(string file, string fixture)
    {
        var path = Path.Combine(folder, file);
        Run(path, fixture);
        var before = Query(path, "SELECT name FROM sqlite_master ORDER BY name");

        // ThrowsAny also accepts types derived from InvalidOperationException.
        var error = Assert.ThrowsAny<InvalidOperationException>(() =>
        {
            if (file == WalletDatabase.FileName)
            {
                Prepare(WalletDatabase.In(folder));
            }
            else
            {
                // The refusal comes from the constructor. ClosePool is reached only if the file
                // was accepted, and then releases it before the assertion fails.
                new BackendStore(folder, TimeProvider.System).ClosePool();
            }
        });

        // One pattern serves all four rows: schema 5 against 4 for the wallet, 5 or 7 against 1
        // for the backend.
        Assert.Matches(@"^\S+ was written by a newer (wallet|backend) service \(schema [57]\); this one knows schema [14]\.$", error.Message);
        Assert.Equal(before, Query(path, "SELECT name FROM sqlite_master ORDER BY name"));
    }

    [Fact]
    public void a_wallet_file_that_had_a_step_this_service_does_not_know_is_refused_by_its_name()
    {
        Prepare(WalletDatabase.In(folder));
        var path = Path.Combine(folder, WalletDatabase.FileName);
        // Step 3 lies below the current 4, so comparing the highest number would let this file
        // pass; only the name tells that the step is unknown.
        Run(path, "INSERT INTO wallet_schema_versions (scriptname, applied) VALUES ('0003-hotfix', 'now');");

        var error = Assert.Throws<InvalidOperationException>(() => Prepare(WalletDatabase.In(folder)));

        Assert.Equal($"{path} has had schema step '0003-hotfix', which this wallet service does not know; start the service that wrote it.", error.Message);
    }

    [Fact]
    public void a_backend_file_from_before_the_journal_keeps_its_players_and_is_journaled()
    {
        var path = Path.Combine(folder, BackendStore.DatabaseFileName);
        // Leaves user_version at 0 and writes no journal, so the store has only the existing table
        // to go by.
        Run(path, """
            CREATE TABLE backend_players (playfab_id TEXT PRIMARY KEY, title_player_id TEXT NOT NULL UNIQUE, display_name TEXT UNIQUE COLLATE NOCASE, created INTEGER NOT NULL, last_login INTEGER);
            INSERT INTO backend_players VALUES ('ABCDEF0123456789', '0123456789ABCDEF', 'Kim', 0, NULL);
            """);

        var store = new BackendStore(folder, TimeProvider.System);
        // The pool is closed even when an assertion fails, so that the folder can be deleted
        // afterwards.
        try
        {
            Assert.Equal("Kim", store.FindPlayer("ABCDEF0123456789")?.DisplayName);
            Assert.Equal(["0001-tables"], Query(path, "SELECT scriptname FROM backend_schema_versions"));
            Assert.Equal(1L, Query(path, "PRAGMA user_version").Single());
        }
        finally
        {
            store.ClosePool();
        }
    }

    /// <summary>
    /// Pooled connections keep their files open, which blocks deletion on Windows, so the pools go
    /// first. ClearAllPools acts on the whole process, not just on this folder.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Takes ownership of the database and disposes it even when Prepare throws, so each call needs
    /// a new instance.
    /// </summary>
    private static void Prepare(SqliteDatabase database)
    {
        using (database)
        {
            database.Prepare();
        }
    }

    /// <summary>Every table's columns as "table.column type", in a stable order.</summary>
    private static List<string> Columns(string path) =>
        Query(path, "SELECT m.name || '.' || c.name || ' ' || c.type FROM sqlite_master m JOIN pragma_table_info(m.name) c WHERE m.type = 'table' ORDER BY m.name, c.name")
            .Cast<string>().ToList();

    private static void Run(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns only the first column of each row, which is why callers join several values into one
    /// text in SQL. Integers come back as long, text as string and NULL as DBNull.
    /// </summary>
    private static List<object> Query(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var rows = new List<object>();
        while (reader.Read())
        {
            rows.Add(reader.GetValue(0));
        }

        return rows;
    }
}
