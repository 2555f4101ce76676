/*
 * Drives the wallet service's transfer requests over HTTP and checks the state, transaction id and
 * balance they end with. The tests on the shared fixture wallet create their own guests, who start
 * with 500 Florbs, so one test's payments do not show in another's balance. The expiry test starts
 * a wallet of its own, because it moves the clock. The schema test writes a database file by hand,
 * lets the service start and stop on it, and reads the rows back.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace MintleSniper.Services.Tests.Api;

/// <summary>A transfer request leaves "pending" once, for one final state, and the game can always ask which.</summary>
public sealed class RequestStateTests(WalletFixture fixture) : IClassFixture<WalletFixture>
{
    private readonly TestWallet wallet = fixture.Wallet;

    /// <summary>
    /// Another user's request answers 404, the same as an id that does not exist, so the answer
    /// does not reveal that the request is there. Without a token the answer is 401.
    /// </summary>
    [Fact]
    public async Task the_status_query_answers_the_owner_only_and_follows_the_request()
    {
        var guest = await wallet.NewGuest();
        var other = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100);

        var pending = await wallet.RequestState(requestId, guest);
        var (_, approval) = await wallet.AutoApprove(requestId, guest);
        var approved = await wallet.RequestState(requestId, guest);
        var (strangerStatus, _) = await wallet.Get($"/v1/requests/{requestId}", "Bearer " + other.AccessToken);
        var (anonymousStatus, _) = await wallet.Get($"/v1/requests/{requestId}");
        var (unknownStatus, _) = await wallet.Get("/v1/requests/no-such-request", "Bearer " + guest.AccessToken);

        Assert.Equal(("pending", ""), pending);
        Assert.Equal(("approved", approval.GetProperty("txId").GetString()!), approved);
        Assert.Equal(HttpStatusCode.NotFound, strangerStatus);
        Assert.Equal(HttpStatusCode.Unauthorized, anonymousStatus);
        Assert.Equal(HttpStatusCode.NotFound, unknownStatus);
    }

    [Fact]
    public async Task a_request_the_game_cancelled_moves_nothing_when_approved_later()
    {
        var guest = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100);
        var browser = wallet.NewBrowser();
        // Loaded while the request is still pending, because Submit takes the form and its CSRF
        // token from this HTML. The later post then acts like a tab left open during the cancel.
        var page = await browser.Get(TestWallet.ApprovalPath(requestId, guest));

        var (cancelStatus, cancelled) = await wallet.Cancel(requestId, guest);
        var (autoStatus, _) = await wallet.AutoApprove(requestId, guest);
        var onPage = await browser.Submit(page, "/requests/" + requestId, new() { ["action"] = "approve" });
        var (_, cancelledAgain) = await wallet.Cancel(requestId, guest);

        Assert.Equal(HttpStatusCode.OK, cancelStatus);
        Assert.Equal("cancelled", cancelled.GetProperty("state").GetString());
        Assert.Equal(HttpStatusCode.Conflict, autoStatus);
        // The approve click is answered with the cancel return address: the page follows the
        // stored state, not the button pressed.
        Assert.EndsWith("?cancel=true", onPage.Location);
        Assert.Equal("cancelled", cancelledAgain.GetProperty("state").GetString());
        Assert.Equal(500, await wallet.Balance(guest.Address));
    }

    [Fact]
    public async Task only_the_payer_cancels_on_the_page_and_the_game_cancels_with_its_own_token()
    {
        var guest = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100);
        var stranger = wallet.NewBrowser();
        var signInPage = await stranger.Get(TestWallet.ApprovalPath(requestId));

        // The stranger is sent back as if the cancel had worked, so the redirect proves nothing;
        // the state read next shows that the request is untouched.
        var returned = await stranger.Submit(signInPage, "/requests/" + requestId, new() { ["action"] = "cancel" });
        var afterStranger = await wallet.RequestState(requestId, guest);
        var (_, byGame) = await wallet.Cancel(requestId, guest);

        Assert.EndsWith("?cancel=true", returned.Location);
        Assert.Equal("pending", afterStranger.State);
        Assert.Equal("cancelled", byGame.GetProperty("state").GetString());
    }

    /// <summary>
    /// A cancel that comes too late is no error: it answers 200 with the payment's own transaction
    /// id, so the game learns that it was paid. The balance stays at 500 - 100 = 400.
    /// </summary>
    [Fact]
    public async Task cancelling_an_approved_request_answers_its_payment_and_takes_nothing_back()
    {
        var guest = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100);
        var (_, approval) = await wallet.AutoApprove(requestId, guest);

        var (status, answer) = await wallet.Cancel(requestId, guest);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("approved", answer.GetProperty("state").GetString());
        Assert.Equal(approval.GetProperty("txId").GetString(), answer.GetProperty("txId").GetString());
        Assert.Equal(400, await wallet.Balance(guest.Address));
    }

    [Fact]
    public async Task cancel_and_approve_sent_together_end_in_one_final_state_that_matches_the_florbs()
    {
        var guest = await wallet.NewGuest();
        var paid = 0;
        // Twelve rounds of 10 Florbs cost at most 120 of the guest's 500, so no approval can fail
        // for lack of funds.
        for (var round = 0; round < 12; round++)
        {
            var requestId = await wallet.CreateRequest(guest, 10);
            // Select is lazy, so no call is sent here. Task.WhenAll walks the joined sequence once
            // and starts all six calls together; a ToList on one sequence would give its calls a
            // head start.
            var approvals = Enumerable.Range(0, 3).Select(_ => wallet.AutoApprove(requestId, guest));
            var cancels = Enumerable.Range(0, 3).Select(_ => wallet.Cancel(requestId, guest));
            var answers = await Task.WhenAll(approvals.Concat(cancels));

            var (state, txId) = await wallet.RequestState(requestId, guest);
            Assert.Contains(state, new[] { "approved", "cancelled" });
            // Counted once a round although three approvals are sent, so a double charge shows up
            // as a wrong balance after the loop.
            paid += state == "approved" ? 10 : 0;
            // Every answer tells the same final state: a payment is never reported on one road and refused on another.
            Assert.All(answers.Where(answer => answer.Status == HttpStatusCode.OK), answer =>
                Assert.Equal(state == "approved" ? txId : "", answer.Body.TryGetProperty("txId", out var tx) ? tx.GetString() : ""));
        }

        Assert.Equal(500 - paid, await wallet.Balance(guest.Address));
    }

    [Fact]
    public async Task a_pending_request_expires_after_the_set_minutes_and_then_cannot_be_paid()
    {
        await using var expiring = await TestWallet.StartAsync(requestExpiryMinutes: 5);
        var guest = await expiring.NewGuest();
        var requestId = await expiring.CreateRequest(guest, 100);
        var early = await expiring.CreateRequest(guest, 100);
        var browser = expiring.NewBrowser();
        var page = await browser.Get(TestWallet.ApprovalPath(requestId, guest));
        expiring.Clock.Advance(TimeSpan.FromMinutes(4));
        Assert.Equal("pending", (await expiring.RequestState(early, guest)).State);

        // 4 + 1 = 5 minutes is exactly the limit, and the request already counts as expired at
        // that moment.
        expiring.Clock.Advance(TimeSpan.FromMinutes(1));
        var state = await expiring.RequestState(requestId, guest);
        var (autoStatus, _) = await expiring.AutoApprove(requestId, guest);
        // The form comes from the page loaded before the expiry. Unlike for a cancelled request,
        // the return address carries an error, not cancel=true.
        var onPage = await browser.Submit(page, "/requests/" + requestId, new() { ["action"] = "approve" });
        var (_, cancel) = await expiring.Cancel(requestId, guest);
        var reloaded = await browser.Get(TestWallet.ApprovalPath(requestId, guest));

        Assert.Equal("expired", state.State);
        Assert.Equal(HttpStatusCode.Conflict, autoStatus);
        Assert.EndsWith($"?requestId={requestId}&error=Transfer%20expired", onPage.Location);
        Assert.Equal("expired", cancel.GetProperty("state").GetString());
        Assert.Contains("Payment expired", reloaded.Html);
        Assert.Equal(500, await expiring.Balance(guest.Address));
    }

    [Fact]
    public async Task a_schema_1_database_keeps_its_settled_requests_and_its_pending_ones_expire()
    {
        var folder = Directory.CreateTempSubdirectory("wallet-schema1-").FullName;
        try
        {
            using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "wallet.db")};Pooling=False"))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                // The CHECK on state does not allow 'expired', so the service can store that state
                // only after replacing this constraint. user_version is the number SQLite keeps in
                // the file for an application's schema version.
                command.CommandText = """
                    CREATE TABLE users (id TEXT PRIMARY KEY, display_name TEXT NOT NULL, email TEXT UNIQUE, password_hash TEXT, is_guest INTEGER NOT NULL, created TEXT NOT NULL);
                    CREATE TABLE transfer_requests (id TEXT PRIMARY KEY, user_id TEXT NOT NULL REFERENCES users(id), client_id TEXT NOT NULL,
                        tokens INTEGER NOT NULL CHECK (tokens > 0), description TEXT NOT NULL,
                        state TEXT NOT NULL CHECK (state IN ('pending', 'approved', 'refused')), tx_id TEXT, created TEXT NOT NULL);
                    INSERT INTO users VALUES ('u1', 'Guest 1', NULL, NULL, 1, '2026-01-01T00:00:00.000Z');
                    INSERT INTO transfer_requests VALUES ('paid', 'u1', 'mintle-sniper', 100, 'Extra Life', 'approved', '0xabc', '2026-01-01T00:00:00.000Z');
                    INSERT INTO transfer_requests VALUES ('waiting', 'u1', 'mintle-sniper', 100, 'Extra Life', 'pending', NULL, '2026-01-01T00:00:00.000Z');
                    PRAGMA user_version = 1;
                    """;
                command.ExecuteNonQuery();
            }

            // Starting the service is what upgrades the file. The empty block disposes the host at
            // once, so it is stopped before the rows are read.
            await using (await ServiceHost.StartAsync(new ServiceOptions { DataFolder = folder, Secrets = TestWallet.KnownSecrets }))
            {
            }

            using var check = new SqliteConnection($"Data Source={Path.Combine(folder, "wallet.db")};Pooling=False");
            check.Open();
            using var states = check.CreateCommand();
            // In SQL, joining text with NULL gives NULL, so coalesce is needed for the waiting
            // row, which has no tx_id and reads as "waiting:expired:".
            states.CommandText = "SELECT id || ':' || state || ':' || coalesce(tx_id, '') FROM transfer_requests ORDER BY id";
            using var reader = states.ExecuteReader();
            var rows = new List<string>();
            while (reader.Read())
            {
                rows.Add(reader.GetString(0));
            }

            Assert.Equal(["paid:approved:0xabc", "waiting:expired:"], rows);
        }
        finally
        {
            // The connections opened in the try block are already disposed here. One still held in
            // a pool would keep the file open, and on Windows that stops the folder from being
            // deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
