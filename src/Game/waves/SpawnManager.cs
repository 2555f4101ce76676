using System.Numerics;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Waves;

/// <summary>
/// Turns the wave sets into zombies over time: three lane timers while the match is in play, the
/// next wave set up whenever the match data starts one, and the explosive barrels re-placed at
/// every wave start. Keeps the running count of zombies planned so far, against which the match
/// data detects a cleared wave.
/// </summary>
public sealed class SpawnManager : Component
{
    public const string BarrelPool = "Barrel";
    public const string BeatSound = "BEAT";
    public const string MusicSound = "BGM";

    /// <summary>Zombie templates indexed by <see cref="MutantType"/>.</summary>
    public Prefab[] zombies = [];

    /// <summary>Spawn areas indexed by <see cref="LaneType"/>.</summary>
    public SpawnPosition[] spawnPoint = [];

    /// <summary>Where the explosive barrels stand at every wave.</summary>
    public Transform[] barrelTransform = [];

    /// <summary>The authored wave sets; set 0 opens every match.</summary>
    public WaveDetails[] waveDetails = [];

    /// <summary>Seconds of quiet before the first zombie of the match's first wave, on top of its own interval.</summary>
    public float firstWaveCalm;

    /// <summary>The stages of the wave set being played.</summary>
    public Wave[] waves = [];

    private int waveIndex;
    private int stageID;
    private float[] spawnTimer = [];
    private int[] enemyID = [];
    private int[] maxZombieCount = [];
    private int zombieKillCount;
    private IPoolable?[]? barrels;
    private bool startGame;
    private bool startCount;
    private int zombiesSpawned;

    public static SpawnManager _instance { get; private set; } = null!;

    /// <summary>Zombies planned in every stage begun in this match.</summary>
    public static int ZombieKillCount => _instance.zombieKillCount;

    /// <summary>Index of the current set in <see cref="waveDetails"/>.</summary>
    public static int WaveIndex
    {
        get => _instance.waveIndex;
        set => _instance.waveIndex = value;
    }

    /// <summary>Zombies created in this match.</summary>
    public static int ZombiesSpawned => _instance.zombiesSpawned;

    /// <summary>Zombies in <paramref name="scene"/> with hit points left (falling ones are not counted).</summary>
    public static int CountAlive(Scene scene)
    {
        var alive = 0;
        var objects = scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].GetComponent<Zombie>() is { hitPoint: > 0f })
            {
                alive++;
            }
        }

        return alive;
    }

    /// <summary>The barrels placed at the last wave start; empty before the first.</summary>
    public IReadOnlyList<IPoolable?> Barrels => barrels ?? [];

    /// <summary>Whether the lane timers run.</summary>
    public bool IsSpawning => startGame && startCount;

    /// <summary>Set 0 while nothing has been planned yet, else a random set from 1 up; the set just played may repeat.</summary>
    public void SetWave()
    {
        WaveIndex = zombieKillCount == 0 ? 0 : Engine.Random.Range(1, waveDetails.Length);
        waves = waveDetails[WaveIndex].waves;
    }

    /// <summary>
    /// Creates one zombie of the given kind somewhere in the lane's spawn area and sends it down
    /// that lane's path. Speed, hit points and damage come from the kind's tuning, not from here.
    /// </summary>
    public void SpawnZombie(int zombieIndex, int pathType, float speed, float zombieHP, float damage)
    {
        var area = spawnPoint[pathType];
        var offsetX = Engine.Random.Range(-area.size.X / 2f, area.size.X / 2f);
        var offsetZ = Engine.Random.Range(-area.size.Z / 2f, area.size.Z / 2f);
        var at = area.Transform.Position + new Vector3(offsetX, 0f, offsetZ);
        var zombie = Scene.Instantiate(zombies[zombieIndex], at, area.Transform.Rotation);
        zombie.GetComponent<Zombie>()!.SetProperties(pathType, speed, zombieHP, damage);
        zombiesSpawned++;
    }

    /// <summary>
    /// Sends a zombie beyond the wave's plan down <paramref name="lane"/>, of a kind the current stage
    /// sends (from another lane when this one sends nobody). The plan grows by it, so the wave still
    /// clears when the last zombie falls.
    /// </summary>
    public void SpawnExtra(int lane)
    {
        var lanes = waves[stageID].lanes;
        for (var i = 0; i < lanes.Length; i++)
        {
            var enemies = lanes[(lane + i) % lanes.Length].enemies;
            if (enemies.Length > 0)
            {
                var entry = enemies[zombiesSpawned % enemies.Length];
                SpawnZombie((int)entry.mutantType, lane, entry.speed, entry.hp, entry.damage);
                zombieKillCount++;
                return;
            }
        }
    }

    protected override void Awake() => _instance = this;

    protected override void OnEnable()
    {
        DataManager.OnWaveCleared += DataManager_OnWaveCleared;
        GameManager.OnGameStateChanged += GameManager_OnGameStateChanged;
    }

    protected override void OnDisable()
    {
        DataManager.OnWaveCleared -= DataManager_OnWaveCleared;
        GameManager.OnGameStateChanged -= GameManager_OnGameStateChanged;
    }

    protected override void Start()
    {
        Engine.Sound.Play(BeatSound);
        Engine.Sound.Play(MusicSound);
    }

    // The match's music belongs to its scene: it ends when the player leaves for home.
    protected override void OnDestroy()
    {
        Engine.Sound.Stop(BeatSound);
        Engine.Sound.Stop(MusicSound);
        if (_instance == this)
        {
            _instance = null!;
        }
    }

    protected override void Update()
    {
        if (!startGame || !startCount)
        {
            return;
        }

        var deltaTime = Engine.Time.DeltaTime;
        for (var lane = 0; lane < spawnTimer.Length; lane++)
        {
            LaneStep(lane, deltaTime);
        }
    }

    // At most one zombie per lane per frame; time beyond the interval is dropped.
    private void LaneStep(int lane, float deltaTime)
    {
        spawnTimer[lane] += deltaTime;
        if (enemyID[lane] >= maxZombieCount[lane])
        {
            return;
        }

        var entry = waves[stageID].lanes[lane].enemies[enemyID[lane]];
        if (spawnTimer[lane] > entry.spawnInterval)
        {
            SpawnZombie((int)entry.mutantType, (int)entry.laneType, entry.speed, entry.hp, entry.damage);
            spawnTimer[lane] = 0f;
            enemyID[lane]++;
        }
    }

    private void GameManager_OnGameStateChanged(GameState gameState)
    {
        switch (gameState)
        {
            case GameState.InGame:
                startGame = true;
                startCount = true;
                break;
            case GameState.Paused:
            case GameState.GameOver:
                startGame = false;
                startCount = false;
                break;
        }
    }

    private void DataManager_OnWaveCleared(int waveIndex)
    {
        if (waveIndex == 0)
        {
            SetWave();
        }

        if (barrels is not null)
        {
            foreach (var barrel in barrels)
            {
                barrel?.PoolDestroy();
            }
        }

        barrels = new IPoolable?[barrelTransform.Length];
        for (var i = 0; i < barrelTransform.Length; i++)
        {
            var place = barrelTransform[i];
            barrels[i] = PoolManager.Instantiate(BarrelPool, place.Position, place.Rotation);
        }

        stageID = DataManager.WaveID;
        var lanes = waves[stageID].lanes;

        // Nothing planned yet: this is the match's first wave, which starts after a calm.
        var startTimer = zombieKillCount == 0 ? -firstWaveCalm : 0f;
        spawnTimer = new float[lanes.Length];
        enemyID = new int[lanes.Length];
        maxZombieCount = new int[lanes.Length];
        for (var i = 0; i < lanes.Length; i++)
        {
            spawnTimer[i] = startTimer;
            maxZombieCount[i] = lanes[i].enemies.Length;
            zombieKillCount += maxZombieCount[i];
        }
    }
}
