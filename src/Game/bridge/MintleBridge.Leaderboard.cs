using System.Globalization;
using FlorbsSDK;
using MintleSniper.Platform.Backend;
using MintleSniper.Platform.Logging;

namespace MintleSniper.Game.Bridge;

public sealed partial class MintleBridge
{
    public const string HighScoreStatistic = "PlayerHighScore";
    public const int LeaderboardSize = 20;

    /// <summary>Offers a match result as a new high score; only a player signed in with an account takes part.</summary>
    public static void SetLeaderboardStats(int playerHighScore)
    {
        var bridge = _instance;

        // The session stored decides, not the flag alone: a guest kept over an abandoned sign-in is still a guest.
        // A replay's match was offered when it was played.
        if (bridge.isGuest || !bridge.signInAtStart || new FlorbsSession(bridge.Engine.Settings) is not { IsAuthorized: true, IsGuestSession: false })
        {
            return;
        }

        bridge.highscore = playerHighScore;
        bridge.GetStatistics();
        bridge.Engine.Log.Log("Saved Score " + bridge.savedScore.ToString(CultureInfo.InvariantCulture));
    }

    public static void GetLeaderboard() => _instance.FetchLeaderboard();

    /// <summary>Writes <see cref="highscore"/> with the player's name when it beats the stored value.</summary>
    public void CheckAndSetScoreInLeaderboard()
    {
        // An equal score is no gain: with 500 saved, 500 sends nothing and 501 is written. With no
        // statistic reported yet savedScore is still 0, so a first score of 0 is not sent either.
        if (savedScore >= highscore)
        {
            return;
        }

        // A player whose user details never came keeps the name the backend has.
        if (currentUser is { displayName.Length: > 0 } user)
        {
            backend.UpdateUserTitleDisplayName(
                new UpdateUserTitleDisplayNameRequest { DisplayName = user.displayName },
                result => Engine.Log.Log("The player's display name is now: " + result.DisplayName),
                LogErrorReport);
        }

        backend.UpdatePlayerStatistics(
            new UpdatePlayerStatisticsRequest { Statistics = [new StatisticUpdate { StatisticName = HighScoreStatistic, Value = highscore }] },
            _ => Engine.Log.Log("User statistics updated"),
            LogErrorReport);
    }

    public void FetchLeaderboard() =>
        backend.GetLeaderboard(
            new GetLeaderboardRequest { StatisticName = HighScoreStatistic, StartPosition = 0, MaxResultsCount = LeaderboardSize },
            OnGetLeaderBoard,
            OnErrorLeaderBoard);

    private void GetStatistics() => backend.GetPlayerStatistics(new GetPlayerStatisticsRequest(), OnGetStatistics, LogErrorReport);

    private void OnGetStatistics(GetPlayerStatisticsResult result)
    {
        var log = Engine.Log;
        log.Log("Received the following Statistics:");
        foreach (var statistic in result.Statistics)
        {
            if (statistic.StatisticName == HighScoreStatistic)
            {
                // A player without this statistic has no such entry, and savedScore then keeps the
                // value it had.
                savedScore = statistic.Value;
            }

            log.Log("Statistic (" + statistic.StatisticName + "): " + statistic.Value.ToString(CultureInfo.InvariantCulture));
        }

        CheckAndSetScoreInLeaderboard();
        // Runs whether or not a new score was sent, so the list is asked for after each statistics
        // reply.
        GetLeaderboard();
    }

    private void OnGetLeaderBoard(GetLeaderboardResult result)
    {
        OnLeaderboardHandlerStatusChanged?.Invoke(result);
        foreach (var entry in result.Leaderboard)
        {
            Engine.Log.Log(entry.DisplayName + " : " + entry.StatValue.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void OnErrorLeaderBoard(PlayFabError error) => Engine.Log.Log(error.GenerateErrorReport());

    private void LogErrorReport(PlayFabError error) => Engine.Log.LogError(error.GenerateErrorReport());
}
