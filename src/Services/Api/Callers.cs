using Microsoft.AspNetCore.Http;
using MintleSniper.Services.Security;
using MintleSniper.Services.Storage;

namespace MintleSniper.Services.Api;

/// <summary>Who sent a request: a player by bearer token, or the game by its server token.</summary>
internal static class Callers
{
    private const string BearerPrefix = "Bearer ";

    /// <summary>The token after "Bearer ", or null when the header has another form.</summary>
    public static string? BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase) ? header[BearerPrefix.Length..].Trim() : null;
    }

    /// <summary>The player's user id for a live access or guest token.</summary>
    public static string? Player(HttpContext context, WalletStore store) =>
        store.FindCredential(BearerToken(context), CredentialKind.Access, CredentialKind.Guest)?.UserId;

    public static bool IsServerBearer(HttpContext context, ServiceSecrets secrets) => Secrets.Same(BearerToken(context), secrets.ServerToken);

    /// <summary>The server token as the whole header, with no scheme before it.</summary>
    public static bool IsServerBare(HttpContext context, ServiceSecrets secrets) =>
        Secrets.Same(context.Request.Headers.Authorization.ToString(), secrets.ServerToken);
}
