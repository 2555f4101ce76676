using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Scenes;

namespace FlorbsSDK;

/// <summary>
/// The wallet's configuration, one per application, on a start-up object that survives scene
/// loads. Its values are set before it is attached (see <see cref="Configured"/>); when created it
/// names each missing secret in the log and creates the client <see cref="Florbs"/> on a child.
/// </summary>
public sealed class FlorbsInit : Component
{
    public const string ClientObjectName = "Florbs";

    public string APP_ID = "";
    public string APP_KEY = "";
    public string SERVER_API_TOKEN = "";
    public string ETHEREUM_ADDRESS = "";
    public Environment environment = Environment.production;
    public bool useAutoapproval;

    /// <summary>Seconds each call to the service may take; then it counts as lost.</summary>
    public float requestTimeLimitSeconds = 8f;

    /// <summary>Base addresses per environment; <see cref="Florbs.FLORBS_URL"/> and <see cref="Florbs.API_URL"/> read them.</summary>
    public WalletAddresses sandbox = WalletAddresses.None;
    public WalletAddresses development = WalletAddresses.None;
    public WalletAddresses production = WalletAddresses.None;

    public static FlorbsInit? Instance { get; private set; }

    /// <summary>The client this configuration created.</summary>
    public static Florbs? instance { get; private set; }

    /// <summary>
    /// A configuration of <paramref name="deployment"/> with the two secrets the host holds (from
    /// the environment, the player's settings or the service it started), ready to be attached.
    /// </summary>
    public static FlorbsInit Configured(WalletDeployment deployment, string appKey, string serverApiToken)
    {
        ArgumentNullException.ThrowIfNull(deployment);
        return new FlorbsInit
        {
            APP_ID = deployment.APP_ID,
            APP_KEY = appKey ?? "",
            SERVER_API_TOKEN = serverApiToken ?? "",
            ETHEREUM_ADDRESS = deployment.ETHEREUM_ADDRESS,
            environment = deployment.environment,
            useAutoapproval = deployment.useAutoapproval,
            requestTimeLimitSeconds = deployment.requestTimeLimitSeconds,
            sandbox = deployment.sandbox,
            development = deployment.development,
            production = deployment.production,
        };
    }

    /// <summary>The base addresses of the selected environment; none for a value outside the enumeration.</summary>
    public WalletAddresses? Addresses => environment switch
    {
        Environment.sandbox => sandbox,
        Environment.development => development,
        Environment.production => production,
        _ => null,
    };

    public void Init()
    {
        var log = Engine.Log;
        if (APP_ID.Length == 0)
        {
            log.LogError("Florbs App Id is empty");
        }

        if (APP_KEY.Length == 0)
        {
            log.LogError("Florbs App key is empty");
        }

        if (SERVER_API_TOKEN.Length == 0)
        {
            log.LogError("Florbs Server Token key is empty");
        }
    }

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad();
        Instance = this;
        Init();
        var child = Scene.CreateObject(ClientObjectName, Transform);
        var client = child.AddComponent<Florbs>();
        instance = client;
        client.Init();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
            instance = null;
        }
    }
}
