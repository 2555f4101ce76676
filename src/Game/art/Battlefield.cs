using System.Numerics;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Rendering;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Art;

/// <summary>
/// Builds what the match field looks like: ground and lanes, the plateau, the palisade, props,
/// the gate, the sky, the sun and the player's camera. Static scenery is merged into a few meshes
/// so that the whole field costs a handful of draw calls; the meshes are built once per look and
/// lanes and shared by every match (<see cref="BattlefieldMeshes"/>).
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

        var meshes = BattlefieldMeshes.For(look, lanePaths);
        var scenery = scene.CreateObject("Scenery");
        AddStatic(scene, scenery, meshes.Ground);
        AddStatic(scene, scenery, meshes.Plateau);
        AddStatic(scene, scenery, meshes.Walls);
        AddStatic(scene, scenery, meshes.Dressing);

        var gate = Structures.BuildGate(scene, look.Gate, meshes.Gate);
        return new BattlefieldObjects(scenery, gate, camera, sun, environment);
    }

    // One object per mesh, so scenery that outgrew 16-bit indices still draws whole.
    private static void AddStatic(Scene scene, SceneObject parent, IReadOnlyList<MeshData> meshes)
    {
        for (var i = 0; i < meshes.Count; i++)
        {
            scene.CreateObject(meshes[i].Name, parent.Transform).AddComponent<MeshRenderer>().Mesh = meshes[i];
        }
    }
}

/// <summary>The objects of the battlefield that match code may want to reach.</summary>
public sealed record BattlefieldObjects(SceneObject Scenery, SceneObject Gate, Camera Camera, DirectionalLight Sun, SceneEnvironment Environment);
