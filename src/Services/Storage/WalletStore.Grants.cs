using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using MintleSniper.Services.Security;

namespace MintleSniper.Services.Storage;

internal sealed record TokenPair(string AccessToken, string RefreshToken);

internal enum GrantOutcome
{
    Issued,
    Refused,

    /// <summary>A used code or a rotated refresh token came again: everything the grant gave is revoked.</summary>
    Revoked,
}

internal sealed record Grant(GrantOutcome Outcome, TokenPair? Tokens = null, string? UserId = null)
{
    public static readonly Grant Refused = new(GrantOutcome.Refused);
    public static readonly Grant Revoked = new(GrantOutcome.Revoked);
}

/// <summary>
/// Authorization codes and the token families they start. A code buys one access and one refresh
/// token, the first of a family; each refresh replaces the refresh token it was given with a new
/// one of the family. A code used twice, or a replaced refresh token used after its successor,
/// means someone else holds a copy: the whole family is revoked. Every decision is one
/// transaction or conditional statement in the database, so any number of instances agree.
/// </summary>
internal sealed partial class WalletStore
{
    /// <summary>How often a guest's use is written down: its idle time is measured to this step.</summary>
    public static readonly TimeSpan IdleStampStep = TimeSpan.FromHours(1);

    // Refresh and guest credentials end after the idle lifetime without use; the others after their own lifetime.
    private const string LiveCondition =
        "(expires IS NULL OR expires > $now) AND replaced_by IS NULL AND (kind NOT IN ('refresh', 'guest', 'guest-page') OR last_used > $idleSince)";

    private long IdleSince => NowMs - (long)tokenIdleLifetime.TotalMilliseconds;

    /// <summary>Credentials kept from before idle times were recorded start theirs now.</summary>
    public void StartIdleClocks()
    {
        using var writing = database.ConnectForWrite();
        writing.Connection.Execute(null, "UPDATE credentials SET last_used = $now WHERE last_used IS NULL", ("$now", NowMs));
    }

    /// <summary>Deletes credentials past their lifetime or idle too long; the count deleted.</summary>
    public int ForgetEndedCredentials()
    {
        using var writing = database.ConnectForWrite();
        return writing.Connection.Execute(null,
            "DELETE FROM credentials WHERE (expires IS NOT NULL AND expires <= $now) OR (kind IN ('refresh', 'guest', 'guest-page') AND last_used <= $idleSince)",
            ("$now", NowMs), ("$idleSince", IdleSince));
    }

    /// <summary>A code for the user, to be exchanged by this client with this redirect address and the verifier of <paramref name="codeChallenge"/>.</summary>
    public string IssueCode(string userId, string clientId, string redirectUri, string codeChallenge)
    {
        var code = Secrets.NewToken();
        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        connection.Execute(null, "DELETE FROM authorization_codes WHERE expires < $now", ("$now", NowMs));
        connection.Execute(null,
            "INSERT INTO authorization_codes (hash, user_id, client_id, redirect_uri, expires, code_challenge) VALUES ($hash, $user, $client, $redirect, $expires, $challenge)",
            ("$hash", Secrets.Hash(code)), ("$user", userId), ("$client", clientId), ("$redirect", redirectUri),
            ("$expires", NowMs + (long)CodeLifetime.TotalMilliseconds), ("$challenge", codeChallenge));
        return code;
    }

    /// <summary>
    /// Exchanges a code issued to this client no more than 60 s ago, for the redirect address it was
    /// issued for, with the verifier of its challenge. A code is tried once: a wrong verifier or
    /// address uses it up too. A used code tried again revokes the tokens it bought.
    /// </summary>
    public Grant ExchangeCode(string? code, string clientId, string? redirectUri, string? codeVerifier)
    {
        if (string.IsNullOrEmpty(code) || code.Length > 256)
        {
            return Grant.Refused;
        }

        var hash = Secrets.Hash(code);
        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        using var transaction = connection.BeginTransaction();
        var rows = connection.Rows(transaction,
            "SELECT user_id, client_id, redirect_uri, expires, used, code_challenge, family FROM authorization_codes WHERE hash = $hash",
            reader => (UserId: reader.GetString(0), ClientId: reader.GetString(1), Redirect: reader.GetString(2), Expires: reader.GetInt64(3),
                Used: reader.GetInt64(4) != 0, Challenge: reader.NullableString(5), Family: reader.NullableString(6)),
            ("$hash", hash));
        if (rows.Count == 0)
        {
            return Grant.Refused;
        }

        var found = rows[0];
        if (found.Used)
        {
            if (found.Family is { } spent)
            {
                RevokeFamily(connection, transaction, spent);
            }

            transaction.Commit();
            return Grant.Revoked;
        }

        connection.Execute(transaction, "UPDATE authorization_codes SET used = 1 WHERE hash = $hash", ("$hash", hash));
        if (found.ClientId != clientId || found.Expires < NowMs || redirectUri != found.Redirect || !VerifierMatches(codeVerifier, found.Challenge))
        {
            transaction.Commit();
            return Grant.Refused;
        }

        var family = Secrets.NewId();
        connection.Execute(transaction, "UPDATE authorization_codes SET family = $family WHERE hash = $hash", ("$family", family), ("$hash", hash));
        var tokens = IssuePair(connection, transaction, found.UserId, clientId, family);
        transaction.Commit();
        return new Grant(GrantOutcome.Issued, tokens, found.UserId);
    }

    /// <summary>
    /// Replaces a live refresh token of this client with a new pair of its family. A replaced token
    /// whose successor has never been used is a client asking again after losing the answer: that
    /// successor and the family's access tokens go, and a new pair is issued. A replaced token whose
    /// successor has been used is a copy in other hands: the family is revoked.
    /// </summary>
    public Grant Refresh(string? refreshToken, string clientId)
    {
        if (string.IsNullOrEmpty(refreshToken) || refreshToken.Length > 256)
        {
            return Grant.Refused;
        }

        var hash = Secrets.Hash(refreshToken);
        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        using var transaction = connection.BeginTransaction();
        var rows = connection.Rows(transaction,
            "SELECT user_id, client_id, family, replaced_by, COALESCE(last_used, 0) FROM credentials WHERE hash = $hash AND kind = 'refresh'",
            reader => (UserId: reader.GetString(0), ClientId: reader.NullableString(1), Family: reader.NullableString(2),
                ReplacedBy: reader.NullableString(3), LastUsed: reader.GetInt64(4)),
            ("$hash", hash));
        if (rows.Count == 0 || rows[0].ClientId != clientId || rows[0].LastUsed <= IdleSince)
        {
            return Grant.Refused;
        }

        var found = rows[0];

        // Refresh tokens from before families had none: the first rotation starts one.
        var family = found.Family ?? Secrets.NewId();
        if (found.ReplacedBy is { } successor)
        {
            var successorUnused = connection.Scalar(transaction,
                "SELECT 1 FROM credentials WHERE hash = $successor AND kind = 'refresh' AND replaced_by IS NULL", ("$successor", successor)) is not null;
            if (!successorUnused)
            {
                RevokeFamily(connection, transaction, family);
                transaction.Commit();
                return Grant.Revoked;
            }

            connection.Execute(transaction, "DELETE FROM credentials WHERE hash = $successor OR (family = $family AND kind = 'access')",
                ("$successor", successor), ("$family", family));
        }

        var tokens = IssuePair(connection, transaction, found.UserId, clientId, family);
        connection.Execute(transaction, "UPDATE credentials SET replaced_by = $next, family = $family, last_used = $now WHERE hash = $hash",
            ("$next", Secrets.Hash(tokens.RefreshToken)), ("$family", family), ("$now", NowMs), ("$hash", hash));
        transaction.Commit();
        return new Grant(GrantOutcome.Issued, tokens, found.UserId);
    }

    /// <summary>
    /// Revokes a token this client holds: an access or refresh token with every token of its family,
    /// a guest token with the guest's page credential. False when there was nothing of this client's to revoke.
    /// </summary>
    public bool Revoke(string? token, string clientId)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 256)
        {
            return false;
        }

        using var writing = database.ConnectForWrite();
        var connection = writing.Connection;
        using var transaction = connection.BeginTransaction();
        var rows = connection.Rows(transaction, "SELECT kind, user_id, client_id, family FROM credentials WHERE hash = $hash",
            reader => (Kind: reader.GetString(0), UserId: reader.GetString(1), ClientId: reader.NullableString(2), Family: reader.NullableString(3)),
            ("$hash", Secrets.Hash(token)));
        if (rows.Count == 0 || rows[0].ClientId != clientId)
        {
            return false;
        }

        var found = rows[0];
        switch (found.Kind)
        {
            case CredentialKind.Access or CredentialKind.Refresh when found.Family is { } family:
                RevokeFamily(connection, transaction, family);
                break;
            case CredentialKind.Access or CredentialKind.Refresh:
                connection.Execute(transaction, "DELETE FROM credentials WHERE hash = $hash", ("$hash", Secrets.Hash(token)));
                break;
            case CredentialKind.Guest or CredentialKind.GuestPage:
                connection.Execute(transaction, "DELETE FROM credentials WHERE user_id = $user AND kind IN ('guest', 'guest-page')", ("$user", found.UserId));
                break;
            default:
                return false;
        }

        transaction.Commit();
        return true;
    }

    /// <summary>True when the verifier is well formed (RFC 7636: 43 to 128 unreserved characters) and its S256 digest is the challenge.</summary>
    private static bool VerifierMatches(string? verifier, string? challenge) =>
        verifier is { Length: >= 43 and <= 128 } && challenge is not null
        && verifier.All(static c => char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~')
        && Secrets.Same(CodeChallenge(verifier), challenge);

    /// <summary>The S256 challenge of a verifier: its SHA-256 in base64url without padding.</summary>
    private static string CodeChallenge(string verifier) =>
        System.Buffers.Text.Base64Url.EncodeToString(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    private TokenPair IssuePair(SqliteConnection connection, SqliteTransaction transaction, string userId, string clientId, string family) =>
        new(Issue(connection, transaction, CredentialKind.Access, userId, clientId, AccessLifetime, family),
            Issue(connection, transaction, CredentialKind.Refresh, userId, clientId, lifetime: null, family));

    private static void RevokeFamily(SqliteConnection connection, SqliteTransaction transaction, string family) =>
        connection.Execute(transaction, "DELETE FROM credentials WHERE family = $family", ("$family", family));
}
