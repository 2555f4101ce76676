using System.Collections;
using System.Globalization;
using FlorbsSDK;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Routines;

namespace MintleSniper.Game.Bridge;

/// <summary>
/// Payments whose continue was not given: every request a payment makes is remembered in the stored
/// settings from the moment it exists until its continue is given or the service says it ended without a
/// charge. At the next chance (a sign-in, and Home) the service is asked about each one of the signed-in
/// account: a pending request is cancelled, an approved one is refunded, a closed one is forgotten.
/// </summary>
public sealed partial class MintleBridge
{
    /// <summary>Stored setting: "userId:requestId" entries, comma-separated, of payments not yet honoured.</summary>
    public const string UnhonouredPaymentsKey = "mintle_sniper_unhonoured_payments";

    public const string FlorbsReturnedFormat = "{0} Florbs returned to your wallet: the continue was not given";

    // True while the service is being asked about the remembered payments; a chance that comes meanwhile asks again after.
    private bool settlingUnhonoured;
    private bool settleAgain;

    /// <summary>The request ids remembered for the account, oldest first.</summary>
    public IReadOnlyList<string> UnhonouredPayments(string userId) =>
        [.. ReadUnhonoured().Where(entry => entry.UserId == userId).Select(static entry => entry.RequestId)];

    private void RememberPayment(string requestId)
    {
        if (currentUser is { } payer && ReadUnhonoured() is var entries && !entries.Any(entry => entry.RequestId == requestId))
        {
            WriteUnhonoured([.. entries, (payer.userId, requestId)]);
        }
    }

    private void ForgetUnhonoured(string requestId) =>
        WriteUnhonoured([.. ReadUnhonoured().Where(entry => entry.RequestId != requestId)]);

    private List<(string UserId, string RequestId)> ReadUnhonoured() =>
        [.. Engine.Settings.GetString(UnhonouredPaymentsKey)
            .Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(static entry => entry.Split(':'))
            .Where(static parts => parts.Length == 2 && parts[0].Length > 0 && parts[1].Length > 0)
            .Select(static parts => (parts[0], parts[1]))];

    private void WriteUnhonoured(List<(string UserId, string RequestId)> entries)
    {
        if (entries.Count == 0)
        {
            Engine.Settings.DeleteKey(UnhonouredPaymentsKey);
        }
        else
        {
            Engine.Settings.SetString(UnhonouredPaymentsKey, string.Join(',', entries.Select(static entry => entry.UserId + ":" + entry.RequestId)));
        }
    }

    /// <summary>Asks the service about the signed-in account's remembered payments, but not the one still on its way for this game over.</summary>
    private void SettleUnhonoured()
    {
        if (settlingUnhonoured)
        {
            settleAgain = true;
            return;
        }

        if (IsWalletSignedIn && Wallet is { } wallet && UnhonouredPayments(currentUser!.userId).Count > 0)
        {
            StartRoutine(SettleUnhonouredCall(wallet));
        }
    }

    private IEnumerator SettleUnhonouredCall(Florbs wallet)
    {
        settlingUnhonoured = true;
        var returned = 0L;
        var userId = currentUser!.userId;

        // A sign-out or another account's sign-in stops the round: that account's requests are not this one's to judge.
        bool SameAccount() => currentUser?.userId == userId && wallet.CurrentUser?.userId == userId && wallet.IsAuthorized;

        // Each request is asked about once a round; a chance that came meanwhile adds only what was remembered since.
        var asked = new HashSet<string>();
        do
        {
            settleAgain = false;
            var inFlight = payment is { HasReported: false } live ? live.requestId : null;
            foreach (var requestId in UnhonouredPayments(userId).Where(id => id != inFlight && asked.Add(id)).TakeWhile(_ => SameAccount()))
            {
                var settled = new Answer();
                wallet.GetTransferStatus(requestId, settled.Succeed, settled.Fail);
                yield return new WaitUntil(() => settled.IsDone);
                if (!SameAccount())
                {
                    break;
                }

                if (settled.Status is { State: TransferState.Pending })
                {
                    // Nobody will honour it now: it is given up before it can be approved.
                    settled = new Answer();
                    wallet.CancelTransferRequest(requestId, settled.Succeed, settled.Fail);
                    yield return new WaitUntil(() => settled.IsDone);
                }

                if (settled.Status is { State: TransferState.Approved })
                {
                    settled = new Answer();
                    wallet.RefundTransfer(requestId, settled.Succeed, settled.Fail);
                    yield return new WaitUntil(() => settled.IsDone);
                    if (settled.Status is { } refund)
                    {
                        Engine.Log.Log("Payment " + requestId + " refunded: " + refund.refundTxId);
                        returned += refund.tokens;
                        ForgetUnhonoured(requestId);
                    }
                }
                else if (settled.Status is { State: TransferState.Refused or TransferState.Cancelled or TransferState.Expired }
                    || settled.Error.StartsWith("404", StringComparison.Ordinal))
                {
                    ForgetUnhonoured(requestId);
                }

                // Otherwise the service could not be asked: the payment is kept for the next chance.
            }
        }
        while (settleAgain && SameAccount());

        settlingUnhonoured = false;
        if (returned > 0)
        {
            LogMessage(string.Format(CultureInfo.InvariantCulture, FlorbsReturnedFormat, returned), false);
            RefreshUserBalance();
        }
    }

    private sealed class Answer
    {
        public bool IsDone { get; private set; }

        public TransferStatus? Status { get; private set; }

        public string Error { get; private set; } = "";

        public void Succeed(TransferStatus status)
        {
            Status = status;
            IsDone = true;
        }

        public void Fail(string error)
        {
            Error = error;
            IsDone = true;
        }
    }
}
