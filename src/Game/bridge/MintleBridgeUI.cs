using System.Globalization;
using FlorbsSDK;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Scenes;
using MintleSniper.Platform.Backend;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Bridge;

/// <summary>
/// The main menu screen and the one listener of the bridge: it wires the menu's buttons, shows the
/// user's name and balance, turns the bridge's messages into short notifications, fills the
/// leaderboard and shows the game-over popup with its three choices. Which views show is left to
/// the UI events it sends; it stays alive and listening while a match runs.
/// </summary>
public sealed class MintleBridgeUI : Component
{
    public const string NotificationPopup = "Notification";
    public const string YesAndNoPopup = "YesAndNo";
    public const string HowToPlayPopup = "HowToPlay";
    public const string GameOverPopup = "GameOver";
    public const string GuestWarning = "You will lose all your Florbs, when you logout. Proceed?";
    public const string RefreshingText = "Refreshing...";
    public const float NotificationSeconds = 1f;
    public const string OfflineText = "Could not reach the online services. You can still play.";
    public const string SignInFailedText = "Could not sign in. Try again.";
    public const string SignedOutText = "Not signed in";
    public const string SigningInText = "Signing in...";

    /// <summary>The leaderboard's height with no rows: its title and a line that says why.</summary>
    public const float LeaderboardEmptyHeight = 250f;

    /// <summary>Where the rows start below the leaderboard's top, and what is left below the last.</summary>
    public const float LeaderboardRowsTop = 120f;

    private const float LeaderboardFoot = 24f;

    public Button guestLoginButton = null!;
    public Button loginButton = null!;
    public Button logoutButton = null!;
    public Button playButton = null!;
    public Button howToPlayButton = null!;

    /// <summary>Opens the list of kept replays.</summary>
    public Button replaysButton = null!;

    public ReplayListPanel replayList = null!;
    public Button mintleLinkButton = null!;
    public Button quitButton = null!;
    public Button settingsButton = null!;
    public Text usernameText = null!;
    public Text balanceText = null!;

    /// <summary>Where the account card says why no one is signed in.</summary>
    public Text statusText = null!;

    /// <summary>The last and best score under the title.</summary>
    public Text scoresText = null!;

    public Prefab leaderboardRowTemplate = null!;
    public Transform leaderboardContent = null!;

    /// <summary>Shown while the leaderboard has no rows.</summary>
    public SceneObject leaderboardEmpty = null!;

    /// <summary>The column captions over the rows, shown with them.</summary>
    public SceneObject leaderboardCaptions = null!;

    /// <summary>The leaderboard's card, as tall as its rows need.</summary>
    public Image leaderboardPanel = null!;

    public Popup? gameOverPopup;
    public UIView loginView = null!;
    public UIView mainMenu = null!;

    /// <summary>The publisher's site, opened in the player's browser.</summary>
    public string publisherSite = "";

    public DifficultyTable difficulty = null!;
    /// <summary>
    /// Button i stands for level i of the difficulty table, so there must be no more buttons than
    /// levels.
    /// </summary>
    public Button[] levelButtons = [];
    /// <summary>
    /// Used as a pair: the chosen button has this colour with its text in otherColor, and the other
    /// buttons have them the other way round.
    /// </summary>
    public Color chosenColor;
    public Color otherColor;

    private readonly List<Action> levelChoices = [];
    private readonly Queue<string> awayMessages = new();
    private Action guestLogin = null!;
    private Action florbsLogin = null!;
    private Action startGame = null!;
    private Action howToPlay = null!;
    private Action showSettings = null!;
    private Action showReplays = null!;
    private Action logout = null!;
    private Action openSite = null!;
    private Action quit = null!;
    private MessageHandler onMessage = null!;
    private LoginStatusHandler onLoginStatus = null!;
    private LoginHandler onLogin = null!;
    private BalanceHandler onBalance = null!;
    private LeaderboardHandler onLeaderboard = null!;
    private GameOverHandler onGameOver = null!;
    private Action<string> onGameEvent = null!;

    /// <summary>Whether a player can use the menu now: shown, Play enabled, and no question, guide or game over on top.</summary>
    public bool TakesInput => mainMenu.IsShown && playButton.Interactable && playButton.SceneObject.ActiveInHierarchy && !Popups.For(Engine).AnyShown;

    /// <summary>Whether the account card has settled: the player signed in with the balance shown, or the card says why no one is.</summary>
    public bool SignInSettled => statusText.SceneObject.ActiveSelf ? statusText.Value != SigningInText : balanceText.Value != RefreshingText;

    public void DisplayLeaderboard()
    {
        ClearRows();
        leaderboardEmpty.SetActive(true);
        MintleBridge.GetLeaderboard();
    }

    private void ClearRows()
    {
        foreach (var row in leaderboardContent.Children.ToArray())
        {
            Engine.Log.Log("Destroying");
            row.SceneObject.Destroy();
        }
    }

    protected override void Awake()
    {
        guestLogin = GuestLogin;
        florbsLogin = FlorbsLogin;
        startGame = StartGame;
        howToPlay = HowToPlay;
        showSettings = () => Popups.For(Engine).Get(SettingsScreen.PopupName).Show(animated: true);
        showReplays = () =>
        {
            Engine.Sound.Play("click");
            replayList.Show();
        };
        logout = Logout;
        openSite = OpenPublisherSite;
        quit = Engine.Quit;
        onMessage = MintleBridge_OnMessageUpdate;
        onLoginStatus = MintleBridge_OnLoginStatusChanged;
        onLogin = MintleBridge_OnLogin;
        onBalance = MintleBridge_OnBalanceUpdated;
        onLeaderboard = MintleBridge_OnLeaderboardHandlerStatusChanged;
        onGameOver = MintleBridge_OnGameOver;
        onGameEvent = OnGameEvent;
        foreach (var level in difficulty.levels)
        {
            levelChoices.Add(() => Choose(level));
        }
    }

    protected override void OnEnable()
    {
        guestLoginButton.OnClick += guestLogin;
        loginButton.OnClick += florbsLogin;
        playButton.OnClick += startGame;
        mintleLinkButton.OnClick += openSite;
        logoutButton.OnClick += logout;
        howToPlayButton.OnClick += howToPlay;
        settingsButton.OnClick += showSettings;
        replaysButton.OnClick += showReplays;
        quitButton.OnClick += quit;
        for (var i = 0; i < levelButtons.Length; i++)
        {
            levelButtons[i].OnClick += levelChoices[i];
        }

        MintleBridge.OnMessageUpdate += onMessage;
        MintleBridge.OnLoginStatusChanged += onLoginStatus;
        MintleBridge.OnLogin += onLogin;
        MintleBridge.OnBalanceUpdated += onBalance;
        MintleBridge.OnLeaderboardHandlerStatusChanged += onLeaderboard;
        MintleBridge.OnGameOver += onGameOver;
        UIViews.For(Engine).OnGameEvent += onGameEvent;
    }

    protected override void OnDisable()
    {
        guestLoginButton.OnClick -= guestLogin;
        loginButton.OnClick -= florbsLogin;
        playButton.OnClick -= startGame;
        mintleLinkButton.OnClick -= openSite;
        logoutButton.OnClick -= logout;
        howToPlayButton.OnClick -= howToPlay;
        settingsButton.OnClick -= showSettings;
        replaysButton.OnClick -= showReplays;
        quitButton.OnClick -= quit;
        for (var i = 0; i < levelButtons.Length; i++)
        {
            levelButtons[i].OnClick -= levelChoices[i];
        }

        MintleBridge.OnMessageUpdate -= onMessage;
        MintleBridge.OnLoginStatusChanged -= onLoginStatus;
        MintleBridge.OnLogin -= onLogin;
        MintleBridge.OnBalanceUpdated -= onBalance;
        MintleBridge.OnLeaderboardHandlerStatusChanged -= onLeaderboard;
        MintleBridge.OnGameOver -= onGameOver;
        UIViews.For(Engine).OnGameEvent -= onGameEvent;
    }

    protected override void Start() => RefreshMenu();

    protected override void Update()
    {
        ShowNextAwayMessage();
        var rows = leaderboardContent.Children.Count;
        leaderboardEmpty.SetActive(rows == 0);
        leaderboardCaptions.SetActive(rows > 0);
        var height = rows == 0 ? LeaderboardEmptyHeight : LeaderboardRowsTop + rows * MainMenuScreen.LeaderboardRowHeight + LeaderboardFoot;
        leaderboardPanel.SizeDelta = leaderboardPanel.SizeDelta with { Y = height };
        if (gameOverPopup is { IsShown: true } shown)
        {
            // The balance, the sign-in and a payment's back-off change while the choice is shown.
            ShowWallet(shown);
        }
    }

    private void GuestLogin() => MintleBridge.FlorbsLogin(true);

    private void FlorbsLogin() => MintleBridge.FlorbsLogin(false);

    private void StartGame()
    {
        UIViews.For(Engine).Send("StartGame");
        Engine.Scenes.LoadScene(GameSetup.MatchScene);
    }

    private void HowToPlay() => Popups.For(Engine).Get(HowToPlayPopup).Show(animated: true);

    private void OpenPublisherSite()
    {
        if (Engine.Browser is { } browser)
        {
            browser.Open(publisherSite);
        }
        else
        {
            Engine.Log.Log("No browser to open " + publisherSite);
        }
    }

    private void Logout()
    {
        // A player with an account is signed out at once; the warning about lost Florbs is put to
        // guests only.
        if (!MintleBridge.IsGuest)
        {
            SignOut();
            return;
        }

        var popup = Popups.For(Engine).Get(YesAndNoPopup);
        popup.SetLabels("Guest Mode", GuestWarning)
            .SetButtonLabels("Logout", "Cancel")
            .SetButtonCallbacks(
                () =>
                {
                    SignOut();
                    popup.Hide(animated: true);
                },
                () => popup.Hide(animated: true))
            .Show(animated: true);
    }

    private void SignOut()
    {
        // Does nothing without a wallet, while the text and the event still follow, so the
        // signed-out state shows either way.
        MintleBridge.FlorbsLogout();
        statusText.Value = SignedOutText;
        UIViews.For(Engine).Send("OnLogout");
    }

    private void MintleBridge_OnMessageUpdate(string message, bool isError)
    {
        // Behind the browser the player would never see it: it waits for their return.
        if (Engine.IsApplicationPaused)
        {
            awayMessages.Enqueue(message);
        }
        else
        {
            Notify(message);
        }

        if (isError && statusText.SceneObject.ActiveSelf)
        {
            // The notification is brief; the card keeps the gist while no one is signed in.
            statusText.Value = OfflineText;
        }
    }

    private void Notify(string message) =>
        Popups.For(Engine).Get(NotificationPopup)
            .SetLabels("Notification", message)
            .SetAutoHide(NotificationSeconds)
            .Show(animated: false);

    // The messages kept while away come once the player is back, one after another, each for its full time.
    private void ShowNextAwayMessage()
    {
        if (awayMessages.Count > 0 && !Engine.IsApplicationPaused && !Popups.For(Engine).Get(NotificationPopup).IsShown)
        {
            Notify(awayMessages.Dequeue());
        }
    }

    private void MintleBridge_OnLoginStatusChanged(LoginStatus loginStatus)
    {
        Engine.Log.Log("LoginStatus: " + loginStatus);

        // A sign-in that failed over a session still held leaves the card showing that session.
        if (loginStatus == LoginStatus.Fail && !MintleBridge.IsWalletSignedIn)
        {
            statusText.Value = SignInFailedText;
            UIViews.For(Engine).Send("OnLoginFailed");
        }
    }

    private void MintleBridge_OnLogin(bool isFirstTime, bool isGuest, User user)
    {
        // For a player with an account the name is read from the bridge, which sets CurrentUser
        // before it raises this event; a missing name gives an empty text.
        usernameText.Value = isGuest ? "Guest" : MintleBridge.CurrentUser?.displayName ?? "";
        // Both names lead OnGameEvent to load the leaderboard. isFirstTime decides, not isGuest: a
        // guest who signs in with the button sends OnLogin.
        UIViews.For(Engine).Send(isFirstTime ? "OnGuestLogin" : "OnLogin");
    }

    /// <summary>
    /// -1 is the sign that a new balance is being fetched; other values are amounts, so 250 shows
    /// as "250" and 0 as "0".
    /// </summary>
    private void MintleBridge_OnBalanceUpdated(long balance) =>
        balanceText.Value = balance == -1 ? RefreshingText : balance.ToString(CultureInfo.InvariantCulture);

    // Each answer is the whole board: it replaces the rows shown, whichever request it answers.
    private void MintleBridge_OnLeaderboardHandlerStatusChanged(GetLeaderboardResult result)
    {
        ClearRows();
        var entries = result.Leaderboard;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var row = Scene.Instantiate(leaderboardRowTemplate, leaderboardContent.Position, System.Numerics.Quaternion.Identity, leaderboardContent);
            Engine.Log.Log("Display Name" + entry.DisplayName);
            row.GetComponent<LeaderboardItemUI>()!.SetLeaderBoardItem(i + 1, entry.DisplayName ?? "", entry.StatValue.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void MintleBridge_OnGameOver(string scoreText, bool hasUsedSavedLife, Action homeCallBack, Action continueWithFlorbs, Action continueWithAds)
    {
        if (!Popups.For(Engine).TryGet(GameOverPopup, out var popup))
        {
            Engine.Log.LogWarning("No game-over popup to show the choice on; going home.");
            homeCallBack();
            return;
        }

        gameOverPopup = popup;
        var offer = popup.Images[1].GetComponent<PreGameOverPanel>();
        popup.SetImageShown(1, !hasUsedSavedLife);
        popup.SetLabels("Game Over", scoreText);
        popup.SetButtonLabels("HOME", "PAY " + MintleBridge.PriceForExtraLife.ToString(CultureInfo.InvariantCulture) + " FLORBS", "WATCH ADVERT");

        // One choice at a time: the popup goes while the choice runs and is offered again if it fails.
        Action Choose(Action choice) => () =>
        {
            offer?.HidePreGameOverPanel();
            popup.Hide(animated: false);
            choice();
        };
        popup.SetButtonCallbacks(Choose(homeCallBack), Choose(continueWithFlorbs), Choose(continueWithAds));
        ShowWallet(popup);
        popup.Show(animated: true);
        if (!hasUsedSavedLife)
        {
            offer?.ShowPreGameOverPanel();
        }
    }

    /// <summary>The pay button follows the wallet; the panel shows the Florbs the player is asked to spend.</summary>
    private static void ShowWallet(Popup popup)
    {
        popup.Buttons[1].Interactable = MintleBridge.CanPayForLife;
        if (popup.Labels.Any(label => label.Name == MenuManager.GameOverWallet))
        {
            popup.SetLabel(MenuManager.GameOverWallet, WalletText());
        }
    }

    public static string WalletText() => MintleBridge.IsWalletSignedIn
        ? "Your wallet: " + MintleBridge.Balance.ToString(CultureInfo.InvariantCulture) + " Florbs"
        : "Not signed in to the wallet";

    private void OnGameEvent(string gameEvent)
    {
        switch (gameEvent)
        {
            case "MainMenu":
                RefreshMenu();
                break;
            case "OnLogin":
            case "OnGuestLogin":
                DisplayLeaderboard();
                break;
        }
    }

    private void RefreshMenu()
    {
        scoresText.Value = ScoresText(Engine.Settings);
        ShowChoice();
        // The scores and the level come from the settings and are already shown; the checks below
        // read the bridge's instance and so need a live one.
        if (MintleBridge._instance is not { IsDestroyed: false })
        {
            return;
        }

        // At the first start the sign-in may still be to come; the OnLogin and OnGuestLogin events
        // load the list then.
        if (MintleBridge.IsBackendSignedIn)
        {
            DisplayLeaderboard();
        }

        // A payment since the last look changed it; the bridge itself does not ask again.
        if (MintleBridge.IsWalletSignedIn)
        {
            MintleBridge.RefreshUserBalance();
        }
    }

    /// <summary>The text under the title: the last score and the best one, or nothing before a first match.</summary>
    public static string ScoresText(Platform.Settings.IStoredSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var culture = CultureInfo.InvariantCulture;
        if (!settings.HasKey(DataManager.ScoreKey))
        {
            // Nothing to tell before a first match: the tagline above says the rest.
            return "";
        }

        var last = settings.GetInt(DataManager.ScoreKey);
        var best = Math.Max(last, settings.GetInt(DataManager.BestScoreKey, last));
        return "Last score " + last.ToString(culture) + "     Best " + best.ToString(culture);
    }

    private void Choose(DifficultyLevel level)
    {
        Engine.Sound.Play("click");
        // Stored first, because ShowChoice reads the choice back from the settings.
        Engine.Settings.SetString(DifficultyTable.SettingKey, level.name);
        ShowChoice();
    }

    private void ShowChoice()
    {
        var chosen = difficulty.Chosen(Engine.Settings);
        for (var i = 0; i < levelButtons.Length; i++)
        {
            var isChosen = difficulty.levels[i] == chosen;
            levelButtons[i].Color = isChosen ? chosenColor : otherColor;
            levelButtons[i].SceneObject.GetComponentInChildren<Text>()!.Color = isChosen ? otherColor : chosenColor;
        }
    }
}
