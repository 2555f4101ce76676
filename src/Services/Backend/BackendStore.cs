using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using MintleSniper.Services.Hosting;
using MintleSniper.Services.Storage;

namespace MintleSniper.Services.Backend;

/// <summary>The stand-in backend's players, sign-ins, sessions and statistics in its own SQLite file.</summary>
internal sealed class BackendStore
{
    public const string DatabaseFileName = "backend.db";

    /// <summary>How long a session ticket stays good, as the real backend's do.</summary>
    public static readonly TimeSpan TicketLifetime = TimeSpan.FromHours(24);

    /// <summary>
    /// SQLITE_CONSTRAINT, the primary code shared by all constraint kinds. TrySetDisplayName
    /// changes display_name alone, so there it can only mean that column's UNIQUE rule.
    /// </summary>
    private const int SqliteConstraintViolation = 19;

    // backend.db had no version before the journal; its first step makes only the tables it lacks.
    private static readonly StoreSchema Schema = new("the backend's database", "backend service", "remove it to start a new, empty leaderboard", "backend_schema_versions",
    [
        SchemaStep.Sql("0001-tables",
            """
            CREATE TABLE IF NOT EXISTS backend_players (
                playfab_id TEXT PRIMARY KEY,
                title_player_id TEXT NOT NULL UNIQUE,
                display_name TEXT UNIQUE COLLATE NOCASE,
                created INTEGER NOT NULL,
                last_login INTEGER);
            CREATE TABLE IF NOT EXISTS backend_logins (
                kind TEXT NOT NULL,
                external_id TEXT NOT NULL,
                playfab_id TEXT NOT NULL REFERENCES backend_players (playfab_id),
                PRIMARY KEY (kind, external_id));
            CREATE TABLE IF NOT EXISTS backend_sessions (
                ticket_hash BLOB PRIMARY KEY,
                playfab_id TEXT NOT NULL REFERENCES backend_players (playfab_id),
                expires INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS backend_statistics (
                playfab_id TEXT NOT NULL REFERENCES backend_players (playfab_id),
                name TEXT NOT NULL,
                value INTEGER NOT NULL,
                reached INTEGER NOT NULL,
                PRIMARY KEY (playfab_id, name));
            CREATE INDEX IF NOT EXISTS backend_statistics_rank ON backend_statistics (name, value DESC, reached);
            """),
    ]);

    private readonly TimeProvider time;

    public BackendStore(string dataFolder, TimeProvider time)
    {
        DataFolder.CreatePrivate(dataFolder);
        Database = new SqliteDatabase(Path.Combine(dataFolder, DatabaseFileName), Schema);
        this.time = time;
        Database.Prepare();
    }

    public SqliteDatabase Database { get; }

    /// <summary>Closes the pooled connections, so the file can be moved or deleted once the service has stopped.</summary>
    public void ClosePool() => Database.Dispose();

    public SignIn SignIn(SignInKind kind, string externalId, bool createAccount)
    {
        var now = time.GetUtcNow();
        using var writing = Database.ConnectForWrite();
        var connection = writing.Connection;
        // BEGIN IMMEDIATE: the write lock is taken first, so two first sign-ins cannot both create an account.
        using var transaction = connection.BeginTransaction();
        var signIn = SignIn(connection, transaction, kind, externalId, createAccount, now);
        transaction.Commit();
        return signIn;
    }

    private static SignIn SignIn(SqliteConnection connection, SqliteTransaction transaction, SignInKind kind, string externalId, bool createAccount, DateTimeOffset now)
    {
        var playFabId = (string?)connection.Scalar(transaction, "SELECT playfab_id FROM backend_logins WHERE kind = $kind AND external_id = $id",
            ("$kind", kind.ToString()), ("$id", externalId));
        var newlyCreated = playFabId is null;
        if (playFabId is null)
        {
            if (!createAccount)
            {
                throw new BackendException(BackendError.AccountNotFound());
            }

            playFabId = NewPlayFabId();
            connection.Execute(transaction, "INSERT INTO backend_players (playfab_id, title_player_id, created) VALUES ($id, $entity, $now)",
                ("$id", playFabId), ("$entity", NewPlayFabId()), ("$now", now.ToUnixTimeMilliseconds()));
            connection.Execute(transaction, "INSERT INTO backend_logins (kind, external_id, playfab_id) VALUES ($kind, $external, $id)",
                ("$kind", kind.ToString()), ("$external", externalId), ("$id", playFabId));
        }

        var player = FindPlayer(connection, transaction, playFabId)!;
        connection.Execute(transaction, "UPDATE backend_players SET last_login = $now WHERE playfab_id = $id",
            ("$now", now.ToUnixTimeMilliseconds()), ("$id", playFabId));

        var ticket = playFabId + "-" + RandomText(32);
        var expires = now + TicketLifetime;
        connection.Execute(transaction, "DELETE FROM backend_sessions WHERE expires <= $now", ("$now", now.ToUnixTimeMilliseconds()));
        connection.Execute(transaction, "INSERT INTO backend_sessions (ticket_hash, playfab_id, expires) VALUES ($hash, $id, $expires)",
            ("$hash", Hash(ticket)), ("$id", playFabId), ("$expires", expires.ToUnixTimeMilliseconds()));
        return new SignIn(player with { LastLogin = now.UtcDateTime }, newlyCreated, player.LastLogin, ticket, expires.UtcDateTime);
    }

    /// <summary>The player a ticket was issued to, while it is good; tickets are kept only as hashes.</summary>
    public string? PlayerForTicket(string ticket)
    {
        using var connection = Database.Connect();
        return (string?)connection.Scalar(null, "SELECT playfab_id FROM backend_sessions WHERE ticket_hash = $hash AND expires > $now",
            ("$hash", Hash(ticket)), ("$now", time.GetUtcNow().ToUnixTimeMilliseconds()));
    }

    public Player? FindPlayer(string playFabId)
    {
        using var connection = Database.Connect();
        return FindPlayer(connection, null, playFabId);
    }

    /// <summary>The player's statistics, all of them or only those named, by name.</summary>
    public IReadOnlyList<StatisticValue> Statistics(string playFabId, IReadOnlyList<string>? names)
    {
        using var connection = Database.Connect();
        using var command = connection.Command(null, "SELECT name, value FROM backend_statistics WHERE playfab_id = $id ORDER BY name", ("$id", playFabId));
        var statistics = new List<StatisticValue>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var name = reader.GetString(0);
            if (names is null || names.Contains(name, StringComparer.Ordinal))
            {
                statistics.Add(new StatisticValue(name, reader.GetInt32(1), 0));
            }
        }

        return statistics;
    }

    /// <summary>Keeps each value as written; a changed value ranks after those that reached it earlier.</summary>
    public void WriteStatistics(string playFabId, IReadOnlyList<(string Name, int Value)> updates)
    {
        using var writing = Database.ConnectForWrite();
        var connection = writing.Connection;
        using var transaction = connection.BeginTransaction();
        foreach (var (name, value) in updates)
        {
            connection.Execute(transaction,
                """
                INSERT INTO backend_statistics (playfab_id, name, value, reached)
                VALUES ($id, $name, $value, (SELECT COALESCE(MAX(reached), 0) + 1 FROM backend_statistics))
                ON CONFLICT (playfab_id, name) DO UPDATE SET value = excluded.value, reached = excluded.reached
                WHERE value <> excluded.value
                """,
                ("$id", playFabId), ("$name", name), ("$value", value));
        }

        transaction.Commit();
    }

    /// <summary>False when another player has the name already (names compare without case).</summary>
    public bool TrySetDisplayName(string playFabId, string displayName)
    {
        using var writing = Database.ConnectForWrite();
        var connection = writing.Connection;
        try
        {
            connection.Execute(null, "UPDATE backend_players SET display_name = $name WHERE playfab_id = $id", ("$name", displayName), ("$id", playFabId));
            return true;
        }
        catch (SqliteException exception) when (exception.SqliteErrorCode == SqliteConstraintViolation)
        {
            return false;
        }
    }

    /// <summary>Players holding the statistic, best first; equal values in the order they were reached.</summary>
    public IReadOnlyList<(Player Player, int Value)> Leaderboard(string statisticName, int startPosition, int count)
    {
        using var connection = Database.Connect();
        using var command = connection.Command(null,
            """
            SELECT p.playfab_id, p.title_player_id, p.display_name, p.created, p.last_login, s.value
            FROM backend_statistics s JOIN backend_players p ON p.playfab_id = s.playfab_id
            WHERE s.name = $name
            ORDER BY s.value DESC, s.reached ASC
            LIMIT $count OFFSET $start
            """,
            ("$name", statisticName), ("$count", count), ("$start", startPosition));
        var rows = new List<(Player, int)>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add((ReadPlayer(reader), reader.GetInt32(5)));
        }

        return rows;
    }

    private static Player? FindPlayer(SqliteConnection connection, SqliteTransaction? transaction, string playFabId)
    {
        using var command = connection.Command(transaction,
            "SELECT playfab_id, title_player_id, display_name, created, last_login FROM backend_players WHERE playfab_id = $id",
            ("$id", playFabId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadPlayer(reader) : null;
    }

    /// <summary>
    /// Reads by position, so both queries that feed it must select these five columns first and in
    /// this order.
    /// </summary>
    private static Player ReadPlayer(SqliteDataReader reader) => new(
        reader.GetString(0),
        reader.GetString(1),
        reader.IsDBNull(2) ? null : reader.GetString(2),
        FromMilliseconds(reader.GetInt64(3)),
        reader.IsDBNull(4) ? null : FromMilliseconds(reader.GetInt64(4)));

    /// <summary>
    /// Times are stored in whole milliseconds, so a login time read back can be slightly earlier
    /// than the one SignIn returned.
    /// </summary>
    private static DateTime FromMilliseconds(long milliseconds) => DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).UtcDateTime;

    /// <summary>Sixteen upper-case hex digits, the form of the backend's player and entity ids.</summary>
    private static string NewPlayFabId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    /// <summary>
    /// Base64 made fit for URLs: 32 bytes encode to 44 characters, and dropping the single padding
    /// sign leaves 43.
    /// </summary>
    public static string RandomText(int bytes) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// No salt is mixed in, because PlayerForTicket finds the row by computing the same hash again.
    /// </summary>
    private static byte[] Hash(string ticket) => SHA256.HashData(Encoding.UTF8.GetBytes(ticket));
}

/// <summary>
/// Member names are stored as text in backend_logins.kind, so renaming one would cut existing
/// logins off from their players.
/// </summary>
internal enum SignInKind
{
    AndroidDevice,
    Custom,
}

internal sealed record Player(string PlayFabId, string TitlePlayerId, string? DisplayName, DateTime Created, DateTime? LastLogin);

/// <summary>A sign-in: the player as of now, whether it was made for it, the login before it and the new ticket.</summary>
internal sealed record SignIn(Player Player, bool NewlyCreated, DateTime? PreviousLogin, string SessionTicket, DateTime TicketExpires);

/// <summary>Ends a call with the backend's own error.</summary>
internal sealed class BackendException(BackendError error) : Exception(error.ErrorMessage)
{
    /// <summary>
    /// The exception's message holds the error text alone; status, name and number have to be taken
    /// from here.
    /// </summary>
    public BackendError Error { get; } = error;
}
