/*
 * Follows a payment request from creation to its end through the approval page: a player is made,
 * a request is created for them, the page is opened and one of its buttons is submitted. The
 * outcome is read from the address returned to the game and from the balances, which must agree.
 * Guests are let in by a credential in the link, registered players by the session cookie in their
 * browser. New players start with 500 Florbs, so 400 means one payment of 100 went through and 500
 * means nothing moved.
 */
using System.Net;

namespace MintleSniper.Services.Tests.Pages;

/// <summary>
/// The wallet is shared by the whole class, and so is the game's account in it. Tests make their
/// own payer, whose balance can be checked as a fixed number.
/// </summary>
public sealed class ApprovalPageTests(WalletFixture fixture) : IClassFixture<WalletFixture>
{
    private const string Loopback = "http://127.0.0.1:53111/return/n0nce";
    private readonly TestWallet wallet = fixture.Wallet;

    [Fact]
    public async Task the_page_shows_the_amount_the_description_the_game_and_the_balance()
    {
        var guest = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100, "Extra Life");

        var page = await wallet.NewBrowser().Get(TestWallet.ApprovalPath(requestId, guest));

        Assert.Equal(HttpStatusCode.OK, page.Status);
        // The expected texts include the element ids and the bracket after the value, so they also
        // prove that the value stands in its own element with nothing following it.
        Assert.Contains("id=\"amount\">100 <small>Florbs</small>", page.Html);
        Assert.Contains("id=\"description\">Extra Life<", page.Html);
        Assert.Contains("id=\"app-name\">Mintle Sniper<", page.Html);
        Assert.Contains("id=\"balance\">500 Florbs<", page.Html);
        Assert.Contains("<button id=\"approve\" name=\"action\" value=\"approve\" type=\"submit\" class=\"primary\">", page.Html);
        Assert.Contains("id=\"refuse\"", page.Html);
        Assert.Contains("id=\"cancel\"", page.Html);
    }

    /// <summary>
    /// {id} stands for the request id, known only at run time. Approving moves the 100 and gives a
    /// transaction id, refusing returns an error with the request id, and cancelling returns
    /// neither id nor error.
    /// </summary>
    [Theory]
    [InlineData("approve", "requestId={id}&txId=", 400)]
    [InlineData("refuse", "requestId={id}&error=Transfer%20refused", 500)]
    [InlineData("cancel", "cancel=true", 500)]
    public async Task each_button_returns_to_the_game_with_its_result(string action, string expectedQuery, long expectedBalance)
    {
        var guest = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100);
        var browser = wallet.NewBrowser();
        var page = await browser.Get(TestWallet.ApprovalPath(requestId, guest, Uri.EscapeDataString(Loopback)));

        var done = await browser.Submit(page, "/requests/" + requestId, new() { ["action"] = action });

        Assert.Equal(HttpStatusCode.Found, done.Status);
        Assert.StartsWith(Loopback + "?" + expectedQuery.Replace("{id}", requestId), done.Location);
        Assert.Equal(expectedBalance, await wallet.Balance(guest.Address));
        if (action == "approve")
        {
            // The expected start stops at txId=, so the value is checked here: 0x and 64 lowercase
            // hex digits, with nothing after them.
            Assert.Matches("txId=0x[0-9a-f]{64}$", done.Location);
        }
    }

    [Fact]
    public async Task the_scheme_return_address_gets_its_query_after_the_scheme()
    {
        var guest = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100);
        var browser = wallet.NewBrowser();

        var done = await browser.Submit(await browser.Get(TestWallet.ApprovalPath(requestId, guest)), "/requests/" + requestId, new() { ["action"] = "refuse" });

        // Compared whole, not by its beginning, so an added slash or a further parameter would
        // fail.
        Assert.Equal($"{TestWallet.Scheme}?requestId={requestId}&error=Transfer%20refused", done.Location);
    }

    [Fact]
    public async Task a_cancelled_request_cannot_be_approved_after_back()
    {
        var guest = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100);
        var browser = wallet.NewBrowser();
        var page = await browser.Get(TestWallet.ApprovalPath(requestId, guest));

        var cancelled = await browser.Submit(page, "/requests/" + requestId, new() { ["action"] = "cancel" });
        // Submits the page fetched before the cancellation, as a player does after pressing Back.
        // Its form token still works, so the state of the request has to stop the approval, and
        // the answer repeats the cancellation.
        var approvedFromOldPage = await browser.Submit(page, "/requests/" + requestId, new() { ["action"] = "approve" });
        var reloaded = await browser.Get(TestWallet.ApprovalPath(requestId, guest));

        Assert.EndsWith("?cancel=true", cancelled.Location);
        Assert.EndsWith("?cancel=true", approvedFromOldPage.Location);
        Assert.Contains("Payment cancelled", reloaded.Html);
        Assert.DoesNotContain("id=\"approve\"", reloaded.Html);
        Assert.Equal("cancelled", (await wallet.RequestState(requestId, guest)).State);
        Assert.Equal(500, await wallet.Balance(guest.Address));
    }

    [Fact]
    public async Task approvals_sent_at_once_move_the_florbs_once_and_all_return_the_same_transaction()
    {
        var guest = await wallet.NewGuest();
        // Other tests in this class pay the same game account, so its balance is compared with
        // this reading and not with a fixed number.
        var gameBefore = await wallet.Balance(wallet.Secrets.GameAddress);
        var requestId = await wallet.CreateRequest(guest, 100);
        var browser = wallet.NewBrowser();
        var page = await browser.Get(TestWallet.ApprovalPath(requestId, guest));

        // Eight posts of the same form overlap. Had two of them moved the money, the guest would
        // hold 300 instead of 400.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => browser.Submit(page, "/requests/" + requestId, new() { ["action"] = "approve" })));

        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.Found, answer.Status));
        // The Location contains the transaction id, so a single distinct value means the eight
        // answers name the same transfer.
        Assert.Single(answers.Select(answer => answer.Location).Distinct());
        Assert.Equal(400, await wallet.Balance(guest.Address));
        Assert.Equal(gameBefore + 100, await wallet.Balance(wallet.Secrets.GameAddress));
    }

    [Fact]
    public async Task a_settled_request_keeps_its_result_whatever_is_pressed_later()
    {
        var guest = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100);
        var browser = wallet.NewBrowser();
        var pending = await browser.Get(TestWallet.ApprovalPath(requestId, guest));
        var approved = await browser.Submit(pending, "/requests/" + requestId, new() { ["action"] = "approve" });

        var settledPage = await browser.Get(TestWallet.ApprovalPath(requestId, guest));
        // Uses the form loaded while the request was pending, because the settled page no longer
        // offers the buttons. The answer must be the approval's own address, transaction id
        // included.
        var refusedLater = await browser.Submit(pending, "/requests/" + requestId, new() { ["action"] = "refuse" });

        Assert.Contains("Payment approved", settledPage.Html);
        Assert.DoesNotContain("id=\"approve\"", settledPage.Html);
        // Encoded before the search, since the ampersand between the parameters is written as an
        // entity in HTML.
        Assert.Contains(System.Net.WebUtility.HtmlEncode(approved.Location!), settledPage.Html);
        Assert.Equal(approved.Location, refusedLater.Location);
        Assert.Equal(400, await wallet.Balance(guest.Address));
    }

    [Fact]
    public async Task a_payment_larger_than_the_balance_cannot_be_approved_but_can_be_refused()
    {
        var guest = await wallet.NewGuest();
        // 600 is more than the 500 a new guest holds.
        var requestId = await wallet.CreateRequest(guest, 600);
        var browser = wallet.NewBrowser();
        var page = await browser.Get(TestWallet.ApprovalPath(requestId, guest));

        // A disabled button holds back a person but not a direct post, so the balance has to be
        // checked again on submit. The failed attempt must leave the request open, or the refusal
        // that follows could not succeed.
        var forced = await browser.Submit(page, "/requests/" + requestId, new() { ["action"] = "approve" });
        var refused = await browser.Submit(page, "/requests/" + requestId, new() { ["action"] = "refuse" });

        Assert.Contains("class=\"primary\" disabled>Approve", page.Html);
        Assert.Contains("Not enough Florbs", page.Html);
        Assert.Equal(HttpStatusCode.BadRequest, forced.Status);
        Assert.Contains("Not enough Florbs", forced.Html);
        Assert.Contains("error=Transfer%20refused", refused.Location);
        Assert.Equal(500, await wallet.Balance(guest.Address));
    }

    /// <summary>
    /// The status is the one expected for the post. Opening the page gives the same status, except
    /// in the CSRF row, where the page itself opens normally.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> RefusedVisits => new()
    {
        { "another player's guest credential", HttpStatusCode.Forbidden },
        { "an unknown request", HttpStatusCode.NotFound },
        { "a foreign return address", HttpStatusCode.BadRequest },
        { "no CSRF token", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(RefusedVisits))]
    public async Task a_refused_approval_moves_nothing_and_returns_nowhere(string visit, HttpStatusCode expected)
    {
        var guest = await wallet.NewGuest();
        var other = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100);
        var browser = wallet.NewBrowser();
        // Two rows swap the guest or the request id and one adds a foreign return address; the
        // last case keeps a valid link, so the missing token is the sole problem.
        var path = visit switch
        {
            "another player's guest credential" => TestWallet.ApprovalPath(requestId, other),
            "an unknown request" => TestWallet.ApprovalPath("no-such-request", guest),
            "a foreign return address" => TestWallet.ApprovalPath(requestId, guest, Uri.EscapeDataString("https://elsewhere.example/")),
            _ => TestWallet.ApprovalPath(requestId, guest),
        };

        var page = await browser.Get(path);
        // Post sends the fields as given, so no row carries a form token. The first two rows still
        // expect 403 and 404, which means those checks must answer before the missing token yields
        // 400.
        var posted = await browser.Post(path, new() { ["action"] = "approve" });

        Assert.Equal(visit == "no CSRF token" ? HttpStatusCode.OK : expected, page.Status);
        Assert.Equal(expected, posted.Status);
        Assert.Null(posted.Location);
        Assert.Equal(500, await wallet.Balance(guest.Address));
        // The second guest is checked too, as their credential opened the link in the first row
        // and must not have been charged.
        Assert.Equal(500, await wallet.Balance(other.Address));
    }

    [Fact]
    public async Task without_a_guest_credential_or_session_the_page_asks_the_player_to_sign_in_first()
    {
        const string password = "correct horse battery";
        var email = TestWallet.UniqueEmail();
        var player = await wallet.SignUp("Jo", email, password);
        var requestId = await wallet.CreateRequest(player, 100);
        // A new browser, since the one used by SignUp already holds a session and would skip the
        // sign-in form.
        var browser = wallet.NewBrowser();
        var path = TestWallet.ApprovalPath(requestId);

        var signIn = await browser.Get(path);
        var wrong = await browser.Submit(signIn, $"/requests/{requestId}/sign-in", new() { ["email"] = email, ["password"] = "wrong password" });
        // Submits the same page again after the wrong password, so a failed attempt must not use
        // up its form.
        var signedIn = await browser.Submit(signIn, $"/requests/{requestId}/sign-in", new() { ["email"] = email, ["password"] = password });
        var approval = await browser.Get(signedIn.Location!);
        var done = await browser.Submit(approval, "/requests/" + requestId, new() { ["action"] = "approve" });

        Assert.Contains("Sign in to pay", signIn.Html);
        Assert.DoesNotContain("id=\"approve\"", signIn.Html);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Equal(HttpStatusCode.SeeOther, signedIn.Status);
        // The player is sent back to the very link they opened, where the session now shows the
        // approval form.
        Assert.Equal(path, signedIn.Location);
        Assert.Contains("id=\"approve\"", approval.Html);
        Assert.Contains("txId=0x", done.Location);
        Assert.Equal(400, await wallet.Balance(player.Address));
    }

    [Fact]
    public async Task the_sign_up_session_lets_a_registered_player_approve_in_the_same_browser()
    {
        var player = await wallet.SignUp();
        var requestId = await wallet.CreateRequest(player, 100);

        // The browser that signed up holds the session cookie, so a link without a guest
        // credential is enough.
        var page = await player.Browser!.Get(TestWallet.ApprovalPath(requestId));
        var done = await player.Browser.Submit(page, "/requests/" + requestId, new() { ["action"] = "approve" });

        Assert.Contains("txId=0x", done.Location);
        Assert.Equal(400, await wallet.Balance(player.Address));
    }

    [Fact]
    public async Task the_players_name_and_the_description_are_html_encoded()
    {
        var player = await wallet.SignUp("<script>alert(1)</script>");
        var requestId = await wallet.CreateRequest(player, 100, "<img src=x onerror=alert(2)>");

        var page = await player.Browser!.Get(TestWallet.ApprovalPath(requestId));

        // The bracket at the end shows that the encoded name is the element's whole content.
        Assert.Contains("id=\"payer\">&lt;script&gt;alert(1)&lt;/script&gt;<", page.Html);
        Assert.Contains("&lt;img src=x onerror=alert(2)&gt;", page.Html);
        // Searches the whole page, so the template itself must not contain a bare script tag, nor
        // an img tag for the line below; adding one would fail this test even with correct
        // encoding.
        Assert.DoesNotContain("<script>", page.Html);
        Assert.DoesNotContain("<img", page.Html);
    }
}
