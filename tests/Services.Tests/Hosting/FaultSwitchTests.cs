using System.Net;

namespace MintleSniper.Services.Tests.Hosting;

public sealed class FaultSwitchTests(WalletFixture fixture) : IClassFixture<WalletFixture>
{
    private readonly TestWallet wallet = fixture.Wallet;

    [Theory]
    [InlineData(400, """{"message":"Not enough Florbs"}""")]
    [InlineData(401, "")]
    [InlineData(403, """{"message":"no"}""")]
    [InlineData(500, "oops")]
    public async Task the_next_requests_under_a_prefix_answer_the_given_status_and_body(int status, string body)
    {
        var prefix = "/v1/accounts/0x" + new string('c', 40) + "/" + status;
        wallet.Host.Faults.Answer(prefix, status, body, times: 2);

        var answers = new List<(HttpStatusCode, string)>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await wallet.Http.GetAsync(prefix.TrimStart('/') + "/balance");
            answers.Add((response.StatusCode, await response.Content.ReadAsStringAsync()));
        }

        Assert.Equal((HttpStatusCode)status, answers[0].Item1);
        Assert.Equal(body, answers[0].Item2);
        Assert.Equal(answers[0], answers[1]);
        Assert.Equal(HttpStatusCode.NotFound, answers[2].Item1);
    }

    [Fact]
    public async Task a_dropped_request_loses_its_connection_and_other_paths_are_untouched()
    {
        wallet.Host.Faults.Drop("/v1/new-guest");

        var dropped = await Assert.ThrowsAsync<HttpRequestException>(() => wallet.Post("/v1/new-guest", "{}", "Bearer " + wallet.Secrets.ServerToken));
        var other = await wallet.Get("/v1/me");
        var next = await wallet.Post("/v1/new-guest", "{}", "Bearer " + wallet.Secrets.ServerToken);

        Assert.NotNull(dropped);
        Assert.Equal(HttpStatusCode.Unauthorized, other.Status);
        Assert.Equal(HttpStatusCode.OK, next.Status);
    }

    [Fact]
    public async Task cleared_faults_answer_nothing()
    {
        wallet.Host.Faults.Answer("/v1/me", 500);
        wallet.Host.Faults.Clear();

        Assert.Equal(HttpStatusCode.Unauthorized, (await wallet.Get("/v1/me")).Status);
    }

    [Theory]
    [InlineData("", 500, 1)]
    [InlineData("/v1", 99, 1)]
    [InlineData("/v1", 600, 1)]
    [InlineData("/v1", 500, 0)]
    public void a_fault_that_cannot_be_answered_is_refused_when_armed(string prefix, int status, int times) =>
        Assert.ThrowsAny<ArgumentException>(() => wallet.Host.Faults.Answer(prefix, status, "", times));
}
