/*
 * Starts the online services against a temporary data folder and checks which wallet and backend
 * the game ends up with. A deployment that names no service gets a local one that keeps its
 * secrets in the folder; one that names a service is used as given, with secrets from the
 * settings. Two more tests make the local start fail and expect a single warning instead of an
 * exception. Secrets used along the way are handed to SuiteSecrets, and the shared log is searched
 * for them after each test.
 */
using FlorbsSDK;
using MintleSniper.Desktop.Online;
using MintleSniper.Game.Bridge;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;
using MintleSniper.Tests.Logging;

namespace MintleSniper.Desktop.Tests.Online;

public sealed class OnlineServicesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("mintle-online-").FullName;
    private readonly MemoryLog log = new();

    /// <summary>
    /// xUnit calls this after each test, when the test's own using has already disposed the
    /// services, so messages logged during their shutdown are searched too.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        SuiteSecrets.AssertAbsentFrom(log.Entries.Select(static entry => entry.Message));
    }

    [Fact]
    public async Task A_deployment_naming_no_service_gets_one_on_loopback_that_knows_the_game()
    {
        using var online = OnlineServices.Start(WalletDeployment.LoadEmbedded(), folder, new MemorySettingsStore(), log);

        var selected = online.Wallet.Deployment.Selected;
        Assert.StartsWith("http://127.0.0.1:", selected.site);
        Assert.Equal(selected.site + "/v1", selected.api);
        // Remember returns the value it is given, so the secret is noted for the search in Dispose
        // and checked in the same step.
        Assert.NotEmpty(SuiteSecrets.Remember(online.Wallet.AppKey));
        Assert.NotEmpty(SuiteSecrets.Remember(online.Wallet.ServerApiToken));

        // The game's own account is the one the payments go to.
        using var http = new HttpClient();
        // The address comes from the deployment, so a successful answer shows that the local
        // service was set up with the account this game is paid through.
        var balance = await http.GetAsync($"{selected.api}/accounts/{online.Wallet.Deployment.ETHEREUM_ADDRESS}/balance");
        Assert.True(balance.IsSuccessStatusCode);

        // The same service stands in for the backend, for the game's title.
        Assert.Equal((selected.site, "MINTLE"), (online.Bridge.playFabBaseUrl, online.Bridge.playFabTitleId));
        var signIn = await http.PostAsync(online.Bridge.playFabBaseUrl + "/Client/LoginWithAndroidDeviceID",
            new StringContent($$"""{"TitleId":"MINTLE","AndroidDeviceId":"{{SuiteSecrets.Remember("device-id-d1")}}","CreateAccount":true}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.True(signIn.IsSuccessStatusCode);
    }

    [Fact]
    public void A_deployment_naming_a_service_is_reached_with_the_secrets_the_player_holds()
    {
        var remote = WalletDeployment.Parse("""
            {
              "environment": "production", "APP_ID": "mintle-sniper", "ETHEREUM_ADDRESS": "0xabc", "useAutoapproval": false, "requestTimeLimitSeconds": 8,
              "sandbox": { "site": "", "api": "" }, "development": { "site": "", "api": "" },
              "production": { "site": "https://wallet.example.com", "api": "https://api.wallet.example.com/v1" }
            }
            """);
        var settings = new MemorySettingsStore();
        // The secrets must be in the settings before Start, which is where a named service's key
        // and token are taken from.
        settings.SetString(OnlineServices.AppKeySetting, SuiteSecrets.Remember("client-secret"));
        settings.SetString(OnlineServices.ServerApiTokenSetting, SuiteSecrets.Remember("server-token"));

        var backend = BridgeDeployment.Parse("""
            { "playFabTitleId": "A1B2", "playFabBaseUrl": "", "priceForExtraLife": 100, "deauthorizeByDefault": false,
              "publisherSite": "https://mintlegames.com", "advertAppId": "a", "rewardAdId": "r", "advertSeconds": 5,
              "backendTimeLimitSeconds": 10, "paymentRetrySeconds": 1, "paymentRetryMaxSeconds": 30 }
            """);

        using var online = OnlineServices.Start(remote, folder, settings, log, backend);

        // The same instances come back, so neither deployment was rewritten to point at a local
        // service, as happens when none is named.
        Assert.Same(remote, online.Wallet.Deployment);
        Assert.Same(backend, online.Bridge);
        Assert.Equal(("client-secret", "server-token"), (online.Wallet.AppKey, online.Wallet.ServerApiToken));
        // An empty folder shows that no local service left its files there.
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    [Fact]
    public void A_service_that_cannot_start_is_one_warning_and_the_game_goes_on()
    {
        // A plain file stands where the data folder should be, so the service can't create or
        // write anything under that path.
        var blocked = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocked, "");

        using var online = OnlineServices.Start(WalletDeployment.LoadEmbedded(), blocked, new MemorySettingsStore(), log);

        // After a failed start the deployment still names no service, and the caller gets a usable
        // object rather than an exception.
        Assert.False(online.Wallet.Deployment.NamesRemoteService);
        var warning = Assert.Single(log.Entries, entry => entry.Level == LogLevel.Warning);
        Assert.Contains("service could not start", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_wallet_whose_secrets_were_lost_is_one_warning_saying_what_to_restore_and_the_game_goes_on()
    {
        // This first run fills the folder and is disposed at once, so the service has stopped
        // before its secrets file is deleted. What remains is a wallet without its secrets, unlike
        // the empty folder of a first start.
        using (OnlineServices.Start(WalletDeployment.LoadEmbedded(), folder, new MemorySettingsStore(), log))
        {
        }

        File.Delete(Path.Combine(folder, "wallet-secrets.json"));

        using var online = OnlineServices.Start(WalletDeployment.LoadEmbedded(), folder, new MemorySettingsStore(), log);

        Assert.False(online.Wallet.Deployment.NamesRemoteService);
        var warning = Assert.Single(log.Entries, entry => entry.Level == LogLevel.Warning);
        Assert.Contains("restore", warning.Message, StringComparison.Ordinal);
        Assert.Contains("wallet-secrets.json", warning.Message, StringComparison.Ordinal);
        // The log gets one line, which must name the lost file and say to restore it.
        Assert.DoesNotContain('\n', warning.Message);
        // No new secrets are made in place of the lost ones; the file stays absent until someone
        // puts it back.
        Assert.False(File.Exists(Path.Combine(folder, "wallet-secrets.json")));
    }
}
