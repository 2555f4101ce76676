using System.Globalization;
using Microsoft.Data.Sqlite;
using MintleSniper.Services.Hosting;
using MintleSniper.Services.Security;

namespace MintleSniper.Services.Storage;

/// <summary>
/// Email is null for guests and for the game's own user. The password hash is left out; FindByEmail
/// is the method that returns it.
/// </summary>
internal sealed record UserRecord(string Id, string DisplayName, string? Email, bool IsGuest, string Created);

/// <summary>
/// Parameters follow the order of AccountColumns, with Created ahead of the two amounts, because
/// ReadAccount fills them by position.
/// </summary>
internal sealed record AccountRecord(string Id, string Address, string UserId, string Created, long Balance, long Reward);

/// <param name="RefundTxId">the transaction that paid an approved request back, when the game refunded it.</param>
internal sealed record TransferRequestRecord(string Id, string UserId, string ClientId, int Tokens, string Description, string State, string? TxId, string Created, string? RefundTxId = null);

internal sealed record CredentialOwner(string UserId, string? ClientId);

/// <summary>
/// Carries both tokens in plain text. The database keeps only their hashes, so a token lost by the
/// caller cannot be read back.
/// </summary>
internal sealed record NewGuest(string UserId, string AccessToken, string PageToken);

internal static class CredentialKind
{
    public const string Access = "access";
    public const string Refresh = "refresh";
    public const string Guest = "guest";
    public const string GuestPage = "guest-page";

    /// <summary>One-time and short-lived: the game's way onto the guest sign-up page, never the guest token itself.</summary>
    public const string GuestTicket = "guest-ticket";

    /// <summary>The browser's hold on the guest sign-up page once it has spent its ticket.</summary>
    public const string GuestSignUp = "guest-sign-up";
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

internal enum RefundOutcome
{
    Refunded,
    NotApproved,
    UnknownRequest,
    NotEnoughFlorbs,
}

/// <param name="TxId">the refund's transaction, the same on every call once refunded.</param>
/// <param name="AlreadyRefunded">true when an earlier call refunded the request and this one moved nothing.</param>
internal sealed record Refund(RefundOutcome Outcome, string? TxId, bool AlreadyRefunded);

/// <summary>
/// UnknownUser means the user id has no account to pay into. NotEnoughFlorbs concerns the game's
/// account, and is also the result when no account has the game's address.
/// </summary>
internal enum AwardOutcome
{
    Paid,
    UnknownUser,
    NotEnoughFlorbs,
}

/// <summary>
/// NotAGuest covers both an unknown user id and a user who is already registered, since either way
/// the guarded UPDATE changes no row.
/// </summary>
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
internal sealed partial class WalletStore(SqliteDatabase database, TimeProvider clock, long startingBalance, TimeSpan requestLifetime, TimeSpan tokenIdleLifetime)
{
    public static readonly TimeSpan AccessLifetime = TimeSpan.FromHours(1);
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(12);
    public static readonly TimeSpan GuestTicketLifetime = TimeSpan.FromMinutes(2);
    public static readonly TimeSpan GuestSignUpLifetime = TimeSpan.FromMinutes(30);

    private const string UserColumns = "id, display_name, email, is_guest, created";
    private const string AccountColumns = "id, address, user_id, created, balance, reward";
    private const string RequestColumns = "r.id, r.user_id, r.client_id, r.tokens, r.description, r.state, r.tx_id, r.created, r.expires, f.tx_id";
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

        connection.Execute(transaction, "DELETE FROM credentials WHERE user_id = $id AND kind IN ($guest, $page, $ticket, $signUp)",
            ("$id", userId), ("$guest", CredentialKind.Guest), ("$page", CredentialKind.GuestPage),
            ("$ticket", CredentialKind.GuestTicket), ("$signUp", CredentialKind.GuestSignUp));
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

    /// <summary>
    /// The owner of a live credential of the given kind, or null. A guest's use keeps both of its
    /// credentials from going idle.
    /// </summary>
    public CredentialOwner? FindCredential(string? token, params string[] kinds)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
        {
            return null;
        }

        var hash = Secrets.Hash(token);
        List<(CredentialOwner Owner, string Kind, long LastUsed)> rows;
        using (var connection = database.Connect())
        {
            rows = connection.Rows(null,
                $"SELECT user_id, client_id, kind, COALESCE(last_used, 0) FROM credentials WHERE hash = $hash AND {LiveCondition}",
                reader => (new CredentialOwner(reader.GetString(0), reader.NullableString(1)), reader.GetString(2), reader.GetInt64(3)),
                ("$hash", hash), ("$now", NowMs), ("$idleSince", IdleSince));
        }

        if (rows.Count != 1 || !kinds.Contains(rows[0].Kind))
        {
            return null;
        }

        var (owner, kind, lastUsed) = rows[0];
        if (kind == CredentialKind.Guest && lastUsed < NowMs - (long)IdleStampStep.TotalMilliseconds)
        {
            using var writing = database.ConnectForWrite();
            writing.Connection.Execute(null,
                "UPDATE credentials SET last_used = $now WHERE user_id = $user AND kind IN ('guest', 'guest-page') AND replaced_by IS NULL",
                ("$now", NowMs), ("$user", owner.UserId));
        }

        return owner;
    }

    /// <summary>Uses up a live credential of the given kind in one statement, so that it serves once; its owner, or null.</summary>
    public CredentialOwner? RedeemCredential(string? token, string kind)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
        {
            return null;
        }

        using var writing = database.ConnectForWrite();
        var rows = writing.Connection.Rows(null,
            "DELETE FROM credentials WHERE hash = $hash AND kind = $kind AND (expires IS NULL OR expires > $now) RETURNING user_id, client_id",
            reader => new CredentialOwner(reader.GetString(0), reader.NullableString(1)),
            ("$hash", Secrets.Hash(token)), ("$kind", kind), ("$now", NowMs));
        return rows.Count == 1 ? rows[0] : null;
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

    /// <summary>
    /// Pays an approved request's Florbs back from the game's account to the account that paid them, once:
    /// the refund's row is keyed by the request, so a second call, at once or later, finds it and moves nothing.
    /// </summary>
    public Refund RefundRequest(string requestId, string gameAddress)
    {
        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        using var transaction = connection.BeginTransaction();
        var request = ReadRequest(connection, transaction, requestId);
        if (request is null)
        {
            return new Refund(RefundOutcome.UnknownRequest, null, AlreadyRefunded: false);
        }

        if (request is not { State: RequestState.Approved, TxId: { } paymentTx })
        {
            return new Refund(RefundOutcome.NotApproved, null, AlreadyRefunded: false);
        }

        // The key on request_id decides, so two refunds can never both pay, even from two processes on one file.
        var txId = Secrets.NewTransactionId();
        if (connection.Execute(transaction, "INSERT INTO refunds (request_id, tx_id, created) VALUES ($request, $tx, $now) ON CONFLICT(request_id) DO NOTHING",
                ("$request", requestId), ("$tx", txId), ("$now", NowText)) != 1)
        {
            return new Refund(RefundOutcome.Refunded, request.RefundTxId, AlreadyRefunded: true);
        }

        var payer = (string?)connection.Scalar(transaction, "SELECT from_address FROM transactions WHERE id = $tx", ("$tx", paymentTx))
            ?? throw new InvalidOperationException("An approved request has no payment recorded.");
        if (!Move(connection, transaction, gameAddress, payer, request.Tokens, txId, requestId))
        {
            transaction.Rollback();
            return new Refund(RefundOutcome.NotEnoughFlorbs, null, AlreadyRefunded: false);
        }

        transaction.Commit();
        return new Refund(RefundOutcome.Refunded, txId, AlreadyRefunded: false);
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

    private string Issue(SqliteConnection connection, SqliteTransaction? transaction, string kind, string userId, string? clientId, TimeSpan? lifetime, string? family = null)
    {
        var token = Secrets.NewToken();
        connection.Execute(transaction,
            "INSERT INTO credentials (hash, kind, user_id, client_id, expires, family, last_used) VALUES ($hash, $kind, $user, $client, $expires, $family, $now)",
            ("$hash", Secrets.Hash(token)), ("$kind", kind), ("$user", userId), ("$client", clientId),
            ("$expires", lifetime is { } span ? NowMs + (long)span.TotalMilliseconds : null), ("$family", family), ("$now", NowMs));
        return token;
    }

    /// <summary>The request as it stands; one still pending past its expiry reads as expired, whether or not the sweep has marked it yet.</summary>
    private TransferRequestRecord? ReadRequest(SqliteConnection connection, SqliteTransaction? transaction, string id)
    {
        var now = NowMs;
        var rows = connection.Rows(transaction, $"SELECT {RequestColumns} FROM transfer_requests r LEFT JOIN refunds f ON f.request_id = r.id WHERE r.id = $id",
            reader => new TransferRequestRecord(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3),
                reader.GetString(4),
                reader.GetString(5) == RequestState.Pending && reader.GetInt64(8) <= now ? RequestState.Expired : reader.GetString(5),
                reader.NullableString(6), reader.GetString(7), reader.NullableString(9)),
            ("$id", id));
        return rows.Count == 0 ? null : rows[0];
    }

    private static UserRecord ReadUser(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.NullableString(2), reader.GetInt64(3) != 0, reader.GetString(4));

    private static AccountRecord ReadAccount(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4), reader.GetInt64(5));

    private static string NormaliseEmail(string email) => email.Trim().ToLowerInvariant();
}
