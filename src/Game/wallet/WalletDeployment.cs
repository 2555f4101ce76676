using System.Net;
using MintleSniper.Game.Content;

namespace FlorbsSDK;

/// <summary>
/// The wallet's per-deployment settings (content/wallet.json): the environment, the site and API
/// base addresses of each environment, the game's client id and wallet address, and the approval
/// mode. The secrets (client secret, server token) are never here: the host hands them to
/// <see cref="FlorbsInit.Configured"/>. An environment whose addresses are empty names no remote
/// service; the host then starts the service itself and fills them in with <see cref="WithService"/>.
/// </summary>
public sealed record WalletDeployment(
    Environment environment,
    string APP_ID,
    string ETHEREUM_ADDRESS,
    bool useAutoapproval,
    float requestTimeLimitSeconds,
    WalletAddresses sandbox,
    WalletAddresses development,
    WalletAddresses production)
{
    public const string FileName = "wallet.json";

    private const string ApiSuffix = "/v1";

    /// <summary>The addresses of <see cref="environment"/>.</summary>
    public WalletAddresses Selected => For(environment);

    /// <summary>True when the selected environment names a service to reach; false when the game must bring its own.</summary>
    public bool NamesRemoteService => !Selected.IsEmpty;

    public static WalletDeployment LoadEmbedded() => Check(ContentFile.Load<WalletDeployment>(FileName));

    public static WalletDeployment Parse(string json) => Check(ContentFile.Parse<WalletDeployment>("content/" + FileName, json));

    public WalletAddresses For(Environment which) => which switch
    {
        Environment.sandbox => sandbox,
        Environment.development => development,
        Environment.production => production,
        _ => WalletAddresses.None,
    };

    /// <summary>The same deployment with the selected environment pointing at a service whose root is <paramref name="root"/>.</summary>
    public WalletDeployment WithService(Uri root)
    {
        var addresses = WalletAddresses.ForServiceRoot(root);
        var changed = environment switch
        {
            Environment.sandbox => this with { sandbox = addresses },
            Environment.development => this with { development = addresses },
            _ => this with { production = addresses },
        };
        return Check(changed);
    }

    /// <summary>Checks the rules the client relies on; a broken rule names its place in the file.</summary>
    public static WalletDeployment Check(WalletDeployment deployment)
    {
        Require(Enum.IsDefined(deployment.environment), "$.environment", "is not sandbox, development or production");
        Require(deployment.APP_ID.Length > 0, "$.APP_ID", "the game's client id is empty");
        Require(float.IsFinite(deployment.requestTimeLimitSeconds) && deployment.requestTimeLimitSeconds is >= 1f and <= 60f,
            "$.requestTimeLimitSeconds", "lies between 1 and 60 seconds");
        Require(deployment.ETHEREUM_ADDRESS.IndexOfAny(['/', '?', '#', '%', ' ']) < 0, "$.ETHEREUM_ADDRESS", "a wallet address cannot hold '/', '?', '#', '%' or spaces");
        CheckAddresses("$.sandbox", deployment.sandbox);
        CheckAddresses("$.development", deployment.development);
        CheckAddresses("$.production", deployment.production);
        return deployment;
    }

    private static void CheckAddresses(string place, WalletAddresses addresses)
    {
        Require(addresses is not null, place, "is missing");
        if (addresses!.IsEmpty)
        {
            return;
        }

        CheckBase($"{place}.site", addresses.site);
        CheckBase($"{place}.api", addresses.api);
        Require(addresses.api.EndsWith(ApiSuffix, StringComparison.Ordinal), $"{place}.api", $"an API base address ends in \"{ApiSuffix}\"");
    }

    // Tokens travel to these addresses: only HTTPS leaves the machine; plain HTTP stays on loopback.
    private static void CheckBase(string place, string address)
    {
        Require(Uri.TryCreate(address, UriKind.Absolute, out var uri), place, "is not an absolute address (both site and api are set, or neither)");
        Require(uri!.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)), place,
            "a remote address must use https; plain http is only for 127.0.0.1, localhost or [::1]");
        Require(uri.UserInfo.Length == 0 && uri.Query.Length == 0 && uri.Fragment.Length == 0, place, "a base address holds no user, query or fragment");
        Require(!address.EndsWith('/'), place, "a base address has no trailing slash");
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    private static void Require(bool condition, string place, string fault)
    {
        if (!condition)
        {
            throw new ContentException("content/" + FileName, $"{place}: {fault}");
        }
    }
}

/// <summary>The site (pages) and API base addresses of one environment; both empty when it names no service.</summary>
public sealed record WalletAddresses(string site, string api)
{
    public static readonly WalletAddresses None = new("", "");

    public bool IsEmpty => site.Length == 0 && api.Length == 0;

    /// <summary>The addresses of a service at <paramref name="root"/>: the root is the site, the API lies under "/v1".</summary>
    public static WalletAddresses ForServiceRoot(Uri root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var site = root.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return new WalletAddresses(site, site + "/v1");
    }
}
