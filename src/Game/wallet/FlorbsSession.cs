using MintleSniper.Platform.Settings;

namespace FlorbsSDK;

/// <summary>
/// The token session. The refresh token and the two guest credentials live in the stored settings,
/// so every session of a run, and of later runs, sees them; only the registered player's access
/// token is this session's own, in memory.
/// </summary>
public sealed class FlorbsSession(IStoredSettings settings)
{
    private readonly IStoredSettings settings = settings;

    public string accessToken = "";

    public string RefreshToken
    {
        get => settings.GetString(Constants.REFRESH_TOKEN_KEY);
        set => settings.SetString(Constants.REFRESH_TOKEN_KEY, value);
    }

    public string GuestToken
    {
        get => settings.GetString(Constants.GUEST_TOKEN_KEY);
        set => settings.SetString(Constants.GUEST_TOKEN_KEY, value);
    }

    public string GuestFirebaseToken
    {
        get => settings.GetString(Constants.GUEST_FIREBASE_TOKEN);
        set => settings.SetString(Constants.GUEST_FIREBASE_TOKEN, value);
    }

    public bool IsGuestSession => GuestToken.Length > 0;

    /// <summary>The guest token for a guest (it is the bearer token), else the in-memory access token.</summary>
    public string AccessToken
    {
        get => IsGuestSession ? GuestToken : accessToken;
        set => accessToken = value;
    }

    public bool DoesHaveRefreshToken => RefreshToken.Length > 0;

    /// <summary>Only the in-memory token counts; the guest token does not.</summary>
    public bool DoesHaveAccessToken => accessToken.Length > 0;

    public bool IsAuthorized => IsGuestSession || DoesHaveRefreshToken;

    public void InvalidateGuestSession()
    {
        settings.DeleteKey(Constants.GUEST_TOKEN_KEY);
        settings.DeleteKey(Constants.GUEST_FIREBASE_TOKEN);
    }

    /// <summary>Forgets every stored token of the device.</summary>
    public static void Invalidate(IStoredSettings settings)
    {
        settings.DeleteKey(Constants.REFRESH_TOKEN_KEY);
        settings.DeleteKey(Constants.GUEST_TOKEN_KEY);
        settings.DeleteKey(Constants.GUEST_FIREBASE_TOKEN);
    }
}
