using System.Numerics;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Art;

/// <summary>
/// Builds what the match field looks like: ground and lanes, the plateau, the palisade, props,
/// the gate, the sky, the sun and the player's camera. Static scenery is merged into a few meshes
/// so that the whole field costs a handful of draw calls.
/// </summary>
public static class Battlefield
{
    public static BattlefieldObjects Build(Scene scene, BattlefieldLook look, IReadOnlyList<IReadOnlyList<Vector3>> lanePaths)
    {
        using var construction = scene.BeginConstruction();

        var environment = scene.CreateObject("Environment").AddComponent<SceneEnvironment>();
        environment.SkyTop = look.Sky.Top;
        environment.SkyHorizon = look.Sky.Horizon;
        environment.Ambient = look.Sky.Ambient;
        environment.FogColor = look.Sky.Fog;
        environment.FogDensity = look.Sky.FogDensity;

        var sunObject = scene.CreateObject("Sun");
        sunObject.Transform.LocalRotation = EulerAngles.ToQuaternion(look.Sky.SunPitch, look.Sky.SunYaw);
        var sun = sunObject.AddComponent<DirectionalLight>();
        sun.Color = look.Sky.Sun;
        sun.Intensity = look.Sky.SunIntensity;

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Transform.LocalPosition = look.View.Position;
        cameraObject.Transform.LocalRotation = EulerAngles.ToQuaternion(look.View.Pitch, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = look.View.FieldOfView;
        camera.FarClip = look.View.FarClip;

        var scenery = scene.CreateObject("Scenery");
        var terrain = new Terrain(look, lanePaths);

        var ground = new MeshBuilder();
        terrain.AddGround(ground);
        for (var lane = 0; lane < lanePaths.Count; lane++)
        {
            terrain.AddLane(ground, lanePaths[lane], 10 * (lane + 1));
        }

        AddStatic(scene, scenery, "Ground", ground);

        var plateau = new MeshBuilder();
        terrain.AddPlateau(plateau);
        AddStatic(scene, scenery, "Plateau", plateau);

        var walls = new MeshBuilder();
        Structures.AddWalls(walls, look.Walls, look.Gate);
        AddStatic(scene, scenery, "Walls", walls);

        var props = new MeshBuilder();
        Props.AddPlaced(props, look.Props);
        Props.AddTreeLine(props, look.Props, look.Ground, terrain);
        Props.AddScatter(props, look.Props, look.Ground, terrain);
        Props.AddSpawnMarkers(props, look.Spawns, look.Lanes, lanePaths);
        AddStatic(scene, scenery, "Props", props);

        var gate = Structures.BuildGate(scene, look.Gate);
        return new BattlefieldObjects(scenery, gate, camera, sun, environment);
    }

    // One object per built mesh, so a builder that outgrew 16-bit indices still draws whole.
    private static void AddStatic(Scene scene, SceneObject parent, string name, MeshBuilder builder)
    {
        var meshes = builder.BuildAll(name);
        foreach (var mesh in meshes)
        {
            scene.CreateObject(mesh.Name, parent.Transform).AddComponent<MeshRenderer>().Mesh = mesh;
        }
    }
}

/// <summary>The objects of the battlefield that match code may want to reach.</summary>
public sealed record BattlefieldObjects(SceneObject Scenery, SceneObject Gate, Camera Camera, DirectionalLight Sun, SceneEnvironment Environment);
