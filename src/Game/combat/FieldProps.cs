using System.Numerics;
using MintleSniper.Game.Content;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Combat;

/// <summary>The meshes and sizes of the props; the sizes are the models' and give the colliders a shot hits.</summary>
public sealed record PropModelSet(
    MeshData Barrel,
    float BarrelRadius,
    float BarrelHeight,
    MeshData Cylinder,
    float CylinderRadius,
    float CylinderHeight,
    MeshData Container,
    Vector3 ContainerSize);

/// <summary>What the match wiring needs of the props: the barrel template for its pool and where barrels go.</summary>
public sealed record FieldPropObjects(Prefab Barrel, Transform[] BarrelPlaces);

/// <summary>
/// Builds the props of the match field: the barrel template and its places (the spawner puts
/// barrels there at every wave), the gas cylinders, the explosion with its light flash, and the
/// shipping container.
/// </summary>
public static class FieldProps
{
    /// <summary>Name of the object that holds the props and their <see cref="ExplosionTally"/>.</summary>
    public const string RootName = "ExplosiveProps";

    public static FieldPropObjects Build(Scene scene, PropsContent props, PropModelSet models, Prefab explosionEffect)
    {
        using var construction = scene.BeginConstruction();
        var root = scene.CreateObject(RootName);
        var tally = root.AddComponent<ExplosionTally>();
        var explosion = Explosion(explosionEffect, props.explosionLight);

        var barrel = new Prefab("Barrel", s =>
        {
            var sceneObject = s.CreateObject("Barrel");
            var component = AddExplosive<Barrel>(s, sceneObject, models.Barrel, models.BarrelRadius, models.BarrelHeight, props.barrel, explosion);
            component.tally = tally;
            return sceneObject;
        });

        var placesRoot = scene.CreateObject("BarrelPlaces", root.Transform);
        var places = new Transform[props.barrels.Length];
        for (var i = 0; i < places.Length; i++)
        {
            var place = scene.CreateObject("BarrelPlace " + i, placesRoot.Transform);
            Place(place, props.barrels[i]);
            places[i] = place.Transform;
        }

        var cylinders = scene.CreateObject("GasCylinders", root.Transform);
        for (var i = 0; i < props.cylinders.Length; i++)
        {
            var cylinder = scene.CreateObject("GasCylinder " + i, cylinders.Transform);
            Place(cylinder, props.cylinders[i]);
            AddExplosive<Cylinder>(scene, cylinder, models.Cylinder, models.CylinderRadius, models.CylinderHeight, props.cylinder, explosion).tally = tally;
        }

        BuildContainer(scene, props.container, models);
        return new FieldPropObjects(barrel, places);
    }

    // The effect, with a light flash that fades out before the smoke has gone.
    private static Prefab Explosion(Prefab effect, ExplosionFlash flash) => new("Explosion", s =>
    {
        var root = s.Instantiate(effect, Vector3.Zero, Quaternion.Identity);
        var lightObject = s.CreateObject("ExplosionLight", root.Transform);
        lightObject.Transform.LocalPosition = new Vector3(0f, flash.height, 0f);
        var light = lightObject.AddComponent<PointLight>();
        light.Color = flash.color;
        light.Intensity = flash.intensity;
        light.Range = flash.range;
        lightObject.AddComponent<ExplosionLight>().lifeTime = flash.lifeTime;
        return root;
    });

    private static T AddExplosive<T>(Scene scene, SceneObject prop, MeshData mesh, float radius, float height, ExplosiveValues values, Prefab explosion)
        where T : ExplosiveProp, new()
    {
        prop.AddComponent<MeshRenderer>().Mesh = mesh;
        var body = prop.AddComponent<CylinderCollider>();
        body.Radius = radius;
        body.Height = height;
        body.Center = new Vector3(0f, height / 2f, 0f);

        var spawnPoint = scene.CreateObject("ParticleSpawnPoint", prop.Transform);
        spawnPoint.Transform.LocalPosition = values.particleSpawnPoint;

        // A trigger on a layer of its own, so that shots and zombies pay it no heed.
        var fuse = scene.CreateObject("FuseSphere", prop.Transform);
        fuse.Layer = (int)LayerID.Particles;
        fuse.AddComponent<SphereCollider>().IsTrigger = true;

        var component = prop.AddComponent<T>();
        component.maxReactionTime = values.maxReactionTime;
        component.damageRange = values.damageRange;
        component.blastDamage = values.blastDamage;
        component.explosion = explosion;
        component.particleSpawnPoint = spawnPoint.Transform;
        return component;
    }

    private static void BuildContainer(Scene scene, ContainerProp placement, PropModelSet models)
    {
        var container = scene.CreateObject(placement.name);
        container.Transform.SetPositionAndRotation(placement.position, EulerAngles.ToQuaternion(placement.rotation));
        container.AddComponent<MeshRenderer>().Mesh = models.Container;
        var box = container.AddComponent<BoxCollider>();
        box.Size = models.ContainerSize;
        box.Center = new Vector3(0f, models.ContainerSize.Y / 2f, 0f);
        container.AddComponent<LayerSorting>().layer = placement.layer;
    }

    private static void Place(SceneObject prop, PropPlacement placement) =>
        prop.Transform.SetPositionAndRotation(placement.position, EulerAngles.ToQuaternion(placement.rotation));
}
