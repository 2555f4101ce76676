using System.Numerics;
using System.Text.Json.Serialization;
using MintleSniper.Game.Content;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Art;

/// <summary>The authored looks of the models (looks.json): the zombie kinds, the explosive props and the gate's cracks.</summary>
public sealed record ModelLooks(ZombieLooks Zombies, PropModelLook Props, GateDamageLook GateDamage);

/// <summary>One look per zombie kind.</summary>
public sealed record ZombieLooks(ZombieLook Mutant, ZombieLook Tank, ZombieLook Boss)
{
    public ZombieLook For(MutantType kind) => kind switch
    {
        MutantType.Mutant => Mutant,
        MutantType.Tank => Tank,
        MutantType.Boss => Boss,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a zombie kind"),
    };
}

/// <summary>
/// What one zombie kind looks like and how it moves. The hit zones are local to the zombie's feet
/// (forward +z) and match the model in its walking stance: a sphere over the head and an upright
/// capsule (<see cref="BodyHeight"/> from cap tip to cap tip) over the body.
/// <see cref="Height"/> is the top of the head, where the health bar and scores float.
/// <see cref="Detail"/> lists the lower levels of detail, each for a smaller zombie on screen than the one before.
/// </summary>
public sealed record ZombieLook(
    [property: JsonConverter(typeof(PointConverter))] Vector3 HeadCenter,
    float HeadRadius,
    [property: JsonConverter(typeof(PointConverter))] Vector3 BodyCenter,
    float BodyRadius,
    float BodyHeight,
    float Height,
    ZombieShape Shape,
    ZombiePalette Colors,
    ZombieGait Gait,
    ZombieClips Clips,
    ZombieDetailLevel[] Detail);

/// <summary>
/// A lower level of detail of a zombie kind, drawn while the zombie stands fewer than
/// <see cref="BelowPixels"/> pixels tall on screen: limbs and joints with <see cref="LimbSides"/>
/// sides, without the faces that joints hide, and without teeth, ears, studs and the like unless
/// <see cref="SmallParts"/>. It keeps at most <see cref="MaxTriangleShare"/> of the full model's triangles.
/// </summary>
public sealed record ZombieDetailLevel(float BelowPixels, int LimbSides, bool SmallParts, float MaxTriangleShare);

/// <summary>
/// Proportions in metres before <see cref="Scale"/>, angles in degrees. The legs stand on the
/// ground: hip joints at <c>Thigh + Shin + Ankle</c>. <see cref="Hunch"/> bends the torso
/// forward in every pose. The flags and counts add clothes, armour, bone plates and spikes.
/// </summary>
public sealed record ZombieShape(
    float Scale,
    float Thigh,
    float Shin,
    float Ankle,
    float Foot,
    float LegWidth,
    float HipWidth,
    float Pelvis,
    float Torso,
    float Shoulders,
    float Waist,
    float Chest,
    float Hunch,
    float Neck,
    float Head,
    float JawOpen,
    float UpperArm,
    float Forearm,
    float ArmWidth,
    float Hand,
    bool RaggedShirt,
    bool Armour,
    bool BonePlates,
    int Spikes,
    float SpikeLength)
{
    /// <summary>Height of the hip joints above the feet, before <see cref="Scale"/>.</summary>
    public float HipHeight => Thigh + Shin + Ankle;
}

/// <summary>Colours of a zombie kind; the shades vary the facets of the same material.</summary>
public sealed record ZombiePalette(
    Color Skin,
    Color SkinShade,
    Color Eyes,
    Color Mouth,
    Color Teeth,
    Color Hair,
    Color Shirt,
    Color ShirtShade,
    Color Trousers,
    Color TrousersShade,
    Color Feet,
    Color Armour,
    Color ArmourShade,
    Color Bone,
    Color Wound);

/// <summary>
/// How a kind walks, in degrees: arms held forward of the torso with a swing, the thighs' stride,
/// the knee lift, the body's roll from side to side, the hips' bob (metres) and how much one leg drags (0..1).
/// </summary>
public sealed record ZombieGait(float ArmsForward, float ArmSwing, float ArmsSpread, float Stride, float Knee, float Sway, float Bob, float Limp);

/// <summary>Clip lengths in seconds and the moments of the attack's blows (fractions of the attack clip).</summary>
public sealed record ZombieClips(float Idle, float Walk, float Attack, float Stun, float Death, float Fall, float[] Blows);

/// <summary>The explosive props and the shipping container.</summary>
public sealed record PropModelLook(BarrelLook Barrel, GasCylinderLook GasCylinder, ContainerLook Container);

/// <summary>An oil barrel standing on its base: ribbed body, lid with bung, a hazard stripe round the middle.</summary>
public sealed record BarrelLook(float Radius, float Height, Color Body, Color BodyShade, Color Rib, Color Lid, Color Stripe, Color StripeDark);

/// <summary>A tall gas bottle standing on its base: body, shoulder band, neck collar and valve.</summary>
public sealed record GasCylinderLook(float Radius, float Height, Color Body, Color BodyShade, Color Band, Color Collar, Color Valve);

/// <summary>A corrugated steel shipping container standing on the ground, its length along x.</summary>
public sealed record ContainerLook(float Length, float Height, float Width, Color Steel, Color SteelShade, Color Frame, Color Door, Color Rust);

/// <summary>The gate's crack overlays, fading in with its damage: a colour and each crack's place on the gate.</summary>
public sealed record GateDamageLook(Color Color, CrackPlacement[] Cracks);

/// <summary>Where a crack lies on the gate: its centre local to the gate, its size and a turn about the gate's normal (degrees).</summary>
public sealed record CrackPlacement(
    [property: JsonConverter(typeof(PointConverter))] Vector3 Position,
    float Width,
    float Height,
    float Roll);
