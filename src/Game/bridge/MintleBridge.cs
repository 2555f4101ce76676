using System.Collections;
using FlorbsSDK;
using MintleSniper.Platform.Backend;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Bridge;

/// <summary>
/// The long-lived link between the game and its two outside services: it signs the player in to
/// the game backend with the device's identity and then to the Florbs wallet, keeps the wallet
/// user, the balance and the backend profile, the high score and the leaderboard, and runs the
/// game-over choice. Its object is kept over scene loads by whoever creates it; a second bridge
/// removes itself.
/// </summary>
public sealed partial class MintleBridge : Component
{
    public const string WalletUnavailableError = "The wallet is not available";
    public const string SessionEndedMessage = "The wallet no longer knows this session. Sign in again.";

    /// <summary>
    /// Seconds between copying the backend settings and the first message and sign-in request; a
    /// listener that subscribes within this time still gets that message.
    /// </summary>
    private const float StartDelay = 0.5f;

    public string playFabTitleId = "";

    /// <summary>The backend's root, such as a local stand-in's; empty for the title's own host.</summary>
    public string playFabBaseUrl = "";

    public int priceForExtraLife = 100;

    /// <summary>Seconds each backend call may take.</summary>
    public float backendTimeLimitSeconds = 10f;

    /// <summary>The wait before the next payment after a failed one, doubled for each failure in a row up to the maximum.</summary>
    public float paymentRetrySeconds = 1f;
    public float paymentRetryMaxSeconds = 30f;
    public string playFabId = "";
    public bool deauthorizeByDefault;

    /// <summary>Off for a replay's run: it signs in nowhere and pays for nothing.</summary>
    public bool signInAtStart = true;
    public bool isNeverAuthorized;
    public bool isGuest;
    /// <summary>
    /// FlorbsLogout leaves it set, so a value here does not by itself show that someone is signed
    /// in.
    /// </summary>
    public User? currentUser;
    public long balance;
    public PlayerProfileModel? playerProfile;
    public int savedScore;
    /// <summary>
    /// The score last offered, which may be lower than savedScore.
    /// </summary>
    public int highscore;
    public bool isContinuedGame;
    public Action? onHomeCallback;
    public Action? onContinueWithFlorbs;
    public Action? onContinueWithAds;
    public Action? onContinueFailed;

    private PlayFabClient backend = null!;
    private Action<string> onGameEvent = null!;

    // True from a sign-in's success until the session is signed out or found gone.
    private bool holdsSession;

    public static MintleBridge _instance { get; private set; } = null!;

    /// <summary>
    /// The events are static and so outlive any one bridge: a listener stays referenced until it
    /// unsubscribes. MintleBridgeUI does both in pairs, in OnEnable and OnDisable.
    /// </summary>
    public static event MessageHandler? OnMessageUpdate;

    public static event LoginStatusHandler? OnLoginStatusChanged;

    public static event LoginHandler? OnLogin;

    public static event BalanceHandler? OnBalanceUpdated;

    public static event LeaderboardHandler? OnLeaderboardHandlerStatusChanged;

    public static event GameOverHandler? OnGameOver;

    public static bool IsGuest => _instance.isGuest;

    public static User? CurrentUser => _instance.currentUser;

    public static long Balance => _instance.balance;

    public static PlayerProfileModel? PlayerProfile => _instance.playerProfile;

    /// <summary>True while the backend has a signed-in player for this run.</summary>
    public static bool IsBackendSignedIn => _instance.backend.IsClientLoggedIn;

    /// <summary>True while the wallet holds a session and the user's details have come.</summary>
    public static bool IsWalletSignedIn => _instance.currentUser is not null && Wallet is { IsAuthorized: true };

    public static void FlorbsLogin(bool loginAsGuest) => _instance.Login(loginAsGuest);

    /// <summary>Signs out: the wallet forgets the session, and the bridge the user and the balance it read for it.</summary>
    public static void FlorbsLogout()
    {
        Wallet?.Deauthorize();
        _instance.SignedOut();

        // The wallet has dropped the session's payments with it.
        _instance.ForgetPayment();
    }

    public static void RefreshUserBalance()
    {
        // -1 is no amount but a sign that a new one is being fetched. The balance field itself
        // keeps its last amount until a reply comes.
        OnBalanceUpdated?.Invoke(-1);
        _instance.GetUserBalance();
    }

    public void GetUserDetails()
    {
        if (Wallet is { } wallet)
        {
            wallet.GetUserDetails(GetUserDetailsSuccess, GetUserDetailsFailure);
        }
        else
        {
            GetUserDetailsFailure(WalletUnavailableError);
        }
    }

    /// <summary>Tells the player: every message meant for them passes here.</summary>
    public void LogMessage(string message, bool isError)
    {
        if (isError)
        {
            Engine.Log.LogError(message);
        }
        else
        {
            Engine.Log.Log(message);
        }

        OnMessageUpdate?.Invoke(message, isError);
    }

    protected override void Awake()
    {
        // A bridge left behind by another engine in this process (a tool, a test) is not this game's.
        if (_instance is { IsDestroyed: false } live && live != this && live.SceneObject.Scene.Engine == Engine)
        {
            SceneObject.Destroy();
            return;
        }

        _instance = this;
        backend = new PlayFabClient(this);
        onGameEvent = OnGameEvent;
    }

    protected override void OnEnable() => UIViews.For(Engine).OnGameEvent += onGameEvent;

    protected override void OnDisable() => UIViews.For(Engine).OnGameEvent -= onGameEvent;

    protected override void Start()
    {
        if (_instance == this && signInAtStart)
        {
            StartRoutine(StartUp());
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null!;
        }
    }

    /// <summary>
    /// Treats a destroyed wallet like a missing one, so callers need just one null test.
    /// </summary>
    private static Florbs? Wallet => Florbs.Instance is { IsDestroyed: false } wallet ? wallet : null;

    private IEnumerator StartUp()
    {
        backend.Settings.TitleId = playFabTitleId;
        backend.Settings.BaseUrl = playFabBaseUrl;
        backend.Settings.TimeLimit = TimeSpan.FromSeconds(backendTimeLimitSeconds);
        yield return new WaitForSeconds(StartDelay);
        Authenticate();
    }

    private void Authenticate()
    {
        LogMessage("Starting with Authentication", false);
        PlayfabSignInWithGoogle();
    }

    /// <summary>
    /// Signs in by the device's identifier, with no Google account involved. CreateAccount gives a
    /// device the backend has not seen a new player instead of an error.
    /// </summary>
    private void PlayfabSignInWithGoogle() =>
        backend.LoginWithAndroidDeviceID(
            new LoginWithAndroidDeviceIDRequest { AndroidDeviceId = Engine.DeviceUniqueIdentifier, CreateAccount = true },
            OnPlayFabSignInSuccess,
            OnPlayFabError);

    private void OnPlayFabSignInSuccess(LoginResult loginResult)
    {
        // The result's text form leaves out its session ticket and entity token.
        Engine.Log.Log(loginResult.ToString());
        playFabId = loginResult.PlayFabId;
        LogMessage("[PlayFab] Successful sign in", false);
        GetPlayerProfile();
    }

    private void GetPlayerProfile() =>
        backend.GetPlayerProfile(new GetPlayerProfileRequest { PlayFabId = playFabId }, GetPlayerProfileSuccess, OnPlayFabError);

    private void GetPlayerProfileSuccess(GetPlayerProfileResult result)
    {
        playerProfile = result.PlayerProfile;
        AuthenticateFlorbs();
    }

    /// <summary>
    /// Ends the start-up chain: after a failed sign-in or profile request the wallet is not tried,
    /// though FlorbsLogin can still open it later. The short form goes to the player, the full
    /// report to the log alone.
    /// </summary>
    private void OnPlayFabError(PlayFabError error)
    {
        LogMessage("[PlayFab]: " + error, true);
        Engine.Log.LogError(error.GenerateErrorReport());
    }

    private void AuthenticateFlorbs()
    {
        if (Wallet is not { } wallet)
        {
            FlorbsLoginFailure(WalletUnavailableError);
            return;
        }

        if (deauthorizeByDefault)
        {
            wallet.Deauthorize();
            return;
        }

        // The session stored in the settings picks one of three ways: a guest's or a user's is
        // resumed by Authorize, and with none AuthorizeGuest is called. isNeverAuthorized is true
        // in both guest cases, so OnLogin reports a returning guest as a first login too.
        var session = new FlorbsSession(Engine.Settings);
        if (session.IsAuthorized && session.IsGuestSession)
        {
            Engine.Log.Log("Guest login");
            isNeverAuthorized = true;
            isGuest = true;
            wallet.Authorize(FlorbsLoginSuccess, FlorbsLoginFailure, forceExternalBrowser: false);
        }
        else if (session.IsAuthorized)
        {
            Engine.Log.Log("Previous logged in as user");
            isNeverAuthorized = false;
            isGuest = false;
            wallet.Authorize(FlorbsLoginSuccess, FlorbsLoginFailure, forceExternalBrowser: false);
        }
        else
        {
            Engine.Log.Log("First time, unauthorized");
            isNeverAuthorized = true;
            isGuest = true;
            wallet.AuthorizeGuest(FlorbsLoginSuccess, FlorbsLoginFailure);
        }
    }

    private void Login(bool loginAsGuest)
    {
        isNeverAuthorized = false;
        SetLoginStatus(LoginStatus.Started);
        if (Wallet is not { } wallet)
        {
            FlorbsLoginFailure(WalletUnavailableError);
            return;
        }

        if (loginAsGuest)
        {
            if (new FlorbsSession(Engine.Settings).IsAuthorized)
            {
                wallet.Authorize(FlorbsLoginSuccess, FlorbsLoginFailure, forceExternalBrowser: false);
            }
            else
            {
                wallet.AuthorizeGuest(FlorbsLoginSuccess, FlorbsLoginFailure);
            }

            isGuest = true;
        }
        else
        {
            // The session held now, a guest's with its Florbs too, stays until the account has signed in.
            wallet.AuthorizeAccount(
                () =>
                {
                    isGuest = false;
                    FlorbsLoginSuccess();
                },
                FlorbsLoginFailure);
        }
    }

    private void FlorbsLoginSuccess()
    {
        holdsSession = true;
        SetLoginStatus(LoginStatus.Success);
        GetUserDetails();
        RefreshUserBalance();
    }

    private void FlorbsLoginFailure(string error)
    {
        // Told to the player too: a wallet that cannot be reached otherwise goes unexplained.
        LogMessage($"Login Failure: {error}", true);
        SetLoginStatus(LoginStatus.Fail);

        // A sign-in that failed over a session kept in place: the card shows that one as the service has it now.
        if (Wallet is { IsAuthorized: true } && currentUser is not null)
        {
            GetUserDetails();
            RefreshUserBalance();
        }
    }

    /// <summary>What the bridge read for a session is gone with it: no user, no Florbs to spend.</summary>
    private void SignedOut()
    {
        holdsSession = false;
        currentUser = null;
        isGuest = false;
        balance = 0;
        OnBalanceUpdated?.Invoke(balance);
    }

    // A query refused because the wallet dropped the session under it (a guest the service no longer knows).
    private void SessionLost(string what, string error)
    {
        Engine.Log.LogError($"{what}: {error}");
        if (!holdsSession || Wallet is { IsAuthorized: true })
        {
            return;
        }

        SignedOut();
        LogMessage(SessionEndedMessage, true);
        SetLoginStatus(LoginStatus.Fail);
    }

    private void GetUserDetailsSuccess(User user)
    {
        currentUser = user;
        OnLogin?.Invoke(isNeverAuthorized, isGuest, user);

        // The first chance this account has to settle a payment an earlier run left without its continue.
        SettleUnhonoured();
    }

    private void GetUserDetailsFailure(string error) => SessionLost("Florbs User Details", error);

    private void GetUserBalance()
    {
        if (Wallet is { } wallet)
        {
            wallet.GetAccountBalance(OnAccountBalanceSuccess, OnAccountBalanceFailure);
        }
        else
        {
            OnAccountBalanceFailure(WalletUnavailableError);
        }
    }

    private void OnAccountBalanceSuccess(Balance result)
    {
        balance = result.florbs;
        OnBalanceUpdated?.Invoke(balance);
    }

    private void OnAccountBalanceFailure(string error) => SessionLost("Florbs Account Balance", error);

    private static void SetLoginStatus(LoginStatus loginStatus) => OnLoginStatusChanged?.Invoke(loginStatus);
}
