using System.Diagnostics;
using FlorbsSDK;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Services;

namespace MintleSniper.Desktop.Online;

/// <summary>
/// The outside services of one run. A deployment that names a wallet service is reached as it is,
/// with the secrets the player's machine holds; one that names none gets the service started in
/// this process on loopback, which holds its own secrets.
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

    private readonly ServiceHost? embedded;

    private OnlineServices(WalletLink wallet, ServiceHost? embedded)
    {
        Wallet = wallet;
        this.embedded = embedded;
    }

    public WalletLink Wallet { get; }

    /// <summary>Milliseconds the embedded service took to start; 0 when none was started.</summary>
    public double StartMilliseconds { get; private init; }

    /// <summary>
    /// Reaches or starts the wallet service. A service that cannot start is one line in the log:
    /// the game goes on, and every wallet request then fails at the transport with its own message.
    /// </summary>
    public static OnlineServices Start(WalletDeployment deployment, string dataFolder, IStoredSettings settings, ILog log)
    {
        if (deployment.NamesRemoteService)
        {
            var link = new WalletLink(deployment, Secret(AppKeyVariable, AppKeySetting, settings), Secret(ServerApiTokenVariable, ServerApiTokenSetting, settings));
            return new OnlineServices(link, null);
        }

        var started = Stopwatch.GetTimestamp();
        try
        {
            var host = ServiceHost.StartAsync(new ServiceOptions { DataFolder = dataFolder, Log = log.Log }).GetAwaiter().GetResult();
            var secrets = host.Secrets;
            var local = deployment.WithService(host.BaseAddress) with { APP_ID = secrets.ClientId, ETHEREUM_ADDRESS = secrets.GameAddress };
            return new OnlineServices(new WalletLink(local, secrets.ClientSecret, secrets.ServerToken), host)
            {
                StartMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds,
            };
        }
        catch (Exception exception)
        {
            log.LogWarning($"The local wallet service could not start ({exception.Message}); signing in and paying with Florbs are unavailable this run.");
            return new OnlineServices(new WalletLink(deployment, "", ""), null);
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
