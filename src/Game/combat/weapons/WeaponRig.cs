using System.Numerics;
using MintleSniper.Game.Art;
using MintleSniper.Game.Content;
using MintleSniper.Game.Enemies;
using MintleSniper.Platform.Animation;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;
using MintleSniper.Platform.UI;

namespace MintleSniper.Game.Combat.Weapons;

/// <summary>
/// Builds the player's weapon rig into the match scene:
/// <code>
/// WeaponRig            the reference at the eye (parenObject), press tracking; the rifle's kick tips it
///   Main Camera        the battlefield's camera, moved in here and turned by the aim (playerObject):
///                      the fire animation, the trigger hand and the weapons' pose
///     Weapon           the held weapon: the rig proper, raised to the eye by "Scoped"
///       SniperRifle    weaponModel[0]
///       MachineGun     weaponModel[1]: its animator, body, spinning barrels and casings
///       Muzzle         the flash point, kept at the muzzle of the model in view
///       ProjectileSpawn where a thrown grenade starts
/// ScopeOverlay         the scope picture with the zoom dial (hidden)
/// ScreenFlash          the white veil a grenade's burst lights over the view
/// </code>
/// plus the grenade template for the pool "Flashbang" and the static colliders a grenade lands
/// on: the field and the ledge's top on layer Ground, the palisade on layer Bounce.
/// </summary>
public static class WeaponRig
{
    public const string ReferenceName = "WeaponRig";
    public const string CameraName = "Main Camera";

    private const float GroundThickness = 1f;

    // The canister with its fuse head is this many radii long.
    private const float GrenadeLength = 3.4f;

    /// <summary>
    /// Call after the HUD and the enemies are built. The rig stands where the scene's "Main Camera" is; a scene without one (no
    /// battlefield art) gets a bare camera at the authored eye.
    /// </summary>
    public static WeaponRigObjects Build(Scene scene, GameContent content)
    {
        using var construction = scene.BeginConstruction();
        var values = content.WeaponRig;
        var eye = content.Battlefield.View;
        var effects = content.Effects;
        var models = WeaponModels.For(values.looks);

        // The reference takes the camera's pose; the camera is the object the aim turns, so its
        // local rotation is the aim's offset.
        var camera = TakeCamera(scene, eye);
        var player = camera.SceneObject;
        var reference = scene.CreateObject(ReferenceName);
        reference.Transform.SetPositionAndRotation(player.Transform.Position, player.Transform.Rotation);
        reference.AddComponent<InputManager>();
        player.Transform.SetParent(reference.Transform);
        player.Transform.LocalPosition = Vector3.Zero;
        player.Transform.LocalRotation = Quaternion.Identity;
        var rigAnimator = player.AddComponent<Animator>();
        rigAnimator.Controller = RigAnimations.CameraRig(values.recoil.rifleSeconds);

        var holder = scene.CreateObject("Weapon", player.Transform);
        holder.Transform.LocalPosition = values.hip.position;
        holder.Transform.LocalRotation = EulerAngles.ToQuaternion(values.hip.rotation);
        var heldAnimator = holder.AddComponent<Animator>();
        heldAnimator.Controller = RigAnimations.HeldWeapon();

        var rifle = scene.CreateObject("SniperRifle", holder.Transform);
        rifle.Transform.LocalPosition = new Vector3(0f, values.rifle.restHeight, 0f);
        rifle.AddComponent<MeshRenderer>().Mesh = models.Rifle;
        var rifleMuzzle = scene.CreateObject("RifleMuzzle", rifle.Transform);
        rifleMuzzle.Transform.LocalPosition = new Vector3(0f, WeaponModels.BoreHeight, WeaponModels.MuzzleLength);

        var machineGun = BuildMachineGun(scene, holder, values, models, effects);

        // The flash point follows the muzzle of the model in view.
        var muzzle = scene.CreateObject("Muzzle", holder.Transform);
        muzzle.Transform.Position = rifleMuzzle.Transform.Position;
        var throwPoint = scene.CreateObject("ProjectileSpawn", holder.Transform);
        throwPoint.Transform.LocalPosition = values.projectileSpawn;

        var overlay = ScopeOverlay.Build(scene, values.looks.scope);
        var dial = overlay.Dial.AddComponent<ScopeUI>();
        dial.angularSpeed = values.angularSpeed;
        dial.scopeAngle = values.scopeAngle;
        dial.scopeLens = overlay.DialLens;
        var scopeAnimator = overlay.Root.AddComponent<Animator>();
        scopeAnimator.Controller = RigAnimations.ScopePicture();
        var scopePose = overlay.Root.AddComponent<ScopePose>();
        scopePose.animator = scopeAnimator;
        scopePose.view = overlay.View;
        scopePose.jump = values.recoil.scopeJump;
        var readout = overlay.Root.AddComponent<ZoomReadout>();
        readout.mainCamera = camera;
        readout.text = overlay.Readout;

        var weapon = holder.AddComponent<Weapon>();
        weapon.weaponModel = [rifle, machineGun.Model];
        weapon.sniperWeapon = content.Weapon;
        weapon.scopeOverlay = overlay.Root;
        weapon.mainCamera = camera;
        weapon.parenObject = reference;
        weapon.playerObject = player;
        weapon.muzzleFlash = Flash("MuzzleFlash", ParticleEffect.Prefab(EffectsContent.MuzzleFlash, effects.Get(EffectsContent.MuzzleFlash)), values.muzzleLight);
        weapon.bullerSpawnPosition = muzzle.Transform;
        weapon.projectileSpawnPosition = throwPoint.Transform;
        weapon.projectileForce = values.projectileForce;
        weapon.machineGunAnimator = machineGun.Animator;
        weapon.machineGunParticleEffect = machineGun.Casings;
        weapon.restHeight = [values.rifle.restHeight, values.machineGun.restHeight];
        weapon.loweredHeight = [values.rifle.loweredHeight, values.machineGun.loweredHeight];
        weapon.zoomDial = dial;

        // After the weapon, which it finds among the rig's children.
        var trigger = player.AddComponent<MainCameraSettings>();
        trigger.fireRate = values.fireRate;

        var pose = player.AddComponent<WeaponPose>();
        pose.rig = rigAnimator;
        pose.held = heldAnimator;
        pose.machineGun = machineGun.Animator;
        pose.holder = holder.Transform;
        pose.reference = reference.Transform;
        pose.machineGunBody = machineGun.Body;
        pose.barrels = machineGun.Barrels;
        pose.hip = values.hip;
        pose.aim = values.aim;
        pose.recoil = values.recoil;
        pose.muzzle = muzzle.Transform;
        pose.muzzles = [rifleMuzzle.Transform, machineGun.Muzzle];
        pose.models = weapon.weaponModel;

        BuildLandingColliders(scene, content.Battlefield);

        var veil = BuildScreenFlash(scene, values.screenFlash, camera);
        var flashbang = FlashbangPrefab(values, models, effects, veil);
        return new WeaponRigObjects(reference, player, weapon, trigger, overlay.Root, dial, flashbang);
    }

    private static Camera TakeCamera(Scene scene, ViewLook eye)
    {
        foreach (var sceneObject in scene.Objects)
        {
            if (sceneObject.Name == CameraName && sceneObject.GetComponent<Camera>() is { } found)
            {
                return found;
            }
        }

        var camera = scene.CreateObject(CameraName).AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(eye.Position, EulerAngles.ToQuaternion(eye.Pitch, 0f));
        camera.FieldOfView = eye.FieldOfView;
        camera.FarClip = eye.FarClip;
        return camera;
    }

    private static MachineGunParts BuildMachineGun(Scene scene, SceneObject holder, WeaponRigContent values, WeaponModels models, EffectsContent effects)
    {
        var model = scene.CreateObject("MachineGun", holder.Transform);
        model.Transform.LocalPosition = new Vector3(0f, values.machineGun.loweredHeight, 0f);
        var animator = model.AddComponent<Animator>();
        animator.Controller = RigAnimations.MachineGun(values.fireRate);

        var body = scene.CreateObject("Body", model.Transform);
        body.Transform.LocalPosition = values.machineGunPlace.position;
        body.Transform.LocalRotation = EulerAngles.ToQuaternion(values.machineGunPlace.rotation);
        body.Transform.LocalScale = new Vector3(values.machineGunScale);
        body.AddComponent<MeshRenderer>().Mesh = models.MachineGunBody;
        var barrels = scene.CreateObject("Barrels", body.Transform);
        barrels.Transform.LocalPosition = new Vector3(0f, WeaponModels.MachineGunAxis, 0f);
        barrels.AddComponent<MeshRenderer>().Mesh = models.MachineGunBarrels;

        // Spent cases leave the ejection port on the far side, up and to the right.
        var port = scene.CreateObject("Casings", body.Transform);
        port.Transform.LocalPosition = new Vector3(-0.06f, 0.12f, 0.12f);
        port.Transform.LocalRotation = EulerAngles.ToQuaternion(-35f, -80f);
        var casings = port.AddComponent<ParticleEffect>();
        casings.PlayOnEnable = false;
        casings.Definition = effects.Get(EffectsContent.MachineGunFire);

        var muzzle = scene.CreateObject("MachineGunMuzzle", body.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0f, WeaponModels.MachineGunAxis, WeaponModels.MuzzleLength);

        model.SetActive(false);
        return new MachineGunParts(model, animator, body.Transform, barrels.Transform, casings, muzzle.Transform);
    }

    // An effect with a short light flash, for the muzzle and the grenade's blast.
    private static Prefab Flash(string name, Prefab effect, ExplosionFlash flash) => new(name, s =>
    {
        var root = s.Instantiate(effect, Vector3.Zero, Quaternion.Identity);
        root.Name = name;
        var lightObject = s.CreateObject(name + "Light", root.Transform);
        lightObject.Transform.LocalPosition = new Vector3(0f, flash.height, 0f);
        var light = lightObject.AddComponent<PointLight>();
        light.Color = flash.color;
        light.Intensity = flash.intensity;
        light.Range = flash.range;
        lightObject.AddComponent<ExplosionLight>().lifeTime = flash.lifeTime;
        return root;
    });

    private static ScreenFlash BuildScreenFlash(Scene scene, ScreenFlashValues values, Camera camera)
    {
        var root = scene.CreateObject("ScreenFlash");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = ScopeOverlay.SortOrder + 1;
        var veil = scene.CreateObject("Veil", root.Transform).AddComponent<Image>();
        veil.Stretch();
        veil.Color = Color.White.WithAlpha(0f);
        veil.RaycastTarget = false;
        var flash = root.AddComponent<ScreenFlash>();
        flash.veil = veil;
        flash.mainCamera = camera;
        flash.strength = values.strength;
        flash.reach = values.reach;
        flash.fadeSeconds = values.fadeSeconds;
        return flash;
    }

    private static Prefab FlashbangPrefab(WeaponRigContent values, WeaponModels models, EffectsContent effects, ScreenFlash veil)
    {
        var grenade = values.grenade;
        var burst = Flash("FlashbangBurst", ParticleEffect.Prefab(EffectsContent.Flashbang, effects.Get(EffectsContent.Flashbang)), values.flashLight);
        var smoke = ParticleEffect.Prefab(EffectsContent.FlashbangSmoke, effects.Get(EffectsContent.FlashbangSmoke));
        var trail = effects.Get(EffectsContent.GrenadeTrail);
        return new Prefab(Weapon.FlashbangPool, scene =>
        {
            var root = scene.CreateObject(Weapon.FlashbangPool);
            root.Layer = (int)LayerID.Weapon;
            var body = root.AddComponent<RigidBody>();
            body.Mass = grenade.mass;
            body.Bounciness = grenade.bounciness;
            body.Friction = grenade.friction;
            body.UseGravity = false;
            // A box round the canister: it tumbles to a stop where a ball would roll on down the lane.
            root.AddComponent<BoxCollider>().Size = new Vector3(2f, GrenadeLength, 2f) * grenade.radius;

            var model = scene.CreateObject("Model", root.Transform);
            model.Transform.LocalScale = new Vector3(grenade.radius / WeaponModels.GrenadeRadius);
            model.AddComponent<MeshRenderer>().Mesh = models.Grenade;
            scene.CreateObject("Trail", root.Transform).AddComponent<ParticleEffect>().Definition = trail;

            // A trigger on a layer of its own, so that it pushes nothing and shots pay it no heed.
            var stun = scene.CreateObject("StunSphere", root.Transform);
            stun.Layer = (int)LayerID.Particles;
            var sphere = stun.AddComponent<SphereCollider>();
            sphere.IsTrigger = true;

            var flashBang = root.AddComponent<FlashBang>();
            flashBang.maxReactionTime = grenade.maxReactionTime;
            flashBang.damageRange = grenade.damageRange;
            flashBang.spin = grenade.spin;
            flashBang.sphereCollider = sphere;
            flashBang.explosion = burst;
            flashBang.explosionAfterEffect = smoke;
            flashBang.screenFlash = veil;
            return root;
        });
    }

    private static void BuildLandingColliders(Scene scene, BattlefieldLook look)
    {
        var ground = look.Ground;
        var plateau = look.Plateau;
        var root = scene.CreateObject("GrenadeLanding");
        Box(scene, root, "Field", LayerID.Ground,
            new Vector3((ground.Min.X + ground.Max.X) * 0.5f, -GroundThickness * 0.5f, (ground.Min.Z + ground.Max.Z) * 0.5f),
            new Vector3(ground.Max.X - ground.Min.X, GroundThickness, ground.Max.Z - ground.Min.Z));
        Box(scene, root, "Ledge", LayerID.Ground,
            (plateau.Min + plateau.Max) * 0.5f,
            plateau.Max - plateau.Min);

        // The palisade throws back a grenade sent low and wide rather than letting it through; the
        // lower gate is always cleared from the eye, so it needs no stop of its own.
        var gate = look.Gate;
        var walls = look.Walls;
        var wallLength = walls.OuterX - walls.InnerX;
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            Box(scene, root, side > 0f ? "WallStopLeft" : "WallStopRight", LayerID.Bounce,
                gate.Center + new Vector3(side * (walls.InnerX + wallLength * 0.5f), walls.Height * 0.5f, 0f),
                new Vector3(wallLength, walls.Height, walls.LogRadius * 2f));
        }
    }

    private static void Box(Scene scene, SceneObject parent, string name, LayerID layer, Vector3 center, Vector3 size)
    {
        var box = scene.CreateObject(name, parent.Transform);
        box.Layer = (int)layer;
        box.AddComponent<BoxCollider>().Size = size;
        box.Transform.Position = center;
    }

    private sealed record MachineGunParts(SceneObject Model, Animator Animator, Transform Body, Transform Barrels, ParticleEffect Casings, Transform Muzzle);
}

/// <summary>
/// What the match wiring needs of the rig: the reference, the camera rig (the camera, which the aim
/// turns), the weapon and the trigger hand, the scope picture (the HUD plays its "Fire" state)
/// with its zoom dial, and the grenade template for the pool "Flashbang".
/// </summary>
public sealed record WeaponRigObjects(
    SceneObject Reference,
    SceneObject CameraRig,
    Weapon Weapon,
    MainCameraSettings Trigger,
    SceneObject ScopeOverlay,
    ScopeUI ZoomDial,
    Prefab Flashbang);
