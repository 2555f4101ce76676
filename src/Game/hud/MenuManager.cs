using System.Collections;
using System.Globalization;
using System.Numerics;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Animation;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.Tweens;
using MintleSniper.Platform.UI;
using MintleSniper.Platform.UI.Views;

namespace MintleSniper.Game.Hud;

/// <summary>
/// The match HUD and its menus. Turns the on-screen controls into the fire, scope and grenade
/// actions the weapon rig listens to, runs the abilities' cool-down fills, follows the game state
/// and the gate's health, and starts the match once the scene has loaded. The match data writes
/// the score, kill and wave texts through the accessors.
/// </summary>
public sealed class MenuManager : Component
{
    public const string GameOverPopup = "GameOver";
    public const string HowToPlayPopup = "HowToPlay";
    public const string QuitQuestionPopup = "QuitQuestion";

    /// <summary>Labels of the game-over panel's figures, in the order they stand.</summary>
    public static readonly string[] GameOverFigures = ["Waves", "Kills", "HeadShots", "Accuracy"];

    /// <summary>The game-over panel's line with the best score.</summary>
    public const string GameOverBest = "Best";
    public const string GameOverWallet = "Wallet";

    // The match data's tuning wait is as long; it was started first, so its values are in by now.
    private const float StartDelay = 1f;
    private const float FireLockSeconds = 0.5f;
    private const float CrossHairKick = 1.2f;
    private const float CrossHairKickSeconds = 0.1f;
    private const float GatePulse = 1.2f;
    private const float GatePulseSeconds = 0.2f;
    private const float GratificationFadeSeconds = 0.5f;
    private const float GratificationRise = 200f;
    private const float GratificationRiseSeconds = 1f;
    private const float GratificationHideSeconds = 0.1f;
    private const float GateAlertInSeconds = 0.1f;
    private const float GateAlertHoldSeconds = 1.2f;
    private const float GateAlertOutSeconds = 0.5f;

    public Button projectileButton = null!;

    /// <summary>Its press and release are bound to <see cref="OnFirePointerDown"/> and <see cref="OnFirePointerUp"/> by the scene content.</summary>
    public Button fireButton = null!;

    public Button ultimateButton = null!;
    public Button scopeButton = null!;
    public Button pauseButton = null!;
    public Button resumeButton = null!;
    public Button homeButton = null!;

    /// <summary>Opens the how-to-play slideshow from the pause menu.</summary>
    public Button howToPlayButton = null!;

    /// <summary>Opens the controls (sensitivities, switches and key bindings) from the pause menu.</summary>
    public Button controlsButton = null!;

    /// <summary>Opens the display, sound and accessibility settings from the pause menu.</summary>
    public Button settingsButton = null!;

    /// <summary>Closes the game from the pause menu, as a desktop game is left, once <see cref="quitQuestion"/> is answered.</summary>
    public Button quitButton = null!;

    /// <summary>Asks before Quit ends the match.</summary>
    public Popup quitQuestion = null!;

    public PlayerSettings settings = null!;
    /// <summary>On the game-over panel: shows the match's recording, where the host can show one.</summary>
    public Button? watchReplayButton;

    /// <summary>The ring round the scope button; shown and hidden with it.</summary>
    public Image scopeButtonFrame = null!;

    /// <summary>Pulses on every change of the gate's health.</summary>
    public Image gateIcon = null!;

    /// <summary>The gate-health bar's fill; takes the colour the gate sends.</summary>
    public Image gateHealthImage = null!;

    /// <summary>Fill of the ultimate button: its cool-down and duration.</summary>
    public Image ultimateImage = null!;

    /// <summary>Fill of the grenade button: its cool-down.</summary>
    public Image projectileImage = null!;

    public Text kills = null!;
    public Text wave = null!;
    public Text totalWave = null!;
    public Text totalKills = null!;
    public Text finalScore = null!;

    /// <summary>Marks every round that strikes a zombie.</summary>
    public HitMarker? hitMarker;

    /// <summary>Flashes at every blow on the gate, with its shadow.</summary>
    public Text? gateAlert;

    public Text? gateAlertShadow;

    /// <summary>Names and marks the lane a blow comes from, under the alert.</summary>
    public LaneAlert? laneAlert;

    /// <summary>The wave's panel, shown once the first wave has begun.</summary>
    public SceneObject? wavePanel;

    /// <summary>The head-shot bonus text.</summary>
    public Text scoreGratification = null!;

    public Text score = null!;

    public Color gateIconNormalColor = Color.White;
    public Color gateIconDamageColor = Color.Red;

    public Slider gateHealthSlider = null!;

    /// <summary>The scope picture, whose animator (with a state "Fire") is taken on creation; none until the weapon rig is built.</summary>
    public SceneObject? scopeOverlay;

    public SceneObject inGamePanel = null!;
    public SceneObject pauseMenu = null!;

    /// <summary>The game-over popup's object.</summary>
    public SceneObject gameOverMenu = null!;

    public SceneObject crossHair = null!;
    public SceneObject scorePanel = null!;
    public SceneObject scopedScorePanel = null!;

    public bool isScoped;
    public bool isSniper;

    public Text scopedScoreText = null!;

    public Animator? scopeAnimator;

    /// <summary>The one-page how-to-play; shown before the first match when <see cref="guideAtFirstStart"/> is set.</summary>
    public Popup howToPlayGuide = null!;

    /// <summary>A player's own start: the guide comes up before the first match this player plays.</summary>
    public bool guideAtFirstStart;

    /// <summary>Whether the how-to-play comes up before this match starts.</summary>
    public bool GuideComesUp => guideAtFirstStart && !Engine.Settings.HasKey(HowToPlayGuide.SeenKey);

    /// <summary>The weapon rig, whose shots the game-over panel sums up; none in a scene without one.</summary>
    public Weapon? weapon;

    /// <summary>When set, resuming from the pause menu counts 3-2-1 (still paused) and lets it resume the match.</summary>
    public CountDown? resumeCountDown;

    // Handlers and completion steps made once, so that presses and tweens allocate nothing.
    private Action projectileThrow = null!;
    private Action ultimate = null!;
    private Action scope = null!;
    private Action pause = null!;
    private Action resume = null!;
    private Action home = null!;
    private Action howToPlay = null!;
    private Action showControls = null!;
    private Action showSettings = null!;
    private Action quit = null!;
    private Action watchReplay = null!;
    private Action resetFireButton = null!;
    private Action crossHairBack = null!;
    private Action gateIconBack = null!;
    private Action gateIconColourBack = null!;
    private Action ultimateCoolDown = null!;
    private Action enableUltimate = null!;
    private Action enableProjectile = null!;
    private Action resetScoreGratification = null!;
    private Action placeScoreGratification = null!;
    private Action returnToMainMenu = null!;
    private Action continueWithGame = null!;
    private Action continueFailed = null!;
    private GameStateHandler onGameState = null!;
    private WeaponTypeHandler onWeaponType = null!;
    private GateHealthChange onGateHealth = null!;

    public static MenuManager _instance { get; private set; } = null!;

    public static event FireAction? OnFireAction;

    public static event OnScope? OnScopeAction;

    public static event ProjectileAction? OnProjectileAction;

    public static Text Kills
    {
        get => _instance.kills;
        set => _instance.kills = value;
    }

    public static Text Wave
    {
        get => _instance.wave;
        set => _instance.wave = value;
    }

    public static Text TotalWave
    {
        get => _instance.totalWave;
        set => _instance.totalWave = value;
    }

    public static Text FinalScore
    {
        get => _instance.finalScore;
        set => _instance.finalScore = value;
    }

    public static Text Score
    {
        get => _instance.score;
        set => _instance.score = value;
    }

    public static Text ScopedScoreText
    {
        get => _instance.scopedScoreText;
        set => _instance.scopedScoreText = value;
    }

    public Button FireButton => fireButton;

    public Text TotalKills
    {
        get => totalKills;
        set => totalKills = value;
    }

    public SceneObject GameOverMenu => gameOverMenu;

    /// <summary>Starts the match: play begins, both abilities cool down, the score starts at 0 (or the stored score of a continued game) and the first wave of set 0 is set up.</summary>
    public void StartGame()
    {
        GameManager.StartGame();
        CoolDownTween(ultimateImage, ultimateButton, DataManager.MachineGunCoolDown, enableUltimate);
        CoolDownTween(projectileImage, projectileButton, DataManager.GrenadeCoolDown, enableProjectile);
        DataManager.Score = MintleBridge.IsContinuedGame ? Engine.Settings.GetInt(DataManager.ScoreKey, 0) : 0;
        SpawnManager.WaveIndex = 0;
        DataManager.WaveID = 0;
        wavePanel?.SetActive(true);
    }

    /// <summary>Shows "HEAD SHOT +" and the points, rising and fading; available to scene bindings.</summary>
    public void ShowScoreGratification(int points)
    {
        scoreGratification.Value = "HEAD SHOT +" + points.ToString(CultureInfo.InvariantCulture);
        var tweens = Engine.Tweens;
        tweens.Fade(scoreGratification, 1f, GratificationFadeSeconds);
        tweens.LocalMoveY(scoreGratification.Transform, GratificationRise, GratificationRiseSeconds).OnComplete(resetScoreGratification);
    }

    public void ProjectileThrow()
    {
        OnProjectileAction?.Invoke();
        DataManager.NumberOfStunsUsed++;
        CoolDownTween(projectileImage, projectileButton, DataManager.GrenadeCoolDown, enableProjectile);
    }

    public void OnUltimateButton()
    {
        DataManager.NumberOfMachineGunUsed++;
        GameManager._instance.ChangeWeaponType(WeaponType.MachineGun);
        UltimateDurationTween(DataManager.MachineGunDuration);
    }

    public void OnScopeButton()
    {
        if (OnScopeAction is not { } listeners)
        {
            return;
        }

        listeners();
        isScoped = !isScoped;
        crossHair.SetActive(!isScoped);
        scorePanel.SetActive(!isScoped);
        scopedScorePanel.SetActive(isScoped);
        Engine.Sound.Play("click");
    }

    public void OnFirePointerDown()
    {
        if (OnFireAction is not { } listeners)
        {
            return;
        }

        listeners(FireTriggerState.Pressed);
        if (!isSniper)
        {
            return;
        }

        if (scopeAnimator is { IsActiveAndEnabled: true } animator)
        {
            animator.Play("Fire");
        }

        Engine.Tweens.Scale(crossHair.Transform, CrossHairKick, CrossHairKickSeconds).OnComplete(crossHairBack);
        Engine.Sound.Play("SniperShot");
        Engine.Sound.Play("Reload");

        // The rifle's rate of fire: the button refills over half a second before it takes a press again.
        fireButton.FillAmount = 0f;
        fireButton.RaycastTarget = false;
        fireButton.Interactable = false;
        Engine.Tweens.FillAmount(fireButton, 1f, FireLockSeconds).OnComplete(resetFireButton);
    }

    public void OnFirePointerUp() => OnFireAction?.Invoke(FireTriggerState.Release);

    public void OnPauseButton()
    {
        Engine.Sound.Play("click");
        GameManager.PauseGame();
    }

    public void OnResumeButton()
    {
        Engine.Sound.Play("click");
        pauseMenu.SetActive(false);
        if (resumeCountDown is { } countDown)
        {
            countDown.SceneObject.SetActive(true);
            return;
        }

        GameManager.ContinueGame();
    }

    public void OnHomeButton()
    {
        Engine.Time.TimeScale = 1f;
        UIViews.For(Engine).Send("MainMenu");
        Engine.Scenes.LoadScene(Scenes.GameSetup.EmptyScene);
    }

    public void OnHowToPlayButton()
    {
        Engine.Sound.Play("click");
        howToPlayGuide.SetButtonLabels("CLOSE", "PICTURES").Show(animated: false);
    }

    public void OnControlsButton()
    {
        Engine.Sound.Play("click");
        Popups.For(Engine).Get(ControlsPanel.PopupName).Show();
    }

    public void OnSettingsButton()
    {
        Engine.Sound.Play("click");
        Popups.For(Engine).Get(SettingsScreen.PopupName).Show();
    }

    /// <summary>Asks first: the match in progress is lost on leaving.</summary>
    public void OnQuitButton()
    {
        Engine.Sound.Play("click");
        quitQuestion.SetButtonCallbacks(Engine.Quit, () => quitQuestion.Hide()).Show();
    }

    /// <summary>Esc in play: pauses, when the pause button could be pressed.</summary>
    public void PauseByKey()
    {
        if (pauseButton.IsActiveAndEnabled && pauseButton.Interactable)
        {
            OnPauseButton();
        }
    }

    /// <summary>Esc on the pause menu: resumes, when the resume button could be pressed.</summary>
    public void ResumeByKey()
    {
        if (resumeButton.IsActiveAndEnabled && resumeButton.Interactable)
        {
            OnResumeButton();
        }
    }

    protected override void Awake()
    {
        _instance = this;
        scopeAnimator = scopeOverlay?.GetComponent<Animator>();
        score = scorePanel.GetComponentInChildren<Text>()!;
        scopedScoreText = scopedScorePanel.GetComponentInChildren<Text>()!;
        ultimateImage.FillAmount = 0f;
        projectileImage.FillAmount = 0f;
        ultimateButton.Interactable = false;
        projectileButton.Interactable = false;

        projectileThrow = ProjectileThrow;
        ultimate = OnUltimateButton;
        scope = OnScopeButton;
        pause = OnPauseButton;
        resume = OnResumeButton;
        home = OnHomeButton;
        howToPlay = OnHowToPlayButton;
        showControls = OnControlsButton;
        showSettings = OnSettingsButton;
        quit = OnQuitButton;
        watchReplay = () =>
        {
            Engine.Sound.Play("click");
            Replay.ReplayWatching.For(Engine).WatchCurrent();
        };
        resetFireButton = ResetFireButton;
        crossHairBack = () => Engine.Tweens.Scale(crossHair.Transform, 1f, CrossHairKickSeconds);
        gateIconBack = () => Engine.Tweens.Scale(gateIcon.Transform, 1f, GatePulseSeconds);
        gateIconColourBack = () => Engine.Tweens.Colour(gateIcon, gateIconNormalColor, GatePulseSeconds);
        ultimateCoolDown = () => CoolDownTween(ultimateImage, ultimateButton, DataManager.MachineGunCoolDown, enableUltimate);
        enableUltimate = () => ultimateButton.Interactable = true;
        enableProjectile = () => projectileButton.Interactable = true;
        resetScoreGratification = ResetScoreGratification;
        placeScoreGratification = () =>
        {
            var position = scoreGratification.Transform.LocalPosition;
            scoreGratification.Transform.LocalPosition = new Vector3(position.X, 0f, 0f);
        };
        returnToMainMenu = ReturnToMainMenu;
        continueWithGame = ContinueWithGame;
        continueFailed = ContinueFailed;
        onGameState = GameManager_OnGameStateChanged;
        onWeaponType = GameManager_OnWeaponTypeChanged;
        onGateHealth = Gate_OnGateHealthChange;
    }

    protected override void OnEnable()
    {
        projectileButton.OnClick += projectileThrow;
        ultimateButton.OnClick += ultimate;
        scopeButton.OnClick += scope;
        pauseButton.OnClick += pause;
        resumeButton.OnClick += resume;
        homeButton.OnClick += home;
        howToPlayButton.OnClick += howToPlay;
        controlsButton.OnClick += showControls;
        settingsButton.OnClick += showSettings;
        quitButton.OnClick += quit;
        if (watchReplayButton is not null)
        {
            watchReplayButton.OnClick += watchReplay;
        }

        GameManager.OnGameStateChanged += onGameState;
        GameManager.OnWeaponTypeChanged += onWeaponType;
        Gate.OnGateHealthChange += onGateHealth;
    }

    protected override void OnDisable()
    {
        projectileButton.OnClick -= projectileThrow;
        ultimateButton.OnClick -= ultimate;
        scopeButton.OnClick -= scope;
        pauseButton.OnClick -= pause;
        resumeButton.OnClick -= resume;
        homeButton.OnClick -= home;
        howToPlayButton.OnClick -= howToPlay;
        controlsButton.OnClick -= showControls;
        settingsButton.OnClick -= showSettings;
        quitButton.OnClick -= quit;
        if (watchReplayButton is not null)
        {
            watchReplayButton.OnClick -= watchReplay;
        }

        GameManager.OnGameStateChanged -= onGameState;
        GameManager.OnWeaponTypeChanged -= onWeaponType;
        Gate.OnGateHealthChange -= onGateHealth;
    }

    // The class-level texts must not reach a match that is gone.
    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null!;
        }
    }

    protected override void Start() => StartRoutine(StartAfterLoad());

    private IEnumerator StartAfterLoad()
    {
        Engine.Time.TimeScale = 1f;
        UIViews.For(Engine).Send("OnGameLoaded");
        if (GuideComesUp)
        {
            // The whole match waits while the guide is read: every start-up wait runs on game time.
            Engine.Time.TimeScale = 0f;
            howToPlayGuide.SetButtonLabels("PLAY", "PICTURES").Show(animated: false);
            while (howToPlayGuide.IsShown || Popups.For(Engine).Get(HowToPlayPopup).IsShown)
            {
                yield return null;
            }

            Engine.Settings.SetInt(HowToPlayGuide.SeenKey, 1);
            Engine.Time.TimeScale = 1f;
        }

        yield return new WaitForSeconds(StartDelay);
        StartGame();
    }

    private void CoolDownTween(Image image, Button button, float duration, Action enable)
    {
        image.FillAmount = 0f;
        button.Interactable = false;
        Engine.Tweens.FillAmount(image, 1f, duration).SetEase(Ease.Linear).OnComplete(enable);
    }

    // Runs alongside the game manager's own count of the same duration.
    private void UltimateDurationTween(float duration)
    {
        ultimateButton.Interactable = false;
        Engine.Tweens.FillAmount(ultimateImage, 0f, duration).SetEase(Ease.Linear).OnComplete(ultimateCoolDown);
    }

    private void ResetFireButton()
    {
        fireButton.RaycastTarget = true;
        fireButton.Interactable = true;
    }

    private void ResetScoreGratification() =>
        Engine.Tweens.Fade(scoreGratification, 0f, GratificationHideSeconds).OnComplete(placeScoreGratification);

    private void GameManager_OnWeaponTypeChanged(WeaponType weaponType)
    {
        switch (weaponType)
        {
            case WeaponType.MachineGun:
                isSniper = false;
                if (isScoped)
                {
                    OnScopeButton();
                }

                scopeButton.SceneObject.SetActive(false);
                scopeButtonFrame.SceneObject.SetActive(false);
                break;
            case WeaponType.Sniper:
                isSniper = true;
                scopeButton.SceneObject.SetActive(true);
                scopeButtonFrame.SceneObject.SetActive(true);
                break;
        }
    }

    private void GameManager_OnGameStateChanged(GameState gameState)
    {
        switch (gameState)
        {
            case GameState.InGame:
                crossHair.SetActive(!isScoped);
                pauseMenu.SetActive(false);
                inGamePanel.SetActive(true);
                break;
            case GameState.Paused:
                crossHair.SetActive(false);
                pauseMenu.SetActive(true);
                inGamePanel.SetActive(false);
                break;
            case GameState.GameOver:
                crossHair.SetActive(false);
                inGamePanel.SetActive(false);
                pauseMenu.SetActive(false);
                watchReplayButton?.SceneObject.SetActive(Replay.ReplayWatching.For(Engine).CanWatchCurrent);
                ShowGameOver();
                break;
        }
    }

    private void Gate_OnGateHealthChange(float amount, Color color)
    {
        gateHealthSlider.Value = amount;
        gateHealthImage.Color = color;
        var tweens = Engine.Tweens;
        tweens.Scale(gateIcon.Transform, GatePulse, GatePulseSeconds).OnComplete(gateIconBack);
        tweens.Colour(gateIcon, gateIconDamageColor, GatePulseSeconds).OnComplete(gateIconColourBack);
        FlashGateAlert(gateAlert, 1f);
        FlashGateAlert(gateAlertShadow, 0.65f);
        if (laneAlert is not null && GameManager._instance.gate?.BlowFrom is { } from)
        {
            laneAlert.Strike(from);
            FlashGateAlert(laneAlert.text, 1f);
            FlashGateAlert(laneAlert.shadow, 0.65f);
        }
    }

    // In at once, held while the blows go on, then out: each blow starts the hold afresh.
    private void FlashGateAlert(Text? text, float opacity)
    {
        if (text is null)
        {
            return;
        }

        var tweens = Engine.Tweens;
        tweens.Kill(text);
        tweens.Fade(text, opacity, GateAlertInSeconds);
        tweens.Fade(text, 0f, GateAlertOutSeconds).SetDelay(GateAlertInSeconds + GateAlertHoldSeconds);
    }

    // The match sums itself up on the popup; the bridge's listener shows it with the choice.
    private void ShowGameOver()
    {
        var culture = CultureInfo.InvariantCulture;
        var popup = gameOverMenu.GetComponent<Popup>()!;
        popup.SetLabel(GameOverFigures[0], DataManager.CurrentWave.ToString(culture));
        popup.SetLabel(GameOverFigures[1], DataManager.Kills.ToString(culture));
        popup.SetLabel(GameOverFigures[2], (weapon?.HeadShots ?? 0).ToString(culture));
        popup.SetLabel(GameOverFigures[3], AccuracyText(weapon));
        popup.SetLabel(GameOverBest, DataManager.IsNewBest
            ? "NEW BEST SCORE!"
            : "Best " + Engine.Settings.GetInt(DataManager.BestScoreKey, DataManager.Score).ToString(culture));
        OfferGameOverChoice();
    }

    private void OfferGameOverChoice() =>
        MintleBridge.StartGameOver("Score\n" + DataManager.Score.ToString(CultureInfo.InvariantCulture), returnToMainMenu, continueWithGame, continueWithGame, continueFailed);

    /// <summary>Rounds that struck a zombie, of all rounds fired, in whole percent; a dash before the first shot.</summary>
    public static string AccuracyText(Weapon? weapon)
    {
        if (weapon is not { Shots: > 0 } fired)
        {
            return "\u2013";
        }

        var percent = (int)MathF.Round(100f * (fired.HeadShots + fired.BodyShots) / fired.Shots);
        return percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void ReturnToMainMenu()
    {
        Engine.Log.Log("Return to main menu");
        UIViews.For(Engine).Send("MainMenu");
        Engine.Scenes.LoadScene(Scenes.GameSetup.EmptyScene);
    }

    private void ContinueWithGame()
    {
        Engine.Log.Log("Continuing with game");
        Engine.Scenes.LoadScene(Scenes.GameSetup.MatchScene);
    }

    private void ContinueFailed()
    {
        Engine.Log.Log("Continue failed");
        OfferGameOverChoice();
    }
}
