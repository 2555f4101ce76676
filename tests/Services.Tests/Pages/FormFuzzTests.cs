/*
 * Posts fuzzed forms from several concurrent workers to one running wallet, then reads the
 * wallet's database to check the balances. Each worker opens five pages in its own cookie jar to
 * collect a CSRF token per form action, then loops: pick a form, sometimes mutate its target, let
 * Body build the content, check the status and Location of the answer. The workers share the guest
 * and two payment requests, so decisions on the same request can race. The totals are read only
 * once the workers are done. A separate theory sends single unreadable bodies to a fresh wallet.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using MintleSniper.Tests.Fuzz;

namespace MintleSniper.Services.Tests.Pages;

/// <summary>
/// Form posts to every page with random, missing, huge and hostile fields, good and bad CSRF tokens
/// and broken bodies: no answer is a failure of the service, no redirect leaves the allow-list, and
/// whatever was approved on the way moved Florbs and nothing else.
/// </summary>
public sealed class FormFuzzTests
{
    /// <summary>
    /// 8 workers of 400 cases make 3200 posts against one wallet.
    /// </summary>
    private const int Workers = 8;
    private const int CasesPerWorker = 400;

    /// <summary>A bound for a hung answer, not a measure.</summary>
    private static readonly TimeSpan AnswerBound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A name added here without an arm in Body's switch gets a mutated "Name" as its value, as
    /// displayName does.
    /// </summary>
    private static readonly string[] Fields = ["csrf", "email", "password", "displayName", "action"];

    [Fact]
    public async Task fuzzed_form_posts_are_answered_without_failure_or_a_foreign_redirect_and_florbs_are_conserved()
    {
        await using var wallet = await TestWallet.StartAsync();
        await wallet.SignUp("Fuzzy", "fuzzy@example.com", "correct horse battery");
        var guest = await wallet.NewGuest();
        // A guest starts with 500 Florbs, so the request for 40 can be paid from the start and the
        // one for 900 cannot.
        var requests = new[] { await wallet.CreateRequest(guest, 40), await wallet.CreateRequest(guest, 900) };

        // WhenAll starts every worker and waits for them all even when one fails, so no post is
        // under way when the totals are read.
        await Task.WhenAll(Enumerable.Range(0, Workers).Select(worker => Worker(wallet, guest, requests, worker)));

        Assert.DoesNotContain(wallet.Log, line => line.Contains("failed", StringComparison.Ordinal));
        // The wallet still runs and owns this file, so it is opened read-only. Without pooling,
        // disposing the connection really closes the file before the wallet is disposed.
        using var database = new SqliteConnection($"Data Source={Path.Combine(wallet.Folder, "wallet.db")};Mode=ReadOnly;Pooling=False");
        database.Open();
        using var totals = database.CreateCommand();
        totals.CommandText = "SELECT COUNT(*), SUM(balance), MIN(balance) FROM accounts";
        using var reader = totals.ExecuteReader();
        reader.Read();
        // One account holds the initial 1,000,000 and each other one began with 500: 3 accounts
        // must sum to 2 * 500 + 1,000,000 = 1,001,000. Accounts signed up by the fuzzing raise
        // both sides alike, and a transfer changes neither.
        Assert.Equal(((reader.GetInt64(0) - 1) * 500) + 1_000_000, reader.GetInt64(1));
        // The sum alone misses an overdraft: paying 900 out of 500 leaves -400 here and 900 more
        // there, with the same total.
        Assert.True(reader.GetInt64(2) >= 0);
    }

    /// <summary>
    /// The multipart bodies stop inside a value, inside a header and right after the opening
    /// boundary. "many" is expanded below to 2000 pairs, 8000 bytes.
    /// </summary>
    [Theory]
    [InlineData("/oauth/authorize", "multipart/form-data; boundary=cut", "--cut\r\nContent-Disposition: form-data; name=\"email\"\r\n\r\nann")]
    [InlineData("/signup", "multipart/form-data; boundary=cut", "--cut\r\nContent-Dispo")]
    [InlineData("/oauth/authorize", "application/x-www-form-urlencoded", "many")]
    [InlineData("/requests/{id}", "multipart/form-data; boundary=cut", "--cut\r\n")]
    public async Task a_form_body_that_cannot_be_read_is_refused_as_a_bad_request_and_fails_nothing(string path, string contentType, string body)
    {
        await using var wallet = await TestWallet.StartAsync();
        var guest = await wallet.NewGuest();
        // A path with {id} only selects this branch: the target is built from a request created
        // just before, not from the path's own text.
        var target = path.Contains("{id}")
            ? TestWallet.ApprovalPath(await wallet.CreateRequest(guest, 10), guest).Replace("{id}", "")
            : path + "?" + wallet.AuthorizeQuery();
        var text = body == "many" ? string.Concat(Enumerable.Repeat("a=1&", 2000)) : body;
        using var content = new StringContent(text, Encoding.UTF8);
        // Set afterwards because StringContent's constructor takes a bare media type and would
        // reject one with a boundary parameter.
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);

        using var response = await wallet.Http.PostAsync(target.TrimStart('/'), content);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("text/html", response.Content.Headers.ContentType?.ToString());
        Assert.DoesNotContain(wallet.Log, line => line.Contains("failed", StringComparison.Ordinal));
    }

    private static async Task Worker(TestWallet wallet, Player guest, string[] requests, int worker)
    {
        var fuzz = new Mutator(100 + worker);
        var browser = wallet.NewBrowser();
        var query = wallet.AuthorizeQuery();
        // Page is what the worker opens for the token, Action is where the form posts. Actions
        // must differ, as they are the keys of tokens. The last page is opened without the guest,
        // for its sign-in form.
        var forms = new (string Page, string Action)[]
        {
            ("/oauth/authorize?" + query, "/oauth/authorize"),
            ("/signup?" + query, "/signup"),
            (await wallet.GuestSignUpPath(guest), "/guest"),
            (TestWallet.ApprovalPath(requests[0], guest), "/requests/" + requests[0]),
            (TestWallet.ApprovalPath(requests[1]), "/requests/" + requests[1] + "/sign-in"),
        };
        var tokens = new Dictionary<string, string>();
        foreach (var (page, action) in forms)
        {
            tokens[action] = Browser.CsrfToken(await browser.Open(page), action) ?? "";
        }

        // Redirects are not followed, so the Location header can be checked. The cookie jar is the
        // one the pages were opened with, so the cookies match the collected tokens.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = browser.Cookies }) { BaseAddress = wallet.Host.BaseAddress };
        for (var index = 0; index < CasesPerWorker; index++)
        {
            var (page, action) = fuzz.Pick(forms);
            // Posts to the action with the page's own query, question mark included: "/signup?a=1"
            // with action "/signup" gives "/signup?a=1".
            var target = action + (page.Contains('?') ? page[page.IndexOf('?')..] : "");
            if (fuzz.Random.Next(4) == 0)
            {
                target = PlainAscii(fuzz.Mutate(target));
            }

            // One connection per case: a refused oversized body takes its connection down with it.
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(wallet.Host.BaseAddress, "/" + target.TrimStart('/'))) { Content = Body(fuzz, tokens[action]), Headers = { ConnectionClose = true } };
            // When the bound runs out SendAsync throws a cancellation, which neither catch below
            // takes, so a hung answer fails the test.
            using var bound = new CancellationTokenSource(AnswerBound);
            // Worked out before sending, because the catch filter needs it. It only excuses a lost
            // connection: an oversized case that does get an answer is checked like the others.
            var oversized = target.Length > 8 * 1024 || (await request.Content.ReadAsByteArrayAsync()).Length > ServiceHost.MaxRequestBodyBytes;
            HttpResponseMessage answer;
            try
            {
                answer = await http.SendAsync(request, bound.Token);
            }
            catch (HttpRequestException) when (oversized)
            {
                // Refused before it was read whole: the connection may close while the client still sends.
                continue;
            }
            catch (HttpRequestException failure)
            {
                var sent = await request.Content!.ReadAsStringAsync();
                throw new Xunit.Sdk.XunitException($"case {index} of worker {worker}: POST {target} ({request.Content.Headers.ContentType}) lost its answer: {failure.Message}; body {sent[..Math.Min(400, sent.Length)]}");
            }

            using var response = answer;
            // Read raw, since the typed Location property would parse the value first. Single also
            // fails the case if two Location headers come back.
            var location = response.Headers.NonValidated.TryGetValues("Location", out var values) ? values.Single() : null;
            var what = $"case {index} of worker {worker}: POST {target}";
            // Refusals such as 400 or 403 pass, 500 and above fail. The log is shared, so the
            // quoted line may stem from another worker's case.
            Assert.True((int)response.StatusCode is >= 200 and < 500,
                $"{what} answered {(int)response.StatusCode}; the service logged: {wallet.Log.LastOrDefault(line => line.Contains("failed", StringComparison.Ordinal))}");
            // Only the test client's own scheme and relative paths under /requests/ are allowed;
            // an absolute http address fails.
            Assert.True(location is null || location.StartsWith(TestWallet.Scheme, StringComparison.Ordinal) || location.StartsWith("/requests/", StringComparison.Ordinal),
                $"{what} redirected to {location}");
        }
    }

    /// <summary>A form of random fields (the CSRF token right, wrong or missing), or a body that is no form at all.</summary>
    private static HttpContent Body(Mutator fuzz, string csrf)
    {
        // Three draws in eight give a body that is no form; the other five fall through to the
        // random fields.
        switch (fuzz.Random.Next(8))
        {
            case 0:
                return new ByteArrayContent(fuzz.Bytes(2000)) { Headers = { { "Content-Type", "application/x-www-form-urlencoded" } } };
            case 1:
                return new ByteArrayContent(fuzz.Bytes(2000)) { Headers = { { "Content-Type", "multipart/form-data; boundary=fuzz" } } };
            case 2:
                return new StringContent(fuzz.Mutate("""{"email":"a@b.c"}"""), Encoding.UTF8, "application/json");
        }

        var fields = new List<KeyValuePair<string, string>>();
        foreach (var name in Fields)
        {
            // The token is right, mutated or null in a third of the draws each. Null leaves the
            // field out.
            var value = name switch
            {
                "csrf" => fuzz.Random.Next(3) switch { 0 => csrf, 1 => fuzz.Mutate(csrf), _ => null },
                "action" => fuzz.Pick(["approve", "refuse", "cancel", fuzz.Fragment()]),
                "email" => fuzz.Random.Next(2) == 0 ? fuzz.Mutate("fuzzy@example.com") : fuzz.Fragment(),
                // A right password only now and then: each check costs a deliberate 50 ms or more.
                "password" => fuzz.Random.Next(20) == 0 ? "correct horse battery" : fuzz.Mutate("x"),
                _ => fuzz.Mutate("Name"),
            };
            // A field with a value is still dropped one time in six, so the right token is chosen
            // and kept in 1/3 * 5/6 = 5/18 of the forms.
            if (value is not null && fuzz.Random.Next(6) != 0)
            {
                fields.Add(new(fuzz.Random.Next(12) == 0 ? fuzz.Mutate(name) : name, WellFormed(value)));
            }
        }

        return new FormUrlEncodedContent(fields);
    }

    /// <summary>Lone surrogates have no UTF-8 form, so no browser could send them.</summary>
    private static string WellFormed(string text) => string.Concat(text.Select(c => char.IsSurrogate(c) ? '\uFFFD' : c));

    /// <summary>What a browser would put on the wire: printable ASCII, everything else percent-encoded.</summary>
    private static string PlainAscii(string target) =>
        string.Concat(WellFormed(target).Select(c => c is > ' ' and < (char)0x7F and not '#' ? c.ToString() : Uri.EscapeDataString(c.ToString())));
}
