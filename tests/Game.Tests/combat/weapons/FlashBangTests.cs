/*
 * Follows a flash grenade from the throw through its fuse to the stun and the white screen. A
 * grenade comes out of a pool, gets its push from ApplyForce, lights its fuse on touching the
 * ground or after resting on the container, and stuns zombies around its last contact point when
 * the fuse runs out. It then returns to the pool, so every fuse field has to be cold at the next
 * use. Tests either throw it, drop it, or hold it in the air and light it by hand, then step the
 * rig until the state they wait for.
 */
using System.Numerics;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;

namespace MintleSniper.Game.Tests.Combat.Weapons;

public sealed class FlashBangTests : IDisposable
{
    private readonly RigFixture rig = new();

    public FlashBangTests() => rig.Match.StartMatch();

    private static GrenadeValues Values => RigFixture.Values.grenade;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void AThrowPullsThePinAndSendsAGrenadeFromThePoolAlongTheView()
    {
        // Match start-up makes sounds of its own; without this the exact list below could include
        // them.
        rig.ClearSounds();
        var weapon = rig.Weapon;

        rig.Trigger.weapon.ThrowProjectile();

        Assert.Equal(["GranadePin"], rig.Sounds);
        var grenade = Assert.Single(rig.Named(Weapon.FlashbangPool)).GetComponent<FlashBang>()!;
        Assert.True(grenade.IsAlive());
        Assert.Equal(weapon.projectileSpawnPosition.Position, grenade.Transform.Position);
        Assert.True(grenade.rigidbody.UseGravity);
        // The force acts as a single push, so the speed is force divided by mass, along the
        // camera's forward direction.
        var expected = rig.Camera.Transform.Forward * (RigFixture.Values.projectileForce / Values.mass);
        Assert.True(Vector3.Distance(expected, grenade.rigidbody.Velocity) < 0.05f, $"velocity {grenade.rigidbody.Velocity}, expected {expected}");

        // It flies, lands on the field and lights its fuse there.
        Assert.True(rig.Host.RunUntil(() => grenade.onDead, 240));
        // The view looks along +z, so a grenade that dropped at the thrower's feet would fail here
        // even though it lit.
        Assert.True(grenade.Transform.Position.Z > weapon.projectileSpawnPosition.Position.Z + 5f, $"lit at {grenade.Transform.Position} after {rig.Engine.Time.Time}");
    }

    [Fact]
    public void TheFuseBurnsFromTheFirstGroundContactAndStopsWhilePaused()
    {
        var grenade = Drop(new Vector3(0f, 0.6f, 8f));
        Assert.True(rig.Host.RunUntil(() => grenade.onDead, 120));
        var lit = rig.Engine.Time.Time;
        Assert.False(grenade.sphereCollider.Enabled);

        rig.Engine.Time.TimeScale = 0f;
        // Contact has already lit the fuse, so from here only the time scale can hold it. The 200
        // paused frames must leave this value exactly as it is.
        var burnt = grenade.reactionTime;
        rig.Host.RunFrames(200);
        Assert.Equal(burnt, grenade.reactionTime);
        Assert.True(grenade.IsAlive());
        rig.Engine.Time.TimeScale = 1f;

        // The sphere was off when the fuse was lit and must be on by 60% of its length, well
        // before the grenade goes off.
        rig.Host.RunSeconds(Values.maxReactionTime * 0.6);
        Assert.True(grenade.sphereCollider.Enabled);
        rig.ClearSounds();
        Assert.True(rig.Host.RunUntil(() => !grenade.IsAlive(), 240));
        var burning = rig.Engine.Time.Time - lit;
        // The engine's clock does not advance at time scale zero, so the pause adds nothing. The
        // 0.05 s above the fuse length allows for whole frames.
        Assert.InRange(burning, Values.maxReactionTime, Values.maxReactionTime + 0.05);
        Assert.Equal(["FlashbangExplotion"], rig.Sounds);
        Assert.Single(rig.Named("FlashbangBurst"));
        Assert.Single(rig.Named("FlashbangSmoke"));
        Assert.False(grenade.onDead);
    }

    [Fact]
    public void AGrenadeRestingOnTheContainerLightsAfterElevenFramesOfContact()
    {
        var container = rig.Scene.Find(FlashBang.ForcingObjectName)!;
        var roof = MatchFixture.Embedded.Looks.Props.Container.Height;
        // The centre starts two radii above the roof, leaving a gap of one radius to fall through.
        var grenade = Drop(container.Transform.Position + new Vector3(0f, roof + Values.radius * 2f, 0f));

        var frame = 0;
        var touched = -1;
        while (!grenade.onDead && frame < 400)
        {
            var wasTouching = grenade.forceExplotion;
            rig.Host.RunFrame();
            frame++;
            // Only the change from not touching to touching is recorded. After a bounce that loses
            // contact, the later touch replaces the earlier one, so the count runs from the last
            // unbroken contact.
            if (grenade.forceExplotion && !wasTouching)
            {
                touched = frame;
            }
        }

        Assert.True(grenade.onDead, "the grenade on the container never lit");
        // The frame of first contact counts as one, so a difference of 10 is the eleventh frame of
        // contact.
        Assert.Equal(10, frame - touched);
        // Lighting the fuse also clears the contact flag and its counter, so the container rule
        // does not fire a second time.
        Assert.False(grenade.forceExplotion);
        Assert.Equal(0f, grenade.forceExplotionCountDown);
        Assert.True(grenade.Transform.Position.Y > roof, "the grenade fell off the container");
    }

    [Fact]
    public void TheStunIsCentredOnTheLastContactPointNotOnTheGrenade()
    {
        // One zombie stands one unit from this point, the other straight below the grenade and ten
        // units away. Only a stun centred on the contact point stops the first and spares the
        // second.
        var contact = new Vector3(6f, 0.05f, 12f);
        var near = rig.NewZombie(MutantType.Mutant, contact + new Vector3(1f, -0.05f, 0f));
        var underGrenade = rig.NewZombie(MutantType.Mutant, new Vector3(-4f, 0f, 12f));
        var healthy = (near.hitPoint, underGrenade.hitPoint);
        var score = DataManager.Score;

        // Held in the air, away from anything, so no contact moves the point.
        var grenade = rig.NewGrenade(new Vector3(-4f, 3f, 12f));
        grenade.particleSpawnPoint = contact;
        grenade.TriggerExpotion();
        Assert.True(rig.Host.RunUntil(() => !grenade.IsAlive(), 240));
        rig.Host.RunFrame();

        Assert.True(near.navMeshAgent.IsStopped);
        Assert.Equal("Stun", near.animator.CurrentState);
        Assert.False(underGrenade.navMeshAgent.IsStopped);
        // The grenade stuns without hurting: hit points and score must be what they were before.
        Assert.Equal((healthy, score), ((near.hitPoint, underGrenade.hitPoint), DataManager.Score));

        var burst = Assert.Single(rig.Named("FlashbangBurst"));
        // The burst takes x and z from the grenade but its height from the contact point, and it
        // faces straight up.
        Assert.Equal(new Vector3(-4f, contact.Y, 12f), burst.Transform.Position);
        Assert.Equal(Vector3.UnitY, Vector3.Round(burst.Transform.Forward));
    }

    [Fact]
    public void AGrenadeTakenAgainFromThePoolStartsWithAColdFuse()
    {
        var grenade = rig.NewGrenade(new Vector3(0f, 3f, 8f));
        grenade.TriggerExpotion();
        grenade.forceExplotion = true;
        rig.Host.RunFrames(3);
        // Returned in the middle of burning, with the contact flag set by hand, so that there is
        // leftover state which the next use has to clear.
        grenade.PoolDestroy();

        var again = rig.NewGrenade(new Vector3(1f, 3f, 8f));

        // Unless the pool hands back the same grenade, the checks below would pass on a new one
        // and prove nothing.
        Assert.Same(grenade, again);
        Assert.True(again.IsAlive());
        Assert.Equal((0f, false, false, 0f), (again.reactionTime, again.onDead, again.forceExplotion, again.forceExplotionCountDown));
        Assert.False(again.sphereCollider.Enabled);
        Assert.False(again.rigidbody.UseGravity);
        Assert.Equal(Vector3.Zero, again.rigidbody.Velocity);
        Assert.Equal(MatchFixture.Embedded.Tuning.GrenadeStunRadius - 0.6f, again.sphereCollider.Radius, 1e-5f);
    }

    /// <summary>
    /// Offsets are from the camera, x to the side and z ahead. The burst 10 behind is nearer than
    /// the one at 12 and 8, yet gives nothing because of its direction; the one 80 ahead gives
    /// nothing because of its distance.
    /// </summary>
    [Theory]
    [InlineData(0f, 8f, 0.7f, 1f)]
    [InlineData(12f, 8f, 0f, 0.5f)]
    [InlineData(0f, -10f, 0f, 0f)]
    [InlineData(0f, 80f, 0f, 0f)]
    public void TheBurstWhitensTheViewMostWhenCloseAndAhead(float x, float z, float atLeast, float atMost)
    {
        var flash = rig.Scene.Find("ScreenFlash")!.GetComponent<ScreenFlash>()!;
        var burst = rig.Camera.Transform.Position + new Vector3(x, -4f, z);

        var share = flash.Share(burst);
        Assert.InRange(share, atLeast, atMost);

        flash.Flash(burst);
        // The veil's opacity is set at once, before any frame runs, as the share times the overall
        // strength; it then fades to nothing within fadeSeconds.
        Assert.Equal(flash.strength * share, flash.veil.Color.A, 1e-4f);
        rig.Host.RunSeconds(flash.fadeSeconds + 0.05);
        Assert.Equal(0f, flash.veil.Color.A, 1e-4f);
    }

    // A grenade let go at a point with no push, falling from rest.
    private FlashBang Drop(Vector3 at)
    {
        var grenade = rig.NewGrenade(at);
        // A force of zero adds no speed but still switches the grenade from hanging to falling.
        grenade.ApplyForce(rig.Camera.SceneObject, 0f);
        return grenade;
    }
}
