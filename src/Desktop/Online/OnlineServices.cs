using System.Diagnostics;
using FlorbsSDK;
using MintleSniper.Game.Bridge;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Services;

namespace MintleSniper.Desktop.Online;

/// <summary>
/// The outside services of one run. A deployment that names a wallet service is reached as it is,
/// with the secrets the player's machine holds; one that names none gets the service started in
/// this process on loopback, which holds its own secrets. The game backend likewise: a named title
/// is reached as it is, else the same local service's stand-in serves the game's title.
/// </summary>
internal sealed class OnlineServices : IDisposable
{
    public const string AppKeyVariable = "MINTLE_SNIPER_APP_KEY";
    public const string ServerApiTokenVariable = "MINTLE_SNIPER_SERVER_API_TOKEN";
    public const string AppKeySetting = "wallet_app_key";
    public const string ServerApiTokenSetting = "wallet_server_api_token";

    /// <summary>Stored keys that hold secrets: encrypted at rest like the sign-in tokens.</summary>
    public static readonly string[] CredentialKeys = [.. Constants.CredentialKeys, AppKeySetting, ServerApiTokenSetting];

    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan WarmUpLimit = TimeSpan.FromSeconds(5);

    // No player has this id: the warm-up's sign-in, made without creating an account, is refused.
    private const string WarmUpCaller = "mintle-sniper-warm-up";

    private readonly ServiceHost? embedded;

    private OnlineServices(WalletLink wallet, BridgeDeployment bridge, ServiceHost? embedded)
    {
        Wallet = wallet;
        Bridge = bridge;
        this.embedded = embedded;
    }

    public WalletLink Wallet { get; }

    /// <summary>The bridge's settings with the backend it is to sign in to.</summary>
    public BridgeDeployment Bridge { get; }

    /// <summary>Milliseconds the embedded service took to start; 0 when none was started.</summary>
    public double StartMilliseconds { get; private init; }

    /// <summary>
    /// Reaches or starts the wallet service. A service that cannot start is one line in the log:
    /// the game goes on, and every wallet request then fails at the transport with its own message.
    /// </summary>
    public static OnlineServices Start(WalletDeployment deployment, string dataFolder, IStoredSettings settings, ILog log, BridgeDeployment? bridge = null)
    {
        var backend = bridge ?? BridgeDeployment.LoadEmbedded();
        var remoteWallet = deployment.NamesRemoteService
            ? new WalletLink(deployment, Secret(AppKeyVariable, AppKeySetting, settings), Secret(ServerApiTokenVariable, ServerApiTokenSetting, settings))
            : null;
        if (remoteWallet is not null && backend.NamesRemoteBackend)
        {
            return new OnlineServices(remoteWallet, backend, null);
        }

        var started = Stopwatch.GetTimestamp();
        try
        {
            var options = new ServiceOptions { DataFolder = dataFolder, Log = log.Log };
            var host = ServiceHost.StartAsync(options).GetAwaiter().GetResult();
            _ = Task.Run(() => WarmUpAsync(host.BaseAddress, options.BackendTitleId));
            var secrets = host.Secrets;
            var local = deployment.WithService(host.BaseAddress) with { APP_ID = secrets.ClientId, ETHEREUM_ADDRESS = secrets.GameAddress };
            return new OnlineServices(
                remoteWallet ?? new WalletLink(local, secrets.ClientSecret, secrets.ServerToken),
                backend.NamesRemoteBackend ? backend : backend.WithBackend(host.BaseAddress, options.BackendTitleId),
                host)
            {
                StartMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds,
            };
        }
        catch (Exception exception)
        {
            log.LogWarning($"The local wallet and backend service could not start ({exception.Message}); signing in, paying with Florbs and the leaderboard are unavailable this run.");
            return new OnlineServices(remoteWallet ?? new WalletLink(deployment, "", ""), backend, null);
        }
    }

    /// <summary>
    /// The first calls to a fresh service pay for its code being made ready (the web server, the
    /// routes, the JSON, the database); two calls that it refuses, and that leave nothing in its data,
    /// pay for most of that while the window opens, rather than in the player's sign-in.
    /// </summary>
    private static async Task WarmUpAsync(Uri service, string titleId)
    {
        try
        {
            using var client = new HttpClient { BaseAddress = service, Timeout = WarmUpLimit };
            client.DefaultRequestHeaders.UserAgent.ParseAdd(GameVersion.UserAgent);
            using var signIn = new StringContent(
                $$"""{"TitleId":"{{titleId}}","CustomId":"{{WarmUpCaller}}","CreateAccount":false}""", System.Text.Encoding.UTF8, "application/json");
            using var refused = await client.PostAsync(new Uri("Client/LoginWithCustomID", UriKind.Relative), signIn).ConfigureAwait(false);
            using var unauthorized = await client.GetAsync(new Uri("v1/me", UriKind.Relative)).ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException)
        {
            // Only a head start: the sign-in itself reports a service that does not answer.
        }
    }


    public void Dispose()
    {
        // Bounded: a service that will not stop must not keep the game from exiting.
        embedded?.DisposeAsync().AsTask().Wait(StopLimit);
    }

    private static string Secret(string variable, string setting, IStoredSettings settings)
    {
        var fromEnvironment = System.Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(fromEnvironment) ? settings.GetString(setting) : fromEnvironment;
    }
}
