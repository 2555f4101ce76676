using System.Numerics;
using System.Text.Json.Serialization;
using MintleSniper.Game.Content;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Art;

/// <summary>The authored look of the battlefield: colours, sizes and prop placements (battlefield.json).</summary>
public sealed record BattlefieldLook(
    SkyLook Sky,
    ViewLook View,
    GroundLook Ground,
    LaneLook Lanes,
    PlateauLook Plateau,
    GateLook Gate,
    WallLook Walls,
    PropLook Props,
    SpawnLook Spawns);

/// <summary>Sky gradient, light and fog. Angles in degrees; the sun shines along its pitch and yaw.</summary>
public sealed record SkyLook(
    Color Top,
    Color Horizon,
    Color Ambient,
    Color Fog,
    float FogDensity,
    Color Sun,
    float SunIntensity,
    float SunPitch,
    float SunYaw);

/// <summary>The player's camera: eye position, downward pitch and vertical field of view in degrees.</summary>
public sealed record ViewLook(
    [property: JsonConverter(typeof(PointConverter))] Vector3 Position,
    float Pitch,
    float FieldOfView,
    float FarClip);

/// <summary>
/// The ground: its rectangle (x and z of two corners), cell size, grass colours and bumps, the
/// ridges that rise beyond the side boundaries and the hills that close the far end.
/// </summary>
public sealed record GroundLook(
    [property: JsonConverter(typeof(PointConverter))] Vector3 Min,
    [property: JsonConverter(typeof(PointConverter))] Vector3 Max,
    float Cell,
    float Bumps,
    Color Grass,
    Color GrassDark,
    Color Slope,
    float SideX,
    float RidgeHeight,
    float FarZ,
    float HillHeight);

/// <summary>The dirt lanes along the zombie paths, with a worn-grass border.</summary>
public sealed record LaneLook(float Width, float Border, float Lift, Color Dirt, Color DirtDark, Color Worn);

/// <summary>The raised ledge: a box between two corners, rocky on its sides, grassy on top.</summary>
public sealed record PlateauLook(
    [property: JsonConverter(typeof(PointConverter))] Vector3 Min,
    [property: JsonConverter(typeof(PointConverter))] Vector3 Max,
    float Roughness,
    Color Rock,
    Color RockDark,
    Color Top);

/// <summary>The wooden gate: its centre, span, height, thickness and planks with rails and braces.</summary>
public sealed record GateLook(
    [property: JsonConverter(typeof(PointConverter))] Vector3 Center,
    float Width,
    float Height,
    float Thickness,
    int Planks,
    Color Plank,
    Color PlankDark,
    Color Brace,
    Color Post);

/// <summary>The palisade either side of the gate: from the gate's edge to the field's side, logs with pointed tops.</summary>
public sealed record WallLook(float InnerX, float OuterX, float Height, float LogRadius, Color Log, Color LogDark, Color Rail);

/// <summary>
/// Placed props, each at a position with a size and a turn about y in degrees; the line of pines
/// along the far hills (one about every <see cref="PineSpacing"/> metres); bushes strewn over the
/// open grass and boulders along the foot of the side ridges (about every <see cref="RidgeRockSpacing"/> metres).
/// </summary>
public sealed record PropLook(
    Color Rock,
    Color RockDark,
    Color Bark,
    Color Crate,
    Color CrateFrame,
    Color Pine,
    Color PineDark,
    float PineSpacing,
    Color Bush,
    Color BushDark,
    int Bushes,
    float RidgeRockSpacing,
    Placement[] Rocks,
    Placement[] DeadTrees,
    Placement[] Crates);

public sealed record Placement([property: JsonConverter(typeof(PointConverter))] Vector3 Position, float Size, float Yaw);

/// <summary>Markers at the spawn areas: a patch of dark earth and a cave mouth in a rock mound behind it.</summary>
public sealed record SpawnLook(float PatchRadius, float CaveDepth, float CaveWidth, float CaveHeight, Color Patch, Color Cave, Color Rock);
