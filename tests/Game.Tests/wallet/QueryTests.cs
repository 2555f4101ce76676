/*
 * Checks the wallet client's read queries (user details, accounts, balance and reward) against a
 * scripted server. A test signs in through the fixture, or deliberately does not, scripts replies
 * by method and path, starts a query and calls Settle to let the requests and callbacks run.
 * Callbacks write to the reports list, which shows who was called, in what order and how often,
 * while the server's received list shows what was sent. Together they pin down what is cached,
 * when a failed request is repeated, and which error text reaches the caller.
 */
using FlorbsSDK;
using MintleSniper.Platform.Logging;
using MintleSniper.Tests.Web;

namespace MintleSniper.Game.Tests.Wallet;

public sealed class QueryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the fixture and the report list
    /// start fresh, and Dispose tears the client down after each one.
    /// </summary>
    private readonly WalletFixture wallet = new();
    private readonly List<string> reports = [];

    public void Dispose() => wallet.Dispose();

    [Fact]
    public void a_balance_with_nothing_cached_loads_the_user_then_the_accounts_then_the_balance_and_reports_once()
    {
        wallet.SignInGuest(guestToken: "guest-tok");
        ScriptAccountChain();

        Balance? reported = null;
        wallet.Client.GetAccountBalance(balance => { reported = balance; reports.Add("balance"); }, Failed);
        // The callback must not run inside the call itself: nothing may be reported before Settle.
        Assert.Empty(reports);
        wallet.Settle();

        Assert.Equal(["balance"], reports);
        Assert.Equal(["/v1/me", "/v1/accounts", "/v1/accounts/0xabc/balance"], wallet.Server.Received.Select(static r => r.Target));
        // Even these GET requests carry a Content-Type. Joining the header's values makes a header
        // that was sent twice fail the comparison.
        Assert.All(wallet.Server.Received, static r => Assert.Equal("GET application/json;charset=UTF-8", r.Method + " " + string.Join(",", r.Header("Content-Type"))));
        Assert.Equal(["Bearer guest-tok"], wallet.Server.Received[0].Header("Authorization"));
        Assert.Equal(["Bearer guest-tok"], wallet.Server.Received[1].Header("Authorization"));
        // The balance is read by account address alone, without the player's token that the two
        // requests before it carry.
        Assert.Empty(wallet.Server.Received[2].Header("Authorization"));

        var user = wallet.Client.CurrentUser!;
        Assert.Equal(("u1", "Ann", "ann@example.com", true), (user.userId, user.displayName, user.email, user.emailVerified));
        var account = Assert.Single(user.accounts);
        Assert.Equal(("a1", "0xabc", "u1"), (account.id, account.address, account.userId));
        // Converting to UTC keeps the comparison independent of the time zone of the machine that
        // runs the test.
        Assert.Equal(new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc), account.created.ToUniversalTime());
        // The callback receives the very object cached on the account, so a caller that changes it
        // changes the cache too.
        Assert.Same(account.balance, reported);
        Assert.Equal((500L, "500 Florbs", 0L, "0 ETH"), (reported!.florbs, reported.formattedFlorbs, reported.ethers, reported.formattedEthers));
        // No reward has been loaded yet, so the available amount is just the balance of 500.
        Assert.Equal(500L, account.AvailableFlorbs);
    }

    [Fact]
    public void a_reward_reads_the_first_accounts_rewards_and_updates_the_cached_account_in_place()
    {
        wallet.SignInGuest();
        ScriptAccountChain();
        // The "extra" member checks that unknown fields in a reply are ignored.
        wallet.Server.On("GET", "/v1/accounts/0xabc/rewards", ScriptedReply.Ok("""{"rewardAmount":30,"rewardAmountFormatted":"30 Florbs","extra":1}"""));
        wallet.Client.GetAccountBalance(_ => reports.Add("balance"), Failed);
        wallet.Settle();
        // Taken before the reward query, so the identity check below can tell an account updated
        // in place from one that was replaced.
        var account = wallet.Client.CurrentUser!.accounts[0];

        wallet.Client.GetAccountReward(reward => reports.Add($"reward {reward.rewardAmount} {reward.rewardAmountFormatted}"), Failed);
        wallet.Settle();

        Assert.Equal(["balance", "reward 30 30 Florbs"], reports);
        Assert.Same(account, wallet.Client.CurrentUser!.accounts[0]);
        // The available amount adds the reward to the balance: 500 + 30 = 530.
        Assert.Equal(530L, account.AvailableFlorbs);
    }

    [Fact]
    public void after_a_restart_the_first_request_goes_out_with_an_empty_token_then_fetches_one_and_is_repeated_once()
    {
        wallet.SignInRegistered("refresh-9");
        // Replies to one path are served in the order given: the first request is refused, the
        // repeat after the token fetch gets the user.
        wallet.Server.On("GET", "/v1/me", ScriptedReply.Json(401, """{"message":"no token"}"""), ScriptedReply.Ok(WalletFixture.MeJson));
        wallet.Server.On("POST", "/v1/oauth/token", ScriptedReply.Ok($$"""{"access_token":"{{wallet.Secret("access-9")}}","token_type":"Bearer"}"""));

        wallet.Client.GetUserDetails(user => reports.Add("user " + user.userId), Failed);
        wallet.Settle();

        Assert.Equal(["user u1"], reports);
        Assert.Equal(["/v1/me", "/v1/oauth/token", "/v1/me"], wallet.Server.Received.Select(static r => r.Target));
        var me = wallet.Server.To("/v1/me");
        // The first request has no access token to send, so the header is the bare scheme. TrimEnd
        // accepts it with or without the space that would precede a token.
        Assert.Equal("Bearer", Assert.Single(me[0].Header("Authorization")).TrimEnd());
        Assert.Equal(["Bearer access-9"], me[1].Header("Authorization"));
    }

    [Fact]
    public void when_no_token_can_be_had_the_caller_gets_the_first_error_not_the_token_error()
    {
        // Starting an authorization without finishing it gives the client a session to query with
        // but no refresh token, so the 401 below cannot be cured.
        wallet.Client.Authorize(static () => { }, static _ => { });
        wallet.Server.On("GET", "/v1/me", ScriptedReply.Json(401, "{}"));

        wallet.Client.GetUserDetails(_ => reports.Add("user"), Failed);
        wallet.Settle();

        Assert.Equal(["failed: 401 Unauthorized"], reports);
        // With no refresh token to send, neither a token request nor a repeat goes out; the token
        // error is only logged.
        Assert.Single(wallet.Server.Received);
        Assert.Contains("Missing refresh token", wallet.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Each row holds a label, the replies to the first and second attempt, and the error expected
    /// in the end. The error is null for the dropped connection, whose text is not fixed.
    /// </summary>
    public static TheoryData<string, ScriptedReply, ScriptedReply, string?> SecondAttemptRows => new()
    {
        { "400 then 500", ScriptedReply.Json(400, "{}"), ScriptedReply.Json(500, "{}"), "500 Internal Server Error" },
        { "401 twice", ScriptedReply.Json(401, "{}"), ScriptedReply.Json(401, "{}"), "401 Unauthorized" },
        { "403 twice", ScriptedReply.Json(403, "{}"), ScriptedReply.Json(403, "{}"), "403 Forbidden" },
        { "500 then dropped", ScriptedReply.Json(500, "{}"), ScriptedReply.Dropped(), null },
    };

    [Theory]
    [MemberData(nameof(SecondAttemptRows))]
    public void a_guest_repeats_a_failed_query_once_with_the_same_token_and_reports_the_second_error(string row, ScriptedReply first, ScriptedReply second, string? error)
    {
        wallet.SignInGuest(guestToken: "guest-same");
        wallet.Server.On("GET", "/v1/accounts", first, second);
        // Setting a user directly lets GetAccounts skip the user details request, so only
        // /v1/accounts is received. It also gives the refused case a cached user to lose.
        wallet.Client.currentUser = new User { userId = "u1" };

        wallet.Client.GetAccounts(_ => reports.Add("accounts"), Failed);
        wallet.Settle();

        var report = Assert.Single(reports);
        Assert.StartsWith("failed: ", report, StringComparison.Ordinal);
        if (error is not null)
        {
            Assert.Equal("failed: " + error, report);
        }

        // This covers the row with no fixed text, which must still explain itself; the label
        // appears only in the failure message.
        Assert.True(report.Length > "failed: ".Length, "no error text: " + row);
        Assert.Equal(["/v1/accounts", "/v1/accounts"], wallet.Server.Received.Select(static r => r.Target));
        Assert.All(wallet.Server.Received, static r => Assert.Equal(["Bearer guest-same"], r.Header("Authorization")));
        Assert.Contains(report["failed: ".Length..], wallet.Lines(LogLevel.Error));

        // Refused twice, the guest token is dead at the service: it is forgotten rather than refused at every call.
        var refused = error == Error.UNAUTHORIZED_ERROR;
        // Refused holds only for a row whose expected error is the unauthorized one. In the
        // others, two 403 replies included, the session, the stored token and the cached user must
        // survive both failures.
        Assert.Equal(!refused, wallet.Client.IsAuthorized);
        Assert.Equal(!refused, wallet.Services.Settings.HasKey(Constants.GUEST_TOKEN_KEY));
        Assert.Equal(refused, wallet.Client.CurrentUser is null);
    }

    [Fact]
    public void a_balance_whose_user_details_fail_reports_both_prefixes()
    {
        wallet.SignInGuest();
        // This one scripted reply answers both the request and its repeat, hence two requests to
        // the same path below.
        wallet.Server.On("GET", "/v1/me", ScriptedReply.Json(500, "{}"));

        wallet.Client.GetAccountBalance(_ => reports.Add("balance"), Failed);
        wallet.Settle();

        // Each stage puts its own prefix in front of the error it receives, so the outer stage,
        // the accounts, comes first and the server's status comes last.
        Assert.Equal(["failed: Getting user accounts failed: Getting user details failed: 500 Internal Server Error"], reports);
        Assert.Equal(["/v1/me", "/v1/me"], wallet.Server.Received.Select(static r => r.Target));
    }

    [Fact]
    public void an_empty_account_list_makes_a_balance_report_that_no_account_is_loaded()
    {
        wallet.SignInGuest();
        wallet.Server.On("GET", "/v1/me", ScriptedReply.Ok(WalletFixture.MeJson));
        wallet.Server.On("GET", "/v1/accounts", ScriptedReply.Ok("[]"));

        wallet.Client.GetAccountBalance(_ => reports.Add("balance"), Failed);
        wallet.Settle();

        // An empty list is a valid answer, so the accounts stage succeeds. The balance stage then
        // has no address to ask about and fails without sending a request.
        Assert.Equal(["failed: User account not loaded"], reports);
        Assert.DoesNotContain(wallet.Server.Received, static r => r.Path.EndsWith("/balance", StringComparison.Ordinal));
    }

    [Fact]
    public void user_details_replace_the_cached_user_with_the_accounts_the_response_listed()
    {
        wallet.SignInGuest();
        // The first reply lists an account and carries an unknown nested member; the second has a
        // null name and no account list.
        wallet.Server.On("GET", "/v1/me",
            ScriptedReply.Ok("""{"userId":"u1","accounts":[{"id":"a1","address":"0xabc"}],"unknown":{"deep":[1]}}"""),
            ScriptedReply.Ok("""{"userId":"u1","displayName":null}"""));
        ScriptBalance();
        wallet.Server.On("GET", "/v1/accounts", ScriptedReply.Ok(WalletFixture.AccountsJson));

        wallet.Client.GetUserDetails(_ => reports.Add("user"), Failed);
        wallet.Settle();
        var first = wallet.Client.CurrentUser!;
        // Members the reply leaves out get plain defaults instead of null: an empty text, false
        // and the minimum date.
        Assert.Equal(("", false, DateTime.MinValue), (first.email, first.emailVerified, first.accounts[0].created));
        wallet.Client.GetAccountBalance(_ => reports.Add("balance"), Failed);
        wallet.Settle();
        // Accounts that came with the user details count as loaded, so the balance goes straight
        // to the account's address.
        Assert.DoesNotContain(wallet.Server.Received, static r => r.Path == "/v1/accounts");

        wallet.Client.GetUserDetails(_ => reports.Add("user"), Failed);
        wallet.Settle();
        Assert.NotSame(first, wallet.Client.CurrentUser);
        Assert.Equal("", wallet.Client.CurrentUser!.displayName);
        // The new user replaces the old one and nothing is merged, so the account known before is
        // gone. That is why the next balance has to fetch the account list, once.
        Assert.Empty(wallet.Client.CurrentUser.accounts);
        wallet.Client.GetAccountBalance(_ => reports.Add("balance"), Failed);
        wallet.Settle();

        Assert.Equal(["user", "balance", "user", "balance"], reports);
        Assert.Single(wallet.Server.To("/v1/accounts"));
    }

    /// <summary>
    /// The bodies are, in turn, not JSON, a member of the wrong type, a null inside the account
    /// list, a JSON null and nothing at all. All arrive with a success status.
    /// </summary>
    [Theory]
    [InlineData("<html>502</html>")]
    [InlineData("""{"userId":42}""")]
    [InlineData("""{"userId":"u1","accounts":[null]}""")]
    [InlineData("null")]
    [InlineData("")]
    public void a_success_whose_body_is_not_the_record_reports_an_unexpected_response(string body)
    {
        wallet.SignInGuest();
        wallet.Server.On("GET", "/v1/me", ScriptedReply.Ok(body));

        wallet.Client.GetUserDetails(_ => reports.Add("user"), Failed);
        wallet.Settle();

        Assert.Equal(["failed: " + Error.UNEXPECTED_RESPONSE_ERROR], reports);
        Assert.Null(wallet.Client.CurrentUser);
        // An unreadable success is not repeated, unlike a failed status: asking once is enough.
        Assert.Single(wallet.Server.Received);
    }

    [Fact]
    public void two_balances_started_together_each_load_their_own_chain_and_report_to_their_own_callbacks()
    {
        wallet.SignInGuest();
        ScriptAccountChain();
        Balance? first = null;
        Balance? second = null;

        wallet.Client.GetAccountBalance(b => first = b, Failed);
        wallet.Client.GetAccountBalance(b => second = b, Failed);
        wallet.Settle();

        Assert.NotNull(first);
        Assert.NotNull(second);
        // The second call neither waits for the first nor shares its result, so the user is
        // requested twice. Both calls pass Failed, so an empty report list means neither one
        // failed.
        Assert.Equal(2, wallet.Server.To("/v1/me").Count);
        Assert.Empty(reports);
    }

    [Fact]
    public void queries_before_any_authorization_fail_without_a_request()
    {
        wallet.Client.GetAccountBalance(_ => reports.Add("balance"), Failed);
        wallet.Settle();

        // Only the accounts prefix appears, where failing user details would add a second one: the
        // missing session stops the chain before the user is asked for.
        Assert.Equal(["failed: Getting user accounts failed: " + Error.NO_SESSION_ERROR], reports);
        Assert.Empty(wallet.Server.Received);
    }

    /// <summary>
    /// Scripts the three replies of an uncached balance. MeJson must list no accounts, or the
    /// client would take them as loaded and skip /v1/accounts.
    /// </summary>
    private void ScriptAccountChain()
    {
        wallet.Server.On("GET", "/v1/me", ScriptedReply.Ok(WalletFixture.MeJson));
        wallet.Server.On("GET", "/v1/accounts", ScriptedReply.Ok(WalletFixture.AccountsJson));
        ScriptBalance();
    }

    /// <summary>
    /// The address in this path has to match the one in the account data a test serves, or the
    /// balance request finds no scripted reply.
    /// </summary>
    private void ScriptBalance() => wallet.Server.On("GET", "/v1/accounts/0xabc/balance", ScriptedReply.Ok(WalletFixture.BalanceJson));

    private void Failed(string error) => reports.Add("failed: " + error);
}
