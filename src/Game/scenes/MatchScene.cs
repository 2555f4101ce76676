using System.Numerics;
using MintleSniper.Game.Art;
using MintleSniper.Game.Combat;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Content;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Animation;
using MintleSniper.Platform.Cameras;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Navigation;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Scenes;

/// <summary>
/// The logic objects of the match scene "Game": managers, spawn and path markers, the HUD canvas,
/// the gate and zombie templates, the props and the pools, and the ground the zombies walk on.
/// </summary>
public static class MatchScene
{
    public const string BloodStrainPool = "BloodStrain";
    public const string FloatingScorePool = "FloatingScore";

    private static readonly Vector3 WayPointMarkerSize = new(0.8f, 0.8f, 0.8f);

    /// <summary>
    /// Builds the match logic into <paramref name="scene"/>. Objects wake together when the build
    /// ends; the data manager is made before the HUD so that its tuning is in place when the HUD
    /// reads it in the same frame.
    /// </summary>
    /// <param name="firstWaveCalm">Seconds of quiet before the first zombie of wave 1.</param>
    public static void Build(Scene scene, GameContent content, float firstWaveCalm = 0f)
    {
        using var construction = scene.BeginConstruction();

        var gameManager = scene.CreateObject("GameManager").AddComponent<GameManager>();
        gameManager.zombiePathList = [.. content.Paths.paths];
        gameManager.mainCamera = FindMainCamera(scene);

        var dataManager = scene.CreateObject("DataManager").AddComponent<DataManager>();
        dataManager.authoredTuning = content.Tuning;
        var poolManager = scene.CreateObject("PoolManager").AddComponent<PoolManager>();
        var spawnManager = scene.CreateObject("SpawnManager").AddComponent<SpawnManager>();
        spawnManager.waveDetails = content.WaveSets;
        spawnManager.firstWaveCalm = firstWaveCalm;
        spawnManager.spawnPoint = BuildMarkers(scene, content.Paths);

        var banner = MatchHud.Build(scene, content.Hud, ControlSettings.For(scene.Engine, content.Controls), PlayerSettings.For(scene.Engine, content.Settings));
        dataManager.gratificationPanel = banner.GratificationPanel;
        dataManager.gratificationMessage = banner.GratificationMessage;

        var enemies = EnemyScene.Build(scene, content);
        spawnManager.zombies = enemies.Zombies;

        var explosion = ParticleEffect.Prefab(EffectsContent.Explosion, content.Effects.Get(EffectsContent.Explosion));
        var props = FieldProps.Build(scene, content.Props, PropModelsOf(content.Looks.Props), explosion);
        spawnManager.barrelTransform = props.BarrelPlaces;

        var rig = WeaponRig.Build(scene, content);
        if (scene.Find(MatchHud.CanvasName)?.GetComponent<MenuManager>() is { } menu)
        {
            menu.scopeOverlay = rig.ScopeOverlay;
            menu.weapon = rig.Weapon;
            if (menu.hitMarker is { } marker)
            {
                marker.weapon = rig.Weapon;
            }
        }

        poolManager.pools =
        [
            new Pool(SpawnManager.BarrelPool, props.Barrel),
            new Pool(BloodStrainPool, enemies.BloodStrain),
            new Pool(FloatingScorePool, enemies.FloatingScore),
            new Pool(Weapon.FlashbangPool, rig.Flashbang),
        ];

        SetUpWalkableGround(scene.Engine, content.Paths);

        // Made with the scene, so the first zombie, animation or blood burst of a match builds nothing.
        AnimationSystem.For(scene.Engine);
        ParticleSystem.For(scene.Engine);
        foreach (var kind in Enum.GetValues<MutantType>())
        {
            ZombieModel.Prepare(content.Looks.Zombies.For(kind));
        }
    }

    private static PropModelSet PropModelsOf(PropModelLook look)
    {
        var models = PropModels.For(look);
        var container = look.Container;
        return new PropModelSet(
            models.Barrel, look.Barrel.Radius, look.Barrel.Height,
            models.GasCylinder, look.GasCylinder.Radius, look.GasCylinder.Height,
            models.Container, new Vector3(container.Length, container.Height, container.Width));
    }

    // The engine's navigation outlives scenes, so every match sets its ground and links afresh.
    private static void SetUpWalkableGround(Engine engine, PathSet paths)
    {
        var navigation = NavigationWorld.For(engine);
        var authored = paths.walkable.raisedAreas;
        var raised = new RaisedArea[authored.Length];
        for (var i = 0; i < raised.Length; i++)
        {
            var area = authored[i];
            raised[i] = new RaisedArea(area.min.X, area.max.X, area.min.Z, area.max.Z, area.max.Y);
        }

        navigation.Surface = new WalkableSurface(paths.walkable.groundHeight, raised);
        navigation.MaxNeighbours = paths.walkable.separationNeighbours;
        navigation.ClearLinks();
        foreach (var link in paths.offMeshLinks)
        {
            navigation.AddLink(link.start, link.end);
        }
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

    private static SpawnPosition[] BuildMarkers(Scene scene, PathSet paths)
    {
        var spawns = new SpawnPosition[paths.spawnAreas.Length];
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
            spawns[lane] = spawn;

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

        return spawns;
    }
}
