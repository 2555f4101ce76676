using System.Collections;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Bridge;

/// <summary>
/// Keeps one rewarded advert loaded for the game-over continue. A display reports a reward or a
/// close to the callbacks of the last request; after either, the next advert is loaded at once.
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>A failed load is tried again after this many seconds, so a network that is down is not asked every frame.</summary>
    public const float RetrySeconds = 5f;

    public string appId = "";
    public string rewardAdId = "";
    public bool isRewardAdLoaded;
    public IRewardedAdvert? rewardAd;
    public Action? onRewardSuccess;
    public Action? onRewardFail;

    /// <summary>The network adverts come from; set by the scene set-up.</summary>
    public IAdvertNetwork? network;

    private Action loaded = null!;
    private Action<string> failedToLoad = null!;
    private Action earned = null!;
    private Action closed = null!;

    public static AdManager? _instance { get; private set; }

    public static bool IsRewardAdLoaded => _instance is { IsDestroyed: false } manager && manager.isRewardAdLoaded;

    /// <summary>Shows the loaded advert, if there is one; the callbacks replace the previous ones either way.</summary>
    public static void DisplayRewardAd(Action? onRewardSuccess, Action? onRewardFail)
    {
        var manager = _instance!;
        if (manager.rewardAd is { IsLoaded: true } advert)
        {
            advert.Show();
        }

        manager.onRewardSuccess = onRewardSuccess;
        manager.onRewardFail = onRewardFail;
    }

    protected override void Awake()
    {
        _instance = this;
        loaded = OnLoaded;
        failedToLoad = OnFailedToLoad;
        earned = OnEarnedReward;
        closed = OnClosed;
    }

    protected override void Start() => InitAds();

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void InitAds()
    {
        if (network is null)
        {
            Engine.Log.LogWarning("No advert network: the advert continue is unavailable this run.");
            return;
        }

        network.Initialize(appId);
        RequestRewardAd();
    }

    private void RequestRewardAd()
    {
        if (rewardAd is { } old)
        {
            old.OnAdLoaded -= loaded;
            old.OnAdFailedToLoad -= failedToLoad;
            old.OnUserEarnedReward -= earned;
            old.OnAdClosed -= closed;
        }

        isRewardAdLoaded = false;
        var advert = network!.CreateRewardedAdvert(rewardAdId);
        rewardAd = advert;
        advert.OnAdLoaded += loaded;
        advert.OnAdFailedToLoad += failedToLoad;
        advert.OnUserEarnedReward += earned;
        advert.OnAdClosed += closed;
        advert.LoadAd();
    }

    private void OnLoaded()
    {
        Engine.Log.Log("Reward Ad Ready");
        isRewardAdLoaded = true;
    }

    private void OnFailedToLoad(string error)
    {
        isRewardAdLoaded = false;
        Engine.Log.Log("Reward Ad failed to load: " + error);
        StartRoutine(RequestAgainLater());
    }

    private IEnumerator RequestAgainLater()
    {
        var due = Engine.Time.UnscaledTime + RetrySeconds;
        yield return new WaitUntil(() => Engine.Time.UnscaledTime >= due);
        RequestRewardAd();
    }

    private void OnEarnedReward()
    {
        onRewardSuccess?.Invoke();
        RequestRewardAd();
    }

    private void OnClosed()
    {
        onRewardFail?.Invoke();
        RequestRewardAd();
    }
}
