using System.Collections;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Hud;

/// <summary>The match HUD. The match data writes its score, kill and wave texts through the accessors.</summary>
public sealed class MenuManager : Component
{
    // The match data's tuning wait is as long; it was started first, so its values are in by now.
    private const float StartDelay = 1f;

    public static MenuManager _instance { get; private set; } = null!;

    public Text kills = null!;
    public Text wave = null!;
    public Text totalWave = null!;
    public Text totalKills = null!;
    public Text finalScore = null!;
    public Text score = null!;
    public Text scopedScoreText = null!;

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

    public Text TotalKills
    {
        get => totalKills;
        set => totalKills = value;
    }

    /// <summary>Starts the match: play begins, the score starts at 0 and the first wave of set 0 is set up.</summary>
    public void StartGame()
    {
        GameManager.StartGame();
        DataManager.Score = 0;
        SpawnManager.WaveIndex = 0;
        DataManager.WaveID = 0;
    }

    protected override void Awake() => _instance = this;

    protected override void Start() => StartRoutine(StartAfterLoad());

    private IEnumerator StartAfterLoad()
    {
        Engine.Time.TimeScale = 1f;
        yield return new WaitForSeconds(StartDelay);
        StartGame();
    }
}
