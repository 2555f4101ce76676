/*
 * Runs zombies from the templates that the spawn manager holds, inside a started match whose waves
 * stay quiet. One test fires rays from the camera's position to prove that head and body can be
 * hit separately at the gate; the other lets a zombie walk the end of its lane and strike. Both
 * rely on the fixture having started the match, since they read the managers' shared instances.
 */
using System.Numerics;
using MintleSniper.Game.Art;
using MintleSniper.Game.Combat;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Game.Tests.Enemies;

public sealed class EnemySceneTests
{
    [Theory]
    [InlineData(MutantType.Mutant)]
    [InlineData(MutantType.Tank)]
    [InlineData(MutantType.Boss)]
    public void ShotsFromTheViewFindTheHitZonesOfAZombieAtTheGate(MutantType kind)
    {
        using var enemies = new EnemyFixture();
        // The kind's enum value is the index into the templates, so both must keep the same order.
        var template = SpawnManager._instance.zombies[(int)kind];
        var facingGate = EulerAngles.ToQuaternion(0f, 180f);
        var zombie = enemies.Match.Engine.Scenes.Current.Instantiate(template, new Vector3(1f, 0f, 2f), facingGate).GetComponent<Zombie>()!;
        // The zombie's first frame has to pass before its parts and layers are checked and shot
        // at.
        enemies.Host.RunFrame();

        Assert.Equal(kind, zombie.mutantType);
        Assert.NotNull(zombie.GetComponent<ZombiePose>());
        Assert.True(zombie.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(
            ((int)LayerID.Enemy, (int)LayerID.Head, (int)LayerID.Body),
            (zombie.SceneObject.Layer, zombie.headCollider.SceneObject.Layer, zombie.bodyCollider.SceneObject.Layer));

        var physics = enemies.Match.Engine.Physics;
        var eye = EnemyFixture.CameraPosition;
        // With the shot layers as mask the ray passes the gate's trigger and must meet the aimed
        // zone first; a head shot stopped by the body would fail.
        Assert.Same(zombie.headCollider, Shoot(physics, eye, zombie.headCollider.Transform.Position, EnemyScene.ShotLayers));
        Assert.Same(zombie.bodyCollider, Shoot(physics, eye, zombie.bodyCollider.Transform.Position, EnemyScene.ShotLayers));

        // Unmasked, the gate's trigger in front of the zombie takes the shot.
        Assert.Same(enemies.Gate.boxCollider, Shoot(physics, eye, zombie.bodyCollider.Transform.Position, LayerMask.All));
    }

    [Fact]
    public void RealZombieWalksItsLaneToTheGateAndStrikesIt()
    {
        using var enemies = new EnemyFixture();
        var path = GameManager._instance.zombiePathList[(int)LaneType.Lane1].wayPoints;
        var template = SpawnManager._instance.zombies[(int)MutantType.Mutant];
        var zombie = enemies.Match.Engine.Scenes.Current.Instantiate(template, path[^3], Quaternion.Identity).GetComponent<Zombie>()!;
        // Starts at the third waypoint from the end to keep the walk short. Index and spawn
        // position must name the same waypoint.
        zombie.pathPositionIndex = path.Length - 3;
        zombie.SetProperties((int)LaneType.Lane1, 0f, 0f, 0f);
        var start = enemies.Gate.MaxHealth;

        Assert.True(enemies.Host.RunUntil(() => enemies.Gate.MaxHealth < start, 60 * 60));
        // The run ends as soon as health drops, so the loss must be exactly one blow.
        Assert.Equal(start - DataManager.TrashMobDamage, enemies.Gate.MaxHealth);
        Assert.Equal(path.Length - 1, zombie.pathPositionIndex);
        Assert.Equal(ZombieAnimations.Attack, zombie.animator.CurrentState);
    }

    /// <summary>
    /// Returns the collider the ray meets within 200 units, or null on a miss, which then fails the
    /// identity check.
    /// </summary>
    private static Collider? Shoot(PhysicsWorld physics, Vector3 from, Vector3 at, int layers) =>
        physics.Raycast(from, at - from, 200f, layers, out var hit) ? hit.Collider : null;
}
