using System.Numerics;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Scenes;

/// <summary>The logic objects of the match scene "Game": managers, spawn and path markers, and the HUD canvas.</summary>
public static class MatchScene
{
    private static readonly Vector3 WayPointMarkerSize = new(0.8f, 0.8f, 0.8f);

    /// <summary>
    /// Builds the match logic into <paramref name="scene"/>. Objects wake together when the build
    /// ends; the data manager is made before the HUD so that its tuning is in place when the HUD
    /// reads it in the same frame.
    /// </summary>
    public static void Build(Scene scene, GameContent content)
    {
        using var construction = scene.BeginConstruction();

        var gameManager = scene.CreateObject("GameManager").AddComponent<GameManager>();
        gameManager.zombiePathList = [.. content.Paths.paths];
        gameManager.mainCamera = FindMainCamera(scene);

        var dataManager = scene.CreateObject("DataManager").AddComponent<DataManager>();
        dataManager.authoredTuning = content.Tuning;
        scene.CreateObject("PoolManager").AddComponent<PoolManager>();
        var spawnManager = scene.CreateObject("SpawnManager").AddComponent<SpawnManager>();
        spawnManager.waveDetails = content.WaveSets;

        BuildMarkers(scene, content.Paths);

        var banner = MatchHud.Build(scene, content.Hud);
        dataManager.gratificationPanel = banner.GratificationPanel;
        dataManager.gratificationMessage = banner.GratificationMessage;
    }

    // The camera may come later in the build; the game manager then takes the main camera at start.
    private static Camera? FindMainCamera(Scene scene)
    {
        foreach (var sceneObject in scene.Objects)
        {
            if (sceneObject.GetComponent<Camera>() is { IsMain: true } camera)
            {
                return camera;
            }
        }

        return null;
    }

    private static void BuildMarkers(Scene scene, PathSet paths)
    {
        var spawnRoot = scene.CreateObject("SpawnPoints");
        var pathRoot = scene.CreateObject("Paths");
        for (var lane = 0; lane < paths.spawnAreas.Length; lane++)
        {
            var laneName = ((LaneType)lane).ToString();
            var area = paths.spawnAreas[lane];
            var spawnObject = scene.CreateObject("SpawnPoint " + laneName, spawnRoot.Transform);
            spawnObject.Transform.SetPositionAndRotation(area.position, EulerAngles.ToQuaternion(area.rotation));
            var spawn = spawnObject.AddComponent<SpawnPosition>();
            spawn.size = area.size;
            spawn.gizmozColor = area.gizmozColor;

            var pathObject = scene.CreateObject("Path " + laneName, pathRoot.Transform);
            var wayPoints = paths.paths[lane].wayPoints;
            for (var i = 0; i < wayPoints.Length; i++)
            {
                var pointObject = scene.CreateObject("WayPoint " + i, pathObject.Transform);
                pointObject.Transform.Position = wayPoints[i];
                var marker = pointObject.AddComponent<WayPoints>();
                marker.size = WayPointMarkerSize;
                marker.gizmozColor = area.gizmozColor;
            }
        }
    }
}
