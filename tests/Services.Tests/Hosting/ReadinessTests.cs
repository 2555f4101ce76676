using System.Net;
using Microsoft.Data.Sqlite;

namespace MintleSniper.Services.Tests.Hosting;

public sealed class ReadinessTests
{
    [Theory]
    [InlineData("wallet.db", "the wallet's database")]
    [InlineData("backend.db", "the backend's database")]
    public async Task readyz_answers_503_naming_the_store_whose_schema_is_not_current_while_healthz_stays_alive(string file, string store)
    {
        await using var wallet = await TestWallet.StartAsync();
        using var http = new HttpClient { BaseAddress = wallet.Host.BaseAddress };

        Assert.Equal((HttpStatusCode.OK, "alive\n"), await Get(http, "healthz"));
        Assert.Equal((HttpStatusCode.OK, "ready\n"), await Get(http, "readyz"));

        // Another service rolled the file back under this one.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(wallet.Folder, file)};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version = 0;";
            command.ExecuteNonQuery();
        }

        var (status, body) = await Get(http, "readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.StartsWith(store + " is at schema 0, not ", body);
        Assert.DoesNotContain(wallet.Folder, body);
        Assert.Equal((HttpStatusCode.OK, "alive\n"), await Get(http, "healthz"));
    }

    private static async Task<(HttpStatusCode, string)> Get(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
