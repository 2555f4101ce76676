using System.Numerics;
using System.Text.Json.Serialization;
using MintleSniper.Game.Art;
using MintleSniper.Game.Content;

namespace MintleSniper.Game.Combat.Weapons;

/// <summary>
/// The weapon rig as authored in content/weapons-rig.json: the throw, the machine gun's rate, the
/// zoom dial, where the weapons are held (local to the camera: +z ahead, +y up, -x screen-right)
/// and where the machine gun sits in its model, their swap heights, the recoil, the stun grenade
/// and the looks.
/// </summary>
public sealed record WeaponRigContent(
    float projectileForce,
    float fireRate,
    float angularSpeed,
    float scopeAngle,
    HeldPose hip,
    HeldPose aim,
    HeldPose machineGunPlace,
    float machineGunScale,
    [property: JsonConverter(typeof(PointConverter))] Vector3 projectileSpawn,
    SwapHeights rifle,
    SwapHeights machineGun,
    RecoilValues recoil,
    GrenadeValues grenade,
    ExplosionFlash muzzleLight,
    ExplosionFlash flashLight,
    ScreenFlashValues screenFlash,
    WeaponLooks looks)
{
    public const string FileName = "weapons-rig.json";

    /// <summary>Checks the rules the rig relies on; a broken rule names its place in the file.</summary>
    public static WeaponRigContent Check(WeaponRigContent content)
    {
        Require(content.projectileForce > 0f, "$.projectileForce", "must be greater than 0");
        Require(content.fireRate > 0f, "$.fireRate", "must be a number of seconds greater than 0");
        Require(content.angularSpeed > 0f, "$.angularSpeed", "must be greater than 0");
        Require(content.scopeAngle > 0f, "$.scopeAngle", "must be greater than 0");
        Require(content.machineGunScale > 0f, "$.machineGunScale", "must be greater than 0");
        Require(content.recoil.rifleSeconds > 0f, "$.recoil.rifleSeconds", "must be greater than 0");
        var grenade = content.grenade;
        Require(grenade.maxReactionTime >= 0f, "$.grenade.maxReactionTime", "must be a number of seconds, 0 or more");
        Require(grenade.damageRange > 0f, "$.grenade.damageRange", "must be greater than 0");
        Require(grenade.mass > 0f && grenade.radius > 0f, "$.grenade", "the mass and the radius must be greater than 0");
        Require(grenade.bounciness is >= 0f and <= 1f, "$.grenade.bounciness", "must lie between 0 and 1");
        Require(grenade.friction >= 0f, "$.grenade.friction", "cannot be negative");
        Require(content.muzzleLight.lifeTime > 0f && content.flashLight.lifeTime > 0f, "$.muzzleLight", "the lights' lifeTime must be greater than 0");
        Require(content.screenFlash.reach > 0f && content.screenFlash.fadeSeconds > 0f, "$.screenFlash", "the reach and the fade must be greater than 0");
        return content;
    }

    internal static WeaponRigContent Parse(string json) => Check(ContentFile.Parse<WeaponRigContent>("content/" + FileName, json));

    private static void Require(bool condition, string place, string fault)
    {
        if (!condition)
        {
            throw new ContentException("content/" + FileName, $"{place}: {fault}");
        }
    }
}

/// <summary>A pose of the weapon holder under the camera: position in metres, rotation [pitch, yaw, roll] in degrees.</summary>
public sealed record HeldPose(
    [property: JsonConverter(typeof(PointConverter))] Vector3 position,
    [property: JsonConverter(typeof(PointConverter))] Vector3 rotation);

/// <summary>A model's local height at rest and when lowered out of view during a swap.</summary>
public sealed record SwapHeights(float restHeight, float loweredHeight);

/// <summary>
/// The kick of a shot: the rifle's recoil clip length, how far the held weapon jumps back (metres)
/// and tips up (degrees), how far the view tips up (degrees); the machine gun's per-round kick,
/// and the scope picture's jump in reference pixels.
/// </summary>
public sealed record RecoilValues(
    float rifleSeconds,
    float rifleBack,
    float riflePitch,
    float viewPitch,
    float machineGunBack,
    float machineGunJitter,
    float scopeJump);

/// <summary>
/// The stun grenade: its fuse after the first ground contact (seconds), the reach of its stun
/// (metres), the body's mass, the canister's radius (the model is scaled to it), its bounce and
/// grip, and the tumble given at the throw (radians a second).
/// </summary>
public sealed record GrenadeValues(float maxReactionTime, float damageRange, float mass, float radius, float bounciness, float friction, float spin);

/// <summary>The veil over the view at a grenade's burst: opacity (0..1) for a close burst straight ahead, reach in metres, fade in seconds.</summary>
public sealed record ScreenFlashValues(float strength, float reach, float fadeSeconds);
