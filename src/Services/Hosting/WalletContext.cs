using MintleSniper.Services.Security;
using MintleSniper.Services.Storage;

namespace MintleSniper.Services.Hosting;

/// <summary>What the endpoints and pages of one running service share.</summary>
internal sealed class WalletContext(WalletStore store, ServiceSecrets secrets, WalletClientRegistration client, SignInLimits signIns, Action<string>? log)
{
    public const string ServiceName = "Florbs Wallet";

    public WalletStore Store { get; } = store;

    public ServiceSecrets Secrets { get; } = secrets;

    /// <summary>The one registered client: the game.</summary>
    public WalletClientRegistration Client { get; } = client;

    public CsrfTokens Csrf { get; } = new();

    public SignInLimits SignIns { get; } = signIns;

    public void Log(string line) => log?.Invoke(line);

    /// <summary>The registered client with this id, or null.</summary>
    public WalletClientRegistration? FindClient(string? clientId) =>
        clientId is not null && string.Equals(clientId, Client.ClientId, StringComparison.Ordinal) ? Client : null;
}
