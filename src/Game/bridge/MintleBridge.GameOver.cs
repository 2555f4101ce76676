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

    /// <summary>Whether the pay button may be pressed now: signed in, offered, and no payment unsettled or waiting to be tried again.</summary>
    public static bool CanPayForLife => IsWalletSignedIn && CanUseFlorbsForLife && !_instance.IsPaymentBusy;

    /// <summary>True while a payment has not reported yet, or the wait after a failed one has not passed.</summary>
    public bool IsPaymentBusy => payment is { HasReported: false } || Engine.Time.UnscaledTime < nextPaymentAt;

    /// <summary>Continues taken since the bridge was made, paid or rewarded.</summary>
    public static int ContinuesTaken => _instance.continuesTaken;

    /// <summary>Continues paid with Florbs since the bridge was made.</summary>
    public static int PaidContinues => _instance.paidContinues;

    /// <summary>Payments for a continue handed to the wallet since the bridge was made.</summary>
    public static int PaymentsStarted => _instance.paymentsStarted;

    /// <summary>The last paid continue's transfer, from the request to the wallet's success; null before one.</summary>
    public static TimeSpan? LastPaymentTime => _instance.lastPaymentTime;

    private int continuesTaken;
    private int paidContinues;
    private int paymentsStarted;
    private TimeSpan? lastPaymentTime;

    // The last payment handed to the wallet, and the back-off after failures in a row.
    private TransferAPIRequest? payment;
    private int failuresInARow;
    private double nextPaymentAt;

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
        var home = onHomeCallback;
        EndRun();
        home?.Invoke();
    }

    /// <summary>
    /// The player went home, from a game over or from the pause menu: the next match is a fresh
    /// one, and what is still on its way for the match left (a payment's failure) finds no choice to offer again.
    /// </summary>
    private void EndRun()
    {
        isContinuedGame = false;
        onHomeCallback = null;
        onContinueWithFlorbs = null;
        onContinueWithAds = null;
        onContinueFailed = null;

        // A payment of the run left that has reported is no longer this run's to settle: the service's word
        // on it is asked now, so an approved one whose continue will never come is refunded. The back-off stays.
        if (payment is { HasReported: true })
        {
            payment = null;
        }

        SettleUnhonoured();
    }

    private void OnGameEvent(string gameEvent)
    {
        if (gameEvent == "MainMenu")
        {
            EndRun();
        }
    }

    private void ContineWithFlorbsInternal()
    {
        Engine.Log.Log("Continue with Florbs");
        PayForExtraLife(onContinueWithFlorbs);
    }

    private void PayForExtraLife(Action? onSuccess)
    {
        // One payment at a time: a press while one is unsettled asks for nothing; its result comes as usual.
        if (payment is { HasReported: false })
        {
            return;
        }

        // Before the back-off after a failure has passed, the choice is simply offered again.
        if (IsPaymentBusy)
        {
            onContinueFailed?.Invoke();
            return;
        }

        if (!IsWalletSignedIn || balance < priceForExtraLife)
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
        var earlier = payment;
        TransferAPIRequest? paying = null;
        paying = payment = new TransferAPIRequest(
            priceForExtraLife,
            ExtraLifeDescription,
            transactionId =>
            {
                ForgetUnhonoured(paying!.requestId);
                lastPaymentTime = Stopwatch.GetElapsedTime(asked);
                Engine.Log.Log("Paid florbs successfully: " + transactionId);
                failuresInARow = 0;
                nextPaymentAt = 0;
                isContinuedGame = true;
                continuesTaken++;
                paidContinues++;
                RefreshUserBalance();
                onSuccess?.Invoke();
            },
            error =>
            {
                failuresInARow++;
                var wait = Math.Min(paymentRetryMaxSeconds, paymentRetrySeconds * Math.Pow(2, Math.Min(failuresInARow - 1, 30)));
                nextPaymentAt = Engine.Time.UnscaledTime + wait;
                LogMessage(TransactionFailPrefix + error, false);
                RefreshUserBalance();
                onContinueFailed?.Invoke();
            })
        {
            requestCreated = RememberPayment,
        };
        if (earlier is { AwaitsServiceWord: true })
        {
            // The last payment may yet have been made: the service's word on it comes before a new request.
            payment.requestId = earlier.requestId;
            wallet.SettleTransfer(payment);
            return;
        }

        paymentsStarted++;
        wallet.CreateTransfer(payment);
    }

    private void ForgetPayment()
    {
        payment = null;
        failuresInARow = 0;
        nextPaymentAt = 0;
    }

    /// <summary>
    /// Without a loaded advert the player gets a message and the attempt ends at once as a failed
    /// continue.
    /// </summary>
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

    /// <summary>
    /// Passed to AdManager as the reward step; it updates the same state as a paid continue.
    /// </summary>
    private void ContineWithAdSuccess()
    {
        isContinuedGame = true;
        continuesTaken++;
        onContinueWithAds?.Invoke();
    }

    private void ContinueFailedInternal() => onContinueFailed?.Invoke();
}
