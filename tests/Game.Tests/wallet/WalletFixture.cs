using FlorbsSDK;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Logging;
using MintleSniper.Tests.Logging;
using MintleSniper.Tests.Web;

namespace MintleSniper.Game.Tests.Wallet;

/// <summary>
/// The wallet client on a headless engine, talking over loopback HTTP to a scripted server. On
/// disposal it checks that no log line carried a secret, a token or a code any test handed over.
/// </summary>
internal sealed class WalletFixture : IDisposable
{
    public const string ApplicationIdentifier = "com.mintlegames.mintlesniper";
    public const string AppId = "mintle-sniper";
    public const string AppKey = "client-secret-9f8e";
    public const string ServerToken = "server-token-7d6c";
    public const string GameAddress = "0x00000000000000000000000000000000000000aa";
    public const string Scheme = ApplicationIdentifier + "://";

    public const string MeJson = """{"userId":"u1","displayName":"Ann","email":"ann@example.com","emailVerified":true,"accounts":[]}""";
    public const string AccountsJson = """[{"id":"a1","address":"0xabc","created":"2026-12-01T10:00:00Z","userId":"u1"}]""";
    public const string BalanceJson = """{"florbs":500,"formattedFlorbs":"500 Florbs","ethers":0,"formattedEthers":"0 ETH"}""";

    /// <param name="serviceRoot">A real service to talk to instead of the scripted server.</param>
    public WalletFixture(
        bool autoApproval = false,
        string appKey = AppKey,
        string serverToken = ServerToken,
        string applicationIdentifier = ApplicationIdentifier,
        Uri? serviceRoot = null,
        string gameAddress = GameAddress)
    {
        SuiteSecrets.Remember(appKey);
        SuiteSecrets.Remember(serverToken);
        Services = new InMemoryServices { WebViews = WebViews, ApplicationIdentifier = applicationIdentifier };
        Host = Services.CreateHost();
        var deployment = WalletDeployment.LoadEmbedded().WithService(serviceRoot ?? Server.Root) with { useAutoapproval = autoApproval, ETHEREUM_ADDRESS = gameAddress };
        Host.Engine.Scenes.Register("Start-up", scene => scene.CreateObject("FlorbsInit").AddComponent(FlorbsInit.Configured(deployment, appKey, serverToken)));
        Host.Engine.Scenes.LoadSceneNow("Start-up");
    }

    public ScriptedHttpServer Server { get; } = new();

    public FakeWebViews WebViews { get; } = new();

    public InMemoryServices Services { get; }

    public HeadlessHost Host { get; }

    public Florbs Client => Florbs.Instance!;

    public string Api => Server.Base + "/v1";

    public IEnumerable<string> Lines(LogLevel level) => Services.Log.Entries.Where(e => e.Level == level).Select(static e => e.Message);

    public IEnumerable<string> AllLines => Services.Log.Entries.Select(static e => e.Message);

    /// <summary>Names a value that must never reach the log.</summary>
    public string Secret(string value) => SuiteSecrets.Remember(value);

    /// <summary>A signed-in guest: the stored credentials and a session, without a request.</summary>
    public void SignInGuest(string guestToken = "guest-token-1", string firebaseToken = "firebase-token-1")
    {
        Services.Settings.SetString(Constants.GUEST_TOKEN_KEY, Secret(guestToken));
        Services.Settings.SetString(Constants.GUEST_FIREBASE_TOKEN, Secret(firebaseToken));
        Client.AuthorizeGuest(static () => { }, static _ => { });
    }

    /// <summary>A registered player after a restart: a stored refresh token and no access token yet.</summary>
    public void SignInRegistered(string refreshToken = "refresh-token-1")
    {
        Services.Settings.SetString(Constants.REFRESH_TOKEN_KEY, Secret(refreshToken));
        Client.Authorize(static () => { }, static _ => { });
    }

    /// <summary>Runs paced frames until <paramref name="condition"/> holds; fails the test when it never does.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        Assert.True(PacedFrames.RunUntil(Host, condition), "never happened: " + what);
    }

    /// <summary>Runs until every routine of the client has ended.</summary>
    public void Settle() => RunUntil(() => Host.Engine.Routines.Count == 0, "the client's routines end");

    public void Dispose()
    {
        // Whatever the client stored or holds counts as secret too.
        foreach (var key in Constants.CredentialKeys)
        {
            SuiteSecrets.Remember(Services.Settings.GetString(key));
        }

        SuiteSecrets.Remember(Florbs.Instance?.session?.accessToken);
        FlorbsInit.Instance?.SceneObject.Destroy();
        Host.RunFrame();
        Host.Engine.Http.Dispose();
        Server.Dispose();
        SuiteSecrets.AssertAbsentFrom(AllLines);
    }
}
