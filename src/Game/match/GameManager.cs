using MintleSniper.Game.Enemies;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Match;

/// <summary>
/// Owns the match state and the weapon mode and tells every listener of their changes; applies
/// the time scale, times the machine-gun ultimate and holds the scene references others fetch.
/// </summary>
public sealed class GameManager : Component
{
    public const int TargetFrameRate = 60;

    private const float ShakeSeconds = 1f;
    private const float ShakeStrength = 0.1f;
    private const int ShakeVibrato = 10;
    private const float ShakeRandomness = 90f;

    public static GameManager _instance { get; private set; } = null!;

    public static event GameStateHandler? OnGameStateChanged;

    public static event WeaponTypeHandler? OnWeaponTypeChanged;

    /// <summary>The defended gate; zombies take it from here when they are created.</summary>
    public Gate? gate;

    /// <summary>The scene camera; taken from the scene's main camera at start when not authored.</summary>
    public Camera? mainCamera;

    /// <summary>Zombie paths indexed by <see cref="LaneType"/>.</summary>
    public List<PathDetails> zombiePathList = [];

    public GameState currentGameState = GameState.Start;

    public WeaponType currentWeaponType = WeaponType.Sniper;

    /// <summary>Seconds spent in machine-gun mode since it began; reset when the mode ends.</summary>
    public float ultimateCountDown;

    public static void StartGame()
    {
        _instance.ChangeGameState(GameState.Start);
        _instance.ChangeGameState(GameState.InGame);
    }

    public static void ContinueGame() => _instance.ChangeGameState(GameState.InGame);

    public static void ResumeGame() => ContinueGame();

    public static void PauseGame() => _instance.ChangeGameState(GameState.Paused);

    public static void GameOver() => _instance.ChangeGameState(GameState.GameOver);

    /// <summary>A short fading shake of the main camera, as when a stun grenade goes off nearby.</summary>
    public static void ShakeCamera()
    {
        if (_instance.mainCamera is { } camera)
        {
            var engine = _instance.Engine;
            engine.Tweens.ShakePosition(camera.Transform, ShakeSeconds, ShakeStrength * Hud.PlayerSettings.MotionShareOf(engine), ShakeVibrato, ShakeRandomness, fadeOut: true);
        }
    }

    /// <summary>Listeners hear the new state before it is recorded, so they still see the old one.</summary>
    public void ChangeGameState(GameState gameState)
    {
        OnGameStateChanged?.Invoke(gameState);
        switch (gameState)
        {
            case GameState.Start:
                currentGameState = GameState.Start;
                break;
            case GameState.InGame:
                currentGameState = GameState.InGame;
                Engine.Time.TimeScale = 1f;
                break;
            case GameState.Paused:
                currentGameState = GameState.Paused;
                Engine.Time.TimeScale = 0f;
                break;
            case GameState.GameOver:
                // Play time keeps running behind the game-over screens.
                currentGameState = GameState.GameOver;
                break;
        }
    }

    public void ChangeWeaponType(WeaponType weaponType)
    {
        OnWeaponTypeChanged?.Invoke(weaponType);
        if (weaponType is WeaponType.Sniper or WeaponType.MachineGun)
        {
            currentWeaponType = weaponType;
        }
    }

    protected override void Awake() => _instance = this;

    // The class-level operations must not reach a match that is gone.
    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null!;
        }
    }

    protected override void Start()
    {
        mainCamera ??= Engine.MainCamera;
        Engine.Time.TargetFrameRate = TargetFrameRate;
        ChangeWeaponType(WeaponType.Sniper);
    }

    protected override void Update()
    {
        if (currentWeaponType != WeaponType.MachineGun)
        {
            return;
        }

        // Tested before counting, so the mode ends on the first frame after the duration is reached.
        if (!(ultimateCountDown < DataManager.MachineGunDuration))
        {
            ultimateCountDown = 0f;
            ChangeWeaponType(WeaponType.Sniper);
        }
        else
        {
            ultimateCountDown += Engine.Time.DeltaTime;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && currentGameState == GameState.InGame)
        {
            PauseGame();
        }
    }
}
