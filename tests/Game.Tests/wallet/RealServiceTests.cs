/*
 * Runs sign-in, balance, transfer, award and refund from end to end between the client and a
 * running service. InitializeAsync starts the service and then a fixture that points at it; the
 * tests call the client and Settle after each step, so one answer is in before the next request
 * leaves. Outcomes are collected as short texts in the reports list, and service.Faults makes the
 * service fail or lose an answer on demand. DisposeAsync takes both sides down before it scans the
 * log.
 */
using System.Collections.Concurrent;
using FlorbsSDK;
using MintleSniper.Services;
using MintleSniper.Tests.Logging;

namespace MintleSniper.Game.Tests.Wallet;

/// <summary>
/// The client's main flows against the wallet service itself, started in this process on a free
/// loopback port; the service's log is scanned too, for every credential the client held.
/// </summary>
public sealed class RealServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Start gives this secret and the server token to the service and to the client alike, so both
    /// sides must be changed together.
    /// </summary>
    private const string ClientSecret = "real-client-secret-3b1";
    private const string ServerToken = "real-server-token-8c2";
    private const string GameAddress = "0x1111111111111111111111111111111111111111";

    /// <summary>
    /// Being a field, the folder is new for each test but stays the same across a Restart within
    /// one.
    /// </summary>
    private readonly string dataFolder = Directory.CreateTempSubdirectory("wallet-client-").FullName;
    private readonly List<string> reports = [];
    /// <summary>
    /// A concurrent queue, because the service may log from threads other than the test's.
    /// </summary>
    private readonly ConcurrentQueue<string> serviceLog = new();
    /// <summary>
    /// Left null until InitializeAsync has run, which xUnit awaits before the test method starts.
    /// </summary>
    private ServiceHost service = null!;
    private WalletFixture wallet = null!;

    public async Task InitializeAsync() => await Start(serviceApproves: true, clientAutoApproval: true);

    public async Task DisposeAsync()
    {
        // The order matters: the client goes before the service it talks to, the service stops
        // before its data folder is deleted, and the log is scanned last, when nothing more can be
        // written to it.
        wallet.Dispose();
        await service.DisposeAsync();
        Directory.Delete(dataFolder, recursive: true);
        SuiteSecrets.AssertAbsentFrom(serviceLog);
    }

    [Fact]
    public void a_new_guest_starts_with_the_starting_balance_and_no_reward()
    {
        SignInGuest();

        wallet.Client.GetAccountBalance(balance => reports.Add($"balance {balance.florbs} {balance.formattedFlorbs}"), Failed);
        wallet.Settle();
        wallet.Client.GetAccountReward(reward => reports.Add($"reward {reward.rewardAmount}"), Failed);
        wallet.Settle();

        Assert.Equal(["guest", "balance 500 500 Florbs", "reward 0"], reports);
        var user = wallet.Client.CurrentUser!;
        Assert.NotEmpty(user.userId);
        Assert.Equal(user.userId, Assert.Single(user.accounts).userId);
        Assert.Equal(500L, user.accounts[0].AvailableFlorbs);
    }

    [Fact]
    public void an_auto_approved_transfer_pays_the_game_and_the_balance_shows_it()
    {
        SignInGuest();
        // The transaction id differs from run to run, so only its first two characters are
        // reported; its full form is matched separately below.
        var transfer = new TransferAPIRequest(100, "Extra Life", tx => reports.Add("paid " + tx[..2]), Failed);

        wallet.Client.CreateTransfer(transfer);
        wallet.Settle();
        wallet.Client.GetAccountBalance(balance => reports.Add($"balance {balance.florbs}"), Failed);
        wallet.Settle();

        Assert.Equal(["guest", "paid 0x", "balance 400"], reports);
        Assert.Matches("^0x[0-9a-fA-F]+$", transfer.txId);
        // Approval happened without the player, so no page may have been opened.
        Assert.Empty(wallet.WebViews.Created);
    }

    [Fact]
    public void a_transfer_above_the_balance_is_refused_with_the_services_message()
    {
        // The request for 600 exceeds the starting 500. The expected text is the service's own
        // message, not the name of an HTTP status.
        SignInGuest();

        wallet.Client.CreateTransfer(new TransferAPIRequest(600, tx => reports.Add("paid"), Failed));
        wallet.Settle();

        Assert.Equal(["guest", "failed Not enough Florbs"], reports);
    }

    [Fact]
    public void an_award_pays_the_player_from_the_games_account()
    {
        SignInGuest();

        wallet.Client.AwardFlorbs(25, tx => reports.Add("awarded " + tx[..2]), error => reports.Add("failed " + error));
        wallet.Settle();
        wallet.Client.GetAccountBalance(balance => reports.Add($"balance {balance.florbs}"), Failed);
        wallet.Settle();

        // The award is added to the starting balance: 500 + 25 = 525.
        Assert.Equal(["guest", "awarded 0x", "balance 525"], reports);
    }

    [Fact]
    public async Task when_the_service_will_not_approve_the_player_gets_the_approval_page_of_a_new_request()
    {
        // InitializeAsync has already started an approving service, so it is replaced. The client
        // still asks for automatic approval; only the service declines it.
        await Restart(serviceApproves: false, clientAutoApproval: true);
        SignInGuest();

        wallet.Client.CreateTransfer(new TransferAPIRequest(100, "Extra Life", tx => reports.Add("paid"), Failed));
        wallet.Settle();

        // Neither paid nor failed is reported: the transfer stays open until the player decides on
        // the page.
        Assert.Equal(["guest"], reports);
        var page = wallet.WebViews.Last.LoadedUrl;
        var pending = Assert.Single(wallet.Client.currentTransferAPIRequests);
        // Only the start of the address is compared, up to the token, whose value the test does
        // not fix.
        Assert.StartsWith($"{ServiceRoot}/requests/{pending.requestId}?inline=true&redirect_uri={WalletFixture.Scheme}&firebase_token=", page, StringComparison.Ordinal);
        // A plain HttpClient stands for the player's browser and sends nothing of the client's, so
        // the address alone must be enough to show the page.
        using var browser = new HttpClient();
        var shown = await browser.GetAsync(page);
        Assert.True(shown.IsSuccessStatusCode, $"the approval page answered {(int)shown.StatusCode}");
        Assert.Contains("Extra Life", await shown.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public void an_auto_approval_whose_answer_is_lost_reports_the_payment_made_and_charges_once()
    {
        SignInGuest();
        // The service carries out the approval but its answer does not arrive, so the client has
        // to find out for itself that the payment was made.
        service.Faults.LoseAnswer("/v1/requests/");
        var transfer = new TransferAPIRequest(100, "Extra Life", tx => reports.Add("paid " + tx[..2]), Failed);

        wallet.Client.CreateTransfer(transfer);
        wallet.Settle();
        wallet.Client.GetAccountBalance(balance => reports.Add($"balance {balance.florbs}"), Failed);
        wallet.Settle();

        // A balance of 400 proves a single charge of 100; approving a second payment after the
        // lost answer would have left 300.
        Assert.Equal(["guest", "paid 0x", "balance 400"], reports);
        Assert.Empty(wallet.Client.currentTransferAPIRequests);
        Assert.Empty(wallet.WebViews.Created);
    }

    [Fact]
    public void the_status_query_and_the_cancel_tell_a_request_as_the_service_holds_it()
    {
        SignInGuest();
        // Here the 503 takes the place of the approval, so the request stays unpaid, unlike a lost
        // answer, which leaves it paid.
        service.Faults.Answer("/v1/requests/", 503, "{}");
        var paid = new TransferAPIRequest(100, "Extra Life", tx => reports.Add("paid"), Failed);
        wallet.Client.CreateTransfer(paid);
        wallet.Settle();
        // Drops the sign-in and the outcome of the transfer, so the list holds only what the three
        // calls below report.
        reports.Clear();
        // Reports whether the id matches, the state, and whether a transaction id exists; a
        // cancelled request has none.
        void Told(TransferStatus status) => reports.Add($"{status.id == paid.requestId} {status.State} {status.txId.Length > 0}");

        // The 503 left it to the status query: pending, so it was cancelled; asked again it stays so.
        wallet.Client.GetTransferStatus(paid.requestId, Told, Failed);
        wallet.Settle();
        wallet.Client.CancelTransferRequest(paid.requestId, Told, Failed);
        wallet.Settle();
        wallet.Client.GetTransferStatus("no-such-request", Told, Failed);
        wallet.Settle();

        Assert.Equal(["True Cancelled False", "True Cancelled False", "failed 404 Not Found"], reports);
    }

    [Fact]
    public void a_refund_pays_an_approved_request_back_once_and_a_refunded_request_never_settles_as_paid()
    {
        SignInGuest();
        // This payment brings the balance from 500 to 400, so the refund below has something
        // visible to restore.
        var paid = new TransferAPIRequest(100, "Extra Life", tx => reports.Add("paid"), Failed);
        wallet.Client.CreateTransfer(paid);
        wallet.Settle();
        // A 503 on its approval leaves the second to the status query, which cancels it: not a request to refund.
        var cancelled = new TransferAPIRequest(100, "Extra Life", tx => reports.Add("paid"), Failed);
        service.Faults.Answer("/v1/requests/", 503, "{}");
        wallet.Client.CreateTransfer(cancelled);
        wallet.Settle();
        reports.Clear();
        var refunds = new List<string>();
        void Refunded(TransferStatus status) => refunds.Add(status.refundTxId);

        wallet.Client.RefundTransfer(paid.requestId, Refunded, Failed);
        wallet.Settle();
        // Refunding again is answered with the first refund's transaction id instead of paying
        // twice: two reports, one distinct id, and a balance of 500, not 600.
        wallet.Client.RefundTransfer(paid.requestId, Refunded, Failed);
        wallet.Settle();
        // Nothing was paid for the cancelled request, so the service answers with a conflict.
        wallet.Client.RefundTransfer(cancelled.requestId, Refunded, Failed);
        wallet.Settle();
        // A new request object that takes over the old id, as if the client were picking up a
        // payment it no longer holds. Settling it must report the refund, not a payment.
        var again = new TransferAPIRequest(100, tx => reports.Add("paid"), Failed) { requestId = paid.requestId };
        wallet.Client.SettleTransfer(again);
        wallet.Settle();
        wallet.Client.GetAccountBalance(balance => reports.Add($"balance {balance.florbs}"), Failed);
        wallet.Settle();

        Assert.Equal(2, refunds.Count);
        Assert.Single(refunds.Distinct());
        Assert.Equal(["failed 409 Conflict", "failed " + Error.TRANSFER_REFUNDED, "balance 500"], reports);
    }

    [Fact]
    public void a_query_the_service_fails_once_succeeds_on_its_repeat_and_a_dropped_guest_creation_fails()
    {
        service.Faults.Drop("/v1/new-guest");
        wallet.Client.AuthorizeGuest(() => reports.Add("guest"), Failed);
        wallet.Settle();
        // A dropped guest creation reaches the caller as a failure. Only the prefix is checked,
        // since the text of a broken connection is not fixed.
        Assert.StartsWith("failed ", Assert.Single(reports), StringComparison.Ordinal);
        reports.Clear();

        SignInGuest();
        // The fault spoils one answer only, so the client's repeat gets the user and the caller
        // never hears of the 500.
        service.Faults.Answer("/v1/me", 500, """{"message":"try again"}""");
        wallet.Client.GetUserDetails(user => reports.Add("user"), Failed);
        wallet.Settle();

        Assert.Equal(["guest", "user"], reports);
    }

    [Fact]
    public void a_refresh_token_the_service_does_not_know_is_forgotten_and_the_first_error_is_reported()
    {
        // The service never issued this token, so the fetch that follows the first 401 is refused
        // as well.
        wallet.SignInRegistered(wallet.Secret("refresh-unknown-to-the-service"));

        wallet.Client.GetUserDetails(user => reports.Add("user"), Failed);
        wallet.Settle();

        Assert.Equal(["failed 401 Unauthorized"], reports);
        // The refused token is removed from the settings too, so a later start does not offer it
        // again.
        Assert.Equal("", wallet.Services.Settings.GetString(Constants.REFRESH_TOKEN_KEY));
        Assert.False(wallet.Client.IsAuthorized);
    }

    /// <summary>
    /// Keeps only the scheme, host and port, without a trailing slash, so that a path can be
    /// appended directly.
    /// </summary>
    private string ServiceRoot => service.BaseAddress.GetLeftPart(UriPartial.Authority);

    /// <summary>
    /// Adds "guest" to the reports, which is why the expected lists begin with it unless a test
    /// clears them first.
    /// </summary>
    private void SignInGuest()
    {
        wallet.Client.AuthorizeGuest(() => reports.Add("guest"), Failed);
        wallet.Settle();
    }

    private async Task Start(bool serviceApproves, bool clientAutoApproval)
    {
        // The service must be up first, because the fixture needs its address, and the port is
        // known only once it has started.
        service = await ServiceHost.StartAsync(new ServiceOptions
        {
            DataFolder = dataFolder,
            AutoApproval = serviceApproves,
            Secrets = new ServiceSecrets(WalletFixture.AppId, ClientSecret, ServerToken, GameAddress),
            Log = serviceLog.Enqueue,
        });
        wallet = new WalletFixture(clientAutoApproval, ClientSecret, ServerToken, serviceRoot: service.BaseAddress, gameAddress: GameAddress);
    }

    /// <summary>
    /// Shuts both sides down, client first, then builds them again on the same data folder. The
    /// fixture is new, so the test must sign in afterwards.
    /// </summary>
    private async Task Restart(bool serviceApproves, bool clientAutoApproval)
    {
        wallet.Dispose();
        await service.DisposeAsync();
        await Start(serviceApproves, clientAutoApproval);
    }

    private void Failed(string error) => reports.Add("failed " + error);
}
