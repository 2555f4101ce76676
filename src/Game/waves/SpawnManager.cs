using MintleSniper.Game.Match;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Waves;

/// <summary>
/// Turns the wave sets into waves: picks the set to play and keeps the running count of zombies
/// planned so far, against which the match data detects a cleared wave.
/// </summary>
public sealed class SpawnManager : Component
{
    public static SpawnManager _instance { get; private set; } = null!;

    /// <summary>The authored wave sets; set 0 opens every match.</summary>
    public WaveDetails[] waveDetails = [];

    /// <summary>The stages of the wave set being played.</summary>
    public Wave[] waves = [];

    private int waveIndex;
    private int zombieKillCount;

    /// <summary>Zombies planned in every stage begun in this match.</summary>
    public static int ZombieKillCount => _instance.zombieKillCount;

    /// <summary>Index of the current set in <see cref="waveDetails"/>.</summary>
    public static int WaveIndex
    {
        get => _instance.waveIndex;
        set => _instance.waveIndex = value;
    }

    /// <summary>Set 0 while nothing has been planned yet, else a random set from 1 up; the set just played may repeat.</summary>
    public void SetWave()
    {
        WaveIndex = zombieKillCount == 0 ? 0 : Engine.Random.Range(1, waveDetails.Length);
        waves = waveDetails[WaveIndex].waves;
    }

    protected override void Awake() => _instance = this;

    protected override void OnEnable() => DataManager.OnWaveCleared += DataManager_OnWaveCleared;

    protected override void OnDisable() => DataManager.OnWaveCleared -= DataManager_OnWaveCleared;

    private void DataManager_OnWaveCleared(int waveIndex)
    {
        if (waveIndex == 0)
        {
            SetWave();
        }

        var lanes = waves[DataManager.WaveID].lanes;
        for (var i = 0; i < lanes.Length; i++)
        {
            zombieKillCount += lanes[i].enemies.Length;
        }
    }
}
