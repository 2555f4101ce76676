using System.Numerics;
using System.Text.Json.Serialization;
using MintleSniper.Game.Combat;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Content;

/// <summary>
/// The props of the match field as authored in content/props.json: the explosive barrels (placed
/// again at every wave), the gas cylinders, the flash of an explosion and the shipping container.
/// </summary>
public sealed record PropsContent(
    ExplosiveValues barrel,
    ExplosiveValues cylinder,
    ExplosionFlash explosionLight,
    PropPlacement[] barrels,
    PropPlacement[] cylinders,
    ContainerProp container);

/// <summary>
/// One kind of explosive prop: its fuse in seconds, its blast radius and where on it the explosion
/// shows (local to its foot), in metres. Its size is the size of its model.
/// </summary>
public sealed record ExplosiveValues(
    float maxReactionTime,
    float damageRange,
    float blastDamage,
    [property: JsonConverter(typeof(PointConverter))] Vector3 particleSpawnPoint);

/// <summary>The light flash of an explosion: seconds it lasts, its start intensity and reach, and its height above the prop.</summary>
public sealed record ExplosionFlash(float lifeTime, float intensity, float range, Color color, float height);

/// <summary>Where a prop stands: its foot, and its rotation as Euler angles in degrees.</summary>
public sealed record PropPlacement(
    [property: JsonConverter(typeof(PointConverter))] Vector3 position,
    [property: JsonConverter(typeof(PointConverter))] Vector3 rotation);

/// <summary>
/// The shipping container, as big as its model. Its name is how a grenade resting on it knows to
/// go off, and its layer keeps it apart from the ground.
/// </summary>
public sealed record ContainerProp(
    string name,
    [property: JsonConverter(typeof(PointConverter))] Vector3 position,
    [property: JsonConverter(typeof(PointConverter))] Vector3 rotation,
    LayerID layer);
