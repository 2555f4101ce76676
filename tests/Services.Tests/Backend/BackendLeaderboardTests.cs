/*
 * Checks the order, paging and contents of leaderboards by writing statistics for new players and
 * reading the board back. The tests share one server, so a board gets a statistic name of its own,
 * and players from other tests cannot appear on it. Board and Write fill it, Viewer supplies a
 * ticket for reading, and Entries turns the answer into tuples to compare.
 */
using System.Text.Json;

namespace MintleSniper.Services.Tests.Backend;

public sealed class BackendLeaderboardTests(BackendServer server) : IClassFixture<BackendServer>
{
    [Fact]
    public async Task the_leaderboard_is_best_first_with_equal_values_in_the_order_reached_and_0_based_positions()
    {
        var statistic = "Board" + Guid.NewGuid().ToString("N");
        var players = new List<(string Id, string Name)>();
        // The value 50 is written second and fourth, so the two tied players differ only in when
        // they reached it.
        foreach (var value in new[] { 30, 50, 10, 50, 40 })
        {
            // The random end keeps names distinct on the shared server, which refuses a name
            // another player holds.
            var name = $"P{value}-{players.Count}-{Guid.NewGuid().ToString("N")[..6]}";
            var (id, ticket) = await server.NewPlayer(name);
            (await server.Call("UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = statistic, Value = value } } }, ticket)).AssertOk();
            players.Add((id, name));
        }

        // The viewer is a new player without this statistic, so reading the board adds no entry to
        // it.
        var board = Entries((await server.Call("GetLeaderboard", new { StatisticName = statistic, StartPosition = 0, MaxResultsCount = 20 }, await Viewer())).Data);

        Assert.Equal([0, 1, 2, 3, 4], board.Select(e => e.Position));
        Assert.Equal([50, 50, 40, 30, 10], board.Select(e => e.Value));
        // The indexes follow the order of writing: the 50 written first (1) comes before the later
        // 50 (3), then 40 (4), 30 (0) and 10 (2).
        Assert.Equal([players[1], players[3], players[4], players[0], players[2]], board.Select(e => (e.PlayFabId, e.DisplayName!)));
    }

    /// <summary>
    /// The board has six entries, at positions 0 to 5. A page from 4 gives the two that are left,
    /// and a page from 6 is empty and not an error.
    /// </summary>
    [Theory]
    [InlineData(0, 2, new[] { 0, 1 })]
    [InlineData(2, 2, new[] { 2, 3 })]
    [InlineData(4, 10, new[] { 4, 5 })]
    [InlineData(6, 10, new int[0])]
    public async Task pages_start_at_the_position_asked_and_hold_at_most_the_count_asked(int start, int count, int[] positions)
    {
        var statistic = await Board(60, 50, 40, 30, 20, 10);

        var page = Entries((await server.Call("GetLeaderboard", new { StatisticName = statistic, StartPosition = start, MaxResultsCount = count }, await Viewer())).Data);

        Assert.Equal(positions, page.Select(e => e.Position));
        // Position p holds 60 - 10p, so positions 2 and 3 must show 40 and 30.
        Assert.Equal(positions.Select(p => 60 - p * 10), page.Select(e => e.Value));
    }

    [Fact]
    public async Task without_a_count_a_page_holds_ten_entries()
    {
        // Twelve entries are more than a default page, so the cut at ten can be seen.
        var statistic = await Board(Enumerable.Range(1, 12).ToArray());

        var page = Entries((await server.Call("GetLeaderboard", new { StatisticName = statistic }, await Viewer())).Data);

        Assert.Equal(Enumerable.Range(0, 10), page.Select(e => e.Position));
    }

    [Fact]
    public async Task a_player_without_a_display_name_is_listed_without_one_and_a_rewritten_value_moves_the_player()
    {
        var statistic = "Board" + Guid.NewGuid().ToString("N");
        var (quiet, quietTicket) = await server.NewPlayer();
        var (_, namedTicket) = await server.NewPlayer("Named" + Guid.NewGuid().ToString("N")[..8]);
        await Write(quietTicket, statistic, 5);
        await Write(namedTicket, statistic, 8);
        // The rewrite lifts the quiet player from 5 to 9, above the other's 8. The count of 2
        // below shows that it replaced the old entry.
        await Write(quietTicket, statistic, 9);

        var board = Entries((await server.Call("GetLeaderboard", new { StatisticName = statistic, MaxResultsCount = 5 }, quietTicket)).Data);

        Assert.Equal((0, quiet, null, 9), board[0]);
        Assert.Equal(2, board.Count);
    }

    [Fact]
    public async Task a_statistic_nobody_has_gives_an_empty_leaderboard()
    {
        var data = (await server.Call("GetLeaderboard", new { StatisticName = "Nobody" + Guid.NewGuid().ToString("N") }, await Viewer())).Data;

        Assert.Empty(Entries(data));
        Assert.Equal(0, data.GetProperty("Version").GetInt32());
    }

    /// <summary>
    /// Makes a new player for each value, because a player has one value per statistic and a second
    /// write would replace the first.
    /// </summary>
    private async Task<string> Board(params int[] values)
    {
        var statistic = "Board" + Guid.NewGuid().ToString("N");
        foreach (var value in values)
        {
            var (_, ticket) = await server.NewPlayer();
            await Write(ticket, statistic, value);
        }

        return statistic;
    }

    private async Task Write(string ticket, string statistic, int value) =>
        (await server.Call("UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = statistic, Value = value } } }, ticket)).AssertOk();

    private async Task<string> Viewer() => (await server.NewPlayer()).Ticket;

    /// <summary>
    /// Only DisplayName may be missing, and then reads as null; a missing field of any other kind
    /// throws and fails the test.
    /// </summary>
    private static List<(int Position, string PlayFabId, string? DisplayName, int Value)> Entries(JsonElement data) =>
        data.GetProperty("Leaderboard").EnumerateArray()
            .Select(e => (
                e.GetProperty("Position").GetInt32(),
                e.GetProperty("PlayFabId").GetString()!,
                e.TryGetProperty("DisplayName", out var name) ? name.GetString() : null,
                e.GetProperty("StatValue").GetInt32()))
            .ToList();
}
