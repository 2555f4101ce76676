using System.Collections;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Web;

namespace FlorbsSDK;

public sealed partial class Florbs
{
    public const string CreatingTransferFailedPrefix = "Creating transfer failed: ";
    public const string UnknownError = "Unknown error";
    public const string MissingTransactionError = "The transfer result carries no transaction id";

    /// <summary>
    /// Creates a transfer request at the service; then the player approves it on the approval page,
    /// or, with auto-approval, the service approves it (falling back to the page when it will not).
    /// </summary>
    public void CreateTransfer(TransferAPIRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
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

    /// <summary>Replaces the pending transfer with the same request id, or appends the request.</summary>
    public void AddOrSwapAPITransferRequest(TransferAPIRequest request)
    {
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
            request.ReportFailure(Error.USER_CANCELED);
            FlorbsWebView.OnCancelled = null;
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
        else
        {
            StartRoutine(CreateTransferRequestCall(request, true));
        }
    }

    private IEnumerator AutoApproveTransfer(TransferAPIRequest request, bool answerLost = false)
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
                Unexpected(request.ReportFailure);
            }

            yield break;
        }

        if (error.StartsWith("40", StringComparison.Ordinal))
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

        // No answer at all: the service may have paid. The same request is asked once more, since
        // the service answers a repeat with the payment it made, rather than paying again.
        if (approval.ResponseCode == 0 && !answerLost)
        {
            Log.LogWarning("Autoapprove answer lost: " + error + "; asking again");
            StartRoutine(AutoApproveTransfer(request, answerLost: true));
            yield break;
        }

        Log.LogError(error);
        request.ReportFailure(error);
    }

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
            Log.LogError(MissingTransactionError);
            transfer.ReportFailure(MissingTransactionError);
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

        transfer.ReportFailure(Error.USER_CANCELED);
    }

    private sealed class CreatedRequest
    {
        /// <summary>Null when the request was created.</summary>
        public string? Error { get; set; }
    }
}
