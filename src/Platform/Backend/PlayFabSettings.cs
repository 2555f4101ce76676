namespace MintleSniper.Platform.Backend;

/// <summary>Which title the client speaks for and where the backend is.</summary>
public sealed class PlayFabSettings
{
    /// <summary>The value of the "X-PlayFabSDK" header: this client's name and version.</summary>
    public const string SdkVersionHeader = "MintleSniperSDK-1.0.0";

    /// <summary>The backend title identifier; sent with every sign-in and, by default, names the host.</summary>
    public string TitleId { get; set; } = "";

    /// <summary>
    /// The root the "/Client/{Call}" paths go under, such as an embedded stand-in's
    /// "http://127.0.0.1:PORT". Empty: "https://{TitleId}.playfabapi.com".
    /// </summary>
    public string BaseUrl { get; set; } = "";

    /// <summary>How long a call waits for its answer; then it fails as a connection error.</summary>
    public TimeSpan TimeLimit { get; set; } = TimeSpan.FromSeconds(10);
}
