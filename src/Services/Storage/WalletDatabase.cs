using System.Data;
using System.Globalization;
using System.Text;
using DbUp.Engine;
using MintleSniper.Services.Hosting;

namespace MintleSniper.Services.Storage;

/// <summary>The wallet's SQLite file and the steps of its schema.</summary>
internal static class WalletDatabase
{
    public const string FileName = "wallet.db";

    /// <summary>What an operator does to start over instead of restoring this file.</summary>
    public const string StartAfresh = "remove it and " + SecretsFile.FileName + " to start a new, empty wallet";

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

    // Schemas 1 to 3 were marked in user_version alone, before the journal: the first journaled step
    // brings any of them, or an empty file, to the tables above. (game_clients, from schema 3, records
    // which secrets the game's account was made with, so that other ones are refused.)
    //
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

    // Schema 2 knew neither PKCE nor token families, rotation or idle times; its tables (and those of
    // schema 3 files written before these columns) gain them. Its credentials start their idle time
    // when the service first starts with the columns.
    private static readonly (string Table, string Column)[] AddedInSchema3 =
    [
        ("authorization_codes", "code_challenge TEXT"),
        ("authorization_codes", "family TEXT"),
        ("credentials", "family TEXT"),
        ("credentials", "last_used INTEGER"),
        ("credentials", "replaced_by TEXT"),
    ];

    /// <summary>The database in <paramref name="folder"/>; nothing is opened before <see cref="SqliteDatabase.Prepare"/>.</summary>
    public static SqliteDatabase In(string folder) => new(System.IO.Path.Combine(folder, FileName), Steps);

    private static readonly StoreSchema Steps = new("the wallet's database", "wallet service", StartAfresh, "wallet_schema_versions",
    [
        new SchemaStep("0004-tables", new FromUnjournaledSchema()),
    ]);

    private sealed class FromUnjournaledSchema : IScript
    {
        public string ProvideScript(Func<IDbCommand> dbCommandFactory)
        {
            // Each part looks at the tables as they are, not at the version they claim, so a second run
            // (another service starting on the same file at the same moment) changes nothing.
            var script = new StringBuilder();
            if (Has(dbCommandFactory, "transfer_requests") && !Has(dbCommandFactory, "transfer_requests", "expires"))
            {
                script.Append(FromSchema1);
            }

            foreach (var (table, column) in AddedInSchema3)
            {
                if (Has(dbCommandFactory, table) && !Has(dbCommandFactory, table, column.Split(' ')[0]))
                {
                    script.Append(CultureInfo.InvariantCulture, $"ALTER TABLE {table} ADD COLUMN {column};\n");
                }
            }

            return script.Append(Schema).ToString();
        }

        /// <summary>Whether the table (or its column) exists; names from the lists above, never from outside.</summary>
        private static bool Has(Func<IDbCommand> dbCommandFactory, string table, string? column = null)
        {
            using var command = dbCommandFactory();
            command.CommandText = column is null
                ? $"SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = '{table}'"
                : $"SELECT 1 FROM pragma_table_info('{table}') WHERE name = '{column}'";
            return command.ExecuteScalar() is not null and not DBNull;
        }
    }
}
