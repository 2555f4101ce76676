/*
 * Checks what one rifle shot does to whatever the camera looks at, and how the HUD's fire trigger
 * leads to a shot. The target tests aim by turning the camera and call FireSniperBullet directly,
 * which takes effect before it returns, so no frame is needed between shot and check. The trigger
 * test goes through the HUD instead, where the shot comes later from the rig's animation. Each
 * case starts only after the weapon has taken its bullet damage.
 */
using System.Numerics;
using MintleSniper.Game.Combat;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;

namespace MintleSniper.Game.Tests.Combat.Weapons;

public sealed class ShotTests : IDisposable
{
    private static readonly Vector3 ZombieAt = new(-2f, 0f, 14f);

    private readonly RigFixture rig = new();

    /// <summary>
    /// Without this wait the weapon's damage would still be 0 and hits would cost nothing.
    /// </summary>
    public ShotTests() => rig.StartWithDamage();

    public enum Target
    {
        Head,
        Body,
        HitZoneOnAnotherLayer,
        DeadZombie,
        Barrel,
        Cylinder,
        Nothing,
    }

    private Weapon Weapon => rig.Weapon;

    public void Dispose() => rig.Dispose();

    // Expected: the zombie's loss, head and body hits counted, the prop's hit points after, "Metal" sounds.
    [Theory]
    [InlineData(Target.Head, 20f, 1, 0, float.NaN, 0)]
    [InlineData(Target.Body, 10f, 0, 1, float.NaN, 0)]
    [InlineData(Target.HitZoneOnAnotherLayer, 0f, 0, 0, float.NaN, 0)]
    [InlineData(Target.DeadZombie, 0f, 0, 0, float.NaN, 0)]
    [InlineData(Target.Barrel, float.NaN, 0, 0, 0f, 0)]
    [InlineData(Target.Cylinder, float.NaN, 0, 0, 0f, 1)]
    [InlineData(Target.Nothing, float.NaN, 0, 0, float.NaN, 0)]
    public void EachCheckOfAShotIsMadeOnItsOwn(Target target, float zombieLoss, int heads, int bodies, float propLeft, int metal)
    {
        Assert.Equal(MatchFixture.Embedded.Tuning.BulletDamage, Weapon.damage);
        // These two decide which expectations are checked. A NaN in the table stands in a column
        // whose object the case does not create, so it is never compared.
        Zombie? zombie = null;
        ExplosiveProp? prop = null;
        var hitPointsBefore = 0f;
        switch (target)
        {
            case Target.Head or Target.Body or Target.HitZoneOnAnotherLayer or Target.DeadZombie:
                zombie = rig.NewZombie(MutantType.Tank, ZombieAt);
                if (target == Target.DeadZombie)
                {
                    // Set before hitPointsBefore is read, so the expected loss is 0 and not the
                    // zombie's full hit points.
                    zombie.hitPoint = 0f;
                }

                if (target == Target.HitZoneOnAnotherLayer)
                {
                    // Takes the head collider off its hit layer while the aim stays on it, so the
                    // shot must count neither as a head nor as a body hit.
                    zombie.headCollider.SceneObject.Layer = 0;
                }

                hitPointsBefore = zombie.hitPoint;
                rig.LookAt(target == Target.Body ? zombie.bodyCollider.Transform.Position : zombie.headCollider.Transform.Position);
                break;
            case Target.Barrel:
                // The barrel comes from its pool and gets one frame before the shot, while the
                // cylinder below is already part of the scene. Both are aimed at above their base
                // point.
                prop = (Barrel)PoolManager.Instantiate(SpawnManager.BarrelPool, new Vector3(2f, 0f, 12f), Quaternion.Identity)!;
                rig.Host.RunFrame();
                rig.LookAt(new Vector3(2f, 0.5f, 12f));
                break;
            case Target.Cylinder:
                prop = rig.Scene.Find("GasCylinder 1")!.GetComponent<Cylinder>()!;
                rig.LookAt(prop.Transform.Position + new Vector3(0f, 0.6f, 0f));
                break;
            case Target.Nothing:
                // Ten up and ten along Z is 45 degrees above the horizontal, clear of everything
                // on the field.
                rig.LookAt(rig.Camera.Transform.Position + new Vector3(0f, 10f, 10f));
                break;
        }

        rig.ClearSounds();
        var shots = Weapon.Shots;
        Weapon.FireSniperBullet();

        Assert.Equal(shots + 1, Weapon.Shots);
        if (zombie is not null)
        {
            Assert.Equal(zombieLoss, hitPointsBefore - zombie.hitPoint, 1e-3f);
        }

        // Compared without a baseline, so both counters must still be 0 when the shot is fired.
        Assert.Equal((heads, bodies), (Weapon.HeadShots, Weapon.BodyShots));
        if (prop is not null)
        {
            // One shot has to finish either prop; they differ only in the Metal sound.
            Assert.Equal(propLeft, prop.hitPoint, 1e-3f);
            Assert.True(prop.onDead);
        }

        Assert.Equal(metal, rig.Played("Metal"));

        // The rifle itself is silent: the HUD plays the shot's sound at the press.
        Assert.Equal(0, rig.Played("SniperShot") + rig.Played("MachineGun"));
    }

    [Fact]
    public void AnUnscopedShotLeavesAMuzzleFlashAtTheMuzzleAndAScopedOneDoesNot()
    {
        var flashes = rig.Named("MuzzleFlash").Count;
        Weapon.FireSniperBullet();
        var made = rig.Named("MuzzleFlash");
        Assert.Equal(flashes + 1, made.Count);
        // Relies on the scene listing newer objects last.
        Assert.Equal(Weapon.bullerSpawnPosition.Position, made[^1].Transform.Position);

        // Sets the flag directly, so the missing flash follows from isScoped alone, without
        // overlay or dial.
        Weapon.isScoped = true;
        Weapon.FireSniperBullet();
        Assert.Equal(flashes + 1, rig.Named("MuzzleFlash").Count);

        // The flash removes itself.
        rig.Host.RunSeconds(2.0);
        Assert.Empty(rig.Named("MuzzleFlash"));
    }

    [Fact]
    public void TheFireTriggerShootsThroughTheRigsFireAnimationOnceAPress()
    {
        // Press and release fall before the next frame, and the shot still comes within 0.1
        // seconds. The further second shows that it does not repeat and that the animator has
        // returned to idle.
        rig.Hud.OnFirePointerDown();
        rig.Hud.OnFirePointerUp();
        Assert.Equal(0, Weapon.Shots);

        rig.Host.RunSeconds(0.1);
        Assert.Equal(1, Weapon.Shots);

        rig.Host.RunSeconds(1.0);
        Assert.Equal(1, Weapon.Shots);
        Assert.Equal(RigAnimations.Idle, rig.Trigger.animator.CurrentState);
    }
}
