/*
 * Drives the sign-in, sign-up and guest pages over HTTP as a browser would: fetch a page, submit
 * its form, then look at the status, Location, cookies and HTML. Where a flow succeeds, the code
 * in the Location is exchanged for an access token and /v1/me tells which account it belongs to.
 * The tests share one wallet through the class fixture, including its clock and stored accounts,
 * so they make fresh emails and guests for themselves. A new browser starts without the cookies of
 * earlier ones.
 */
using System.Net;

namespace MintleSniper.Services.Tests.Pages;

/// <summary>
/// The fixture lives for the whole class, so accounts made by one test are still there in the next.
/// An email that is really signed up must come from UniqueEmail, or a second use fails as a
/// duplicate.
/// </summary>
public sealed class AccountPagesTests(WalletFixture fixture) : IClassFixture<WalletFixture>
{
    private const string Password = "correct horse battery";
    private readonly TestWallet wallet = fixture.Wallet;

    [Fact]
    public async Task the_sign_in_page_signs_a_player_in_and_returns_a_code_for_that_player()
    {
        var email = TestWallet.UniqueEmail();
        var player = await wallet.SignUp("Dee", email, Password);
        var browser = wallet.NewBrowser();

        var page = await browser.Get("/oauth/authorize?" + wallet.AuthorizeQuery());
        // The email is typed in capitals although the account was made with the text as
        // UniqueEmail gave it, so sign-in has to ignore case. The last assertion expects the email
        // as first registered, not as typed here.
        var done = await browser.Submit(page, "/oauth/authorize", new() { ["email"] = email.ToUpperInvariant(), ["password"] = Password });

        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Contains("Florbs Wallet", page.Html);
        Assert.Contains("Mintle Sniper", page.Html);
        // The link must carry the whole authorize query over to sign-up, with its ampersands
        // encoded because it sits in an HTML attribute. The match relies on AuthorizeQuery giving
        // the same text at each call.
        Assert.Contains($"id=\"create-account\" href=\"/signup?{wallet.AuthorizeQuery().Replace("&", "&amp;")}\"", page.Html);
        Assert.Equal(HttpStatusCode.Found, done.Status);
        Assert.StartsWith(TestWallet.Scheme + "?code=", done.Location);
        // A code in the address proves little by itself; exchanging it and asking /v1/me shows it
        // was issued for this player.
        var tokens = await wallet.ExchangeCode(Browser.QueryOf(done.Location!)["code"]);
        var (_, me) = await wallet.Get("/v1/me", "Bearer " + tokens.Body.GetProperty("access_token").GetString());
        Assert.Equal(player.UserId, me.GetProperty("userId").GetString());
        Assert.Equal(email, me.GetProperty("email").GetString());
    }

    [Fact]
    public async Task the_form_and_session_cookies_are_http_only_and_same_site_lax()
    {
        var browser = wallet.NewBrowser();
        var page = await browser.Get("/signup?" + wallet.AuthorizeQuery());
        var done = await browser.Submit(page, "/signup", new() { ["displayName"] = "Ola", ["email"] = TestWallet.UniqueEmail(), ["password"] = Password });

        // Assert.Single returns the one match and fails on none or on several, so it also catches
        // a cookie set twice. The form cookie comes with the page, the session cookie with the
        // successful submit.
        var csrf = Assert.Single(page.SetCookies, cookie => cookie.StartsWith("florbs_csrf=", StringComparison.Ordinal));
        var session = Assert.Single(done.SetCookies, cookie => cookie.StartsWith("florbs_session=", StringComparison.Ordinal));
        foreach (var cookie in new[] { csrf, session })
        {
            Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("samesite=lax", cookie, StringComparison.OrdinalIgnoreCase);
            Assert.Contains("path=/", cookie);
        }

        // 43200 seconds are 12 hours.
        Assert.Contains("max-age=43200", session);
        Assert.DoesNotContain(done.SetCookies, cookie => cookie.StartsWith("florbs_csrf=", StringComparison.Ordinal));
    }

    /// <summary>
    /// The code is added with a question mark, or with an ampersand when the address already has a
    /// query: /cb?from=1 becomes /cb?from=1&amp;code=. A bare scheme gets its query right after the
    /// two slashes.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:53111/return/n0nce", "http://127.0.0.1:53111/return/n0nce?code=")]
    [InlineData("http://localhost:8080/cb?from=1", "http://localhost:8080/cb?from=1&code=")]
    [InlineData("com.mintlegames.mintlesniper://", "com.mintlegames.mintlesniper://?code=")]
    public async Task the_code_goes_back_to_the_address_given(string redirect, string expectedStart)
    {
        var browser = wallet.NewBrowser();
        // Escaped so that the address travels as one parameter; otherwise an ampersand within it
        // would end the value early.
        var page = await browser.Get("/signup?" + wallet.AuthorizeQuery(Uri.EscapeDataString(redirect)));

        var done = await browser.Submit(page, "/signup", new() { ["displayName"] = "Eve", ["email"] = TestWallet.UniqueEmail(), ["password"] = Password });

        Assert.Equal(HttpStatusCode.Found, done.Status);
        Assert.StartsWith(expectedStart, done.Location);
    }

    /// <summary>
    /// The columns are the attempt, the status, the field that shows the message, and the message.
    /// An empty field means the message belongs to the form as a whole. A wrong password and an
    /// unknown email share status, field and text, so the answer does not tell whether an account
    /// exists. The attempt texts are matched again in the test's switches.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string, string> RefusedSignIns => new()
    {
        { "no CSRF token", HttpStatusCode.BadRequest, "", "This form has expired" },
        { "another form's CSRF token", HttpStatusCode.BadRequest, "", "This form has expired" },
        { "wrong password", HttpStatusCode.Unauthorized, "password", "The email or password is not right." },
        { "unknown email", HttpStatusCode.Unauthorized, "password", "The email or password is not right." },
        { "no password", HttpStatusCode.BadRequest, "password", "Enter your password." },
        { "malformed email", HttpStatusCode.BadRequest, "email", "Enter a valid email address" },
    };

    [Theory]
    [MemberData(nameof(RefusedSignIns))]
    public async Task a_refused_sign_in_shows_why_beside_the_field_and_returns_nothing(string attempt, HttpStatusCode expected, string field, string message)
    {
        var email = TestWallet.UniqueEmail();
        await wallet.SignUp("Fay", email, Password);
        var browser = wallet.NewBrowser();
        var page = await browser.Get("/oauth/authorize?" + wallet.AuthorizeQuery());
        // An attempt spoils at most one of the two values. The CSRF rows send a correct email and
        // password, so the form token is the one thing left to refuse them for.
        var fields = new Dictionary<string, string>
        {
            ["email"] = attempt switch { "unknown email" => TestWallet.UniqueEmail(), "malformed email" => "fay.example.com", _ => email },
            ["password"] = attempt switch { "wrong password" => Password + "!", "no password" => "", _ => Password },
        };

        // The second case fetches a real token from the sign-up page in the same browser and posts
        // it to the sign-in form, so a token that is genuine but made for a different form must
        // fail too. The copy leaves the original fields unchanged for the assertions below.
        var done = attempt switch
        {
            "no CSRF token" => await browser.Submit(page, "/oauth/authorize", fields, withCsrf: false),
            "another form's CSRF token" => await browser.Post("/oauth/authorize?" + wallet.AuthorizeQuery(),
                new(fields) { ["csrf"] = CsrfOf(await browser.Get("/signup?" + wallet.AuthorizeQuery())) }),
            _ => await browser.Submit(page, "/oauth/authorize", fields),
        };

        Assert.Equal(expected, done.Status);
        Assert.Null(done.Location);
        Assert.Contains(message, done.Html);
        if (field.Length > 0)
        {
            // The closing tag is left out of the expected text, so a message may go on after the
            // part given in the row, as the email one may.
            Assert.Contains($"<p class=\"field-error\" id=\"{field}-error\">{System.Net.WebUtility.HtmlEncode(message)}", done.Html.Replace("&#x27;", "'"));
        }

        // The form comes back ready to try again, with what was typed except the password.
        Assert.Contains($"value=\"{fields["email"]}\"", done.Html);
        // The wrong password is the right one plus an exclamation mark, so this search would find
        // that one as well if the page echoed it.
        Assert.DoesNotContain(Password, done.Html);
    }

    [Theory]
    [InlineData("https://elsewhere.example/return")]
    [InlineData("http://127.0.0.1.elsewhere.example/return")]
    [InlineData("http://127.0.0.1@elsewhere.example/return")]
    [InlineData("com.mintlegames.mintlesnipers://")]
    [InlineData("")]
    public async Task a_foreign_return_address_stops_at_an_error_page(string redirect)
    {
        var browser = wallet.NewBrowser();
        var query = wallet.AuthorizeQuery(Uri.EscapeDataString(redirect));

        // Both entry pages must check the address for themselves, since a link can lead straight
        // to either one.
        foreach (var path in new[] { "/oauth/authorize", "/signup" })
        {
            var page = await browser.Get(path + "?" + query);
            // Sent directly, because the error page has no form to submit. No Location may come
            // back, as a redirect to the foreign address is what the check must prevent.
            var posted = await browser.Post(path + "?" + query, new() { ["email"] = "x@example.com", ["password"] = Password });

            Assert.Equal(HttpStatusCode.BadRequest, page.Status);
            Assert.Contains("Return address not allowed", page.Html);
            Assert.DoesNotContain("<form", page.Html);
            Assert.Equal(HttpStatusCode.BadRequest, posted.Status);
            Assert.Null(posted.Location);
        }
    }

    /// <summary>
    /// The rows come closer to a valid link one by one: wrong client, wrong response type, no
    /// challenge, challenge without a method, method plain, and finally S256 with a challenge that
    /// is too short. An S256 challenge is 43 characters long, being a SHA-256 hash in base64url
    /// without padding.
    /// </summary>
    [Theory]
    [InlineData("client_id=another-game&response_type=code", "Unknown application")]
    [InlineData("client_id={client}&response_type=token", "Unsupported sign-in")]
    [InlineData("client_id={client}&response_type=code", "proof key (PKCE, S256)")]
    [InlineData("client_id={client}&response_type=code&code_challenge={challenge}", "proof key (PKCE, S256)")]
    [InlineData("client_id={client}&response_type=code&code_challenge={challenge}&code_challenge_method=plain", "proof key (PKCE, S256)")]
    [InlineData("client_id={client}&response_type=code&code_challenge=short&code_challenge_method=S256", "proof key (PKCE, S256)")]
    public async Task a_sign_in_link_for_another_application_or_flow_stops_at_an_error_page(string parameters, string title)
    {
        var query = parameters.Replace("{client}", wallet.Secrets.ClientId).Replace("{challenge}", TestWallet.Challenge);
        // The return address is an accepted one, so the refusal must come from the parameters in
        // the row.
        var page = await wallet.NewBrowser().Get($"/oauth/authorize?{query}&redirect_uri={TestWallet.Scheme}");

        Assert.Equal(HttpStatusCode.BadRequest, page.Status);
        Assert.Contains(title, page.Html);
    }

    [Fact]
    public async Task signing_up_twice_with_one_email_shows_the_problem_beside_the_email()
    {
        var email = TestWallet.UniqueEmail();
        await wallet.SignUp("Gus", email, Password);
        var browser = wallet.NewBrowser();
        var page = await browser.Get("/signup?" + wallet.AuthorizeQuery());

        // The display name and password are acceptable, which leaves the email as the one cause of
        // the refusal.
        var done = await browser.Submit(page, "/signup", new() { ["displayName"] = "Gus", ["email"] = email, ["password"] = Password });

        Assert.Equal(HttpStatusCode.BadRequest, done.Status);
        Assert.Contains("id=\"email-error\">An account with this email already exists", done.Html);
    }

    /// <summary>
    /// One field is wrong in each row and the other two pass: "short" has 5 characters against the
    /// minimum of 8, "long enough" has 11. Both example.com rows can share an email because neither
    /// creates an account.
    /// </summary>
    [Theory]
    [InlineData("", "ok@example.com", "long enough", "displayName", "Choose a display name.")]
    [InlineData("Hal", "ok@example.com", "short", "password", "Use at least 8 characters.")]
    [InlineData("Hal", "no-at-sign", "long enough", "email", "Enter a valid email address")]
    public async Task a_sign_up_with_a_bad_field_names_the_problem_beside_it(string displayName, string email, string password, string field, string message)
    {
        var browser = wallet.NewBrowser();
        var page = await browser.Get("/signup?" + wallet.AuthorizeQuery());

        var done = await browser.Submit(page, "/signup", new() { ["displayName"] = displayName, ["email"] = email, ["password"] = password });

        Assert.Equal(HttpStatusCode.BadRequest, done.Status);
        Assert.Contains($"id=\"{field}-error\">{message}", done.Html);
    }

    [Fact]
    public async Task what_a_visitor_typed_comes_back_html_encoded()
    {
        var browser = wallet.NewBrowser();
        var page = await browser.Get("/signup?" + wallet.AuthorizeQuery());

        // The email begins with a quote and a bracket, which would close the input's value
        // attribute if echoed as it is. It is also invalid, and the password too short, so the
        // form is shown again with what was typed.
        var done = await browser.Submit(page, "/signup", new()
        {
            ["displayName"] = "<script>alert(1)</script>",
            ["email"] = "\"><img src=x onerror=alert(1)>",
            ["password"] = "x",
        });

        Assert.Equal(HttpStatusCode.BadRequest, done.Status);
        Assert.DoesNotContain("<script>alert", done.Html);
        Assert.DoesNotContain("<img", done.Html);
        Assert.Contains("&lt;script&gt;", done.Html);
    }

    [Fact]
    public async Task a_guest_who_signs_up_keeps_its_account_and_florbs()
    {
        var guest = await wallet.NewGuest();
        // Paying 100 from the opening 500 leaves 400, a balance a newly made account would not
        // have. Finding 400 after sign-up therefore shows the account was kept.
        await wallet.AutoApprove(await wallet.CreateRequest(guest, 100), guest);
        var email = TestWallet.UniqueEmail();
        var browser = wallet.NewBrowser();
        var opened = await wallet.GuestSignUpPath(guest);

        // Open follows the redirect that takes the ticket out of the address, while Get stops at
        // it. The form is then submitted from the same browser.
        var page = await browser.Open(opened);
        var done = await browser.Submit(page, "/guest", new() { ["displayName"] = "Ida", ["email"] = email, ["password"] = Password });

        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Contains("400 Florbs", page.Html);
        Assert.Equal(HttpStatusCode.Found, done.Status);
        var tokens = await wallet.ExchangeCode(Browser.QueryOf(done.Location!)["code"]);
        var (_, me) = await wallet.Get("/v1/me", "Bearer " + tokens.Body.GetProperty("access_token").GetString());
        // User id, address and balance must all survive; the name is new, taken from the form.
        Assert.Equal(guest.UserId, me.GetProperty("userId").GetString());
        Assert.Equal("Ida", me.GetProperty("displayName").GetString());
        Assert.Equal(guest.Address, me.GetProperty("accounts")[0].GetProperty("address").GetString());
        Assert.Equal(400, await wallet.Balance(guest.Address));

        // The guest credentials are spent: the account now signs in with its password.
        Assert.Equal(HttpStatusCode.Unauthorized, (await wallet.Get("/v1/me", "Bearer " + guest.AccessToken)).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.Open("/guest?" + wallet.AuthorizeQuery())).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await wallet.Post("/v1/guest-ticket", "{}", "Bearer " + guest.AccessToken)).Status);
        var signIn = wallet.NewBrowser();
        // A new browser has no session or guest cookie, so this sign-in rests on the email and
        // password alone.
        var again = await signIn.Submit(await signIn.Get("/oauth/authorize?" + wallet.AuthorizeQuery()), "/oauth/authorize", new() { ["email"] = email, ["password"] = Password });
        Assert.Equal(HttpStatusCode.Found, again.Status);
    }

    [Fact]
    public async Task the_guest_page_opens_once_with_a_short_lived_ticket_and_never_with_the_guest_token()
    {
        var guest = await wallet.NewGuest();
        var player = await wallet.SignUp();
        var opened = await wallet.GuestSignUpPath(guest);
        var browser = wallet.NewBrowser();

        // Get does not follow the redirect, so its status and Location can be examined. The next
        // request uses the same browser, as the ticket is already spent and is no longer in the
        // address.
        var first = await browser.Get(opened);
        var shown = await browser.Get(first.Location!);
        var spent = await wallet.NewBrowser().Open(opened);
        // This ticket is issued before the clock moves and is not opened until after, so age is
        // the reason it fails, not earlier use.
        var late = await wallet.GuestSignUpPath(guest);
        // Moves 121 seconds, one past two minutes. The clock belongs to the shared wallet and is
        // not set back, so tests run later in this class see the later time.
        wallet.Clock.Advance(TimeSpan.FromMinutes(2) + TimeSpan.FromSeconds(1));
        var expired = await wallet.NewBrowser().Open(late);

        // The page drops the ticket from its address and keeps the rest of the link.
        Assert.Equal(HttpStatusCode.SeeOther, first.Status);
        Assert.DoesNotContain("ticket", first.Location);
        Assert.Contains("client_id=" + wallet.Secrets.ClientId, first.Location);
        Assert.Equal(HttpStatusCode.OK, shown.Status);
        Assert.Contains("Keep your Florbs", shown.Html);
        foreach (var refused in new[] { spent, expired })
        {
            Assert.Equal(HttpStatusCode.BadRequest, refused.Status);
            Assert.Contains("This link no longer works", refused.Html);
            Assert.DoesNotContain("<form", refused.Html);
        }

        // The guest's access token does not work in place of a ticket, nor does an invented
        // ticket. The two lines after that ask for a ticket with a registered player's token and
        // with the guest's page token, and both are refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await wallet.NewBrowser().Open($"/guest?token={guest.AccessToken}&" + wallet.AuthorizeQuery())).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await wallet.NewBrowser().Open("/guest?ticket=made-up&" + wallet.AuthorizeQuery())).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await wallet.Post("/v1/guest-ticket", "{}", "Bearer " + player.AccessToken)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await wallet.Post("/v1/guest-ticket", "{}", "Bearer " + guest.PageToken)).Status);
    }

    /// <summary>
    /// Reads the hidden form token from the HTML. The pattern needs name directly before value, and
    /// gives an empty string when nothing matches, so a change to that markup would show up here as
    /// a blank token instead of an error.
    /// </summary>
    private static string CsrfOf(Page page) =>
        System.Text.RegularExpressions.Regex.Match(page.Html, "name=\"csrf\" value=\"([^\"]*)\"").Groups[1].Value;
}
