/*
 * Feeds randomly altered text to the wallet client's two entry points for outside data, the return
 * links and the JSON records. FuzzLoop.Run takes a seed, a number of cases, a function that makes
 * an input and a check to run on it. Two tests call the parsers directly; the third sends links to
 * a live client that has a transfer waiting for approval.
 */
using FlorbsSDK;
using MintleSniper.Tests.Fuzz;
using MintleSniper.Tests.Web;

namespace MintleSniper.Game.Tests.Wallet;

/// <summary>Mutated return links and service answers: the client reads or refuses each one and never throws.</summary>
public sealed class BadInputTests
{
    private const int Cases = 3000;

    /// <summary>
    /// The starting points cover a sign-in code, a transfer that succeeds, fails or has an empty
    /// id, a cancellation, and a web address that holds the identifier merely in its query.
    /// </summary>
    private static readonly string[] ReturnLinks =
    [
        WalletFixture.Scheme + "?code=abc123",
        WalletFixture.Scheme + "?requestId=req-1&txId=0xfeed",
        WalletFixture.Scheme + "?requestId=req-1&error=Transfer%20refused",
        WalletFixture.Scheme + "?cancel=true",
        WalletFixture.Scheme + "?requestId=req-1&txId=",
        "https://wallet.test/oauth/authorize?response_type=code&redirect_uri=" + WalletFixture.Scheme,
    ];

    [Fact]
    public void mutated_return_links_split_into_clean_parameters_and_are_recognised_only_by_their_start()
    {
        FuzzLoop.Run(seed: 11, Cases, fuzz => fuzz.Mutate(fuzz.Pick(ReturnLinks)), url =>
        {
            foreach (var (key, value) in URIParser.ParseURI(url))
            {
                // A separator left inside a key or value means a wrong split: from a=b=c, a value
                // of b=c would fail here.
                Assert.False(key.Contains('&') || key.Contains('=') || value.Contains('&') || value.Contains('='), $"{key}={value}");
            }

            // Checks one direction: whatever is accepted as a link must start with the identifier,
            // but text that starts with it may still be refused.
            Assert.True(!URIParser.IsDeepLink(url, WalletFixture.ApplicationIdentifier) || url.StartsWith(WalletFixture.ApplicationIdentifier, StringComparison.Ordinal));
        });
    }

    [Fact]
    public void mutated_return_links_dispatched_to_a_signed_in_client_report_a_pending_transfer_at_most_once()
    {
        using var wallet = new WalletFixture();
        wallet.SignInGuest();
        wallet.Server.On("POST", "/v1/requests", ScriptedReply.Ok("""{"id":"req-1","tokens":100}"""));
        // A mutated link can still carry a code and set off an exchange; the scripted refusal
        // gives such a request a defined answer.
        wallet.Server.On("POST", "/v1/oauth/token", ScriptedReply.Json(400, """{"error":"invalid_grant","message":"bad code"}"""));
        var reports = new List<string>();
        var transfer = new TransferAPIRequest(100, "Extra Life", txId => reports.Add("success " + txId), error => reports.Add("failed " + error));
        wallet.Client.CreateTransfer(transfer);
        // Links are sent after the approval page has opened, so that there is a pending transfer
        // for them to settle.
        wallet.RunUntil(() => wallet.WebViews.Created.Count == 1, "the approval page opens");

        var dispatched = 0;
        FuzzLoop.Run(seed: 13, 2000, fuzz => fuzz.Mutate(fuzz.Pick(ReturnLinks)), url =>
        {
            wallet.Client.DeepLink(url, isExternalBrowser: false);
            // One frame per 50 links lets replies and callbacks be handled between bursts, about
            // 40 times over the 2000 cases.
            if (++dispatched % 50 == 0)
            {
                wallet.Host.RunFrame();
            }
        });
        wallet.Settle();

        // No report at all is acceptable, since the links may leave the transfer pending; two
        // would mean that it was settled twice.
        Assert.True(reports.Count <= 1, string.Join("; ", reports));
        Assert.Equal(0, wallet.Host.Engine.UnhandledExceptions);
    }

    /// <summary>
    /// The first value selects the reader in the switch below, so a new record needs a case there
    /// or its inputs go unchecked.
    /// </summary>
    public static TheoryData<string, string> Records => new()
    {
        { "user", """{"userId":"u1","displayName":"Ann","email":"ann@example.com","emailVerified":true,"accounts":[{"id":"a1","address":"0xabc","created":"2026-12-01T10:00:00Z","userId":"u1"}]}""" },
        { "accounts", WalletFixture.AccountsJson },
        { "balance", WalletFixture.BalanceJson },
        { "reward", """{"rewardAmount":25,"rewardAmountFormatted":"25 Florbs"}""" },
        { "transfer request", """{"id":"req-1","tokens":100,"appId":"mintle-sniper","appAddress":"0xgame","embedCode":"","description":"Extra Life","type":"transfer","endpoint":"","userId":"u1","created":"2026-12-25T10:00:00Z"}""" },
        { "tokens", """{"access_token":"a","refresh_token":"r","token_type":"Bearer","expires_in":3600}""" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void mutated_and_truncated_records_read_as_a_whole_record_or_as_nothing(string record, string json)
    {
        // The name's length serves as a repeatable seed, for example 4 for user and 16 for
        // transfer request.
        FuzzLoop.Run(seed: record.Length, Cases, fuzz => fuzz.Mutate(json), text =>
        {
            // Text that a reader refuses matches no case and passes. Once a reader accepts it, the
            // text fields listed must not be null, so callers can use them without checking.
            switch (record)
            {
                case "user" when WalletJson.TryReadUser(text, out var user):
                    Assert.All(user.accounts, WholeAccount);
                    Assert.All([user.userId, user.displayName, user.email], Assert.NotNull);
                    break;
                case "accounts" when WalletJson.TryReadAccounts(text, out var accounts):
                    Assert.All(accounts, WholeAccount);
                    break;
                case "balance" when WalletJson.TryRead<Balance>(text, out var balance):
                    Assert.All([balance.formattedFlorbs, balance.formattedEthers], Assert.NotNull);
                    break;
                case "reward" when WalletJson.TryRead<Reward>(text, out var reward):
                    Assert.NotNull(reward.rewardAmountFormatted);
                    break;
                case "transfer request" when WalletJson.TryRead<TransferRequest>(text, out var request):
                    Assert.All([request.id, request.appId, request.description, request.userId], Assert.NotNull);
                    break;
                case "tokens" when MintleSniper.Platform.Web.JsonText.TryReadStringMap(text, out var map):
                    Assert.All(map.Values, Assert.NotNull);
                    break;
            }
        });
    }

    private static void WholeAccount(Account account)
    {
        // A JSON array may contain null, so the entry itself is checked before its fields.
        Assert.NotNull(account);
        Assert.All([account.id, account.address, account.userId], Assert.NotNull);
    }
}
