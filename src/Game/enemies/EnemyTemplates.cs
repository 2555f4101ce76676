using System.Numerics;
using MintleSniper.Game.Art;
using MintleSniper.Game.Combat;
using MintleSniper.Platform.Animation;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Navigation;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Enemies;

/// <summary>The templates of the zombies and of the pooled hit feedback, apart from the art that dresses them.</summary>
internal static class EnemyTemplates
{
    /// <summary>
    /// A zombie template: the root on layer Enemy with a kinematic body, its own capsule, the
    /// agent, the animator and the zombie; children for the head and body hit zones, the blood and
    /// score points and the health bar; then whatever <paramref name="addModel"/> adds under the root.
    /// The root is made before the health bar, so the zombie starts first and the bar takes the
    /// kind's maximum as its full health.
    /// </summary>
    internal static Prefab ZombiePrefab(string name, ZombieTemplate template, Action<Scene, Transform> addModel) => new(name, scene =>
    {
        var values = template.Values;
        var look = template.Look;
        var root = scene.CreateObject(name);
        root.Layer = (int)LayerID.Enemy;

        // Moved by its agent; kinematic bodies touch nothing but triggers, so crowds cost no contacts.
        root.AddComponent<RigidBody>().IsKinematic = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = values.capsuleRadius;
        capsule.Height = MathF.Max(look.Height, 2f * values.capsuleRadius);
        capsule.Center = new Vector3(0f, capsule.Height * 0.5f, 0f);

        var agent = root.AddComponent<NavigationAgent>();
        agent.Speed = 0f;
        agent.StoppingDistance = values.stoppingDistance;
        agent.Radius = values.agentRadius;
        agent.AngularSpeed = values.angularSpeed;

        // The controller first: the zombie binds its clip events when it wakes.
        root.AddComponent<Animator>().Controller = template.Controller;

        var zombie = root.AddComponent<Zombie>();
        zombie.maxReactionTime = values.maxReactionTime;
        zombie.fallingSpeed = template.FallingSpeed;
        zombie.range = values.range;
        zombie.mutantType = values.mutantType;
        zombie.headShotScore = values.headShotScore;
        zombie.bodyShotScore = values.bodyShotScore;
        zombie.barrelDamageScore = values.barrelDamageScore;
        zombie.bloodSplat = template.BloodSplat;

        var head = Child(scene, "Head", root, look.HeadCenter);
        head.Layer = (int)LayerID.Head;
        zombie.headCollider = head.AddComponent<SphereCollider>();
        zombie.headCollider.Radius = look.HeadRadius;

        var body = Child(scene, "Body", root, look.BodyCenter);
        body.Layer = (int)LayerID.Body;
        zombie.bodyCollider = body.AddComponent<CapsuleCollider>();
        zombie.bodyCollider.Radius = look.BodyRadius;
        zombie.bodyCollider.Height = MathF.Max(look.BodyHeight, 2f * look.BodyRadius);

        zombie.particleSpawnPoint = Child(scene, "ParticleSpawnPoint", root, look.BodyCenter).Transform;
        zombie.scoreSpawnPoint = Child(scene, "ScoreSpawnPoint", root, new Vector3(0f, look.Height + template.Score.clearance, 0f)).Transform;

        var barValues = template.Bar;
        var barObject = Child(scene, "HealthBar", root, new Vector3(0f, look.Height + barValues.clearance, 0f));
        var bar = barObject.AddComponent<EnemyHealthBar>();
        bar.maxHealth = values.healthBarMaximum;

        // The bar turns to face the camera, so half its width to its local -x centres it on screen.
        var fill = Child(scene, "Fill", barObject, new Vector3(-barValues.width * 0.5f, 0f, 0f));
        fill.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        var sprite = fill.AddComponent<Sprite>();
        sprite.Shape = SpriteShape.Bar;
        sprite.Billboard = true;
        sprite.Pivot = new Vector2(0f, 0.5f);
        sprite.Size = new Vector2(barValues.width, barValues.thickness);
        sprite.Color = barValues.color;
        sprite.BackColor = barValues.backColor;
        bar.healthBar = sprite;
        zombie.enemyHealthBar = bar;

        addModel(scene, root.Transform);
        return root;
    });

    internal static Prefab FloatingScorePrefab(FloatingScoreValues values) => new("FloatingScore", scene =>
    {
        var root = scene.CreateObject("FloatingScore");
        var text = root.AddComponent<Text3D>();
        text.Size = values.size;
        text.Color = values.color;
        var score = root.AddComponent<FloatingScore>();
        score.yTweenPos = values.yTweenPos;
        score.tweenDuration = values.tweenDuration;
        score.minimumScreenShare = values.minimumScreenShare;
        return root;
    });

    internal static Prefab BloodStrainPrefab(BloodStrainValues values)
    {
        // Each mark of the pool gets its own outline.
        var made = 0;
        return new Prefab("BloodStrain", scene =>
        {
            var root = scene.CreateObject("BloodStrain");
            var sprite = root.AddComponent<Sprite>();
            sprite.Shape = SpriteShape.Splat;
            sprite.Color = values.color;
            sprite.Size = new Vector2(values.size, values.size);
            sprite.Seed = made++;
            var strain = root.AddComponent<BloodStrain>();
            strain.fadeInDelay = values.fadeInDelay;
            strain.fadeOutDelay = values.fadeOutDelay;
            return root;
        });
    }

    internal static SceneObject Child(Scene scene, string name, SceneObject parent, Vector3 localPosition)
    {
        var child = scene.CreateObject(name, parent.Transform);
        child.Transform.LocalPosition = localPosition;
        return child;
    }
}

/// <summary>What a zombie template is made from: the kind's values, its look and shared animator controller, and the shared effects.</summary>
internal sealed record ZombieTemplate(
    ZombieValues Values,
    ZombieLook Look,
    AnimatorController Controller,
    Prefab BloodSplat,
    HealthBarValues Bar,
    FloatingScoreValues Score,
    float FallingSpeed);

