/*
 * Tests what happens to tickets and stored data as time passes and across restarts. xUnit makes a
 * new instance of the class for each test, and so a new server, which is started and disposed
 * through the two lifetime methods.
 */
using System.Text;

namespace MintleSniper.Services.Tests.Backend;

/// <summary>Each test has a server of its own: they move its clock or restart it.</summary>
public sealed class BackendSessionTests : IAsyncLifetime
{
    private readonly BackendServer server = new();

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    [Fact]
    public async Task a_ticket_is_good_for_a_day()
    {
        var (_, ticket) = await server.NewPlayer();

        // The ticket still works at 23:59:59 and is refused at exactly 24 hours. Using it at the
        // first point does not extend it.
        server.Clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        (await server.Call("GetPlayerStatistics", new { }, ticket)).AssertOk();
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        (await server.Call("GetPlayerStatistics", new { }, ticket)).AssertError(401, "Unauthorized", "NotAuthenticated", 1074);
    }

    [Fact]
    public async Task tickets_are_kept_only_as_hashes()
    {
        var (_, ticket) = await server.NewPlayer();
        // Stops the host first, so its database files are no longer in use when they are read.
        await server.Host.DisposeAsync();

        // The pattern also takes in files whose names go on after backend.db.
        foreach (var file in Directory.GetFiles(server.DataFolder, "backend.db*"))
        {
            var bytes = File.ReadAllBytes(file);
            // Searches for the ticket from its 18th character on; the first 17 may appear in a
            // file without failing the test.
            Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(ticket[17..])) < 0, $"{Path.GetFileName(file)} holds the ticket");
        }

        // Starts the host again, so that DisposeAsync finds a running one to stop.
        await server.InitializeAsync();
    }

    [Fact]
    public async Task players_names_statistics_and_tickets_outlive_a_restart()
    {
        var customId = Guid.NewGuid().ToString();
        var login = (await server.Call("LoginWithCustomID", new { CustomId = customId, CreateAccount = true })).Data;
        var ticket = login.GetProperty("SessionTicket").GetString();
        (await server.Call("UpdateUserTitleDisplayName", new { DisplayName = "Survivor" }, ticket)).AssertOk();
        (await server.Call("UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "PlayerHighScore", Value = 21 } } }, ticket)).AssertOk();

        // Only the host is stopped here; disposing the whole server would delete the data folder.
        await server.Host.DisposeAsync();
        await server.InitializeAsync();

        // CreateAccount is left out, so this succeeds only if the player was stored.
        var again = (await server.Call("LoginWithCustomID", new { CustomId = customId })).Data;
        Assert.Equal(login.GetProperty("PlayFabId").GetString(), again.GetProperty("PlayFabId").GetString());
        // Uses the ticket from before the restart, which must still be accepted.
        var entry = (await server.Call("GetLeaderboard", new { StatisticName = "PlayerHighScore" }, ticket)).Data.GetProperty("Leaderboard")[0];
        Assert.Equal("Survivor", entry.GetProperty("DisplayName").GetString());
        Assert.Equal(21, entry.GetProperty("StatValue").GetInt32());
    }
}
