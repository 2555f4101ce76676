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
    internal bool HasReported { get; private set; }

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
