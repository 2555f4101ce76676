using System.Text.Json;

namespace FlorbsSDK;

/// <summary>The signed-in player as "/me" returns it.</summary>
public sealed class User
{
    public string userId = "";
    public string displayName = "";
    public string email = "";
    public bool emailVerified;
    public List<Account> accounts = [];
}

/// <summary>One wallet account of the player; balance and reward are filled in by their queries.</summary>
public sealed class Account
{
    public string id = "";
    public string address = "";
    public DateTime created = DateTime.MinValue;
    public string userId = "";
    public Balance? balance;
    public Reward? reward;

    /// <summary>The balance's Florbs plus the pending reward, each counting 0 until fetched.</summary>
    public long AvailableFlorbs => (balance?.florbs ?? 0) + (reward?.rewardAmount ?? 0);
}

public sealed class Balance
{
    public long florbs;
    public string formattedFlorbs = "";
    public long ethers;
    public string formattedEthers = "";
}

public sealed class Reward
{
    public long rewardAmount;
    public string rewardAmountFormatted = "";
}

/// <summary>The service's record of a newly created transfer request; the client uses only <see cref="id"/>.</summary>
public sealed class TransferRequest
{
    public string id = "";
    public int tokens;
    public string appId = "";
    public string appAddress = "";
    public string embedCode = "";
    public string description = "";
    public string type = "";
    public string endpoint = "";
    public string userId = "";

    /// <summary>Taken over as the service sent it, whatever its JSON kind.</summary>
    public JsonElement created;
}

/// <summary>A transfer request's states at the service: pending, then one final state it never leaves.</summary>
public enum TransferState
{
    Pending,
    Approved,
    Refused,
    Cancelled,
    Expired,
}

/// <summary>The service's word on one transfer request: its state and, once approved, its transaction id.</summary>
public sealed class TransferStatus
{
    public string id = "";
    public int tokens;
    public string state = "";
    public string txId = "";

    /// <summary>The transaction that paid an approved request back; empty while it is not refunded.</summary>
    public string refundTxId = "";

    public bool IsRefunded => refundTxId.Length > 0;

    /// <summary>The state, or none when the service named one this client does not know.</summary>
    public TransferState? State => state switch
    {
        "pending" => TransferState.Pending,
        "approved" => TransferState.Approved,
        "refused" => TransferState.Refused,
        "cancelled" => TransferState.Cancelled,
        "expired" => TransferState.Expired,
        _ => null,
    };
}

/// <summary>The caller's handle of one transfer, kept by <see cref="Florbs"/> while it is pending.</summary>
public sealed class TransferAPIRequest
{
    public string requestId = "";
    public int tokens;
    public string description = "";
    public string txId = "";
    public string firebaseToken = "";
    public OnTransferSuccessDelegate successDelegate;
    public OnTransferFailedDelegate failedDelegate;

    /// <summary>Told each request id the service makes for this transfer, the moment it exists: it may be paid from then on.</summary>
    public Action<string>? requestCreated;

    public TransferAPIRequest(int tokens, OnTransferSuccessDelegate successDelegate, OnTransferFailedDelegate failedDelegate)
        : this(tokens, "", successDelegate, failedDelegate)
    {
    }

    public TransferAPIRequest(int tokens, string description, OnTransferSuccessDelegate successDelegate, OnTransferFailedDelegate failedDelegate)
    {
        this.tokens = tokens;
        this.description = description ?? "";
        this.successDelegate = successDelegate;
        this.failedDelegate = failedDelegate;
    }

    /// <summary>True once either callback ran: a transfer reports once, and later results are dropped.</summary>
    public bool HasReported { get; private set; }

    /// <summary>
    /// True when it reported a failure without the service's word on it: the request may still be
    /// pending there. <see cref="Florbs.SettleTransfer"/> asks again before anything else is paid.
    /// </summary>
    public bool AwaitsServiceWord { get; internal set; }

    internal void ReportSuccess(string transactionHash)
    {
        if (!HasReported)
        {
            HasReported = true;
            successDelegate(transactionHash);
        }
    }

    internal void ReportFailure(string error)
    {
        if (!HasReported)
        {
            HasReported = true;
            failedDelegate(error);
        }
    }
}
