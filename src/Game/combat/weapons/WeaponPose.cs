using System.Numerics;
using MintleSniper.Platform.Animation;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Combat.Weapons;

/// <summary>
/// Poses the first-person weapons from the rig's animators after every frame: the held weapon
/// between the hip and the eye, the rifle's recoil and the view's kick, and the machine gun's
/// recoil shudder and spinning barrels; it keeps the flash point at the muzzle in view. The kick tips the aim's reference rather than the camera,
/// so the aim's offsets, which the camera's own rotation holds, are left alone.
/// </summary>
public sealed class WeaponPose : Component
{
    private const float Degrees = MathF.PI / 180f;
    private const float BreathRate = 1.7f;
    private const float BreathDepth = 0.0035f;
    private const float SpinUpRate = 8f;
    private const float SpinDownRate = 2.5f;
    private const float FullSpin = 38f;

    /// <summary>The camera rig's animator: its "Fire" state is the rifle's recoil.</summary>
    public Animator rig = null!;

    /// <summary>The held weapon's animator: "Aim" raises it to the eye.</summary>
    public Animator held = null!;

    public Animator machineGun = null!;

    /// <summary>The weapon holder under the camera, posed whole.</summary>
    public Transform holder = null!;

    /// <summary>The aim's reference, tipped up by the rifle's kick; the camera turns with it.</summary>
    public Transform reference = null!;

    /// <summary>The machine gun's body inside its model, shaken by each round.</summary>
    public Transform machineGunBody = null!;

    public Transform barrels = null!;

    public HeldPose hip = null!;

    public HeldPose aim = null!;

    public RecoilValues recoil = null!;

    /// <summary>The weapon's flash point, moved to the muzzle of the model in view.</summary>
    public Transform muzzle = null!;

    /// <summary>The muzzles of the rifle and the machine gun, by weapon type.</summary>
    public Transform[] muzzles = [];

    public SceneObject[] models = [];

    private Quaternion appliedKick = Quaternion.Identity;
    private Quaternion hipRotation;
    private Quaternion aimRotation;
    private float spinSpeed;
    private float spinAngle;

    protected override void Start()
    {
        hipRotation = EulerAngles.ToQuaternion(hip.rotation);
        aimRotation = EulerAngles.ToQuaternion(aim.rotation);
    }

    protected override void LateUpdate()
    {
        var raised = Smooth(AimAmount());
        var position = Vector3.Lerp(hip.position, aim.position, raised);
        var rotation = Quaternion.Slerp(hipRotation, aimRotation, raised);

        var kick = rig.CurrentState == RigAnimations.Fire ? RigAnimations.Kick(rig.NormalizedTime) : 0f;
        position.Z -= kick * recoil.rifleBack;
        position.Y += MathF.Sin((float)Engine.Time.Time * BreathRate) * BreathDepth * (1f - raised);
        holder.LocalPosition = position;
        holder.LocalRotation = rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -kick * recoil.riflePitch * Degrees);
        // The last kick is taken back before the new one goes on, so a turn of the reference made elsewhere stays.
        var viewKick = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -kick * recoil.viewPitch * Degrees);
        reference.LocalRotation = reference.LocalRotation * Quaternion.Inverse(appliedKick) * viewKick;
        appliedKick = viewKick;

        PoseMachineGun();
        var shown = models[1].ActiveSelf && !models[0].ActiveSelf ? 1 : 0;
        muzzle.Position = muzzles[shown].Position;
    }

    // 0 at the hip, 1 at the eye, following the blend between the two states.
    private float AimAmount()
    {
        if (held.CurrentState == RigAnimations.Aim)
        {
            return held.BlendWeight;
        }

        return held.PreviousState == RigAnimations.Aim ? 1f - held.BlendWeight : 0f;
    }

    private void PoseMachineGun()
    {
        var deltaTime = Engine.Time.DeltaTime;
        var firing = machineGun.IsActiveAndEnabled && machineGun.CurrentState == RigAnimations.Shoot;
        var target = firing ? FullSpin : 0f;
        var rate = firing ? SpinUpRate : SpinDownRate;
        spinSpeed += (target - spinSpeed) * MathF.Min(1f, rate * deltaTime);
        spinAngle = (spinAngle + spinSpeed * deltaTime) % (2f * MathF.PI);
        barrels.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spinAngle);

        if (!firing)
        {
            machineGunBody.LocalPosition = Vector3.Lerp(machineGunBody.LocalPosition, Vector3.Zero, MathF.Min(1f, 20f * deltaTime));
            return;
        }

        // Each round jolts the gun back and lets it creep forward until the next one.
        var phase = machineGun.NormalizedTime;
        var back = (1f - phase) * (1f - phase) * recoil.machineGunBack;
        var shudder = MathF.Sin(phase * 2f * MathF.PI + spinAngle) * recoil.machineGunJitter;
        machineGunBody.LocalPosition = new Vector3(shudder * 0.6f, shudder, -back);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}

/// <summary>Makes the scope picture jump and settle when the HUD plays its "Fire" state.</summary>
public sealed class ScopePose : Component
{
    public Animator animator = null!;

    /// <summary>The lens, reticle and mask, moved together.</summary>
    public UIElement view = null!;

    /// <summary>How far up the picture jumps, in reference pixels.</summary>
    public float jump;

    protected override void LateUpdate()
    {
        var kick = animator.CurrentState == RigAnimations.Fire ? RigAnimations.Kick(animator.NormalizedTime) : 0f;
        view.Transform.LocalPosition = new Vector3(0f, kick * jump, 0f);
        var scale = 1f + kick * 0.04f;
        view.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
