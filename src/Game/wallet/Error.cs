namespace FlorbsSDK;

/// <summary>Error texts the client compares or reports.</summary>
public static class Error
{
    /// <summary>The error text of a request answered with status 401.</summary>
    public const string UNAUTHORIZED_ERROR = "401 Unauthorized";

    /// <summary>A success status whose body is not what the operation reads (not JSON, or a needed key missing).</summary>
    public const string UNEXPECTED_RESPONSE_ERROR = "Unexpected response from the wallet service";

    /// <summary>An operation that needs a session was called before any authorization, or after Deauthorize.</summary>
    public const string NO_SESSION_ERROR = "Not signed in to the wallet";

    public const string USER_CANCELED = "User canceled";

    /// <summary>The service's word on a request the player refused on the approval page.</summary>
    public const string TRANSFER_REFUSED = "Transfer refused";

    /// <summary>The service's word on a request that waited past its expiry unapproved.</summary>
    public const string TRANSFER_EXPIRED = "Transfer expired";

    /// <summary>The service's word on an approved request the game has since paid back.</summary>
    public const string TRANSFER_REFUNDED = "Transfer refunded";

    /// <summary>Before the last error text: the service could not be asked how a payment stands, so it was not counted.</summary>
    public const string UNCONFIRMED_PREFIX = "The payment could not be confirmed: ";
}
