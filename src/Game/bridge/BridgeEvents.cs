/*
 * Declares the sign-in states and the delegate shapes through which the bridge reports messages,
 * accounts, balances, leaderboards and game overs; it holds no logic.
 */
using FlorbsSDK;
using MintleSniper.Platform.Backend;

namespace MintleSniper.Game.Bridge;

/// <summary>Where a wallet sign-in stands; the bridge raises it and keeps none.</summary>
public enum LoginStatus
{
    None = 0,
    Started = 1,
    Success = 2,
    Fail = 3,
}

public delegate void MessageHandler(string message, bool isError);

public delegate void LoginStatusHandler(LoginStatus loginStatus);

public delegate void LoginHandler(bool isNeverAuthorized, bool isGuest, User user);

public delegate void BalanceHandler(long balance);

public delegate void LeaderboardHandler(GetLeaderboardResult result);

/// <summary>
/// The listener answers by calling one of the three actions, and hasUsedSavedLife receives the
/// bridge's isContinuedGame.
/// </summary>
public delegate void GameOverHandler(string score, bool hasUsedSavedLife, Action onHomeCallback, Action onContinueWithFlorbs, Action onContinueWithAds);
