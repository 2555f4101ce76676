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
}
