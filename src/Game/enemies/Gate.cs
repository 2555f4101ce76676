using System.Collections;
using System.Numerics;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Enemies;

/// <param name="amount">The new health as a fraction of the full health.</param>
/// <param name="color">The colour the gate's health image had before this change's stage colour.</param>
public delegate void GateHealthChange(float amount, Color color);

/// <summary>
/// The defended gate: takes the zombies' blows, shows the damage in stages, reports every change
/// of health and ends the match when its health falls to the minimum.
/// </summary>
public sealed class Gate : Component
{
    private const float FullHealthDelay = 1f;
    private const long BlowVibration = 250;
    private const float DamageTweenSeconds = 1f;

    /// <summary>The current health; the authored value is the starting health.</summary>
    public float maxHealth;

    /// <summary>Splinter burst shown at each blow.</summary>
    public Prefab woodImpact = null!;

    /// <summary>Places a blow's splinter burst may be shown at.</summary>
    public Transform[] particleSpawnPoint = [];

    public int positionIndex;

    public bool canTakeDamage;

    /// <summary>The full health, taken a second after the scene starts.</summary>
    public float totalHealth;

    public Indicator indicator = null!;

    public float minHealth;

    /// <summary>HUD image whose colour shows the damage stage and whose width scale the damage (0 unhurt, 1 fallen).</summary>
    public Image healthImage = null!;

    /// <summary>The full health divided by these gives where the second and the third damage stage begin.</summary>
    public float[] stageDivisors = [];

    /// <summary>Stage colours, light damage (0) to heavy damage (2).</summary>
    public Color[] gateHealthColor = [];

    /// <summary>Smoke and fire in the scene, inactive until their stage.</summary>
    public SceneObject[] destructionParticles = [];

    /// <summary>Crack overlays whose opacity follows the damage.</summary>
    public Sprite[] cracks = [];

    public BoxCollider boxCollider = null!;

    public bool isSniper;

    /// <summary>Health as a fraction of the full health after the last blow.</summary>
    public float healthRange;

    public static event GateHealthChange? OnGateHealthChange;

    public float MaxHealth
    {
        get => maxHealth;
        set => ApplyHealth(value);
    }

    public float MinHealth
    {
        get => minHealth;
        set => minHealth = value;
    }

    /// <summary>False while the machine-gun ultimate runs, so kills can be counted for it.</summary>
    public bool IsSniper => isSniper;

    /// <summary>Where the blow being taken comes from; null for a blow that names no place.</summary>
    public Vector3? BlowFrom { get; private set; }

    /// <summary>A zombie's blow from where it stands, so that the HUD can name the lane.</summary>
    public void TakeDamage(float amount, Vector3 from)
    {
        BlowFrom = from;
        TakeDamage(amount);
        BlowFrom = null;
    }

    /// <summary>One blow of a zombie; ignored once the gate has fallen or the match is over.</summary>
    public void TakeDamage(float amount)
    {
        if (!canTakeDamage || !(maxHealth > minHealth))
        {
            return;
        }

        Vibration.Vibrate(BlowVibration);
        indicator.ShowIndication();

        positionIndex = Engine.Random.Range(0, particleSpawnPoint.Length);
        var point = particleSpawnPoint[positionIndex];
        Scene.Instantiate(woodImpact, point.Position, point.Rotation);

        MaxHealth = maxHealth - amount;
        healthRange = maxHealth / totalHealth;

        var tweens = Engine.Tweens;
        tweens.ScaleX(healthImage.Transform, 1f - healthRange, DamageTweenSeconds);
        tweens.Fade(cracks[0], 1f - healthRange, DamageTweenSeconds);
        tweens.Fade(cracks[1], 1f - healthRange, DamageTweenSeconds);
    }

    protected override void Awake()
    {
        canTakeDamage = true;
        boxCollider = GetComponent<BoxCollider>()!;
        indicator = GetComponent<Indicator>()!;
    }

    protected override void OnEnable()
    {
        GameManager.OnGameStateChanged += GameManager_OnGameStateChanged;
        GameManager.OnWeaponTypeChanged += GameManager_OnWeaponTypeChanged;
    }

    protected override void OnDisable()
    {
        GameManager.OnGameStateChanged -= GameManager_OnGameStateChanged;
        GameManager.OnWeaponTypeChanged -= GameManager_OnWeaponTypeChanged;
    }

    protected override void Start() => StartRoutine(TakeFullHealth());

    private IEnumerator TakeFullHealth()
    {
        yield return new WaitForSeconds(FullHealthDelay);
        totalHealth = maxHealth;
    }

    private void ApplyHealth(float value)
    {
        var previousColor = healthImage.Color;
        maxHealth = value;
        OnGateHealthChange?.Invoke(value / totalHealth, previousColor);

        // Each side is cut to whole points before the difference is taken.
        DataManager.GateHPLeft = (int)maxHealth;
        DataManager.GateDamaged = (int)totalHealth - (int)maxHealth;
        Engine.Sound.Play("Door");
        ApplyStage();

        if (maxHealth <= minHealth)
        {
            healthImage.SceneObject.SetActive(false);
            boxCollider.Enabled = false;
            GameManager.GameOver();
        }
    }

    // Strict bounds on purpose: health exactly at a stage boundary keeps the colour it had.
    private void ApplyStage()
    {
        var full = totalHealth;
        var health = maxHealth;
        var secondStage = stageDivisors[0];
        var thirdStage = stageDivisors[1];
        if (full / secondStage < health && health < full)
        {
            healthImage.Color = Hud.PlayerSettings.Shade(Engine, gateHealthColor[0], static palette => palette.healthHigh);
        }
        else if (full / thirdStage < health && health < full / secondStage)
        {
            healthImage.Color = Hud.PlayerSettings.Shade(Engine, gateHealthColor[1], static palette => palette.healthMiddle);
            destructionParticles[0].SetActive(true);
        }
        else if (health < full / thirdStage)
        {
            healthImage.Color = Hud.PlayerSettings.Shade(Engine, gateHealthColor[2], static palette => palette.healthLow);
            destructionParticles[1].SetActive(true);
            destructionParticles[2].SetActive(true);
        }
    }

    private void GameManager_OnWeaponTypeChanged(WeaponType weaponType)
    {
        switch (weaponType)
        {
            case WeaponType.Sniper:
                isSniper = true;
                break;
            case WeaponType.MachineGun:
                isSniper = false;
                break;
        }
    }

    private void GameManager_OnGameStateChanged(GameState gameState)
    {
        if (gameState != GameState.GameOver)
        {
            return;
        }

        Engine.Sound.Play("DoorBreak");
        canTakeDamage = false;
        boxCollider.Enabled = false;
    }
}
