using System.Collections;
using System.Numerics;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Animation;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Input;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Routines;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat.Weapons;

/// <summary>
/// The weapon rig: turns the view by drags (and by the mouse or a stick, through <see cref="Turn"/>), brings the scope in and out, maps the zoom dial to the
/// camera's field of view, resolves shots by a ray from the camera, throws the stun grenade and
/// swaps the rifle for the machine gun and back.
/// </summary>
public sealed class Weapon : Component
{
    /// <summary>Name of the grenade pool.</summary>
    public const string FlashbangPool = "Flashbang";

    /// <summary>The unscoped field of view.</summary>
    public const float DefaultFieldOfView = 60f;

    public const string ScopedParameter = "Scoped";
    public const string ShootParameter = "Shoot";

    private const float DamageDelay = 2f;
    private const float SwapSeconds = 0.1f;

    // The dial's mapping is fixed at +-45 degrees, whatever the dial's own limit.
    private const float DialWide = 45f;
    private const float DialSpan = -90f;

    // Barrels and cylinders stay on the default layer. The gate's trigger and each zombie's own
    // capsule wrap the hit zones, so casting on every layer would stop shots at those instead.
    private const int PropLayer = 0;

    private static readonly int ShotMask = EnemyScene.ShotLayers | LayerMask.Of(PropLayer);

    /// <summary>The visible models by <see cref="WeaponType"/>: [0] the rifle, [1] the machine gun.</summary>
    public SceneObject[] weaponModel = new SceneObject[2];

    public SniperWeapon sniperWeapon = null!;

    /// <summary>The full-screen scope picture, hidden while unscoped.</summary>
    public SceneObject scopeOverlay = null!;

    /// <summary>Origin and direction of every shot; its field of view is the zoom.</summary>
    public Camera mainCamera = null!;

    /// <summary>The reference whose world pitch and yaw the aim offsets are added to.</summary>
    public SceneObject parenObject = null!;

    /// <summary>The object the aim turns; it carries the camera.</summary>
    public SceneObject playerObject = null!;

    /// <summary>Shown at the muzzle on every unscoped shot; it removes itself.</summary>
    public Prefab muzzleFlash = null!;

    public Transform bullerSpawnPosition = null!;

    public Transform projectileSpawnPosition = null!;

    public bool isScoped;

    /// <summary>Impulse handed to a thrown grenade.</summary>
    public float projectileForce;

    public WeaponType weaponType = WeaponType.Sniper;

    /// <summary>Set by the first swap; until then the announcement of the rifle plays no swap.</summary>
    public bool isGameStart;

    public Animator? machineGunAnimator;

    public ParticleEffect? machineGunParticleEffect;

    /// <summary>This object's animator; its bool "Scoped" raises the rifle to the eye.</summary>
    public Animator animator = null!;

    /// <summary>Damage of one bullet, read from the match data 2 s after the rig starts.</summary>
    public float damage;

    public float range;

    /// <summary>The field of view last derived from the zoom dial.</summary>
    public float scopeRange;

    public float rotationX;

    public float rotationY;

    /// <summary>Seconds from the scope-in command to the scope view.</summary>
    public float scopeAnimationBuffer = 0.1f;

    /// <summary>The zoom fraction last derived from the dial: 0 the widest, 1 the narrowest.</summary>
    public float scopeValue;

    /// <summary>Aiming is blocked.</summary>
    public bool isPaused = true;

    /// <summary>Local heights of the two models at rest and lowered out of view, by <see cref="WeaponType"/>.</summary>
    public float[] restHeight = [0.06f, 0f];

    public float[] loweredHeight = [-0.95f, -2f];

    /// <summary>The zoom dial; a drag that began on it zooms and does not aim.</summary>
    public ScopeUI? zoomDial;

    private Action[] raiseOther = null!;
    private ControlSettings? controls;
    private Routine? scopeIn;
    private InputSystem? input;

    public Animator? MachineGunAnimator
    {
        get => machineGunAnimator;
        set => machineGunAnimator = value;
    }

    public ParticleEffect? MachineGunParticleEffect
    {
        get => machineGunParticleEffect;
        set => machineGunParticleEffect = value;
    }

    /// <summary>Rounds fired since the rig was made, by either weapon.</summary>
    public int Shots { get; private set; }

    /// <summary>Rounds that struck a living zombie's head.</summary>
    public int HeadShots { get; private set; }

    /// <summary>Rounds that struck a living zombie's body.</summary>
    public int BodyShots { get; private set; }

    /// <summary>Rounds that took a zombie's last hit points.</summary>
    public int LethalShots { get; private set; }

    /// <summary>
    /// Degrees the view turns per pixel of drag per second of frame time now. The zoom scales it
    /// down, so a drag moves what is under the cross-hair about as far whether scoped or not.
    /// </summary>
    public float AimDegreesPerPixelSecond =>
        sniperWeapon.Sensitivity * (controls?.DragMultiplier ?? 1f) * mainCamera.FieldOfView / DefaultFieldOfView;

    /// <summary>
    /// Turns the aim by <paramref name="pitchDegrees"/> (positive looks down) and
    /// <paramref name="yawDegrees"/> (positive turns right) within the rifle's limits around the
    /// reference; nothing while aiming is blocked. Drags, mouse-look and sticks all aim through it.
    /// </summary>
    public void Turn(float pitchDegrees, float yawDegrees)
    {
        if (isPaused)
        {
            return;
        }

        rotationX = Clamp(rotationX + pitchDegrees, sniperWeapon.MinXRotaion, sniperWeapon.MaxXRotaion);
        rotationY = Clamp(rotationY + yawDegrees, sniperWeapon.MinYRotaion, sniperWeapon.MaxYRotaion);

        // A positive yaw offset turns right, which in this right-handed world is a negative turn about y.
        var reference = EulerAngles.FromQuaternion(parenObject.Transform.Rotation);
        playerObject.Transform.Rotation = EulerAngles.ToQuaternion(reference.X + rotationX, reference.Y - rotationY);
    }

    public void FireSniperBullet() => Shoot(machineGun: false);

    public void FireMachineGunBullet() => Shoot(machineGun: true);

    /// <summary>Takes a grenade from the pool at the throw point and sends it along the view.</summary>
    public void ThrowProjectile()
    {
        Engine.Sound.Play("GranadePin");
        var grenade = PoolManager.Instantiate(FlashbangPool, projectileSpawnPosition.Position, Quaternion.Identity);
        grenade?.GetSceneObject().GetComponent<FlashBang>()!.ApplyForce(mainCamera.SceneObject, projectileForce);
    }

    public void GameManager_OnWeaponTypeChanged(WeaponType type)
    {
        switch (type)
        {
            case WeaponType.MachineGun:
                weaponType = WeaponType.MachineGun;
                OnUlitmateTrigger(false);
                if (isScoped)
                {
                    OnUnScoped();
                    isScoped = false;
                    animator.SetBool(ScopedParameter, false);
                }

                break;
            case WeaponType.Sniper:
                weaponType = WeaponType.Sniper;
                if (isGameStart)
                {
                    OnUlitmateTrigger(true);
                }

                break;
        }
    }

    /// <summary>Plays the swap: false puts the machine gun up in place of the rifle, true the rifle in place of the machine gun.</summary>
    public void OnUlitmateTrigger(bool onUltimate)
    {
        Engine.Sound.Play("Reload");
        if (!onUltimate)
        {
            TweenWeaponDown(0);
        }
        else
        {
            isGameStart = true;
            TweenWeaponDown(1);
        }
    }

    /// <summary>Lowers model <paramref name="index"/> out of view; then the other one comes up.</summary>
    public void TweenWeaponDown(int index)
    {
        isGameStart = true;
        Engine.Tweens.LocalMoveY(weaponModel[index].Transform, loweredHeight[index], SwapSeconds).OnComplete(raiseOther[index]);
    }

    /// <summary>Hides model <paramref name="index"/> and raises the other one from wherever it was left.</summary>
    public void TweenWeaponUp(int index)
    {
        var other = 1 - index;
        weaponModel[index].SetActive(false);
        weaponModel[other].SetActive(true);
        Engine.Tweens.LocalMoveY(weaponModel[other].Transform, restHeight[other], SwapSeconds);
    }

    protected override void Awake()
    {
        animator = GetComponent<Animator>()!;
        rotationX = 0f;
        rotationY = 0f;
        range = sniperWeapon.Range;
        raiseOther = [() => TweenWeaponUp(0), () => TweenWeaponUp(1)];
    }

    protected override void OnEnable()
    {
        GameManager.OnGameStateChanged += GameManager_OnGameStateChanged;
        GameManager.OnWeaponTypeChanged += GameManager_OnWeaponTypeChanged;
        MenuManager.OnScopeAction += MenuManager_OnScopeAction;
        ScopeUI.OnScopeUIChanged += ScopeUI_OnScopeUIChanged;
        input ??= InputSystem.For(Engine);
        input.OnGesture += OnGesture;
        controls ??= ControlSettings.Find(Engine);
    }

    protected override void OnDisable()
    {
        GameManager.OnGameStateChanged -= GameManager_OnGameStateChanged;
        GameManager.OnWeaponTypeChanged -= GameManager_OnWeaponTypeChanged;
        MenuManager.OnScopeAction -= MenuManager_OnScopeAction;
        ScopeUI.OnScopeUIChanged -= ScopeUI_OnScopeUIChanged;
        input!.OnGesture -= OnGesture;
    }

    protected override void Start() => StartRoutine(TakeDamageValue());

    private IEnumerator TakeDamageValue()
    {
        yield return new WaitForSeconds(DamageDelay);
        damage = DataManager.BulletDamage;
    }

    private void GameManager_OnGameStateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.CountDown:
            case GameState.Paused:
                isPaused = true;
                break;
            case GameState.InGame:
                isPaused = false;
                break;
            case GameState.GameOver:
                // The aim stays free, so the view can still turn behind the game-over panels.
                mainCamera.FieldOfView = DefaultFieldOfView;
                scopeOverlay.SetActive(false);
                break;
        }
    }

    private void MenuManager_OnScopeAction()
    {
        if (weaponType != WeaponType.Sniper)
        {
            return;
        }

        if (isScoped)
        {
            OnUnScoped();
            isScoped = false;
            animator.SetBool(ScopedParameter, false);
        }
        else
        {
            scopeIn = StartRoutine(OnScoped());
            isScoped = true;
            animator.SetBool(ScopedParameter, true);
        }
    }

    private IEnumerator OnScoped()
    {
        yield return new WaitForSeconds(scopeAnimationBuffer);
        scopeIn = null;
        mainCamera.FieldOfView = sniperWeapon.MinScopeRange;
        scopeOverlay.SetActive(true);
        weaponModel[(int)weaponType].SetActive(false);
    }

    private void OnUnScoped()
    {
        // A scope-in still waiting out its buffer must not bring the picture up after this.
        StopRoutine(scopeIn);
        scopeIn = null;
        mainCamera.FieldOfView = DefaultFieldOfView;
        scopeOverlay.SetActive(false);
        weaponModel[(int)weaponType].SetActive(true);
    }

    /// <summary>The zoom dial's angle that gives <paramref name="fieldOfView"/> through the scope.</summary>
    public float DialAngleFor(float fieldOfView)
    {
        var zoom = (fieldOfView - sniperWeapon.MaxScopeRange) / (sniperWeapon.MinScopeRange - sniperWeapon.MaxScopeRange);
        return DialWide + DialSpan * Math.Clamp(zoom, 0f, 1f);
    }

    private void ScopeUI_OnScopeUIChanged(float angle)
    {
        scopeValue = (angle - DialWide) / DialSpan;
        var zoom = Math.Clamp(scopeValue, 0f, 1f);
        scopeRange = sniperWeapon.MaxScopeRange + (sniperWeapon.MinScopeRange - sniperWeapon.MaxScopeRange) * zoom;

        // The dial is part of the scope picture and resets whenever the picture shows or hides;
        // only while the picture is up does it set the zoom, so scoping out leaves the view wide.
        if (scopeOverlay.ActiveInHierarchy)
        {
            mainCamera.FieldOfView = scopeRange;
        }
    }

    private void OnGesture(GestureReport report)
    {
        if (isPaused || zoomDial is { IsHeld: true })
        {
            return;
        }

        // The drag's y is upwards: dragging up looks up, unless the player inverts it.
        var delta = report.AverageDelta;
        var turn = Engine.Time.DeltaTime * AimDegreesPerPixelSecond;
        Turn(-delta.Y * turn * (controls?.PitchSign ?? 1f), delta.X * turn);
    }

    private void Shoot(bool machineGun)
    {
        if (!isScoped)
        {
            Scene.Instantiate(muzzleFlash, bullerSpawnPosition.Position, Quaternion.Identity);
        }

        if (machineGun)
        {
            Engine.Sound.Play("MachineGun");
        }

        Shots++;
        var view = mainCamera.Transform;
        if (!Engine.Physics.Raycast(view.Position, view.Forward, range, ShotMask, out var hit))
        {
            return;
        }

        var struck = hit.BodyObject;
        var zombie = struck.GetComponent<Zombie>();
        var prop = struck.GetComponent<ExplosiveProp>();
        var layer = hit.Collider.Layer;
        if (layer == (int)LayerID.Head && zombie is { hitPoint: > 0f })
        {
            zombie.TakeDamage(damage, true, false);
            HeadShots++;
            CountLethal(zombie, hit.Point, headShot: true, machineGun);
        }

        if (layer == (int)LayerID.Body && zombie is { hitPoint: > 0f })
        {
            zombie.TakeDamage(damage, false, false);
            BodyShots++;
            CountLethal(zombie, hit.Point, headShot: false, machineGun);
        }

        if (prop is not null)
        {
            if (machineGun && prop is Barrel)
            {
                Engine.Log.LogDebug("Taking Damage");
            }

            prop.TakeShot(damage);
        }
    }

    private void CountLethal(Zombie zombie, Vector3 struck, bool headShot, bool machineGun)
    {
        if (!(zombie.hitPoint > 0f))
        {
            LethalShots++;
            if (!machineGun)
            {
                BestShot.For(Engine).Lethal(bullerSpawnPosition.Position, struck, headShot, zombie);
            }
        }
    }

    // Below the minimum gives the minimum, else above the maximum gives the maximum.
    private static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
}
