using System.Collections.Concurrent;
using FlorbsSDK;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Scenes;
using MintleSniper.Game.Tests.Wallet;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;
using MintleSniper.Platform.Web;
using MintleSniper.Services;
using MintleSniper.Tests.Logging;
using MintleSniper.Tests.Web;

namespace MintleSniper.Game.Tests.Bridge;

/// <summary>
/// The whole game as it starts, on a headless engine, against the wallet service and the backend
/// stand-in started in this process on loopback: the start-up objects, the main menu over the
/// empty field, and every match the menu opens. Records what the bridge tells its listeners. On
/// disposal the game's and the service's logs are scanned for the secrets and tokens it saw.
/// </summary>
internal sealed class BridgeFixture : IAsyncDisposable
{
    public const string ClientSecret = "bridge-client-secret-5a1";
    public const string ServerToken = "bridge-server-token-2e7";
    public const string GameAddress = "0x2222222222222222222222222222222222222222";
    public const string TitleId = "MINTLE";

    private BridgeFixture(ServiceHost service, ConcurrentQueue<string> serviceLog, bool autoApproval, Uri? walletAddress, Uri? backendAddress, bool loopback, float? walletTimeLimitSeconds)
    {
        Service = service;
        this.serviceLog = serviceLog;
        Page = new PageBrowser(service.BaseAddress);
        IWebViewFactory views = loopback ? new LoopbackWebViewFactory(Page, "Mintle Sniper") : WebViews;
        Services = new InMemoryServices { WebViews = views, ApplicationIdentifier = WalletFixture.ApplicationIdentifier };
        Host = Services.CreateHost(seed: 1);
        var embedded = WalletDeployment.LoadEmbedded();
        wallet = embedded.WithService(walletAddress ?? service.BaseAddress) with
        {
            useAutoapproval = autoApproval,
            ETHEREUM_ADDRESS = GameAddress,
            requestTimeLimitSeconds = walletTimeLimitSeconds ?? embedded.requestTimeLimitSeconds,
        };
        bridge = BridgeDeployment.LoadEmbedded().WithBackend(backendAddress ?? service.BaseAddress, TitleId);
        MintleBridge.OnMessageUpdate += OnMessage;
        MintleBridge.OnLoginStatusChanged += OnStatus;
        MintleBridge.OnLogin += OnLogin;
        MintleBridge.OnBalanceUpdated += OnBalance;
        Register();
    }

    private readonly WalletDeployment wallet;
    private readonly BridgeDeployment bridge;

    public ServiceHost Service { get; }

    public FakeWebViews WebViews { get; } = new();

    /// <summary>The player's browser, for a game made with the loopback web views: it keeps the pages the game opens and plays them.</summary>
    public PageBrowser Page { get; }

    public InMemoryServices Services { get; }

    public HeadlessHost Host { get; private set; }

    public Platform.Core.Engine Engine => Host.Engine;

    /// <summary>What the bridge raised, as short lines in order: "message ...", "status ...", "login ...", "balance ...".</summary>
    public List<string> Events { get; } = [];

    public List<string> GameEvents { get; } = [];

    /// <summary>The service's log lines so far.</summary>
    public IReadOnlyList<string> ServiceLog => [.. serviceLog];

    public MintleBridge Bridge => MintleBridge._instance;

    public MintleBridgeUI Menu => Engine.Scenes.Persistent.Find(MainMenuScreen.ObjectName)!.GetComponent<MintleBridgeUI>()!;

    public Popup Popup(string name) => Popups.For(Engine).Get(name);

    public IEnumerable<string> Lines(LogLevel level) => Services.Log.Entries.Where(e => e.Level == level).Select(static e => e.Message);

    /// <summary>A started service and the game on it, before its first frame; an address given sends the wallet or the backend elsewhere.</summary>
    /// <param name="loopback">True shows the pages as the desktop does: in <see cref="Page"/>, returning through the loopback web view.</param>
    public static async Task<BridgeFixture> Create(
        bool autoApproval = true, long startingBalance = 500, Uri? walletAddress = null, Uri? backendAddress = null, bool loopback = false, float? walletTimeLimitSeconds = null)
    {
        var folder = Directory.CreateTempSubdirectory("mintle-bridge-service-").FullName;
        var log = new ConcurrentQueue<string>();
        var service = await ServiceHost.StartAsync(new ServiceOptions
        {
            DataFolder = folder,
            StartingBalance = startingBalance,
            BackendTitleId = TitleId,
            Secrets = new ServiceSecrets(WalletFixture.AppId, ClientSecret, ServerToken, GameAddress),
            Log = log.Enqueue,
        });
        return new BridgeFixture(service, log, autoApproval, walletAddress, backendAddress, loopback, walletTimeLimitSeconds) { serviceFolder = folder };
    }

    private readonly ConcurrentQueue<string> serviceLog;
    private string serviceFolder = "";

    /// <summary>Runs the start-up scene and the bridge's sign-in to its end.</summary>
    public void Start()
    {
        Engine.Scenes.LoadSceneNow(GameSetup.StartUpScene);
        RunUntil(() => Events.Any(e => e.StartsWith("balance ", StringComparison.Ordinal) && e != "balance -1") || Events.Any(e => e.Contains("[PlayFab]:", StringComparison.Ordinal)) || Events.Contains("status Fail"), "the start-up sign-in ends");
    }

    /// <summary>
    /// Closes the game as the window's close does, whatever is on its way, and starts it again on the same
    /// stored settings and service: the next start of the same player. Runs the start-up sign-in to its end.
    /// </summary>
    public void Restart()
    {
        UIViews.For(Engine).OnGameEvent -= GameEvents.Add;
        RememberCredentials();
        GameSetup.Unload(Engine);
        Engine.Http.Dispose();
        Host = Services.CreateHost(seed: 2);
        Register();
        Events.Clear();
        Start();
    }

    private void Register()
    {
        UIViews.For(Engine).OnGameEvent += GameEvents.Add;
        GameSetup.Register(Engine, MatchFixture.Embedded, GameSetup.EmptyScene, wallet: new WalletLink(wallet, ClientSecret, ServerToken), bridge: bridge);
    }

    public void RunUntil(Func<bool> condition, string what) => Assert.True(PacedFrames.RunUntil(Host, condition), "never happened: " + what);

    /// <summary>Runs paced frames for a stretch of game time, letting requests travel.</summary>
    public void Seconds(double seconds)
    {
        var end = Engine.Time.UnscaledTime + seconds;
        RunUntil(() => Engine.Time.UnscaledTime >= end, $"{seconds} s pass");
    }

    /// <summary>Pays <paramref name="florbs"/> from the signed-in player's wallet behind the game's back, as another device would; the balance left.</summary>
    public async Task<long> SpendElsewhere(int florbs)
    {
        var wallet = Florbs.Instance!;
        var user = wallet.CurrentUser!;
        using var http = new HttpClient { BaseAddress = Service.BaseAddress };
        using var create = new HttpRequestMessage(HttpMethod.Post, "/v1/requests")
        {
            Content = JsonContent($$"""{"tokens":{{florbs}},"app_id":"{{WalletFixture.AppId}}"}"""),
        };
        create.Headers.Authorization = new("Bearer", wallet.session!.AccessToken);
        using var created = await http.SendAsync(create);
        var id = System.Text.Json.JsonDocument.Parse(await created.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString();
        using var approve = new HttpRequestMessage(HttpMethod.Post, $"/v1/requests/{id}/autoApprove")
        {
            Content = JsonContent($$"""{"clientId":"{{WalletFixture.AppId}}","userId":"{{user.userId}}","address":"{{user.accounts[0].address}}"}"""),
        };
        approve.Headers.Authorization = new("Bearer", ServerToken);
        using var approved = await http.SendAsync(approve);
        approved.EnsureSuccessStatusCode();
        var balance = await http.GetStringAsync($"/v1/accounts/{user.accounts[0].address}/balance");
        return System.Text.Json.JsonDocument.Parse(balance).RootElement.GetProperty("florbs").GetInt64();
    }

    private static StringContent JsonContent(string json) => new(json, System.Text.Encoding.UTF8, "application/json");

    /// <summary>Presses and releases the pointer on a button, as a player does.</summary>
    public void Click(Button button)
    {
        var system = InputSystem.For(Engine);
        var input = system.State;

        // A hit test lays the canvases out, as a drawn frame would.
        system.UI.Raycast(default);
        Assert.True(button.Interactable && button.SceneObject.ActiveInHierarchy, $"{button.Name} cannot be pressed");
        var at = button.ScreenRect.Center;
        foreach (var down in new[] { true, false })
        {
            input.BeginFrame();
            input.PointerPosition = at;
            input.SetButton(PointerButton.Left, down);
            Host.RunFrame();
        }
    }

    /// <summary>Plays the match on screen until its gate falls.</summary>
    public void LoseMatch()
    {
        RunUntil(() => MintleSniper.Game.Match.GameManager._instance is { IsDestroyed: false, currentGameState: MintleSniper.Game.Match.GameState.InGame }, "the match is in play");
        MintleSniper.Game.Match.GameManager.GameOver();
        RunUntil(() => Popups.For(Engine).TryGet(MintleBridgeUI.GameOverPopup, out var popup) && popup.IsShown, "the game-over popup shows");
        Seconds(0.5);
    }

    /// <summary>Presses Sign in and makes a new account on the page's "Create an account", returned through the loopback; waits for the sign-in's end.</summary>
    public async Task SignInWithNewAccount(string displayName, string email)
    {
        var opened = Page.Opened.Count;
        Click(Menu.loginButton);
        RunUntil(() => Page.Opened.Count > opened, "the sign-in page opens");
        var returned = await Page.SignUp(displayName, email);
        var before = Events.Count;
        await Page.Return(returned);
        RunUntil(() => Events.Skip(before).Contains("login False False") && Events.Skip(before).Any(static e => e.StartsWith("balance ", StringComparison.Ordinal) && e != "balance -1"), "the account signs in");
    }

    public async ValueTask DisposeAsync()
    {
        MintleBridge.OnMessageUpdate -= OnMessage;
        MintleBridge.OnLoginStatusChanged -= OnStatus;
        MintleBridge.OnLogin -= OnLogin;
        MintleBridge.OnBalanceUpdated -= OnBalance;
        UIViews.For(Engine).OnGameEvent -= GameEvents.Add;
        RememberCredentials();
        GameSetup.Unload(Engine);
        Engine.Http.Dispose();
        Page.Dispose();
        await Service.DisposeAsync();
        Directory.Delete(serviceFolder, recursive: true);
        SuiteSecrets.AssertAbsentFrom(Services.Log.Entries.Select(static entry => entry.Message).Concat(serviceLog));
    }

    private void OnMessage(string message, bool isError) => Events.Add($"message {(isError ? "error " : "")}{message}");

    private void OnStatus(LoginStatus status) => Events.Add("status " + status);

    private void OnLogin(bool isNeverAuthorized, bool isGuest, User user)
    {
        Events.Add($"login {isNeverAuthorized} {isGuest}");
        RememberCredentials();
    }

    /// <summary>The game's secrets, the device id it signs in to the backend with, and the wallet tokens it holds now.</summary>
    private void RememberCredentials()
    {
        SuiteSecrets.Remember(ClientSecret);
        SuiteSecrets.Remember(ServerToken);
        SuiteSecrets.Remember(Engine.DeviceUniqueIdentifier);
        SuiteSecrets.Remember(Florbs.Instance?.session?.accessToken);
        foreach (var key in Constants.CredentialKeys)
        {
            SuiteSecrets.Remember(Services.Settings.GetString(key));
        }
    }

    private void OnBalance(long balance) => Events.Add("balance " + balance);
}
