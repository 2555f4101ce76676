using MintleSniper.Platform.Animation;

namespace MintleSniper.Game.Combat.Weapons;

/// <summary>
/// The state graphs of the weapon rig: the camera rig's rifle shot, the held weapon raised to the
/// eye, the machine gun's firing loop and the scope picture's kick.
/// </summary>
public static class RigAnimations
{
    public const string Idle = "Idle";
    public const string Fire = "Fire";
    public const string Hip = "Hip";
    public const string Aim = "Aim";
    public const string Shoot = "Shoot";

    private const float RaiseSeconds = 0.1f;
    private const float LowerSeconds = 0.12f;
    private const float ScopeKickSeconds = 0.35f;

    /// <summary>
    /// The camera rig: the trigger "Fire" plays the rifle's shot, whose first moment calls both
    /// shot events (exactly one of them shoots, by the scope state), then the recoil runs out.
    /// </summary>
    public static AnimatorController CameraRig(float recoilSeconds)
    {
        var controller = new AnimatorController("CameraRig");
        controller.AddState(Idle, 1f, loop: true);
        controller.AddState(Fire, recoilSeconds, loop: false)
            .AddEvent(0f, MainCameraSettings.FireOnScopedEvent)
            .AddEvent(0f, MainCameraSettings.FireUnScopedEvent);
        controller.AddTrigger(MainCameraSettings.FireTrigger);
        controller.AddTransition(Idle, Fire).When(MainCameraSettings.FireTrigger);
        controller.AddTransition(Fire, Idle).AfterExitTime(1f);
        return controller;
    }

    /// <summary>The held weapon: "Scoped" raises it from the hip to the eye, and lowers it again when cleared.</summary>
    public static AnimatorController HeldWeapon()
    {
        var controller = new AnimatorController("Weapon");
        controller.AddState(Hip, 1f, loop: true);
        controller.AddState(Aim, 1f, loop: true);
        controller.AddBool(Weapon.ScopedParameter);
        controller.AddTransition(Hip, Aim, RaiseSeconds).When(Weapon.ScopedParameter);
        controller.AddTransition(Aim, Hip, LowerSeconds).When(Weapon.ScopedParameter, false);
        return controller;
    }

    /// <summary>The machine gun: "Shoot" runs one recoil cycle per round while it is set.</summary>
    public static AnimatorController MachineGun(float roundSeconds)
    {
        var controller = new AnimatorController("MachineGun");
        controller.AddState(Idle, 1f, loop: true);
        controller.AddState(Shoot, roundSeconds, loop: true);
        controller.AddBool(Weapon.ShootParameter);
        controller.AddTransition(Idle, Shoot).When(Weapon.ShootParameter);
        controller.AddTransition(Shoot, Idle).When(Weapon.ShootParameter, false);
        return controller;
    }

    /// <summary>The scope picture: the HUD plays "Fire" on a rifle shot, and the picture jumps and settles.</summary>
    public static AnimatorController ScopePicture()
    {
        var controller = new AnimatorController("ScopePicture");
        controller.AddState(Idle, 1f, loop: true);
        controller.AddState(Fire, ScopeKickSeconds, loop: false);
        controller.AddTransition(Fire, Idle).AfterExitTime(1f);
        return controller;
    }

    /// <summary>
    /// How far a kick has gone at a point of its clip: still for the first moments, while the
    /// muzzle flash burns where the round left (the flash does not follow the muzzle), then up
    /// quickly and eased back to rest.
    /// </summary>
    public static float Kick(float normalizedTime)
    {
        const float Hold = 0.12f;
        const float Rise = 0.14f;
        var t = Math.Clamp(normalizedTime, 0f, 1f);
        if (t < Hold)
        {
            return 0f;
        }

        if (t < Hold + Rise)
        {
            var u = (t - Hold) / Rise;
            return u * u * (3f - 2f * u);
        }

        return 0.5f * (1f + MathF.Cos(MathF.PI * (t - Hold - Rise) / (1f - Hold - Rise)));
    }
}
