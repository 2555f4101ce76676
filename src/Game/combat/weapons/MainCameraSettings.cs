using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Animation;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat.Weapons;

/// <summary>
/// The camera rig's trigger hand: turns the HUD's fire, scope and grenade actions into weapon
/// actions. A rifle shot goes through the rig's "Fire" animation, whose shot moment calls
/// <see cref="FireBulletOnScoped"/> and <see cref="FireBulletUnScoped"/>; the machine gun fires
/// while the button is held, one round each time more than <see cref="fireRate"/> has passed.
/// </summary>
public sealed class MainCameraSettings : Component
{
    public const string FireTrigger = "Fire";
    public const string FireOnScopedEvent = nameof(FireBulletOnScoped);
    public const string FireUnScopedEvent = nameof(FireBulletUnScoped);

    public Weapon weapon = null!;

    /// <summary>The rig's animator; its trigger "Fire" plays the rifle's shot.</summary>
    public Animator animator = null!;

    /// <summary>Toggled by every scope action, like the HUD's own scope state.</summary>
    public bool isScoped;

    public bool isPressed;

    public bool isSniper;

    public WeaponType _weaponType;

    /// <summary>Seconds since the last machine-gun round.</summary>
    public float fireTimer;

    /// <summary>Seconds between machine-gun rounds.</summary>
    public float fireRate;

    /// <summary>Shoots if the scope is in; called by the fire animation at its shot moment.</summary>
    public void FireBulletOnScoped()
    {
        if (isScoped)
        {
            weapon.FireSniperBullet();
        }
    }

    /// <summary>Shoots if the scope is out; called by the fire animation at its shot moment.</summary>
    public void FireBulletUnScoped()
    {
        if (!isScoped)
        {
            weapon.FireSniperBullet();
        }
    }

    protected override void Awake()
    {
        weapon = GetComponentInChildren<Weapon>()!;
        animator = GetComponent<Animator>()!;
        animator.SetEventHandler(FireOnScopedEvent, FireBulletOnScoped);
        animator.SetEventHandler(FireUnScopedEvent, FireBulletUnScoped);
    }

    protected override void OnEnable()
    {
        GameManager.OnWeaponTypeChanged += GameManager_OnWeaponTypeChanged;
        MenuManager.OnFireAction += MenuManager_OnFireAction;
        MenuManager.OnScopeAction += MenuManager_OnScopeAction;
        MenuManager.OnProjectileAction += MenuManager_OnProjectileAction;
    }

    protected override void OnDisable()
    {
        GameManager.OnWeaponTypeChanged -= GameManager_OnWeaponTypeChanged;
        MenuManager.OnFireAction -= MenuManager_OnFireAction;
        MenuManager.OnScopeAction -= MenuManager_OnScopeAction;
        MenuManager.OnProjectileAction -= MenuManager_OnProjectileAction;
    }

    protected override void Update()
    {
        if (_weaponType != WeaponType.MachineGun || !isPressed)
        {
            return;
        }

        // What is left over beyond the rate is dropped: at most one round a frame.
        fireTimer += Engine.Time.DeltaTime;
        if (fireTimer > fireRate)
        {
            weapon.FireMachineGunBullet();
            fireTimer = 0f;
        }
    }

    private void GameManager_OnWeaponTypeChanged(WeaponType type)
    {
        switch (type)
        {
            case WeaponType.MachineGun:
                _weaponType = WeaponType.MachineGun;
                isSniper = false;
                break;
            case WeaponType.Sniper:
                _weaponType = WeaponType.Sniper;
                isSniper = true;
                break;
        }
    }

    private void MenuManager_OnFireAction(FireTriggerState state)
    {
        switch (state)
        {
            case FireTriggerState.Pressed:
                isPressed = true;
                if (isSniper)
                {
                    if (animator.IsActiveAndEnabled)
                    {
                        animator.SetTrigger(FireTrigger);
                    }
                }
                else if (weapon.MachineGunAnimator is { IsActiveAndEnabled: true } machineGun)
                {
                    machineGun.SetBool(Weapon.ShootParameter, true);
                    weapon.FireMachineGunBullet();
                    weapon.MachineGunParticleEffect?.Play();
                }

                break;
            case FireTriggerState.Release:
                isPressed = false;
                fireTimer = 0f;
                if (weapon.MachineGunAnimator is { IsActiveAndEnabled: true } held)
                {
                    held.SetBool(Weapon.ShootParameter, false);
                    weapon.MachineGunParticleEffect?.Stop();
                }

                break;
        }
    }

    private void MenuManager_OnScopeAction() => isScoped = !isScoped;

    private void MenuManager_OnProjectileAction() => weapon.ThrowProjectile();
}
