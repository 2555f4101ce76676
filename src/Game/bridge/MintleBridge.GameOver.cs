using System.Diagnostics;
using FlorbsSDK;
using MintleSniper.Platform.Logging;

namespace MintleSniper.Game.Bridge;

public sealed partial class MintleBridge
{
    public const string ExtraLifeDescription = "Extra Life";
    public const string InsufficientFlorbsMessage = "Insufficient Florbs";
    public const string TransactionFailPrefix = "Florbs Transaction fail: ";
    public const string NoAdvertMessage = "No advert is ready yet. Try again in a moment.";

    public static bool IsContinuedGame => _instance.isContinuedGame;

    public static int PriceForExtraLife => _instance.priceForExtraLife;

    /// <summary>The continue is offered for Florbs only with more than its price.</summary>
    public static bool CanUseFlorbsForLife => _instance.balance > _instance.priceForExtraLife;

    /// <summary>Continues taken since the bridge was made, paid or rewarded.</summary>
    public static int ContinuesTaken => _instance.continuesTaken;

    /// <summary>Payments for a continue handed to the wallet since the bridge was made.</summary>
    public static int PaymentsStarted => _instance.paymentsStarted;

    /// <summary>The last paid continue's transfer, from the request to the wallet's success; null before one.</summary>
    public static TimeSpan? LastPaymentTime => _instance.lastPaymentTime;

    private int continuesTaken;
    private int paymentsStarted;
    private TimeSpan? lastPaymentTime;

    public static void StartGameOver(string score, Action? onHomeCallback, Action? onContinueWithFlorbs, Action? onContinueWithAds, Action? onContinueFailed) =>
        _instance.ShowGameOver(score, onHomeCallback, onContinueWithFlorbs, onContinueWithAds, onContinueFailed);

    /// <summary>Hands the choice to the listener with the bridge's own steps, and keeps the match's callbacks for them.</summary>
    public void ShowGameOver(string score, Action? onHomeCallback, Action? onContinueWithFlorbs, Action? onContinueWithAds, Action? onContinueFailed)
    {
        OnGameOver?.Invoke(score, isContinuedGame, HomeCallBackInternal, ContineWithFlorbsInternal, ContineWithAdsInternal);
        this.onHomeCallback = onHomeCallback;
        this.onContinueWithFlorbs = onContinueWithFlorbs;
        this.onContinueWithAds = onContinueWithAds;
        this.onContinueFailed = onContinueFailed;
    }

    /// <summary>A replay takes the continue its recording took: the same reload, with no payment or advert.</summary>
    public static void ContinueAsRecorded() => _instance.ContineWithAdSuccess();

    private void HomeCallBackInternal()
    {
        Engine.Log.Log("Home has called back");
        isContinuedGame = false;
        onHomeCallback?.Invoke();
    }

    private void ContineWithFlorbsInternal()
    {
        Engine.Log.Log("Continue with Florbs");
        PayForExtraLife(onContinueWithFlorbs);
    }

    private void PayForExtraLife(Action? onSuccess)
    {
        if (balance < priceForExtraLife)
        {
            LogMessage(InsufficientFlorbsMessage, true);
            onContinueFailed?.Invoke();
            return;
        }

        if (Wallet is not { } wallet)
        {
            LogMessage(TransactionFailPrefix + WalletUnavailableError, false);
            onContinueFailed?.Invoke();
            return;
        }

        // Timed here, so that what a continue waits for the wallet is told apart from the reload.
        var asked = Stopwatch.GetTimestamp();
        paymentsStarted++;
        wallet.CreateTransfer(new TransferAPIRequest(
            priceForExtraLife,
            ExtraLifeDescription,
            transactionId =>
            {
                lastPaymentTime = Stopwatch.GetElapsedTime(asked);
                Engine.Log.Log("Paid florbs successfully: " + transactionId);
                isContinuedGame = true;
                continuesTaken++;
                onSuccess?.Invoke();
            },
            error =>
            {
                LogMessage(TransactionFailPrefix + error, false);
                onContinueFailed?.Invoke();
            }));
    }

    private void ContineWithAdsInternal()
    {
        Engine.Log.Log("Start watching ad");
        if (AdManager.IsRewardAdLoaded)
        {
            AdManager.DisplayRewardAd(ContineWithAdSuccess, ContinueFailedInternal);
            return;
        }

        LogMessage(NoAdvertMessage, false);
        ContinueFailedInternal();
    }

    private void ContineWithAdSuccess()
    {
        isContinuedGame = true;
        continuesTaken++;
        onContinueWithAds?.Invoke();
    }

    private void ContinueFailedInternal() => onContinueFailed?.Invoke();
}
