/*
 * Checks how the wallet's deployment settings are read and validated, without starting a client or
 * a server. The embedded settings are loaded and pointed at a local service, while the other tests
 * build JSON and pass it to WalletDeployment.Parse. Parsing either yields the address pair chosen
 * by the environment or throws a ContentException, so a bad deployment is stopped before any
 * request could be made with it.
 */
using FlorbsSDK;
using Environment = FlorbsSDK.Environment;
using MintleSniper.Game.Content;

namespace MintleSniper.Game.Tests.Wallet;

public sealed class WalletDeploymentTests
{
    [Fact]
    public void the_embedded_deployment_names_the_game_and_leaves_the_service_to_the_host()
    {
        var deployment = WalletDeployment.LoadEmbedded();

        Assert.Equal((Environment.production, "mintle-sniper", false), (deployment.environment, deployment.APP_ID, deployment.useAutoapproval));
        // The embedded settings hold no service address, so one has to be supplied through
        // WithService before the wallet can reach anything.
        Assert.False(deployment.NamesRemoteService);

        var local = deployment.WithService(new Uri("http://127.0.0.1:5123/"));
        // WithService fills the pair of the selected environment, here production. The root's
        // trailing slash is dropped and "/v1" is added for the API; the sandbox pair stays empty.
        Assert.Equal(new WalletAddresses("http://127.0.0.1:5123", "http://127.0.0.1:5123/v1"), local.production);
        Assert.True(local.NamesRemoteService);
        Assert.True(local.sandbox.IsEmpty);
    }

    [Theory]
    [InlineData("https://wallet.test", "https://api.wallet.test/v1", null)]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/v1", null)]
    [InlineData("http://localhost:8080", "http://localhost:8080/v1", null)]
    [InlineData("http://[::1]:8080", "http://[::1]:8080/v1", null)]
    [InlineData("", "", null)]
    [InlineData("http://wallet.test", "https://wallet.test/v1", "must use https")]
    [InlineData("https://wallet.test", "http://10.0.0.5/v1", "must use https")]
    [InlineData("https://wallet.test/", "https://wallet.test/v1", "no trailing slash")]
    [InlineData("https://wallet.test", "https://wallet.test/v1/", "no trailing slash")]
    [InlineData("https://wallet.test", "https://wallet.test/v2", "ends in \"/v1\"")]
    [InlineData("https://wallet.test", "", "not an absolute address")]
    [InlineData("wallet.test", "wallet.test/v1", "not an absolute address")]
    [InlineData("https://wallet.test?x=1", "https://wallet.test/v1", "no user, query or fragment")]
    [InlineData("https://me:pw@wallet.test", "https://wallet.test/v1", "no user, query or fragment")]
    public void base_addresses_are_checked_when_the_deployment_is_read(string site, string api, string? fault)
    {
        // The environment is sandbox and only that pair is filled, so Selected can return the
        // values of the row only if the environment picks the pair.
        var json = $$"""
            {
              "environment": "sandbox", "APP_ID": "mintle-sniper", "ETHEREUM_ADDRESS": "0xabc", "useAutoapproval": true, "requestTimeLimitSeconds": 8,
              "sandbox": { "site": "{{site}}", "api": "{{api}}" },
              "development": { "site": "", "api": "" },
              "production": { "site": "", "api": "" }
            }
            """;

        if (fault is null)
        {
            Assert.Equal(new WalletAddresses(site, api), WalletDeployment.Parse(json).Selected);
        }
        else
        {
            var error = Assert.Throws<ContentException>(() => WalletDeployment.Parse(json));
            // The message must give the JSON path as well as the reason, so that whoever edits the
            // settings can find the entry.
            Assert.Contains("$.sandbox", error.Message, StringComparison.Ordinal);
            Assert.Contains(fault, error.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// In order, the rows have an unknown environment, an empty APP_ID, an address with path
    /// characters, an additional APP_KEY entry, a time limit of zero and no time limit at all. The
    /// APP_KEY row keeps secrets out of the settings.
    /// </summary>
    [Theory]
    [InlineData("""{"environment":"staging","APP_ID":"x","ETHEREUM_ADDRESS":"","useAutoapproval":false,"requestTimeLimitSeconds":8,"sandbox":{"site":"","api":""},"development":{"site":"","api":""},"production":{"site":"","api":""}}""")]
    [InlineData("""{"environment":"production","APP_ID":"","ETHEREUM_ADDRESS":"","useAutoapproval":false,"requestTimeLimitSeconds":8,"sandbox":{"site":"","api":""},"development":{"site":"","api":""},"production":{"site":"","api":""}}""")]
    [InlineData("""{"environment":"production","APP_ID":"x","ETHEREUM_ADDRESS":"0x1/../x","useAutoapproval":false,"requestTimeLimitSeconds":8,"sandbox":{"site":"","api":""},"development":{"site":"","api":""},"production":{"site":"","api":""}}""")]
    [InlineData("""{"environment":"production","APP_ID":"x","ETHEREUM_ADDRESS":"","useAutoapproval":false,"requestTimeLimitSeconds":8,"APP_KEY":"secret","sandbox":{"site":"","api":""},"development":{"site":"","api":""},"production":{"site":"","api":""}}""")]
    [InlineData("""{"environment":"production","APP_ID":"x","ETHEREUM_ADDRESS":"","useAutoapproval":false,"requestTimeLimitSeconds":0,"sandbox":{"site":"","api":""},"development":{"site":"","api":""},"production":{"site":"","api":""}}""")]
    [InlineData("""{"environment":"production","APP_ID":"x","ETHEREUM_ADDRESS":"","useAutoapproval":false,"sandbox":{"site":"","api":""},"development":{"site":"","api":""},"production":{"site":"","api":""}}""")]
    public void a_deployment_with_a_bad_value_or_a_secret_in_it_is_refused(string json)
    {
        Assert.Throws<ContentException>(() => WalletDeployment.Parse(json));
    }
}
