/*
 * Runs bodies through the engine frame by frame and checks where they end up and which contact
 * callbacks their ContactLog received. Frames last 1/60 s but physics steps are fewer, 50 to 60
 * frames, so per-step counts differ from frame counts. Dynamic bodies are moved by the simulation,
 * while kinematic ones are moved by writing their Transform before a frame. The tests cover
 * resting and bouncing contacts, kinematic bodies among static, kinematic and dynamic ones, and
 * impulses.
 */
using System.Numerics;
using MintleSniper.Platform.Physics;
using static MintleSniper.Platform.Tests.Physics.PhysicsFixture;
using static MintleSniper.Platform.Tests.Physics.QueryTests;

namespace MintleSniper.Platform.Tests.Physics;

public class SimulationTests
{
    [Fact]
    public void A_bouncy_sphere_dropped_on_the_ground_bounces_and_comes_to_rest_on_it_reporting_its_contacts()
    {
        var fixture = new PhysicsFixture();
        fixture.AddGround();
        var grenade = fixture.Object("grenade", new Vector3(0f, 2f, 0f));
        var body = fixture.Add<RigidBody>(grenade, b =>
        {
            b.Bounciness = 0.6f;
            b.Mass = 0.5f;
        });
        fixture.Add<SphereCollider>(grenade, s => s.Radius = 0.2f);
        var log = fixture.Add<ContactLog>(grenade);

        var rises = 0;
        var previousY = grenade.Transform.Position.Y;
        var falling = true;
        for (var frame = 0; frame < 600; frame++)
        {
            fixture.Run(1);
            var y = grenade.Transform.Position.Y;
            // Counts turns from falling to rising. The margin of 1e-4 keeps tiny jitter at rest
            // from passing as a bounce.
            if (falling && y > previousY + 1e-4f)
            {
                rises++;
            }

            // A frame that leaves y unchanged keeps the falling state, so heights 1.0, 1.0, 1.2
            // after a fall still count as one rise.
            falling = y < previousY || (falling && y == previousY);
            previousY = y;
        }

        Assert.True(rises >= 1, "the sphere never went up again");
        Assert.Equal(0.2f, grenade.Transform.Position.Y, 1);
        Assert.True(body.Velocity.Length() < 0.01f, $"still moving at {body.Velocity}");
        var restY = grenade.Transform.Position.Y;
        fixture.Run(30);
        // Compared exactly, with no tolerance: a body at rest may not creep at all during these 30
        // frames.
        Assert.Equal(restY, grenade.Transform.Position.Y);

        // Every bounce is a contact that begins and ends; the last one lasts.
        var enters = log.Count("enter ground");
        Assert.True(enters >= 2, $"{enters} contact begins");
        // One exit fewer than enters means the final contact is still open, which ContactCount
        // confirms below.
        Assert.Equal(enters - 1, log.Count("exit ground"));
        var last = log.Stays[^1];
        Assert.Equal(Ground, last.OtherLayer);
        // The normal points from the other object towards the listener: up for the sphere here,
        // down for the ground's own log in the next test.
        AssertNear(Vector3.UnitY, last.Normal);
        Assert.Equal(0f, last.Point.Y, 1);
        Assert.Equal(1, fixture.Physics.ContactCount);
    }

    [Fact]
    public void Contact_stay_comes_every_step_from_the_first_one_and_both_sides_hear_the_contact()
    {
        var fixture = new PhysicsFixture();
        var ground = fixture.AddGround();
        // The ground has a collider but no RigidBody, and its listener must be told all the same.
        var groundLog = fixture.Add<ContactLog>(ground.SceneObject);
        var ball = fixture.Object("ball", new Vector3(0f, 0.3f, 0f));
        fixture.Add<RigidBody>(ball);
        fixture.Add<SphereCollider>(ball, s => s.Radius = 0.25f);
        var log = fixture.Add<ContactLog>(ball);
        // Stays at -1 if the handler never runs. The expected 0 shows that enter arrives before
        // the first stay of the same contact.
        var staysAtEnter = -1;
        log.OnEnter = _ => staysAtEnter = log.Stays.Count;

        fixture.RunUntil(() => log.Events.Count > 0);
        var stepsBefore = log.Stays.Count;
        fixture.Run(60); // 50 physics steps

        Assert.Equal(0, staysAtEnter);
        Assert.True(stepsBefore >= 1, "no stay on the step the contact began");
        // Stays follow physics steps, not frames, so 60 frames add exactly 50.
        Assert.Equal(stepsBefore + 50, log.Stays.Count);
        Assert.Equal(["enter ground"], log.Events);
        Assert.Equal(["enter ball"], groundLog.Events);
        AssertNear(-Vector3.UnitY, groundLog.Stays[^1].Normal);
    }

    // Kinematic bodies never touch what is not dynamic, so such pairs are not even listed: a body
    // made dynamic on the move (awake, so nothing else makes it look again) must find what it rests on.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_box_made_dynamic_while_sliding_lands_on_what_is_under_it(bool onKinematicPlatform)
    {
        var fixture = new PhysicsFixture();
        var ground = fixture.AddGround();
        if (onKinematicPlatform)
        {
            // Turns the ground itself into a kinematic body, so the crate must find a platform
            // that it was not paired with, as well as a static slab.
            fixture.Add<RigidBody>(ground.SceneObject, b => b.IsKinematic = true);
        }

        // The default box has side 1, so a centre at y 0.5 sets its bottom face exactly on the
        // ground, already touching when it turns dynamic.
        var crate = fixture.Object("crate", new Vector3(0f, 0.5f, 0f));
        var body = fixture.Add<RigidBody>(crate, b => b.IsKinematic = true);
        fixture.Add<BoxCollider>(crate);
        var log = fixture.Add<ContactLog>(crate);
        for (var frame = 0; frame < 30; frame++)
        {
            // Moves 1 unit per second for half a second, so the crate is still on the move when it
            // is switched.
            crate.Transform.Position += new Vector3(1f / 60f, 0f, 0f);
            fixture.Run(1);
        }

        Assert.Empty(log.Events);

        body.IsKinematic = false;
        var lowest = crate.Transform.Position.Y;
        for (var frame = 0; frame < 60; frame++)
        {
            fixture.Run(1);
            // Keeps the deepest point, as a crate that sank and was pushed back out would pass the
            // final height check.
            lowest = MathF.Min(lowest, crate.Transform.Position.Y);
        }

        // The whole list is compared, so an exit or a second enter, from a hop or a lost contact,
        // also fails.
        Assert.Equal(["enter ground"], log.Events);
        Assert.True(lowest > 0.48f, $"sank to {lowest}");
        Assert.Equal(0.5f, crate.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_walking_kinematic_zombie_shoves_a_resting_ball_aside_but_touches_neither_the_ground_nor_its_fellows()
    {
        var fixture = new PhysicsFixture();
        fixture.AddGround();
        var ball = fixture.Object("ball", new Vector3(2f, 0.3f, 0f));
        var ballBody = fixture.Add<RigidBody>(ball);
        fixture.Add<SphereCollider>(ball, s => s.Radius = 0.3f);
        var ballLog = fixture.Add<ContactLog>(ball);
        var walker = fixture.AddZombie(new Vector3(-1f, 0f, 0f), capsuleIsTrigger: false);
        var walkerLog = fixture.Add<ContactLog>(walker);
        // Stands 0.5 from the walker while their capsules have radius 0.4, so the two overlap from
        // the start and silence between them is a real result.
        var bystander = fixture.AddZombie(new Vector3(-1f, 0f, 0.5f), capsuleIsTrigger: false);
        var bystanderLog = fixture.Add<ContactLog>(bystander);
        // The ball must be asleep before the walk begins, so that the shove also proves a
        // kinematic body wakes what it runs into.
        fixture.RunUntil(() => ballBody.IsSleeping, maxFrames: 600);
        Assert.True(ballBody.IsSleeping, "the ball should come to rest first");

        for (var frame = 0; frame < 120; frame++)
        {
            // At 1.5 units per second for two seconds the walker goes from x -1 to 2, the spot
            // where the ball was placed.
            walker.Transform.Position += new Vector3(1.5f / 60f, 0f, 0f);
            fixture.Run(1);
        }

        Assert.Contains("enter zombie", ballLog.Events);
        Assert.Contains("enter ball", walkerLog.Events);
        Assert.DoesNotContain(walkerLog.Events, e => e.Contains("ground", StringComparison.Ordinal) || e.Contains("zombie", StringComparison.Ordinal));
        Assert.Empty(bystanderLog.Events);

        // Ahead of the walker by about the two radii (0.4 + 0.3).
        var lead = ball.Transform.Position.X - walker.Transform.Position.X;
        Assert.True(lead > 0.65f, $"the ball is {lead} ahead of the walker");
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_with_its_child_colliders_moved_and_turned()
    {
        var fixture = new PhysicsFixture();
        var root = fixture.Object("zombie", Vector3.Zero, Enemy);
        fixture.Add<RigidBody>(root, body => body.IsKinematic = true);

        // A head 1 unit in front of the root (local +z).
        fixture.Add<SphereCollider>(fixture.Object("head", new Vector3(0f, 1f, 1f), Head, root), s => s.Radius = 0.25f);
        fixture.Run(2);

        // The quarter turn carries the head's offset from +z to +x, so it ends at (5, 1, 0) and
        // the ray meets it at 5 - 0.25 = 4.75.
        root.Transform.Position = new Vector3(4f, 0f, 0f);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // local +z now points along +x
        fixture.Run(3);

        Assert.True(fixture.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, 20f, LayerMask.Of(Head), out var hit));
        Assert.Equal(4.75f, hit.Distance, 3);
        Assert.Equal(Vector3.Zero, root.GetComponent<RigidBody>()!.Velocity);
    }

    [Fact]
    public void An_impulse_sets_a_dynamic_body_moving_and_a_moved_transform_places_it()
    {
        var fixture = new PhysicsFixture();
        var grenade = fixture.Object("grenade", new Vector3(0f, 5f, 0f));
        var body = fixture.Add<RigidBody>(grenade, b =>
        {
            b.UseGravity = false;
            b.Mass = 2f;
        });
        fixture.Add<SphereCollider>(grenade, s => s.Radius = 0.1f);

        body.AddImpulse(new Vector3(0f, 0f, 8f));
        // Impulse over mass, 8 / 2 = 4, and read before any frame has run, so the change must show
        // at once.
        AssertNear(new Vector3(0f, 0f, 4f), body.Velocity);
        fixture.Run(60); // one second
        // The tolerance of 0.1 leaves room for one physics step, which at speed 4 covers 0.08.
        AssertNear(new Vector3(0f, 5f, 4f), grenade.Transform.Position, 0.1f);

        grenade.Transform.Position = new Vector3(10f, 5f, 0f);
        // Placing the body does not stop it in this test; the old speed of 4 would carry it about
        // 0.4 away in six frames, far beyond the tolerance.
        body.Velocity = Vector3.Zero;
        fixture.Run(6);
        AssertNear(new Vector3(10f, 5f, 0f), grenade.Transform.Position);

        body.UseGravity = true;
        fixture.Run(6);
        Assert.True(grenade.Transform.Position.Y < 5f);
    }
}
