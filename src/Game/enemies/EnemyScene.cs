using MintleSniper.Game.Art;
using MintleSniper.Game.Combat;
using MintleSniper.Game.Content;
using MintleSniper.Game.Hud;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Enemies;

/// <summary>
/// Wires the enemies into a match scene: the gate's logic onto the battlefield's gate, and the
/// templates of the three zombie kinds, the blood mark and the floating score.
/// </summary>
public static class EnemyScene
{
    public const string GateObjectName = "Gate";

    private static readonly string[] DestructionEffects = [EffectsContent.GateSmoke, EffectsContent.GateFire, EffectsContent.GateBurning];

    /// <summary>
    /// Call after the battlefield, the game manager and the match HUD are built. Sets the game
    /// manager's gate. A scene without battlefield art gets a bare gate object at the gate's place.
    /// Shots must cast against <see cref="ShotLayers"/> only: the gate's trigger reaches out over
    /// the zombies at the gate, and each zombie's own capsule encloses its hit zones.
    /// </summary>
    public static EnemyObjects Build(Scene scene, GameContent content)
    {
        using var construction = scene.BeginConstruction();
        var gameManager = FindGameManager(scene);
        SkipNeedlessPairs(scene.Engine.Physics);

        var enemies = content.Enemies;
        var threat = MatchHud.BuildThreatDisplay(scene, content.Hud, content.Paths.paths.Length);
        var gate = BuildGate(scene, content, threat);
        gameManager.gate = gate;

        var bloodSplat = ParticleEffect.Prefab(EffectsContent.BloodBurst, content.Effects.Get(EffectsContent.BloodBurst));
        var kinds = Enum.GetValues<MutantType>();
        var zombies = new Prefab[kinds.Length];
        foreach (var kind in kinds)
        {
            var look = content.Looks.Zombies.For(kind);
            var template = new ZombieTemplate(
                enemies.For(kind), look, ZombieAnimations.CreateController(kind, look), bloodSplat, enemies.healthBar, enemies.floatingScore, enemies.fallingSpeed);
            zombies[(int)kind] = EnemyTemplates.ZombiePrefab("Zombie " + kind, template, (builtIn, root) => ZombieModel.Build(builtIn, root, look));
        }

        return new EnemyObjects(zombies, EnemyTemplates.BloodStrainPrefab(enemies.bloodStrain), EnemyTemplates.FloatingScorePrefab(enemies.floatingScore), gate);
    }

    /// <summary>The layers a shot may hit a zombie on.</summary>
    public static int ShotLayers => LayerMask.Of((int)LayerID.Head, (int)LayerID.Body);

    private static Gate BuildGate(Scene scene, GameContent content, ThreatDisplay threat)
    {
        var values = content.Enemies.gate;
        var gateObject = scene.Find(GateObjectName);
        if (gateObject is null)
        {
            gateObject = scene.CreateObject(GateObjectName);
            gateObject.Transform.Position = content.Battlefield.Gate.Center;
        }

        gateObject.Layer = (int)LayerID.Gate;
        var box = gateObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = values.triggerCenter;
        box.Size = values.triggerSize;

        var indicator = gateObject.AddComponent<Indicator>();
        indicator.viewPoint = values.viewPoint;
        indicator.viewHalfWidth = values.viewHalfWidth;
        indicator.indicator = threat.Indicator;
        indicator.leftArrow = threat.LeftArrow;
        indicator.rightArrow = threat.RightArrow;
        indicator.upArrow = threat.UpArrow;
        indicator.downArrow = threat.DownArrow;

        var gate = gateObject.AddComponent<Gate>();
        gate.maxHealth = values.maxHealth;
        gate.minHealth = values.minHealth;
        gate.gateHealthColor = values.gateHealthColor;
        gate.stageDivisors = values.stageDivisors;
        gate.healthImage = threat.GateHealth;
        gate.healthImage.Color = values.gateHealthColor[0];
        gate.woodImpact = ParticleEffect.Prefab(EffectsContent.WoodSplinters, content.Effects.Get(EffectsContent.WoodSplinters));

        gate.particleSpawnPoint = new Transform[values.splinterPoints.Length];
        for (var i = 0; i < values.splinterPoints.Length; i++)
        {
            gate.particleSpawnPoint[i] = EnemyTemplates.Child(scene, "SplinterPoint " + i, gateObject, values.splinterPoints[i]).Transform;
        }

        gate.destructionParticles = new SceneObject[DestructionEffects.Length];
        for (var i = 0; i < DestructionEffects.Length; i++)
        {
            var effectObject = EnemyTemplates.Child(scene, DestructionEffects[i], gateObject, values.destructionPoints[i]);
            effectObject.AddComponent<ParticleEffect>().Definition = content.Effects.Get(DestructionEffects[i]);
            effectObject.SetActive(false);
            gate.destructionParticles[i] = effectObject;
        }

        gate.cracks = GateDamage.BuildCracks(scene, gateObject.Transform, content.Looks.GateDamage);
        return gate;
    }

    // Zombies never push each other or the ground (their agents keep them apart and on it), and
    // only a zombie's own capsule needs to meet the gate's trigger.
    private static void SkipNeedlessPairs(PhysicsWorld physics)
    {
        ReadOnlySpan<int> zombieLayers = [(int)LayerID.Enemy, (int)LayerID.Head, (int)LayerID.Body];
        foreach (var layer in zombieLayers)
        {
            foreach (var other in zombieLayers)
            {
                physics.IgnoreLayerCollision(layer, other);
            }

            physics.IgnoreLayerCollision(layer, (int)LayerID.Ground);
        }

        physics.IgnoreLayerCollision((int)LayerID.Head, (int)LayerID.Gate);
        physics.IgnoreLayerCollision((int)LayerID.Body, (int)LayerID.Gate);
    }

    private static GameManager FindGameManager(Scene scene)
    {
        foreach (var sceneObject in scene.Objects)
        {
            if (sceneObject.GetComponent<GameManager>() is { } gameManager)
            {
                return gameManager;
            }
        }

        throw new InvalidOperationException("the game manager must be built before the enemies");
    }
}

/// <summary>The enemy templates (zombies indexed by <see cref="MutantType"/>) for the spawner and the pools, and the wired gate.</summary>
public sealed record EnemyObjects(Prefab[] Zombies, Prefab BloodStrain, Prefab FloatingScore, Gate Gate);
