using System.Collections;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Web;

namespace FlorbsSDK;

public sealed partial class Florbs
{
    /// <summary>
    /// Put before an error from creating the request, as in "Creating transfer failed: 401
    /// Unauthorized". A failed token fetch is reported without it.
    /// </summary>
    public const string CreatingTransferFailedPrefix = "Creating transfer failed: ";
    /// <summary>
    /// Reported for an award whose request succeeded but whose answer has no readable "txId".
    /// </summary>
    public const string UnknownError = "Unknown error";
    public const string MissingTransactionError = "The transfer result carries no transaction id";

    // Two asks, each within the time limit, with a short pause between: a player waits at most about twice the limit.
    private const int SettleAttempts = 2;
    private const float SettlePauseSeconds = 0.5f;

    /// <summary>
    /// Creates a transfer request at the service; then the player approves it on the approval page,
    /// or, with auto-approval, the service approves it (falling back to the page when it will not).
    /// </summary>
    public void CreateTransfer(TransferAPIRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Checked before any routine starts, because both routes send the session's access token
        // when they create the request.
        if (session is null)
        {
            Log.LogError("Transfers need a session: " + Error.NO_SESSION_ERROR);
            request.ReportFailure(Error.NO_SESSION_ERROR);
            return;
        }

        StartRoutine(Config.useAutoapproval ? CreateAutoApprovedTransferCall(request, false) : CreateTransferRequestCall(request, false));
    }

    /// <summary>Pays <paramref name="expectedAmount"/> Florbs from the game's wallet account to the signed-in player.</summary>
    public void AwardFlorbs(int expectedAmount, OnAwardFlorbsSuccessDelegate OnSuccessDelegate, OnAwardFlorbsFailedDelegate OnFailedDelegate) =>
        StartRoutine(AwardFlorbsCall(expectedAmount, OnSuccessDelegate, OnFailedDelegate));

    /// <summary>The service's word on one of the player's transfer requests.</summary>
    public void GetTransferStatus(string requestId, OnTransferStatusSuccessDelegate OnSuccessDelegate, OnTransferStatusFailedDelegate OnFailedDelegate) =>
        StartRoutine(TransferStatusCall(requestId, cancel: false, OnSuccessDelegate, OnFailedDelegate, false));

    /// <summary>
    /// Gives a transfer request up at the service: a pending one becomes cancelled and can no longer be
    /// approved anywhere. Reports the state the request ends in, which is its earlier result when it was settled.
    /// </summary>
    public void CancelTransferRequest(string requestId, OnTransferStatusSuccessDelegate OnSuccessDelegate, OnTransferStatusFailedDelegate OnFailedDelegate) =>
        StartRoutine(TransferStatusCall(requestId, cancel: true, OnSuccessDelegate, OnFailedDelegate, false));

    /// <summary>
    /// Pays an approved request back to the player, with the game's server token: for a payment whose
    /// continue the game did not give. The service refunds once; asked again it answers as it did.
    /// </summary>
    public void RefundTransfer(string requestId, OnTransferStatusSuccessDelegate OnSuccessDelegate, OnTransferStatusFailedDelegate OnFailedDelegate) =>
        StartRoutine(RefundCall(requestId, OnSuccessDelegate, OnFailedDelegate));

    /// <summary>
    /// Reports a transfer whose outcome the client could not tell from the service's word: asks the
    /// service how the request stands, cancels it there when it is still pending, and reports that.
    /// An approved request reports success with its transaction id.
    /// </summary>
    public void SettleTransfer(TransferAPIRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        StartRoutine(SettleCall(request, cancelAtOnce: false, "asked again"));
    }

    /// <summary>Replaces the pending transfer with the same request id, or appends the request.</summary>
    public void AddOrSwapAPITransferRequest(TransferAPIRequest request)
    {
        // Keeps at most one entry per request id when entries are added here, which lets
        // CompleteTransfer look a transfer up by id alone.
        for (var i = 0; i < currentTransferAPIRequests.Count; i++)
        {
            if (currentTransferAPIRequests[i].requestId == request.requestId)
            {
                currentTransferAPIRequests[i] = request;
                return;
            }
        }

        currentTransferAPIRequests.Add(request);
    }

    /// <summary>Normal mode: creates the request and shows its approval page; the return link completes it.</summary>
    private IEnumerator CreateTransferRequestCall(TransferAPIRequest request, bool isRetry)
    {
        Log.Log("CreateTransferRequestCall");
        var created = new CreatedRequest();
        yield return CreateRequest(request, created);
        if (created.Error is { } error)
        {
            Log.Log(error);
            if (error != Error.UNAUTHORIZED_ERROR || isRetry)
            {
                request.ReportFailure(CreatingTransferFailedPrefix + error);
            }
            else
            {
                StartRoutine(GetAccessTokenCall(() => StartRoutine(CreateTransferRequestCall(request, true)), tokenError => request.ReportFailure(tokenError)));
            }

            yield break;
        }

        var url = FLORBS_URL + "/requests/" + Segment(request.requestId) + "?inline=true&redirect_uri=" + URL_SCHEME;
        if (session is { IsGuestSession: true } guest)
        {
            url += "&firebase_token=" + guest.GuestFirebaseToken;
        }

        Log.Log("Transfer authorization url: " + SystemBrowser.ForLog(url));
        FlorbsWebView.OpenURL(url);
        FlorbsWebView.OnDeepLink = DeepLink;
        FlorbsWebView.OnDeepLinkWebGL = DeepLinkWebGL;
        FlorbsWebView.OnCancelled += () =>
        {
            FlorbsWebView.OnCancelled = null;

            // The page stays approvable in the browser until the service is told; only its word is reported.
            if (!request.HasReported)
            {
                StartRoutine(SettleCall(request, cancelAtOnce: true, Error.USER_CANCELED));
            }
        };
    }

    /// <summary>Auto-approval mode: creates the request and asks the service to approve it with the server token.</summary>
    private IEnumerator CreateAutoApprovedTransferCall(TransferAPIRequest request, bool isRetry)
    {
        Log.Log("CreateAutoApprovedTransfer");
        if (session is { AccessToken.Length: 0 })
        {
            yield return GetAccessTokenCall(null, null);
        }

        var created = new CreatedRequest();
        yield return CreateRequest(request, created);
        if (created.Error is not { } error)
        {
            StartRoutine(AutoApproveTransfer(request));
            yield break;
        }

        Log.Log(error);
        if (error == Error.UNAUTHORIZED_ERROR && !isRetry)
        {
            StartRoutine(GetAccessTokenCall(() => StartRoutine(CreateAutoApprovedTransferCall(request, true)), tokenError => request.ReportFailure(tokenError)));
        }
        else if (error.StartsWith("40", StringComparison.Ordinal))
        {
            StartRoutine(CreateTransferRequestCall(request, true));
        }
        else
        {
            // Lost, broken or failed on the service's side: no request is known to exist, so nothing can have been paid.
            request.ReportFailure(CreatingTransferFailedPrefix + error);
        }
    }

    private IEnumerator AutoApproveTransfer(TransferAPIRequest request)
    {
        if (!HasAccounts)
        {
            var accounts = LoadAccountsFirst(request.ReportFailure);
            yield return accounts.Wait();
            if (accounts.Failed)
            {
                yield break;
            }
        }

        if (!HasAccounts)
        {
            request.ReportFailure(AccountNotLoadedError);
            yield break;
        }

        Log.Log("AutoApproveTransfer");
        var user = currentUser!;
        var body = new JsonBody()
            .Add("clientId", Config.APP_ID)
            .Add("userId", user.userId)
            .Add("address", user.accounts[0].address);
        var approval = Post(API_URL + "/requests/" + Segment(request.requestId) + "/autoApprove", HeadersWithAuthorization("Bearer " + Config.SERVER_API_TOKEN), body);
        yield return WaitFor(approval);
        var error = approval.Error;
        if (error.Length == 0)
        {
            Log.Log("Autoapprove response: " + approval.ResponseText);
            if (JsonText.TryReadStringMap(approval.ResponseText, out var result) && result.TryGetValue("txId", out var txId) && txId.Length > 0)
            {
                request.txId = txId;
                Log.Log("Autoapproved request txId is: " + txId);
                request.ReportSuccess(txId);
            }
            else
            {
                StartRoutine(SettleCall(request, cancelAtOnce: false, Error.UNEXPECTED_RESPONSE_ERROR));
            }

            yield break;
        }

        // 409: the request was settled before this approval came; the service says how.
        if (error.StartsWith("40", StringComparison.Ordinal) && approval.ResponseCode != 409)
        {
            if (error.StartsWith("400", StringComparison.Ordinal) && approval.ResponseText.Length > 0
                && JsonText.TryReadStringMap(approval.ResponseText, out var refusal) && refusal.TryGetValue("message", out var message))
            {
                request.ReportFailure(message);
            }
            else
            {
                StartRoutine(CreateTransferRequestCall(request, false));
            }

            yield break;
        }

        // No answer, a broken one or a failure on the service's side: it may have paid. Only its word is reported.
        Log.LogWarning("Autoapprove failed: " + error);
        StartRoutine(SettleCall(request, cancelAtOnce: false, error));
    }

    /// <summary>
    /// Needs the user loaded because the award names its receiver by userId. A failed request is
    /// reported at once, with no token fetch and no repeat, so one call sends one payment request.
    /// </summary>
    private IEnumerator AwardFlorbsCall(int expectedAward, OnAwardFlorbsSuccessDelegate OnSucess, OnAwardFlorbsFailedDelegate OnFailed)
    {
        if (currentUser is null)
        {
            var user = LoadUserFirst(OnFailed.Invoke);
            yield return user.Wait();
            if (user.Failed)
            {
                yield break;
            }
        }

        var url = API_URL + "/accounts/" + Segment(Config.ETHEREUM_ADDRESS) + "/transfer";
        Log.Log("Award url: " + url);
        var body = new JsonBody()
            .Add("amount", expectedAward)
            .Add("user", (Instance ?? this).currentUser?.userId ?? "");
        var award = Post(url, HeadersWithAuthorization(Config.SERVER_API_TOKEN), body);
        yield return WaitFor(award);
        if (award.Error.Length > 0)
        {
            Log.LogError(award.ResponseText);
            // Joins the status text and the body, for example "401 Unauthorized" followed by a
            // space and whatever the service wrote.
            OnFailed(award.Error + " " + award.ResponseText);
            yield break;
        }

        Log.Log(award.ResponseText);
        if (JsonText.TryReadStringMap(award.ResponseText, out var result) && result.TryGetValue("txId", out var txId))
        {
            OnSucess(txId);
            yield break;
        }

        Log.Log(award.ResponseText);
        OnFailed(UnknownError);
    }

    /// <summary>Creates the request at the service and enters it in the pending list.</summary>
    private IEnumerator CreateRequest(TransferAPIRequest request, CreatedRequest created)
    {
        var body = new JsonBody().Add("tokens", request.tokens);
        if (request.description.Length > 0)
        {
            body.Add("description", request.description);
        }

        body.Add("app_id", Config.APP_ID);
        var response = Post(API_URL + "/requests", HeadersWithAuthorization("Bearer " + session?.AccessToken), body);
        yield return WaitFor(response);
        if (response.Error.Length > 0)
        {
            created.Error = response.Error;
            yield break;
        }

        if (!WalletJson.TryRead<TransferRequest>(response.ResponseText, out var transfer) || transfer.id.Length == 0)
        {
            created.Error = Error.UNEXPECTED_RESPONSE_ERROR;
            yield break;
        }

        request.requestId = transfer.id;
        Log.Log("request id is: " + transfer.id);
        AddOrSwapAPITransferRequest(request);
        request.requestCreated?.Invoke(transfer.id);
    }

    /// <summary>A return link with "requestId": reports the pending transfer it names and lets it go.</summary>
    private void CompleteTransfer(Dictionary<string, string> parameters)
    {
        foreach (var pending in currentTransferAPIRequests)
        {
            Log.Log("Current requests id: " + pending.requestId);
        }

        var requestId = parameters["requestId"];
        var transfer = currentTransferAPIRequests.Find(pending => pending.requestId == requestId);
        if (transfer is null)
        {
            Log.LogError("Transfer id is invalid: " + requestId);
            return;
        }

        if (transfer.HasReported)
        {
            Log.LogWarning("Transfer " + requestId + " has already reported; this result is dropped");
        }

        if (parameters.TryGetValue("error", out var error))
        {
            transfer.ReportFailure(error);
        }
        else if (parameters.TryGetValue("txId", out var txId) && txId.Length > 0)
        {
            transfer.txId = txId;
            Log.Log("tx id:" + txId);
            transfer.ReportSuccess(txId);
        }
        else
        {
            // A return the client cannot take: the service says how the payment went.
            Log.LogError(MissingTransactionError);
            StartRoutine(SettleCall(transfer, cancelAtOnce: false, MissingTransactionError));
            return;
        }

        currentTransferAPIRequests.Remove(transfer);
    }

    /// <summary>A return link "cancel": the first pending transfer that has not reported yet is told the player cancelled.</summary>
    private void CancelTransfer()
    {
        var transfer = currentTransferAPIRequests.Find(pending => !pending.HasReported);
        if (transfer is null)
        {
            Log.LogWarning("A transfer page was cancelled while no transfer is waiting");
            return;
        }

        // The page cancelled the request at the service; asking it again makes sure, and tells a payment that won the race.
        StartRoutine(SettleCall(transfer, cancelAtOnce: true, Error.USER_CANCELED));
    }

    /// <summary>
    /// The road for a transfer whose result the client cannot tell: the service's status (or, with
    /// <paramref name="cancelAtOnce"/>, its cancel) is asked, a request still pending is cancelled, and its
    /// final state is reported. <paramref name="reason"/> is the failure text for a request the game gave up.
    /// When the service cannot be asked, the failure says so and the request awaits the service's word.
    /// </summary>
    private IEnumerator SettleCall(TransferAPIRequest request, bool cancelAtOnce, string reason)
    {
        Log.Log("Transfer " + request.requestId + ": " + reason + "; asking the wallet service how it stands");
        var cancel = cancelAtOnce;
        var lastError = "";
        for (var attempt = 0; attempt < SettleAttempts; attempt++)
        {
            if (attempt > 0)
            {
                var until = Engine.Time.UnscaledTime + SettlePauseSeconds;
                yield return new WaitUntil(() => Engine.Time.UnscaledTime >= until);
            }

            TransferStatus? answer = null;
            var done = false;
            StartRoutine(TransferStatusCall(request.requestId, cancel, status =>
            {
                answer = status;
                done = true;
            }, error =>
            {
                lastError = error;
                done = true;
            }, false));
            yield return new WaitUntil(() => done);
            if (lastError.StartsWith("404", StringComparison.Ordinal))
            {
                // No such request for this player (another account is signed in now): nothing of theirs can be paid by it.
                request.AwaitsServiceWord = false;
                currentTransferAPIRequests.Remove(request);
                request.ReportFailure(reason);
                yield break;
            }

            if (answer?.State is TransferState.Pending && !cancel)
            {
                // Not paid, and nothing will pay it now: it is given up before anything else is asked for.
                cancel = true;
                attempt--;
                continue;
            }

            if (answer?.State is { } state and not TransferState.Pending)
            {
                request.AwaitsServiceWord = false;
                currentTransferAPIRequests.Remove(request);
                ReportState(request, state, answer.txId, answer.IsRefunded, reason);
                yield break;
            }

            lastError = answer is null ? lastError : Error.UNEXPECTED_RESPONSE_ERROR;
        }

        Log.LogError("Transfer " + request.requestId + " could not be confirmed: " + lastError);
        request.AwaitsServiceWord = true;
        request.ReportFailure(Error.UNCONFIRMED_PREFIX + lastError);
    }

    private void ReportState(TransferAPIRequest request, TransferState state, string txId, bool refunded, string reason)
    {
        Log.Log("Transfer " + request.requestId + " is " + state);
        switch (state)
        {
            case TransferState.Approved when refunded:
                request.ReportFailure(Error.TRANSFER_REFUNDED);
                break;
            case TransferState.Approved when txId.Length > 0:
                request.txId = txId;
                request.ReportSuccess(txId);
                break;
            case TransferState.Approved:
                request.AwaitsServiceWord = true;
                request.ReportFailure(MissingTransactionError);
                break;
            case TransferState.Refused:
                request.ReportFailure(Error.TRANSFER_REFUSED);
                break;
            case TransferState.Expired:
                request.ReportFailure(Error.TRANSFER_EXPIRED);
                break;
            default:
                request.ReportFailure(reason);
                break;
        }
    }

    /// <summary>GET the request's status, or POST its cancel; a first 401 fetches a token and asks once more.</summary>
    private IEnumerator TransferStatusCall(string requestId, bool cancel, OnTransferStatusSuccessDelegate OnSucess, OnTransferStatusFailedDelegate OnFailed, bool isRetry)
    {
        if (session is null)
        {
            OnFailed(Error.NO_SESSION_ERROR);
            yield break;
        }

        var url = API_URL + "/requests/" + Segment(requestId);
        var headers = HeadersWithAuthorization("Bearer " + session.AccessToken);
        var asked = cancel ? Post(url + "/cancel", headers, new JsonBody()) : Get(url, headers);
        yield return WaitFor(asked);
        if (asked.Error == Error.UNAUTHORIZED_ERROR && !isRetry)
        {
            RetryOrFail(asked.Error, "", isRetry, error => OnFailed(error), () => StartRoutine(TransferStatusCall(requestId, cancel, OnSucess, OnFailed, true)));
            yield break;
        }

        if (asked.Error.Length > 0)
        {
            Log.LogWarning((cancel ? "Cancelling transfer " : "Transfer status of ") + requestId + " failed: " + asked.Error);
            OnFailed(asked.Error);
            yield break;
        }

        if (!WalletJson.TryRead<TransferStatus>(asked.ResponseText, out var status) || status.State is null || status.id != requestId)
        {
            Unexpected(error => OnFailed(error));
            yield break;
        }

        OnSucess(status);
    }

    private IEnumerator RefundCall(string requestId, OnTransferStatusSuccessDelegate OnSucess, OnTransferStatusFailedDelegate OnFailed)
    {
        if (currentUser is null)
        {
            var user = LoadUserFirst(error => OnFailed(error));
            yield return user.Wait();
            if (user.Failed)
            {
                yield break;
            }
        }

        Log.Log("Refunding transfer " + requestId);
        var body = new JsonBody()
            .Add("clientId", Config.APP_ID)
            .Add("userId", currentUser?.userId ?? "");
        var refund = Post(API_URL + "/requests/" + Segment(requestId) + "/refund", HeadersWithAuthorization("Bearer " + Config.SERVER_API_TOKEN), body);
        yield return WaitFor(refund);
        if (refund.Error.Length > 0)
        {
            Log.LogWarning("Refunding transfer " + requestId + " failed: " + refund.Error);
            OnFailed(refund.Error);
            yield break;
        }

        if (!WalletJson.TryRead<TransferStatus>(refund.ResponseText, out var status) || status.id != requestId || !status.IsRefunded)
        {
            Unexpected(error => OnFailed(error));
            yield break;
        }

        OnSucess(status);
    }

    /// <summary>
    /// Carries the outcome out of CreateRequest, because an iterator method cannot have out or ref
    /// parameters. The caller reads it once the yielded routine has finished.
    /// </summary>
    private sealed class CreatedRequest
    {
        /// <summary>Null when the request was created.</summary>
        public string? Error { get; set; }
    }
}
