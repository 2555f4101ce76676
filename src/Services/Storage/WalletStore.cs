using System.Globalization;
using Microsoft.Data.Sqlite;
using MintleSniper.Services.Hosting;
using MintleSniper.Services.Security;

namespace MintleSniper.Services.Storage;

internal sealed record UserRecord(string Id, string DisplayName, string? Email, bool IsGuest, string Created);

internal sealed record AccountRecord(string Id, string Address, string UserId, string Created, long Balance, long Reward);

internal sealed record TransferRequestRecord(string Id, string UserId, string ClientId, int Tokens, string Description, string State, string? TxId, string Created);

internal sealed record CredentialOwner(string UserId, string? ClientId);

internal sealed record NewGuest(string UserId, string AccessToken, string PageToken);

internal static class CredentialKind
{
    public const string Access = "access";
    public const string Refresh = "refresh";
    public const string Guest = "guest";
    public const string GuestPage = "guest-page";
    public const string Session = "session";
}

internal static class RequestState
{
    public const string Pending = "pending";
    public const string Approved = "approved";
    public const string Refused = "refused";
    public const string Cancelled = "cancelled";
    public const string Expired = "expired";
}

internal enum SettleOutcome
{
    Approved,
    Refused,
    Cancelled,
    Expired,
    NotEnoughFlorbs,
    UnknownRequest,
}

/// <param name="AlreadySettled">true when an earlier call settled the request and this one changed nothing.</param>
internal sealed record Settlement(SettleOutcome Outcome, string? TxId, bool AlreadySettled);

internal enum AwardOutcome
{
    Paid,
    UnknownUser,
    NotEnoughFlorbs,
}

internal enum Registration
{
    Done,
    EmailTaken,
    NotAGuest,
}

/// <summary>
/// Every read and write of the wallet. Florbs move only inside one write transaction, guarded by
/// conditions in the UPDATE itself, so a request is paid once and no balance goes below zero. A
/// transfer request leaves "pending" once, for approved, refused, cancelled or expired, and never
/// leaves that state: every change of state is an UPDATE conditional on "pending" and on its expiry.
/// </summary>
internal sealed class WalletStore(WalletDatabase database, TimeProvider clock, long startingBalance, TimeSpan requestLifetime)
{
    public static readonly TimeSpan AccessLifetime = TimeSpan.FromHours(1);
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(12);

    private const string UserColumns = "id, display_name, email, is_guest, created";
    private const string AccountColumns = "id, address, user_id, created, balance, reward";
    private const string RequestColumns = "id, user_id, client_id, tokens, description, state, tx_id, created, expires";
    private const int SqliteConstraint = 19;
    private const string GameUserPrefix = "game-";

    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private string NowText => clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Creates the game's own user and account on first start, noting the secrets it was made with;
    /// later starts leave its balance alone. A database whose game account was made with other secrets
    /// is refused: new secrets would otherwise make a second game account with a second supply.
    /// </summary>
    public void EnsureGameAccount(ServiceSecrets secrets, string name, long balance)
    {
        var userId = GameUserPrefix + secrets.ClientId;
        var address = secrets.GameAddress.ToLowerInvariant();
        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        using var transaction = connection.BeginTransaction();
        var kept = connection.Rows(transaction, "SELECT client_id, secret_hash, server_token_hash, game_address FROM game_clients",
            reader => (ClientId: reader.GetString(0), SecretHash: reader.GetString(1), ServerTokenHash: reader.GetString(2), Address: reader.GetString(3)));
        var gameUsers = connection.Rows(transaction, "SELECT id FROM users WHERE id LIKE $prefix", reader => reader.GetString(0), ("$prefix", GameUserPrefix + "%"));
        var matches = kept.Count > 0
            ? kept is [var only] && only.ClientId == secrets.ClientId && only.Address == address
                && Secrets.Same(only.SecretHash, Secrets.Hash(secrets.ClientSecret)) && Secrets.Same(only.ServerTokenHash, Secrets.Hash(secrets.ServerToken))
            // Made before the secrets were noted: the account's address and client id are what is known of them.
            : gameUsers.Count == 0 || (gameUsers is [var user] && user == userId
                && connection.Scalar(transaction, "SELECT COUNT(*) FROM accounts WHERE user_id = $user AND address = $address", ("$user", userId), ("$address", address)) is > 0L);
        if (!matches)
        {
            throw new StartRefusedException(
                $"{database.Path} holds the game's wallet account, but the wallet's secrets do not match it; restore the {SecretsFile.FileName} kept with this database (or the MINTLE_WALLET_* values it was started with), or {WalletDatabase.StartAfresh}.");
        }

        connection.Execute(transaction,
            "INSERT INTO users (id, display_name, email, password_hash, is_guest, created) VALUES ($id, $name, NULL, NULL, 0, $now) ON CONFLICT(id) DO NOTHING",
            ("$id", userId), ("$name", name), ("$now", NowText));
        connection.Execute(transaction,
            "INSERT INTO accounts (id, address, user_id, balance, created) VALUES ($id, $address, $user, $balance, $now) ON CONFLICT(address) DO NOTHING",
            ("$id", Secrets.NewId()), ("$address", address), ("$user", userId), ("$balance", balance), ("$now", NowText));
        var owner = (string?)connection.Scalar(transaction, "SELECT user_id FROM accounts WHERE address = $address", ("$address", address));
        if (owner != userId)
        {
            throw new InvalidOperationException("The game's wallet address already belongs to a player's account; choose another one.");
        }

        connection.Execute(transaction,
            "INSERT INTO game_clients (client_id, secret_hash, server_token_hash, game_address) VALUES ($client, $secret, $server, $address) ON CONFLICT(client_id) DO NOTHING",
            ("$client", secrets.ClientId), ("$secret", Secrets.Hash(secrets.ClientSecret)), ("$server", Secrets.Hash(secrets.ServerToken)), ("$address", address));
        transaction.Commit();
    }

    public NewGuest CreateGuest(string clientId)
    {
        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        using var transaction = connection.BeginTransaction();
        var userId = Secrets.NewId();
        var displayName = "Guest " + Random.Shared.Next(1000, 10000).ToString(CultureInfo.InvariantCulture);
        connection.Execute(transaction,
            "INSERT INTO users (id, display_name, email, password_hash, is_guest, created) VALUES ($id, $name, NULL, NULL, 1, $now)",
            ("$id", userId), ("$name", displayName), ("$now", NowText));
        AddAccount(connection, transaction, userId);
        var access = Issue(connection, transaction, CredentialKind.Guest, userId, clientId, lifetime: null);
        var page = Issue(connection, transaction, CredentialKind.GuestPage, userId, clientId, lifetime: null);
        transaction.Commit();
        return new NewGuest(userId, access, page);
    }

    /// <summary>A registered user with an account, or null when the email is taken.</summary>
    public string? CreateRegistered(string displayName, string email, string passwordHash)
    {
        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        using var transaction = connection.BeginTransaction();
        var userId = Secrets.NewId();
        try
        {
            connection.Execute(transaction,
                "INSERT INTO users (id, display_name, email, password_hash, is_guest, created) VALUES ($id, $name, $email, $hash, 0, $now)",
                ("$id", userId), ("$name", displayName), ("$email", NormaliseEmail(email)), ("$hash", passwordHash), ("$now", NowText));
        }
        catch (SqliteException exception) when (exception.SqliteErrorCode == SqliteConstraint)
        {
            return null;
        }

        AddAccount(connection, transaction, userId);
        transaction.Commit();
        return userId;
    }

    /// <summary>Turns a guest into a registered user who keeps its account; its guest credentials stop working.</summary>
    public Registration RegisterGuest(string userId, string displayName, string email, string passwordHash)
    {
        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        using var transaction = connection.BeginTransaction();
        int changed;
        try
        {
            changed = connection.Execute(transaction,
                "UPDATE users SET display_name = $name, email = $email, password_hash = $hash, is_guest = 0 WHERE id = $id AND is_guest = 1",
                ("$id", userId), ("$name", displayName), ("$email", NormaliseEmail(email)), ("$hash", passwordHash));
        }
        catch (SqliteException exception) when (exception.SqliteErrorCode == SqliteConstraint)
        {
            return Registration.EmailTaken;
        }

        if (changed == 0)
        {
            return Registration.NotAGuest;
        }

        connection.Execute(transaction, "DELETE FROM credentials WHERE user_id = $id AND kind IN ($guest, $page)",
            ("$id", userId), ("$guest", CredentialKind.Guest), ("$page", CredentialKind.GuestPage));
        transaction.Commit();
        return Registration.Done;
    }

    public bool EmailTaken(string email)
    {
        using var connection = database.Connect();
        return connection.Scalar(null, "SELECT 1 FROM users WHERE email = $email", ("$email", NormaliseEmail(email))) is not null;
    }

    /// <summary>The user id and stored password hash of a registered user, or null.</summary>
    public (string UserId, string PasswordHash)? FindByEmail(string email)
    {
        using var connection = database.Connect();
        var rows = connection.Rows(null, "SELECT id, password_hash FROM users WHERE email = $email AND password_hash IS NOT NULL",
            reader => (reader.GetString(0), reader.GetString(1)), ("$email", NormaliseEmail(email)));
        return rows.Count == 0 ? null : rows[0];
    }

    public string IssueCredential(string kind, string userId, string? clientId, TimeSpan? lifetime)
    {
        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        connection.Execute(null, "DELETE FROM credentials WHERE expires IS NOT NULL AND expires <= $now", ("$now", NowMs));
        return Issue(connection, null, kind, userId, clientId, lifetime);
    }

    /// <summary>The owner of a live credential of the given kind, or null.</summary>
    public CredentialOwner? FindCredential(string? token, params string[] kinds)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
        {
            return null;
        }

        using var connection = database.Connect();
        var rows = connection.Rows(null,
            "SELECT user_id, client_id, kind FROM credentials WHERE hash = $hash AND (expires IS NULL OR expires > $now)",
            reader => (Owner: new CredentialOwner(reader.GetString(0), reader.NullableString(1)), Kind: reader.GetString(2)),
            ("$hash", Secrets.Hash(token)), ("$now", NowMs));
        return rows.Count == 1 && kinds.Contains(rows[0].Kind) ? rows[0].Owner : null;
    }

    public string IssueCode(string userId, string clientId, string redirectUri)
    {
        var code = Secrets.NewToken();
        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        connection.Execute(null, "DELETE FROM authorization_codes WHERE expires < $now", ("$now", NowMs));
        connection.Execute(null,
            "INSERT INTO authorization_codes (hash, user_id, client_id, redirect_uri, expires) VALUES ($hash, $user, $client, $redirect, $expires)",
            ("$hash", Secrets.Hash(code)), ("$user", userId), ("$client", clientId), ("$redirect", redirectUri),
            ("$expires", NowMs + (long)CodeLifetime.TotalMilliseconds));
        return code;
    }

    /// <summary>
    /// Uses up a code issued to this client no more than 60 s ago, in one statement so that two
    /// exchanges of it cannot both win. The redirect address is compared only when the exchange names one.
    /// </summary>
    public string? RedeemCode(string? code, string clientId, string? redirectUri)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 256)
        {
            return null;
        }

        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        return (string?)connection.Scalar(null,
            """
            UPDATE authorization_codes SET used = 1
            WHERE hash = $hash AND used = 0 AND client_id = $client AND expires >= $now AND ($redirect IS NULL OR redirect_uri = $redirect)
            RETURNING user_id
            """,
            ("$hash", Secrets.Hash(code)), ("$client", clientId), ("$now", NowMs), ("$redirect", redirectUri));
    }

    public UserRecord? User(string userId)
    {
        using var connection = database.Connect();
        var rows = connection.Rows(null, $"SELECT {UserColumns} FROM users WHERE id = $id", ReadUser, ("$id", userId));
        return rows.Count == 0 ? null : rows[0];
    }

    public List<AccountRecord> Accounts(string userId)
    {
        using var connection = database.Connect();
        return connection.Rows(null, $"SELECT {AccountColumns} FROM accounts WHERE user_id = $user ORDER BY rowid", ReadAccount, ("$user", userId));
    }

    public AccountRecord? Account(string address)
    {
        using var connection = database.Connect();
        var rows = connection.Rows(null, $"SELECT {AccountColumns} FROM accounts WHERE address = $address", ReadAccount,
            ("$address", address.ToLowerInvariant()));
        return rows.Count == 0 ? null : rows[0];
    }

    public TransferRequestRecord CreateRequest(string userId, string clientId, int tokens, string description)
    {
        var request = new TransferRequestRecord(Secrets.NewId(), userId, clientId, tokens, description, RequestState.Pending, null, NowText);
        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        connection.Execute(null,
            "INSERT INTO transfer_requests (id, user_id, client_id, tokens, description, state, created, expires) VALUES ($id, $user, $client, $tokens, $description, $state, $created, $expires)",
            ("$id", request.Id), ("$user", userId), ("$client", clientId), ("$tokens", tokens), ("$description", description),
            ("$state", request.State), ("$created", request.Created), ("$expires", NowMs + (long)requestLifetime.TotalMilliseconds));
        return request;
    }

    /// <summary>Marks every pending request past its expiry as expired; the count it marked.</summary>
    public int ExpireOverdue()
    {
        using var writing = database.ConnectForWrite();
        return writing.Connection.Execute(null, "UPDATE transfer_requests SET state = $expired WHERE state = $pending AND expires <= $now",
            ("$expired", RequestState.Expired), ("$pending", RequestState.Pending), ("$now", NowMs));
    }

    public TransferRequestRecord? Request(string id)
    {
        using var connection = database.Connect();
        return ReadRequest(connection, null, id);
    }

    /// <summary>Pays a pending request from <paramref name="payerAddress"/> to the game in one transaction; a settled request is reported as it stands.</summary>
    public Settlement Approve(string requestId, string payerAddress, string gameAddress)
    {
        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        // BEGIN IMMEDIATE: the write lock is taken first, so concurrent approvals queue instead of deadlocking.
        using var transaction = connection.BeginTransaction();
        var request = ReadRequest(connection, transaction, requestId);
        if (request is null || request.State != RequestState.Pending)
        {
            return Settled(request);
        }

        var txId = Secrets.NewTransactionId();
        if (connection.Execute(transaction, "UPDATE transfer_requests SET state = $approved, tx_id = $tx WHERE id = $id AND state = $pending AND expires > $now",
                ("$approved", RequestState.Approved), ("$tx", txId), ("$id", requestId), ("$pending", RequestState.Pending), ("$now", NowMs)) != 1)
        {
            return Settled(ReadRequest(connection, transaction, requestId));
        }

        if (!Move(connection, transaction, payerAddress, gameAddress, request.Tokens, txId, requestId))
        {
            transaction.Rollback();
            return new Settlement(SettleOutcome.NotEnoughFlorbs, null, AlreadySettled: false);
        }

        transaction.Commit();
        return new Settlement(SettleOutcome.Approved, txId, AlreadySettled: false);
    }

    public Settlement Refuse(string requestId) => Close(requestId, RequestState.Refused, SettleOutcome.Refused);

    /// <summary>The player or the game gave up the request: it can no longer be approved.</summary>
    public Settlement Cancel(string requestId) => Close(requestId, RequestState.Cancelled, SettleOutcome.Cancelled);

    /// <summary>Moves a pending request to a final state without paying; a settled one is reported as it stands.</summary>
    private Settlement Close(string requestId, string state, SettleOutcome outcome)
    {
        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        using var transaction = connection.BeginTransaction();
        var changed = connection.Execute(transaction, "UPDATE transfer_requests SET state = $state WHERE id = $id AND state = $pending AND expires > $now",
            ("$state", state), ("$id", requestId), ("$pending", RequestState.Pending), ("$now", NowMs));
        var request = ReadRequest(connection, transaction, requestId);
        transaction.Commit();
        return changed == 1 ? new Settlement(outcome, null, AlreadySettled: false) : Settled(request);
    }

    /// <summary>Pays <paramref name="amount"/> Florbs from the game's account to the user's first account.</summary>
    public (AwardOutcome Outcome, string? TxId) Award(string gameAddress, string userId, long amount)
    {
        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        using var transaction = connection.BeginTransaction();
        var payee = (string?)connection.Scalar(transaction, "SELECT address FROM accounts WHERE user_id = $user ORDER BY rowid LIMIT 1", ("$user", userId));
        if (payee is null)
        {
            return (AwardOutcome.UnknownUser, null);
        }

        var txId = Secrets.NewTransactionId();
        if (!Move(connection, transaction, gameAddress, payee, amount, txId, requestId: null))
        {
            transaction.Rollback();
            return (AwardOutcome.NotEnoughFlorbs, null);
        }

        transaction.Commit();
        return (AwardOutcome.Paid, txId);
    }

    private static Settlement Settled(TransferRequestRecord? request) => request?.State switch
    {
        RequestState.Approved => new Settlement(SettleOutcome.Approved, request.TxId, AlreadySettled: true),
        RequestState.Refused => new Settlement(SettleOutcome.Refused, null, AlreadySettled: true),
        RequestState.Cancelled => new Settlement(SettleOutcome.Cancelled, null, AlreadySettled: true),
        RequestState.Expired => new Settlement(SettleOutcome.Expired, null, AlreadySettled: true),
        _ => new Settlement(SettleOutcome.UnknownRequest, null, AlreadySettled: false),
    };

    /// <summary>Debits only when the balance covers the amount, then credits and records; false when it does not.</summary>
    private bool Move(SqliteConnection connection, SqliteTransaction transaction, string from, string to, long amount, string txId, string? requestId)
    {
        from = from.ToLowerInvariant();
        to = to.ToLowerInvariant();
        if (connection.Execute(transaction, "UPDATE accounts SET balance = balance - $amount WHERE address = $from AND balance >= $amount",
                ("$amount", amount), ("$from", from)) != 1)
        {
            return false;
        }

        if (connection.Execute(transaction, "UPDATE accounts SET balance = balance + $amount WHERE address = $to", ("$amount", amount), ("$to", to)) != 1)
        {
            throw new InvalidOperationException("The receiving wallet account does not exist.");
        }

        connection.Execute(transaction,
            "INSERT INTO transactions (id, from_address, to_address, amount, request_id, created) VALUES ($id, $from, $to, $amount, $request, $now)",
            ("$id", txId), ("$from", from), ("$to", to), ("$amount", amount), ("$request", requestId), ("$now", NowText));
        return true;
    }

    private void AddAccount(SqliteConnection connection, SqliteTransaction transaction, string userId) =>
        connection.Execute(transaction,
            "INSERT INTO accounts (id, address, user_id, balance, created) VALUES ($id, $address, $user, $balance, $now)",
            ("$id", Secrets.NewId()), ("$address", Secrets.NewAddress()), ("$user", userId), ("$balance", startingBalance), ("$now", NowText));

    private string Issue(SqliteConnection connection, SqliteTransaction? transaction, string kind, string userId, string? clientId, TimeSpan? lifetime)
    {
        var token = Secrets.NewToken();
        connection.Execute(transaction,
            "INSERT INTO credentials (hash, kind, user_id, client_id, expires) VALUES ($hash, $kind, $user, $client, $expires)",
            ("$hash", Secrets.Hash(token)), ("$kind", kind), ("$user", userId), ("$client", clientId),
            ("$expires", lifetime is { } span ? NowMs + (long)span.TotalMilliseconds : null));
        return token;
    }

    /// <summary>The request as it stands; one still pending past its expiry reads as expired, whether or not the sweep has marked it yet.</summary>
    private TransferRequestRecord? ReadRequest(SqliteConnection connection, SqliteTransaction? transaction, string id)
    {
        var now = NowMs;
        var rows = connection.Rows(transaction, $"SELECT {RequestColumns} FROM transfer_requests WHERE id = $id",
            reader => new TransferRequestRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3),
                reader.GetString(4),
                reader.GetString(5) == RequestState.Pending && reader.GetInt64(8) <= now ? RequestState.Expired : reader.GetString(5),
                reader.NullableString(6), reader.GetString(7)),
            ("$id", id));
        return rows.Count == 0 ? null : rows[0];
    }

    private static UserRecord ReadUser(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.NullableString(2), reader.GetInt64(3) != 0, reader.GetString(4));

    private static AccountRecord ReadAccount(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4), reader.GetInt64(5));

    private static string NormaliseEmail(string email) => email.Trim().ToLowerInvariant();
}
