/*
 * Checks when a score offered at game over reaches the backend's high score, and how the menu
 * lists the leaderboard that comes back. SignedIn starts a game as a guest and moves it to an
 * account, Offer submits a score and waits for the answer, and Player adds rivals over plain HTTP
 * without touching the game. Writes are counted from log entries, so tests compare counts before
 * and after a step. Rows are read from the menu's leaderboard content, whose child order is not
 * taken to be the rank order.
 */
using System.Net.Http.Json;
using MintleSniper.Game.Bridge;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Tests.Bridge;

public sealed class LeaderboardTests
{
    [Fact]
    public async Task a_guests_game_over_makes_no_backend_call()
    {
        await using var game = await BridgeFixture.Create();
        game.Start();
        game.RunUntil(() => game.Events.Contains("balance 500") && game.Events.Contains("login True True"), "the guest signs in");
        // With backend calls set to fail, an attempted one could not pass for a normal answer. The
        // untouched high score and the missing "Saved Score" entry are the evidence that none was
        // made.
        game.Service.Faults.Answer("/Client/", 500, "{}");

        MintleBridge.SetLeaderboardStats(40);
        game.Seconds(0.3);

        // The fault is still armed: nothing reached the backend.
        game.Service.Faults.Clear();
        Assert.Equal(0, game.Bridge.highscore);
        Assert.DoesNotContain(game.Services.Log.Entries, e => e.Message.StartsWith("Saved Score", StringComparison.Ordinal));
    }

    [Fact]
    public async Task a_signed_out_account_is_offered_no_high_score_at_game_over()
    {
        await using var game = await SignedIn();
        // The guest flag is forced off so that being signed out is the only reason left for the
        // offer to be ignored.
        game.Bridge.isGuest = false;
        MintleBridge.FlorbsLogout();
        game.Service.Faults.Answer("/Client/", 500, "{}");

        MintleBridge.SetLeaderboardStats(40);
        game.Seconds(0.3);

        game.Service.Faults.Clear();
        Assert.Equal(0, game.Bridge.highscore);
        Assert.DoesNotContain(game.Services.Log.Entries, e => e.Message.StartsWith("Saved Score", StringComparison.Ordinal));
    }

    /// <summary>
    /// A score must be strictly higher to be written: over a stored 12, both 12 and 7 leave 12,
    /// while 20 replaces it. Offering 0 with nothing stored writes nothing, so no row is expected.
    /// </summary>
    [Theory]
    [InlineData(0, 0, null)]
    [InlineData(0, 5, 5)]
    [InlineData(12, 12, 12)]
    [InlineData(12, 7, 12)]
    [InlineData(12, 20, 20)]
    public async Task an_offer_is_written_only_when_it_beats_the_stored_high_score_and_the_leaderboard_follows(int stored, int offered, int? expected)
    {
        await using var game = await SignedIn();
        if (stored > 0)
        {
            Offer(game, stored);
        }

        var answers = 0;
        LeaderboardHandler count = _ => answers++;
        // Subscribing after the first offer keeps that offer's answer out of the count. The event
        // is static, so the finally block must remove the handler or it would go on counting in
        // later tests.
        MintleBridge.OnLeaderboardHandlerStatusChanged += count;
        // Taken after the stored score is in place, so the difference covers only the offer under
        // test.
        var writes = CountWrites(game);
        try
        {
            Offer(game, offered);
            // When no write is expected this holds at once; the pause at the end of Offer has
            // already given a wrong write time to show up.
            game.RunUntil(() => CountWrites(game) - writes == (offered > stored ? 1 : 0), "the write's answer");
            // savedScore is what the backend held before the offer: with 12 stored and 20 offered
            // it is still 12, although one write was made.
            Assert.Equal((stored, offered > stored ? 1 : 0, 1), (game.Bridge.savedScore, CountWrites(game) - writes, answers));

            // The answer at the game over may predate the writes; the menu's next look shows them.
            game.Menu.DisplayLeaderboard();
            game.RunUntil(() => answers == 2, "the menu's leaderboard");
            game.Host.RunFrame();
        }
        finally
        {
            MintleBridge.OnLeaderboardHandlerStatusChanged -= count;
        }

        var rows = game.Menu.leaderboardContent.Children.Select(child => child.SceneObject.GetComponent<LeaderboardItemUI>()!).ToList();
        if (expected is { } value)
        {
            var row = Assert.Single(rows);
            Assert.Equal(("1", MintleBridge.CurrentUser!.displayName, value.ToString(System.Globalization.CultureInfo.InvariantCulture)), (row.position.Value, row.displayName.Value, row.scoreText.Value));
        }
        else
        {
            Assert.Empty(rows);
        }
    }

    [Fact]
    public async Task three_entries_give_rows_one_to_three_in_rank_order_and_a_second_display_leaves_one_set()
    {
        await using var game = await SignedIn();
        await Player(game, "device-a", "Ada", 30);
        // This player never sets a display name, yet still ranks first with 50 and shows an empty
        // name.
        await Player(game, "device-b", "", 50);
        await Player(game, "device-c", "Cyrus", 10);

        game.Menu.DisplayLeaderboard();
        game.RunUntil(() => game.Menu.leaderboardContent.Children.Count == 3, "three rows");
        game.Menu.DisplayLeaderboard();
        // The count is already 3 from the first display, so time has to pass before the second
        // check means anything; rows added instead of replaced would make six.
        game.Seconds(0.3);
        game.RunUntil(() => game.Menu.leaderboardContent.Children.Count == 3, "three rows again");

        var rows = Enumerable.Range(0, 3).Select(i => Row(game, i)).Select(row => (row.position.Value, row.displayName.Value, row.scoreText.Value));
        Assert.Equal([("1", "", "50"), ("2", "Ada", "30"), ("3", "Cyrus", "10")], rows.OrderBy(row => row.Item1));
        Assert.False(game.Menu.leaderboardEmpty.ActiveSelf);
        Assert.True(game.Menu.leaderboardCaptions.ActiveSelf);

        // The card is as tall as its three rows need, not the twenty it could hold.
        var row = MainMenuScreen.LeaderboardRowHeight;
        // The height must fall between the room for three rows and for four, which leaves some
        // space for padding but none for another row.
        Assert.InRange(game.Menu.leaderboardPanel.SizeDelta.Y, MintleBridgeUI.LeaderboardRowsTop + 3f * row, MintleBridgeUI.LeaderboardRowsTop + 4f * row);
        var heights = Enumerable.Range(0, 3).Select(i => Row(game, i)).OrderBy(row => row.position.Value).Select(row => row.GetComponent<UIElement>()!.AnchoredPosition.Y);
        // Each rank sits one row height below the one before, counted downwards from 0.
        Assert.Equal([0f, -MainMenuScreen.LeaderboardRowHeight, -2f * MainMenuScreen.LeaderboardRowHeight], heights);
    }

    [Fact]
    public async Task a_leaderboard_answer_that_comes_late_replaces_the_rows_rather_than_adding_to_them()
    {
        await using var game = await SignedIn();
        await Player(game, "device-a", "Ada", 30);
        await Player(game, "device-b", "Bodil", 50);
        await Player(game, "device-c", "Cyrus", 10);
        var release = new TaskCompletionSource();

        // The game over's request is slow; the menu, shown again, asks anew and hears first.
        game.Service.Faults.Hold("/Client/GetLeaderboard", release.Task);
        game.Menu.DisplayLeaderboard();
        game.Seconds(0.2);
        game.Menu.DisplayLeaderboard();
        game.RunUntil(() => game.Menu.leaderboardContent.Children.Count == 3, "the menu's rows");
        release.SetResult();
        game.Seconds(0.5);

        // Appending the late answer would give each position twice, and this comparison would
        // fail.
        Assert.Equal(["1", "2", "3"], Enumerable.Range(0, game.Menu.leaderboardContent.Children.Count).Select(i => Row(game, i).position.Value).Order());
    }

    // A player signed in with an account of their own: only such a player takes part in the high score.
    private static async Task<BridgeFixture> SignedIn()
    {
        // The guest sign-in has to finish first, since the new account is then signed in from that
        // running session.
        var game = await BridgeFixture.Create(loopback: true);
        game.Start();
        game.RunUntil(() => game.Events.Contains("balance 500") && game.Events.Contains("login True True"), "the guest signs in");
        await game.SignInWithNewAccount("Night Watch", "watch@example.com");
        game.Seconds(0.3);
        return game;
    }

    /// <summary>
    /// Waits for one more statistics entry than before instead of for any such entry, because an
    /// earlier offer in the same test has already logged one. The closing pause leaves time for the
    /// write that may follow the read.
    /// </summary>
    private static void Offer(BridgeFixture game, int value)
    {
        var fetched = game.Services.Log.Entries.Count(e => e.Message == "Received the following Statistics:");
        MintleBridge.SetLeaderboardStats(value);
        game.RunUntil(() => game.Services.Log.Entries.Count(e => e.Message == "Received the following Statistics:") > fetched, "the statistics answer");
        game.Seconds(0.3);
    }

    /// <summary>
    /// Counts over the whole log, so a caller needs an earlier count to subtract.
    /// </summary>
    private static int CountWrites(BridgeFixture game) => game.Services.Log.Entries.Count(e => e.Message == "User statistics updated");

    /// <summary>
    /// The index is the child's place in the content, not its rank; sort by position where rank
    /// matters.
    /// </summary>
    private static LeaderboardItemUI Row(BridgeFixture game, int child) =>
        game.Menu.leaderboardContent.Children[child].SceneObject.GetComponent<LeaderboardItemUI>()!;

    // Another player of the title, signed in and scored straight over the backend's own API.
    private static async Task Player(BridgeFixture game, string device, string name, int score)
    {
        // Each device id gets an account of its own through CreateAccount, and the session ticket
        // from the login must be in the header before the name and score calls. An empty name
        // skips the naming call.
        using var http = new HttpClient { BaseAddress = game.Service.BaseAddress };
        var login = await http.PostAsJsonAsync("/Client/LoginWithAndroidDeviceID", new { TitleId = BridgeFixture.TitleId, AndroidDeviceId = device, CreateAccount = true });
        var ticket = (await login.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>()).GetProperty("data").GetProperty("SessionTicket").GetString();
        http.DefaultRequestHeaders.Add("X-Authorization", ticket);
        if (name.Length > 0)
        {
            (await http.PostAsJsonAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = name })).EnsureSuccessStatusCode();
        }

        (await http.PostAsJsonAsync("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = MintleBridge.HighScoreStatistic, Value = score } } })).EnsureSuccessStatusCode();
    }
}
