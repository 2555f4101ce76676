using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace MintleSniper.Services.Tests.Hosting;

public sealed class ServiceHostTests
{
    [Fact]
    public async Task the_embedded_service_binds_a_free_loopback_port()
    {
        await using var first = await TestWallet.StartAsync();
        await using var second = await TestWallet.StartAsync();

        Assert.Equal("127.0.0.1", first.Host.BaseAddress.Host);
        Assert.NotEqual(0, first.Host.BaseAddress.Port);
        Assert.NotEqual(first.Host.BaseAddress.Port, second.Host.BaseAddress.Port);
        Assert.Equal(TestWallet.KnownSecrets, first.Host.Secrets);
    }

    [Fact]
    public async Task generated_secrets_and_the_players_florbs_survive_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("wallet-restart-").FullName;
        try
        {
            ServiceSecrets secrets;
            string address;
            await using (var host = await ServiceHost.StartAsync(new ServiceOptions { DataFolder = folder }))
            {
                secrets = host.Secrets;
                using var http = new HttpClient { BaseAddress = host.BaseAddress };
                using var created = await http.SendAsync(new HttpRequestMessage(HttpMethod.Post, "v1/new-guest")
                {
                    Headers = { { "Authorization", "Bearer " + secrets.ServerToken } },
                    Content = new StringContent("{}", Encoding.UTF8, "application/json"),
                });
                var token = System.Text.Json.JsonDocument.Parse(await created.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
                using var me = await http.SendAsync(new HttpRequestMessage(HttpMethod.Get, "v1/me") { Headers = { { "Authorization", "Bearer " + token } } });
                address = System.Text.Json.JsonDocument.Parse(await me.Content.ReadAsStringAsync()).RootElement.GetProperty("accounts")[0].GetProperty("address").GetString()!;
            }

            await using var restarted = await ServiceHost.StartAsync(new ServiceOptions { DataFolder = folder });
            using var again = new HttpClient { BaseAddress = restarted.BaseAddress };
            var balance = await again.GetStringAsync($"v1/accounts/{address}/balance");

            Assert.Equal(secrets, restarted.Secrets);
            Assert.Contains("\"florbs\":500", balance);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task a_database_from_a_newer_service_stops_the_start_with_a_clear_message_and_is_left_as_it_was()
    {
        var folder = Directory.CreateTempSubdirectory("wallet-newer-").FullName;
        try
        {
            var path = Path.Combine(folder, "wallet.db");
            using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = "PRAGMA user_version = 99;";
                command.ExecuteNonQuery();
            }

            var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
                ServiceHost.StartAsync(new ServiceOptions { DataFolder = folder, Secrets = TestWallet.KnownSecrets }));

            Assert.Contains("newer wallet service", error.Message);
            using var check = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            check.Open();
            using var tables = check.CreateCommand();
            tables.CommandText = "SELECT count(*) FROM sqlite_master";
            Assert.Equal(0L, tables.ExecuteScalar());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task a_body_over_sixteen_kilobytes_is_refused()
    {
        await using var wallet = await TestWallet.StartAsync();
        var guest = await wallet.NewGuest();
        var description = new string('x', ServiceHost.MaxRequestBodyBytes);

        var (status, _) = await wallet.Post("/v1/requests", TestWallet.Json(new() { ["tokens"] = 1, ["description"] = description, ["app_id"] = wallet.Secrets.ClientId }),
            "Bearer " + guest.AccessToken);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
    }

    [Fact]
    public async Task the_log_names_events_but_never_a_token_code_secret_or_password()
    {
        const string password = "a memorable passphrase";
        await using var wallet = await TestWallet.StartAsync();
        var guest = await wallet.NewGuest();
        var browser = wallet.NewBrowser();
        var page = await browser.Get("/signup?" + wallet.AuthorizeQuery());
        var done = await browser.Submit(page, "/signup", new() { ["displayName"] = "Lou", ["email"] = TestWallet.UniqueEmail(), ["password"] = password });
        var code = Browser.QueryOf(done.Location!)["code"];
        var tokens = await wallet.ExchangeCode(code);
        await wallet.ExchangeCode(code);
        await wallet.Refresh("made-up");
        await wallet.AutoApprove(await wallet.CreateRequest(guest, 100), guest);
        await wallet.Award(guest.UserId, 5);

        var log = string.Join("\n", wallet.Log);
        string[] secrets =
        [
            guest.AccessToken, guest.PageToken!, code, password, tokens.Body.GetProperty("access_token").GetString()!,
            tokens.Body.GetProperty("refresh_token").GetString()!, wallet.Secrets.ClientSecret, wallet.Secrets.ServerToken,
        ];

        Assert.Contains("Guest account created", log);
        Assert.Contains("auto-approved", log);
        Assert.All(secrets, secret => Assert.DoesNotContain(secret, log));
    }

    [Fact]
    public async Task the_service_runs_alone_with_its_data_and_secrets_in_the_data_folder()
    {
        var folder = Directory.CreateTempSubdirectory("wallet-alone-").FullName;
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "MintleSniper.Services.dll"), "--urls", "http://127.0.0.1:0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["MINTLE_SNIPER_DATA"] = folder, ["MINTLE_WALLET_SERVER_TOKEN"] = "token-from-environment" },
        };
        using var process = Process.Start(start)!;
        try
        {
            var address = await ListeningAddress(process);
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            using var request = new HttpRequestMessage(HttpMethod.Post, "v1/new-guest")
            {
                Headers = { { "Authorization", "Bearer token-from-environment" } },
                Content = new StringContent("{}", Encoding.UTF8, "application/json"),
            };
            using var created = await http.SendAsync(request);

            Assert.Equal(HttpStatusCode.OK, created.StatusCode);
            Assert.True(File.Exists(Path.Combine(folder, "wallet.db")));
            var kept = await File.ReadAllTextAsync(Path.Combine(folder, "wallet-secrets.json"));
            Assert.Contains("clientSecret", kept);
            Assert.DoesNotContain("token-from-environment", kept);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, null, "http://127.0.0.1:5000")]
    [InlineData(null, "", "http://127.0.0.1:5000")]
    [InlineData(null, "http://0.0.0.0:8080", "http://0.0.0.0:8080")]
    [InlineData("http://0.0.0.0:9000", "http://0.0.0.0:8080", "http://0.0.0.0:9000")]
    public void the_service_alone_listens_on_loopback_unless_its_urls_or_the_environment_name_other_addresses(string? urls, string? variable, string expected)
    {
        Assert.Equal(expected, Program.ListenAddresses(urls, name => name == Program.UrlsVariable ? variable : null));
    }

    [Fact]
    public async Task the_service_alone_refuses_an_unknown_option_with_code_two()
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "MintleSniper.Services.dll"), "--port", "5000"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        var error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("--port", error);
    }

    private static async Task<string> ListeningAddress(Process process)
    {
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (Regex.Match(line, @"listening on (http://\S+)") is { Success: true } match)
            {
                return match.Groups[1].Value;
            }
        }

        throw new InvalidOperationException("The service ended before it listened: " + await process.StandardError.ReadToEndAsync());
    }
}
