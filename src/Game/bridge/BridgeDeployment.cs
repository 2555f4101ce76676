/*
 * Holds the bridge's settings as a record whose three factories, for the embedded file, a JSON
 * text and a copy with another backend, all end in the same check before they hand it out. The
 * check tests one value after another and stops at the first that breaks its rule, with a
 * ContentException that names the place in the JSON. Code that calls the constructor or uses a
 * with expression itself gets no check until it passes the result to Check.
 */
using MintleSniper.Game.Content;

namespace MintleSniper.Game.Bridge;

/// <summary>
/// The bridge's per-deployment settings (content/bridge.json): the backend title and address, the
/// continue's price, the clear-session switch, the publisher's site and the advert units.
/// </summary>
public sealed record BridgeDeployment(
    string playFabTitleId,
    string playFabBaseUrl,
    int priceForExtraLife,
    bool deauthorizeByDefault,
    string publisherSite,
    string advertAppId,
    string rewardAdId,
    float advertSeconds,
    float backendTimeLimitSeconds,
    float paymentRetrySeconds,
    float paymentRetryMaxSeconds)
{
    public const string FileName = "bridge.json";

    /// <summary>True when a backend title is named; false when the game must bring its own stand-in.</summary>
    public bool NamesRemoteBackend => playFabTitleId.Length > 0;

    public static BridgeDeployment LoadEmbedded() => Check(ContentFile.Load<BridgeDeployment>(FileName));

    public static BridgeDeployment Parse(string json) => Check(ContentFile.Parse<BridgeDeployment>("content/" + FileName, json));

    /// <summary>The same deployment signing in to a backend at <paramref name="root"/> for <paramref name="titleId"/>.</summary>
    public BridgeDeployment WithBackend(Uri root, string titleId)
    {
        ArgumentNullException.ThrowIfNull(root);
        // GetLeftPart drops the query and fragment and the trim drops closing slashes, so a root
        // whose path is /api/ ends in /api. User info survives both steps and is then refused by
        // Check.
        return Check(this with { playFabTitleId = titleId, playFabBaseUrl = root.GetLeftPart(UriPartial.Path).TrimEnd('/') });
    }

    public static BridgeDeployment Check(BridgeDeployment deployment)
    {
        ArgumentNullException.ThrowIfNull(deployment);
        // All is true for an empty string, so a deployment without a title passes here; the rule
        // on the address further down then demands that the address is empty too.
        Require(deployment.playFabTitleId.All(char.IsAsciiLetterOrDigit), "$.playFabTitleId", "a title id is letters and digits only");
        Require(deployment.playFabBaseUrl.Length == 0 || IsServiceAddress(deployment.playFabBaseUrl), "$.playFabBaseUrl",
            "is an absolute https address (plain http only on loopback) without a query");
        Require(deployment.playFabBaseUrl.Length == 0 || deployment.NamesRemoteBackend, "$.playFabBaseUrl", "an address needs a playFabTitleId");
        Require(deployment.priceForExtraLife > 0, "$.priceForExtraLife", "a continue costs at least one Florb");
        Require(Uri.TryCreate(deployment.publisherSite, UriKind.Absolute, out var site) && site.Scheme == Uri.UriSchemeHttps, "$.publisherSite", "is an absolute https address");
        Require(float.IsFinite(deployment.advertSeconds) && deployment.advertSeconds is >= 1f and <= 60f, "$.advertSeconds", "lies between 1 and 60 seconds");
        Require(float.IsFinite(deployment.backendTimeLimitSeconds) && deployment.backendTimeLimitSeconds is >= 1f and <= 60f, "$.backendTimeLimitSeconds",
            "lies between 1 and 60 seconds");
        Require(float.IsFinite(deployment.paymentRetrySeconds) && deployment.paymentRetrySeconds is >= 0.1f and <= 60f, "$.paymentRetrySeconds",
            "lies between 0.1 and 60 seconds");
        // The two retry values are checked against each other: with paymentRetrySeconds at 5, a
        // maximum of 4 fails, while 5 and 600 both pass.
        Require(float.IsFinite(deployment.paymentRetryMaxSeconds) && deployment.paymentRetryMaxSeconds >= deployment.paymentRetrySeconds
            && deployment.paymentRetryMaxSeconds <= 600f, "$.paymentRetryMaxSeconds", "lies between paymentRetrySeconds and 600 seconds");
        return deployment;
    }

    /// <summary>
    /// TryCreate returns false for text that is not an absolute address, and the &amp;&amp; then
    /// keeps uri from being read.
    /// </summary>
    private static bool IsServiceAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        && uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.UserInfo.Length == 0;

    private static void Require(bool condition, string place, string fault)
    {
        if (!condition)
        {
            throw new ContentException("content/" + FileName, $"{place}: {fault}");
        }
    }
}
