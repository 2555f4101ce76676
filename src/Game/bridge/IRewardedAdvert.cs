namespace MintleSniper.Game.Bridge;

/// <summary>An advert network as the game sees it: set up once, then rewarded adverts per unit.</summary>
public interface IAdvertNetwork
{
    void Initialize(string appId);

    IRewardedAdvert CreateRewardedAdvert(string unitId);
}

/// <summary>
/// One rewarded advert: loaded, then shown once. Every outcome comes as an event on the main
/// thread, after the call that caused it has returned.
/// </summary>
public interface IRewardedAdvert
{
    event Action? OnAdLoaded;

    event Action<string>? OnAdFailedToLoad;

    /// <summary>The advert ran to its end: the player has earned the reward.</summary>
    event Action? OnUserEarnedReward;

    event Action? OnAdClosed;

    bool IsLoaded { get; }

    void LoadAd();

    void Show();
}
