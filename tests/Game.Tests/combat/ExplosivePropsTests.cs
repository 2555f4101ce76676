/*
 * Checks barrels and gas cylinders from the first hit to the blast, inside a running match whose
 * waves send no zombies during a test. Damage that brings a prop to zero hit points sets onDead
 * and lights its fuse; the match's frames burn the fuse, and the blast then hurts zombies in range
 * and clears onDead again. The helpers place props and well-fed zombies, and Explode runs a prop
 * through that whole cycle, so a test can compare hit points before and after. Time is counted in
 * frames of 0.05 s, on which the frame counts in the tests depend.
 */
using System.Numerics;
using MintleSniper.Game.Combat;
using MintleSniper.Game.Content;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Scenes;
using WaveEntry = MintleSniper.Game.Waves.Enemies;

namespace MintleSniper.Game.Tests.Combat;

public sealed class ExplosivePropsTests : IDisposable
{
    /// <summary>
    /// Far above the 50 a blast deals, so zombies survive and the missing hit points give the
    /// damage exactly.
    /// </summary>
    private const float Healthy = 1000f;

    private readonly MatchFixture match;

    public ExplosivePropsTests()
    {
        match = new MatchFixture(Quiet, frameTime: 0.05f);
        // The match must be running before a test looks for props, pools or zombie templates.
        // xUnit builds a new instance for each case, so no damage carries over from one case to
        // another.
        match.StartMatch();
    }

    // Waves whose first zombie would come after an hour, so that only the test's zombies are out.
    private static GameContent Quiet { get; } = MatchFixture.Embedded with
    {
        WaveSets = [QuietSet(), QuietSet()],
    };

    private static PropsContent Props => MatchFixture.Embedded.Props;

    private Scene Scene => match.Engine.Scenes.Current;

    public void Dispose() => match.Dispose();

    /// <summary>
    /// Props start with 10 hit points. Hits of 4 and 6 add up to exactly 10 and light the fuse,
    /// while 9.9 leaves 0.1 and does not.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10f }, true)]
    [InlineData(new[] { 4f, 6f }, true)]
    [InlineData(new[] { 9.9f }, false)]
    [InlineData(new[] { 12f }, true)]
    public void FuseStartsOnceTheHitPointsAreAtOrBelowZero(float[] hits, bool lit)
    {
        var barrel = NewBarrel(new Vector3(0f, 0f, -8f));
        var cylinder = Cylinder(0);

        foreach (var hit in hits)
        {
            barrel.TakeDamage(hit);
            cylinder.TakeDamage(hit);
        }

        Assert.Equal((lit, lit), (barrel.onDead, cylinder.onDead));
        // Hit points are not held at zero: a hit of 12 leaves -2. The tolerance absorbs float
        // rounding in the sum.
        Assert.Equal(10f - hits.Sum(), barrel.hitPoint, 1e-4f);
    }

    [Fact]
    public void FuseSphereComesOnAtHalfTheFuseAndTheBarrelGoesOffWhenItIsOut()
    {
        var barrel = NewBarrel(new Vector3(0f, 0f, -8f));
        // The trigger sphere is sized before any damage but stays off until the fuse is half
        // burnt.
        Assert.Equal((false, Props.barrel.damageRange - 0.6f), (barrel.sphereCollider.Enabled, barrel.sphereCollider.Radius));
        barrel.TakeDamage(10f);

        // At 0.05 s a frame the checks fall after 0.15 s, 0.35 s and 0.55 s of burning. The sphere
        // must come on between the first two, and the barrel must go off between the last two.
        match.Host.RunFrames(3);
        Assert.False(barrel.sphereCollider.Enabled);
        match.Host.RunFrames(4);
        Assert.Equal((true, true), (barrel.sphereCollider.Enabled, barrel.IsAlive()));

        match.Host.RunFrames(4);

        Assert.False(barrel.IsAlive());
        Assert.False(barrel.sphereCollider.Enabled);
        // The flag is cleared by the blast, and Explode relies on that to know when the prop has
        // gone off.
        Assert.False(barrel.onDead);
        Assert.Equal(1, Tally.BarrelsExploded);
        var explosion = Assert.Single(Named("Explosion"));
        Assert.Equal(barrel.particleSpawnPoint.Position, explosion.Transform.Position);
        Assert.NotNull(explosion.GetComponentInChildren<ExplosionLight>());
    }

    [Fact]
    public void BarrelBlastIsFullAtTheCentreAndFallsToNothingAtTheRim()
    {
        var at = new Vector3(0f, 0f, -8f);
        var range = Props.barrel.damageRange;
        var centre = NewZombie(at);
        // Damage falls in a straight line with distance: 50 at the centre, and 50 x (1 - 0.5) = 25
        // at half the range.
        var half = NewZombie(at + new Vector3(range / 2f, 0f, 0f));
        // Just past the range, where a straight-line fall would turn negative; equality with
        // Healthy also catches a blast that would give hit points back.
        var rim = NewZombie(at + new Vector3(0f, 0f, range + 0.2f));
        var beyond = NewZombie(at + new Vector3(-range - 1f, 0f, 0f));
        var barrel = NewBarrel(at);
        // Forgets the sounds made while setting up, so that "Metal" can only come from the blast.
        match.Services.Sound.Clear();

        Explode(barrel);

        Assert.Equal(Healthy - 50f, centre.hitPoint, 1e-3f);
        Assert.Equal(Healthy - 25f, half.hitPoint, 1e-3f);
        Assert.Equal((Healthy, Healthy), (rim.hitPoint, beyond.hitPoint));
        Assert.True(centre.barrelDamage && half.barrelDamage && !centre.headShot);
        Assert.Contains("Metal", Sounds());
    }

    [Fact]
    public void CylinderBlastHitsEveryZombieInRangeEquallyAndTheCylinderIsGone()
    {
        var cylinder = Cylinder(0);
        var at = cylinder.Transform.Position;
        var near = NewZombie(at + new Vector3(0.5f, 0f, 0f));
        // Only 0.2 inside the edge, yet it must lose the same 50 as the near one: a cylinder has
        // no falloff, unlike a barrel.
        var far = NewZombie(at + new Vector3(0f, 0f, -(Props.cylinder.damageRange - 0.2f)));
        match.Services.Sound.Clear();

        Explode(cylinder);

        Assert.Equal((Healthy - 50f, Healthy - 50f), (near.hitPoint, far.hitPoint));
        // A cylinder is destroyed for good, whereas a barrel comes from a pool and merely stops
        // being alive.
        Assert.True(cylinder.SceneObject.IsDestroyed);
        Assert.DoesNotContain("Metal", Sounds());
        Assert.Equal((0, 1), (Tally.BarrelsExploded, Tally.CylindersExploded));
    }

    [Fact]
    public void EachColliderOfTheZombiesOwnObjectInTheBlastCountsButItsHitZonesDoNot()
    {
        var at = new Vector3(0f, 0f, -8f);
        var zombie = NewZombie(at);
        // A second collider on the zombie's own object makes the blast count it twice, 2 x 50 =
        // 100. If the hit zones counted too, the loss would be larger still.
        var extra = zombie.SceneObject.AddComponent<SphereCollider>();
        extra.Radius = 0.3f;
        var barrel = NewBarrel(at);

        Explode(barrel);

        Assert.Equal(Healthy - 100f, zombie.hitPoint, 1e-3f);
    }

    [Fact]
    public void BlastsHurtZombiesOnlyNotTheOtherPropsAround()
    {
        // The cylinder stands between two barrels, one unit from each. Neither it nor the far
        // barrel may lose a hit point or light up, so blasts set off no chain.
        var cylinder = Cylinder(0);
        var barrel = NewBarrel(cylinder.Transform.Position + new Vector3(1f, 0f, 0f));
        var neighbour = NewBarrel(cylinder.Transform.Position + new Vector3(-1f, 0f, 0f));

        Explode(barrel);

        Assert.Equal((10f, false), (cylinder.hitPoint, cylinder.onDead));
        Assert.Equal((10f, false, true), (neighbour.hitPoint, neighbour.onDead, neighbour.IsAlive()));
        Assert.False(cylinder.SceneObject.IsDestroyed);
    }

    [Fact]
    public void PausedFusesDoNotBurn()
    {
        var barrel = NewBarrel(new Vector3(0f, 0f, -8f));
        barrel.TakeDamage(10f);
        // Two frames burn 0.1 s. The 100 paused frames would add 5 s, far more than the fuse
        // lasts, if the pause did not stop it.
        match.Host.RunFrames(2);

        GameManager.PauseGame();
        match.Host.RunFrames(100);
        Assert.True(barrel.IsAlive());
        Assert.Equal(0.1f, barrel.reactionTime, 1e-4f);

        GameManager.ContinueGame();
        Assert.True(match.Host.RunUntil(() => !barrel.IsAlive(), 20));
    }

    [Fact]
    public void ContainerStandsOnTheBounceLayerUnderItsName()
    {
        var container = Assert.Single(Named(Props.container.name));
        var box = container.GetComponent<BoxCollider>()!;
        var look = MatchFixture.Embedded.Looks.Props.Container;

        Assert.Equal((int)LayerID.Bounce, container.Layer);
        // The look's length runs along x, its height along y and its width along z.
        Assert.Equal(new Vector3(look.Length, look.Height, look.Width), box.Size);
        Assert.False(box.IsTrigger);
        Assert.Equal(Props.container.position, container.Transform.Position);
    }

    /// <summary>
    /// The counts live on the root object of the props in the scene, so they belong to this test's
    /// match and start from zero.
    /// </summary>
    private ExplosionTally Tally => Scene.Find(FieldProps.RootName)!.GetComponent<ExplosionTally>()!;

    private static WaveDetails QuietSet() => new([new Wave("Quiet", [
        new Lane("Lane1", [new WaveEntry("Mutant", MutantType.Mutant, LaneType.Lane1, 10f, 2f, 3600f, 2f)]),
        new Lane("Lane2", []),
        new Lane("Lane3", []),
    ])]);

    /// <summary>
    /// Taken from the pool the game itself uses, which is why a test tells a spent barrel by
    /// IsAlive and not by its destruction.
    /// </summary>
    private Barrel NewBarrel(Vector3 at) => (Barrel)PoolManager.Instantiate(SpawnManager.BarrelPool, at, Quaternion.Identity)!;

    private Cylinder Cylinder(int index) => Scene.Find("GasCylinder " + index)!.GetComponent<Cylinder>()!;

    // A zombie of the scene's own template standing still, with hit points to spare.
    private Zombie NewZombie(Vector3 at)
    {
        var zombie = Scene.Instantiate(SpawnManager._instance.zombies[(int)MutantType.Mutant], at, Quaternion.Identity).GetComponent<Zombie>()!;
        // The frame runs before the hit points are set, so that start-up work done in it cannot
        // overwrite them.
        match.Host.RunFrame();
        zombie.hitPoint = Healthy;
        return zombie;
    }

    private void Explode(ExplosiveProp prop)
    {
        // Damage equal to the remaining hit points brings them to exactly zero, the least that
        // lights the fuse. onDead is therefore already true when the wait begins, and the wait can
        // end only with the blast. The limit of 40 frames is 2 s.
        prop.TakeDamage(prop.hitPoint);
        Assert.True(match.Host.RunUntil(() => !prop.onDead, 40));
    }

    private List<SceneObject> Named(string name) => [.. Scene.Objects.Where(sceneObject => sceneObject.Name == name)];

    private string[] Sounds() => [.. match.Services.Sound.Played.Select(sound => sound.Name)];
}
