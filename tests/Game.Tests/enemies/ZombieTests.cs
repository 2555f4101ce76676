/*
 * Follows a zombie from its spawn through walking, falling, stun and attack to its death, and
 * checks the score and kill counters in DataManager. The tests call TakeDamage or TakeStun
 * directly, or let the navigation agent walk, and then advance the fixture's host. Damage comes
 * off the hit points at once, while feedback, scoring and the kill count follow in later frames,
 * so many tests check the values both before and after such a delay. Clip lengths and tuning
 * values come from the fixture, and the helpers at the end collect the active score texts and
 * blood marks from the scene.
 */
using System.Numerics;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Effects;
using MintleSniper.Platform.Navigation;

namespace MintleSniper.Game.Tests.Enemies;

public sealed class ZombieTests
{
    // The hit feedback waits for a tween of 0.2 s delay and 0.1 s length.
    private const double PastFeedback = 0.35;

    /// <summary>
    /// The tuning arrives with the first frame and not with the spawn, which is why the agent's
    /// speed is still 0 before it.
    /// </summary>
    [Theory]
    [InlineData(MutantType.Mutant, 10f, 2f, 2f)]
    [InlineData(MutantType.Tank, 50f, 1.5f, 5f)]
    [InlineData(MutantType.Boss, 100f, 1f, 20f)]
    public void FirstFrameTakesTheKindsTuningAndTheBarSeesTheKindsMaximum(MutantType kind, float hp, float speed, float blow)
    {
        using var enemies = new EnemyFixture();
        var zombie = enemies.Spawn(kind, LaneType.Lane2, new Vector3(0f, 0f, 100f));
        Assert.Equal(0f, zombie.navMeshAgent.Speed);

        enemies.Host.RunFrame();

        Assert.Equal((hp, speed, blow), (zombie.hitPoint, zombie.tempSpeed, zombie.damageAmount));
        Assert.Equal(speed, zombie.navMeshAgent.Speed);
        // A mutant's bar has a maximum of its own in the tuning; for the tank and the boss it
        // equals the hit points.
        var expectedBar = kind == MutantType.Mutant ? EnemyFixture.Values(kind).healthBarMaximum : hp;
        Assert.Equal(expectedBar, zombie.enemyHealthBar!.totalHealth);
    }

    /// <summary>
    /// A head shot of 10 takes 20, so 50 drops to 30 within the call. The bar, score, blood and
    /// sound wait for the feedback.
    /// </summary>
    [Fact]
    public void TankHeadShotDoublesTheDamageAndScoresAfterTheFeedbackDelay()
    {
        using var enemies = new EnemyFixture();
        var tank = enemies.SpawnAway(MutantType.Tank);
        var points = EnemyFixture.Values(MutantType.Tank).headShotScore;

        tank.TakeDamage(10f, HeadShot: true, BarrelDamage: false);

        Assert.Equal(30f, tank.hitPoint);
        // At 0.15 s the 0.2 s delay is still running, so nothing may have been scored yet; the
        // next wait brings the total to PastFeedback.
        enemies.Host.RunSeconds(0.15);
        Assert.Equal(0, DataManager.Score);
        Assert.Equal(0, enemies.BloodBursts);

        enemies.Host.RunSeconds(PastFeedback - 0.15);

        Assert.Equal(points, DataManager.Score);
        Assert.Equal(points, DataManager.TotalPointsinHeadshot);
        Assert.Equal("HEAD SHOT +" + points, Assert.Single(ActiveScores()));
        Assert.Equal(30f, tank.enemyHealthBar!.maxHealth);
        Assert.Equal(1, enemies.BloodBursts);
        Assert.Contains("Impact", enemies.Sounds);
    }

    /// <summary>
    /// The feedback does not remember the hit that started it. The second hit lands 0.1 s after the
    /// first, inside its 0.2 s delay, and overwrites the flags, so the first hit is also reported
    /// as a head shot.
    /// </summary>
    [Fact]
    public void DelayedFeedbackReadsTheFlagsWhenItFires()
    {
        using var enemies = new EnemyFixture();
        var tank = enemies.SpawnAway(MutantType.Tank);
        var points = EnemyFixture.Values(MutantType.Tank).headShotScore;

        tank.TakeDamage(10f, HeadShot: false, BarrelDamage: false);
        enemies.Host.RunSeconds(0.1);
        tank.TakeDamage(10f, HeadShot: true, BarrelDamage: false);
        enemies.Host.RunSeconds(PastFeedback);

        // The zombie took 10 + 20; both feedbacks came as head shots of 20.
        Assert.Equal(20f, tank.hitPoint);
        // The bar ends lower than the zombie's own hit points: it loses 20 for each feedback, 50 -
        // 20 - 20 = 10, while the zombie lost 10 + 20 and has 20 left.
        Assert.Equal(10f, tank.enemyHealthBar!.maxHealth);
        Assert.Equal(2 * points, DataManager.Score);
        Assert.Equal((2 * points, 0), (DataManager.TotalPointsinHeadshot, DataManager.TotalPointsinBodyshot));
        Assert.Equal(["HEAD SHOT +" + points, "HEAD SHOT +" + points], ActiveScores());
    }

    /// <summary>
    /// Each row is lethal for a mutant's 10 hit points: 10 exactly, 5 doubled by the head shot, and
    /// 12 from a barrel.
    /// </summary>
    [Theory]
    [InlineData(10f, false, false, "+")]
    [InlineData(5f, true, false, "HEAD SHOT +")]
    [InlineData(12f, false, true, "COMBO       +")]
    public void KillScoresOnceWithTheTextOfItsKind(float amount, bool head, bool barrel, string prefix)
    {
        using var enemies = new EnemyFixture();
        var mutant = enemies.SpawnAway(MutantType.Mutant);
        var values = EnemyFixture.Values(MutantType.Mutant);
        // The head shot is tested first, as in the expected totals below; a plain body shot is
        // what remains when neither flag is set.
        var points = head ? values.headShotScore : barrel ? values.barrelDamageScore : values.bodyShotScore;

        mutant.TakeDamage(amount, head, barrel);

        // A lethal hit gives no feedback of its own.
        Assert.True(mutant.onDead);
        Assert.Equal(0, DataManager.Score);
        // The score comes with the death reaction, so waiting out the longest reaction time plus a
        // small margin is enough.
        enemies.Host.RunSeconds(values.maxReactionTime + 0.05);

        Assert.Equal(prefix + points, mutant.score);
        Assert.Equal(prefix + points, Assert.Single(ActiveScores()));
        Assert.Equal(points, DataManager.Score);
        // One kill may add to a single total, so the other two are compared with 0; the last value
        // counts barrel kills and not points.
        Assert.Equal(
            (head ? points : 0, barrel ? points : 0, !head && !barrel ? points : 0, barrel ? 1 : 0),
            (DataManager.TotalPointsinHeadshot, DataManager.TotalPointsinExplosion, DataManager.TotalPointsinBodyshot, DataManager.Explosiveskillcount));
        Assert.Equal(1, DataManager.TrashMobKilled);
    }

    /// <summary>
    /// Death has two stages: after the reaction time the body is switched off and the clip starts,
    /// and at the clip's end the kill is counted and the object destroyed.
    /// </summary>
    [Fact]
    public void KillIsCountedWhenTheDeathClipEndsNotAtTheLethalHit()
    {
        using var enemies = new EnemyFixture();
        var mutant = enemies.SpawnAway(MutantType.Mutant);
        var reaction = EnemyFixture.Values(MutantType.Mutant).maxReactionTime;

        mutant.TakeDamage(10f, HeadShot: false, BarrelDamage: false);
        enemies.Host.RunSeconds(reaction + 0.05);

        // Dead: colliders off, agent stopped, the death clip playing; not counted yet.
        Assert.Equal(0, DataManager.Kills);
        // onDead is set by the lethal hit and cleared again once the death has started, so false
        // here does not mean that the zombie is alive.
        Assert.False(mutant.onDead);
        Assert.False(mutant.canMove);
        Assert.True(mutant.navMeshAgent.IsStopped);
        Assert.False(mutant._rigidbody.UseGravity);
        Assert.False(mutant.capsuleCollider.Enabled || mutant.headCollider.Enabled || mutant.bodyCollider.Enabled);
        Assert.False(mutant.enemyHealthBar!.SceneObject.ActiveSelf);
        Assert.Equal("Dead", mutant.animator.CurrentState);
        // The fixture records other sounds too; filtering keeps the order of these two, the impact
        // before the death cry, and shows that each played once.
        Assert.Equal(["Impact", "ZombieDeath"], enemies.Sounds.Where(static s => s is "Impact" or "ZombieDeath"));
        Assert.Equal(1, enemies.BloodBursts);
        var mark = Assert.Single(Active<BloodStrain>());
        Assert.Equal(mutant.Transform.Position, mark.Transform.Position);

        // Counted from the hit, this reaches reaction + clip - 0.05 s, and the next wait reaches
        // reaction + clip + 0.15 s, so the count has to change between them.
        enemies.Host.RunSeconds(EnemyFixture.DeathClip - 0.1);
        Assert.Equal(0, DataManager.Kills);

        enemies.Host.RunSeconds(0.2);
        Assert.Equal(1, DataManager.Kills);
        Assert.True(mutant.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The second hit takes no more hit points, which stay at 0 and do not go to -20, but its flags
    /// replace those of the lethal body shot before the death scores.
    /// </summary>
    [Fact]
    public void HitOnADyingZombieOnlyChangesTheFlagsItsDeathScoresBy()
    {
        using var enemies = new EnemyFixture();
        var mutant = enemies.SpawnAway(MutantType.Mutant);
        var values = EnemyFixture.Values(MutantType.Mutant);

        mutant.TakeDamage(10f, HeadShot: false, BarrelDamage: false);
        mutant.TakeDamage(10f, HeadShot: true, BarrelDamage: false);

        Assert.Equal(0f, mutant.hitPoint);
        enemies.Host.RunSeconds(values.maxReactionTime + 0.05);
        Assert.Equal(values.headShotScore, DataManager.Score);
        Assert.Equal("HEAD SHOT +" + values.headShotScore, mutant.score);
    }

    [Fact]
    public void KillsDuringTheMachineGunCountForIt()
    {
        using var enemies = new EnemyFixture();
        var first = enemies.SpawnAway(MutantType.Mutant);
        var second = enemies.SpawnAway(MutantType.Mutant);
        var reaction = EnemyFixture.Values(MutantType.Mutant).maxReactionTime;

        first.TakeDamage(10f, false, false);
        enemies.Host.RunSeconds(reaction + 0.05);
        // The weapon changes only after the first death has been scored, so that kill stays out of
        // the machine gun's count: two mutants killed, one of them by the gun.
        GameManager._instance.ChangeWeaponType(WeaponType.MachineGun);
        second.TakeDamage(10f, false, false);
        enemies.Host.RunSeconds(reaction + 0.05);

        Assert.Equal((2, 1), (DataManager.TrashMobKilled, DataManager.KillsByMachineGun));
    }

    [Fact]
    public void StunStopsTheAgentUntilTheStunClipEnds()
    {
        using var enemies = new EnemyFixture();
        var zombie = enemies.Spawn(MutantType.Mutant, LaneType.Lane2, new Vector3(0f, 0f, 100f));
        enemies.Host.RunSeconds(0.5);
        Assert.True(zombie.isRunning);

        zombie.TakeStun();
        // The stopping place is read one frame after the stun, once the agent has had a frame to
        // halt.
        enemies.Host.RunFrame();
        var stoppedAt = zombie.Transform.Position;
        enemies.Host.RunSeconds(EnemyFixture.StunClip - 0.1);

        Assert.True(zombie.navMeshAgent.IsStopped);
        Assert.Equal(stoppedAt, zombie.Transform.Position);

        // This goes 0.2 s beyond the clip's length, leaving time to resume and to cover some
        // ground.
        enemies.Host.RunSeconds(0.3);
        Assert.False(zombie.navMeshAgent.IsStopped);
        Assert.NotEqual(stoppedAt, zombie.Transform.Position);
    }

    [Fact]
    public void WalksItsPathWaypointByWaypoint()
    {
        using var enemies = new EnemyFixture();
        var path = GameManager._instance.zombiePathList[(int)LaneType.Lane1].wayPoints;
        // Spawned on the first waypoint, the zombie already heads for the second one; no time is
        // spent reaching its own starting point.
        var zombie = enemies.Spawn(MutantType.Mutant, LaneType.Lane1, path[0]);
        enemies.Host.RunFrames(2);
        Assert.Equal(path[1], zombie.destination);

        Assert.True(enemies.Host.RunUntil(() => zombie.pathPositionIndex == 2, 20 * 60));
        // The index moves on as soon as the waypoint is within range, so the zombie never has to
        // stand on it; the 0.1 allows for a little movement in the same frame.
        Assert.True(Vector3.Distance(zombie.Transform.Position, path[1]) < zombie.range + 0.1f);
        Assert.Equal(path[2], zombie.navMeshAgent.Destination);
    }

    [Fact]
    public void CrossesTheDropAtFallingSpeedWithFallingSet()
    {
        using var enemies = new EnemyFixture();
        var navigation = NavigationWorld.For(enemies.Match.Engine);
        // The test lays its own ground: a ledge 2.5 m high that ends at z = 41, with one link from
        // its edge at z = 41.5 down to the floor at z = 39. Earlier links are cleared so that this
        // is the way down, and the zombie starts on the ledge at z = 46.
        navigation.Surface = new WalkableSurface(0f, [new RaisedArea(-20f, -4f, 41f, 110f, 2.5f)]);
        navigation.ClearLinks();
        navigation.AddLink(new Vector3(-10f, 2.5f, 41.5f), new Vector3(-10f, 0f, 39f));
        var zombie = enemies.Spawn(MutantType.Mutant, LaneType.Lane3, new Vector3(-10f, 2.5f, 46f), fromWaypoint: 3);

        Assert.True(enemies.Host.RunUntil(() => zombie.isFalling, 10 * 60));
        Assert.True(zombie.navMeshAgent.IsOnOffMeshLink);
        Assert.Equal(MatchFixture.Embedded.Enemies.fallingSpeed, zombie.navMeshAgent.Speed);
        Assert.True(zombie.animator.GetBool("Falling"));

        Assert.True(enemies.Host.RunUntil(() => !zombie.navMeshAgent.IsOnOffMeshLink, 5 * 60));
        // Falling is left one frame after the link ends, when the zombie restores its walking
        // speed and clears the animator's flag.
        enemies.Host.RunFrame();
        Assert.False(zombie.animator.GetBool("Falling"));
        Assert.Equal(DataManager.TrashMobSpeed, zombie.navMeshAgent.Speed);
        Assert.Equal(0f, zombie.Transform.Position.Y);
    }

    [Fact]
    public void AttacksTheGateAtItsBlowsUntilTheGateHasFallen()
    {
        using var enemies = new EnemyFixture();
        var gate = enemies.Gate;
        var path = GameManager._instance.zombiePathList[(int)LaneType.Lane2].wayPoints;
        // Starting 2 m short of the second to last waypoint spares the long walk to the gate.
        var zombie = enemies.Spawn(MutantType.Boss, LaneType.Lane2, path[^2] + new Vector3(0f, 0f, 2f), fromWaypoint: path.Length - 2);

        Assert.True(enemies.Host.RunUntil(() => zombie.animator.GetBool("Attack"), 10 * 60));
        // The gate's MaxHealth is its running health, which the blows lower towards MinHealth.
        var start = gate.MaxHealth;
        enemies.Host.RunSeconds(EnemyFixture.AttackClip);
        // One run of the attack clip lands two blows, each worth the boss's damage.
        Assert.Equal(start - 2f * DataManager.BossDamage, gate.MaxHealth);

        // Setting the health to its minimum makes the gate count as fallen; the attack must then
        // end without another blow taking the health lower.
        gate.MaxHealth = gate.MinHealth;
        enemies.Host.RunSeconds(EnemyFixture.AttackClip);
        Assert.False(zombie.animator.GetBool("Attack"));
        Assert.Equal(gate.MinHealth, gate.MaxHealth);
    }

    /// <summary>
    /// Equal texts are kept as separate entries, so a list of two proves two scores and not one
    /// seen twice.
    /// </summary>
    private static List<string> ActiveScores()
    {
        var scores = new List<string>();
        foreach (var score in Active<FloatingScore>())
        {
            scores.Add(score.GetComponent<Text3D>()!.Value);
        }

        return scores;
    }

    /// <summary>
    /// Looks through the match's scene and skips objects that are inactive themselves or through a
    /// parent, so an instance that is switched off is not counted.
    /// </summary>
    private static List<T> Active<T>() where T : class
    {
        var found = new List<T>();
        foreach (var sceneObject in GameManager._instance.Scene.Objects)
        {
            if (sceneObject.ActiveInHierarchy && sceneObject.GetComponent<T>() is { } component)
            {
                found.Add(component);
            }
        }

        return found;
    }
}
