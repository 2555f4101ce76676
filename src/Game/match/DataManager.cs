using System.Collections;
using System.Globalization;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Match;

public delegate void WaveCleared(int waveIndex);

/// <summary>
/// The match's store of tuning values and counters. Setting the score refreshes the score texts,
/// setting the kills detects a cleared wave, and setting the wave id starts the next wave.
/// </summary>
public sealed class DataManager : Component
{
    /// <summary>Stored-settings key of the score a continued match starts from.</summary>
    public const string ScoreKey = "mintle_sniper_score";

    /// <summary>Stored-settings key of the best score of any match played here.</summary>
    public const string BestScoreKey = "mintle_sniper_best_score";

    private const float TuningDelay = 1f;
    private const float BannerOpenSeconds = 0.2f;
    // The message comes in with the banner, so the box is never empty, and stays until the banner closes 2 s after it opened.
    private const float MessageHoldSeconds = 1.8f;

    /// <summary>The tuning the match takes on once its start-up wait is over.</summary>
    public MatchTuning authoredTuning = MatchTuning.Unset;

    /// <summary>The wave banner; shown by scaling its height to 1, hidden by scaling it to 0.</summary>
    public Image? gratificationPanel;

    /// <summary>The banner's text.</summary>
    public Text? gratificationMessage;

    private int score;
    private int kills;

    // Once the gate has fallen the match's figures are final: the HUD and the game-over panel agree.
    private bool matchOver;
    private bool newBest;
    private int waveID;
    private int totalWaves;

    private MatchTuning tuning = MatchTuning.Unset;

    private int trashMobKilled;
    private int tankKilled;
    private int bossKilled;
    private int killsByMachineGun;
    private int totalPointsinHeadshot;
    private int totalPointsinBodyshot;
    private int totalPointsinExplosion;
    private int explosiveskillcount;
    private int numberOfMachineGunUsed;
    private int numberOfStunsUsed;
    private int gateHPLeft;
    private int gateDamaged;
    private int currentWave;

    // Made once, so that showing the banner allocates no delegate.
    private Action closeBanner = null!;

    public static DataManager _instance { get; private set; } = null!;

    /// <summary>Raised with the new stage index whenever a wave starts.</summary>
    public static event WaveCleared? OnWaveCleared;

    /// <summary>Whether the match that just ended beat the stored best score (false until it ends).</summary>
    public static bool IsNewBest => _instance.newBest;

    public static int Score
    {
        get => _instance.score;
        set => _instance.SetScore(value);
    }

    public static int Kills
    {
        get => _instance.kills;
        set => _instance.SetKills(value);
    }

    /// <summary>Index of the current stage in the spawner's wave set; setting it starts that wave.</summary>
    public static int WaveID
    {
        get => _instance.waveID;
        set => _instance.StartWave(value);
    }

    public static float HPTrashMob => _instance.tuning.HPTrashMob;

    public static float HPTank => _instance.tuning.HPTank;

    public static float HPBoss => _instance.tuning.HPBoss;

    public static float TrashMobSpeed => _instance.tuning.TrashMobSpeed;

    public static float TankSpeed => _instance.tuning.TankSpeed;

    public static float BossSpeed => _instance.tuning.BossSpeed;

    public static float TrashMobDamage => _instance.tuning.TrashMobDamage;

    public static float TankDamage => _instance.tuning.TankDamage;

    public static float BossDamage => _instance.tuning.BossDamage;

    public static float BulletDamage => _instance.tuning.BulletDamage;

    public static float MachineGunCoolDown => _instance.tuning.MachineGunCoolDown;

    public static float GrenadeCoolDown => _instance.tuning.GrenadeCoolDown;

    public static float GrenadeStunRadius => _instance.tuning.GrenadeStunRadius;

    public static float MachineGunDuration => _instance.tuning.MachineGunDuration;

    public static int TrashMobKilled
    {
        get => _instance.trashMobKilled;
        set => _instance.trashMobKilled = value;
    }

    public static int TankKilled
    {
        get => _instance.tankKilled;
        set => _instance.tankKilled = value;
    }

    public static int BossKilled
    {
        get => _instance.bossKilled;
        set => _instance.bossKilled = value;
    }

    public static int KillsByMachineGun
    {
        get => _instance.killsByMachineGun;
        set => _instance.killsByMachineGun = value;
    }

    public static int TotalPointsinHeadshot
    {
        get => _instance.totalPointsinHeadshot;
        set => _instance.totalPointsinHeadshot = value;
    }

    public static int TotalPointsinBodyshot
    {
        get => _instance.totalPointsinBodyshot;
        set => _instance.totalPointsinBodyshot = value;
    }

    public static int TotalPointsinExplosion
    {
        get => _instance.totalPointsinExplosion;
        set => _instance.totalPointsinExplosion = value;
    }

    public static int Explosiveskillcount
    {
        get => _instance.explosiveskillcount;
        set => _instance.explosiveskillcount = value;
    }

    public static int NumberOfMachineGunUsed
    {
        get => _instance.numberOfMachineGunUsed;
        set => _instance.numberOfMachineGunUsed = value;
    }

    public static int NumberOfStunsUsed
    {
        get => _instance.numberOfStunsUsed;
        set => _instance.numberOfStunsUsed = value;
    }

    public static int GateHPLeft
    {
        get => _instance.gateHPLeft;
        set => _instance.gateHPLeft = value;
    }

    public static int GateDamaged
    {
        get => _instance.gateDamaged;
        set => _instance.gateDamaged = value;
    }

    public static int CurrentWave
    {
        get => _instance.currentWave;
        set => _instance.currentWave = value;
    }

    public void WaveUpdate(int waveIndex) => OnWaveCleared?.Invoke(waveIndex);

    protected override void Awake()
    {
        _instance = this;
        closeBanner = CloseBanner;
    }

    // The class-level operations must not reach a match that is gone.
    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null!;
        }
    }

    protected override void OnEnable() => GameManager.OnGameStateChanged += GameManager_OnGameStateChanged;

    protected override void OnDisable() => GameManager.OnGameStateChanged -= GameManager_OnGameStateChanged;

    protected override void Start() => StartRoutine(SetTuningAfterDelay());

    private IEnumerator SetTuningAfterDelay()
    {
        yield return new WaitForSeconds(TuningDelay);
        tuning = authoredTuning;
    }

    private void SetScore(int value)
    {
        if (matchOver)
        {
            return;
        }

        score = value;
        var text = value.ToString(CultureInfo.InvariantCulture);
        MenuManager.Score.Value = text;
        MenuManager.ScopedScoreText.Value = text;
        MenuManager.FinalScore.Value = text;
    }

    private void SetKills(int value)
    {
        if (matchOver)
        {
            return;
        }

        kills = value;
        MenuManager.Kills.Value = value.ToString(CultureInfo.InvariantCulture);

        // The planned count grows only when a wave starts, so reaching it means the last zombie is gone.
        if (kills == SpawnManager.ZombieKillCount)
        {
            WaveID = waveID < SpawnManager._instance.waves.Length - 1 ? waveID + 1 : 0;
        }
    }

    private void StartWave(int value)
    {
        waveID = value;
        totalWaves++;
        var number = totalWaves.ToString(CultureInfo.InvariantCulture);
        var label = "Wave " + number;
        MenuManager.TotalWave.Value = number;
        MenuManager.Wave.Value = label;
        currentWave = totalWaves;
        WaveUpdate(waveID);
        ShowBanner(label);
    }

    private void ShowBanner(string label)
    {
        Engine.Sound.Play("Reload");
        var tweens = Engine.Tweens;
        tweens.ScaleY(gratificationPanel!.Transform, 1f, BannerOpenSeconds);
        gratificationMessage!.Value = label;
        tweens.Fade(gratificationMessage, 1f, BannerOpenSeconds);
        tweens.Fade(gratificationMessage, 1f, MessageHoldSeconds)
            .SetDelay(BannerOpenSeconds)
            .OnComplete(closeBanner);
    }

    private void CloseBanner()
    {
        Engine.Sound.Play("Notification");
        Engine.Tweens.ScaleY(gratificationPanel!.Transform, 0f, BannerOpenSeconds);
    }

    // A zombie's points come with its death sequence, its kill only at the end of its death clip:
    // one still falling when the gate goes has scored, so its kill counts with the match's figures.
    private void CountFallenZombies()
    {
        var objects = Scene.Objects;
        var fallen = 0;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].GetComponent<Zombie>() is { HasFallen: true, KillCounted: false } zombie)
            {
                zombie.CountKillAtMatchEnd();
                fallen++;
            }
        }

        if (fallen > 0)
        {
            kills += fallen;
            MenuManager.Kills.Value = kills.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void GameManager_OnGameStateChanged(GameState gameState)
    {
        if (gameState != GameState.GameOver)
        {
            return;
        }

        CountFallenZombies();
        matchOver = true;
        MenuManager._instance.TotalKills.Value = kills.ToString(CultureInfo.InvariantCulture);
        MintleBridge.SetLeaderboardStats(kills);
        var settings = Engine.Settings;
        settings.SetInt(ScoreKey, score);
        newBest = score > settings.GetInt(BestScoreKey, 0);
        if (newBest)
        {
            settings.SetInt(BestScoreKey, score);
        }
    }
}
