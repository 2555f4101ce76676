namespace FlorbsSDK;

/// <summary>The stored-settings keys of the wallet's tokens.</summary>
public static class Constants
{
    public const string REFRESH_TOKEN_KEY = "FlorbsRefreshToken";
    public const string GUEST_TOKEN_KEY = "FlorbsGuestToken";
    public const string GUEST_FIREBASE_TOKEN = "FlorbsGuestFirebaseToken";

    /// <summary>Every key above: they hold sign-in secrets, so a host's settings store encrypts them at rest.</summary>
    public static readonly IReadOnlyList<string> CredentialKeys = [REFRESH_TOKEN_KEY, GUEST_TOKEN_KEY, GUEST_FIREBASE_TOKEN];
}
