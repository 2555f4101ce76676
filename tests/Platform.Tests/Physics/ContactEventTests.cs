/*
 * Builds small scenes with PhysicsFixture and checks which collision and trigger events their
 * objects receive, how often, and when. Most tests add ContactLog components, which keep events as
 * text such as "trigger enter gate", run some physics steps, change something and run again,
 * because the effect of a change is only looked at after further steps. A zombie has three
 * colliders, the capsule on its own object and the body and head below it, which is why counts of
 * three recur. The final test swaps the logs for counters and measures that stepping allocates
 * nothing.
 */
using System.Numerics;
using MintleSniper.Platform.Physics;
using MintleSniper.Platform.Scenes;
using static MintleSniper.Platform.Tests.Physics.PhysicsFixture;
using MintleSniper.Tests.Core;

namespace MintleSniper.Platform.Tests.Physics;

public class ContactEventTests
{
    /// <summary>
    /// The first value chooses which side is the trigger, the second whether the gate has a
    /// kinematic body of its own; the events must be the same with and without that body.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_kinematic_capsule_walked_through_a_gate_box_enters_and_exits_its_trigger_once(bool zombieIsTrigger, bool gateIsKinematic)
    {
        var fixture = new PhysicsFixture();
        var gate = fixture.Object("gate", new Vector3(0f, 1f, 0f), Gate);
        if (gateIsKinematic)
        {
            fixture.Add<RigidBody>(gate, b => b.IsKinematic = true);
        }

        fixture.Add<BoxCollider>(gate, b =>
        {
            b.Size = new Vector3(1f, 2f, 4f);
            // Exactly one of gate and zombie capsule is a trigger in each case.
            b.IsTrigger = !zombieIsTrigger;
        });
        var gateLog = fixture.Add<ContactLog>(gate);
        var zombie = fixture.AddZombie(new Vector3(-3f, 0f, 0f), zombieIsTrigger);
        var zombieLog = fixture.Add<ContactLog>(zombie);

        // A trigger capsule alone overlaps a solid gate; a trigger gate is reached by all three zombie colliders.
        string[] parts = zombieIsTrigger ? ["zombie"] : ["zombie", "body", "head"];
        float? enteredAt = null;
        float? exitedAt = null;

        // The zombie is set 0.05 further on before each step, about 120 steps from one side of the
        // gate to the other.
        for (var x = -3f; x <= 3f; x += 0.05f)
        {
            zombie.Transform.Position = new Vector3(x, 0f, 0f);
            fixture.Run(1);
            // Stays null until the first enter is logged, then keeps that x, as ??= does not
            // assign again.
            enteredAt ??= zombieLog.Count("trigger enter gate") > 0 ? x : null;
            // Waits until all parts have left, so this is the x at which the last one is out.
            exitedAt ??= zombieLog.Count("trigger exit gate") == parts.Length ? x : null;
        }

        // Further steps with the zombie at rest would bring out a late or repeated event before
        // the counts are checked.
        fixture.Run(10);

        Assert.Equal(parts.Length, zombieLog.Count("trigger enter gate"));
        Assert.Equal(parts.Length, zombieLog.Count("trigger exit gate"));
        foreach (var part in parts)
        {
            Assert.Equal(1, gateLog.Count($"trigger enter {part}"));
            Assert.Equal(1, gateLog.Count($"trigger exit {part}"));
        }

        // With one enter and one exit for each part already counted, this total rules out anything
        // else: 2 events for the lone capsule, 6 for three parts.
        Assert.Equal(parts.Length * 2, gateLog.Events.Count);

        // The capsule (radius 0.4) overlaps the box (half width 0.5) while |x| < 0.9; positions are checked each step.
        Assert.InRange(enteredAt!.Value, -0.95f, -0.85f);
        Assert.InRange(exitedAt!.Value, 0.85f, 1f);
        // A solid collider that meets a trigger must raise trigger events only, never a collision.
        Assert.All(zombieLog.Events, e => Assert.StartsWith("trigger", e, StringComparison.Ordinal));
        Assert.Equal(0, fixture.Physics.TriggerOverlapCount);
    }

    [Theory]
    [InlineData("disable the sphere's collider")]
    [InlineData("disable the ground's collider")]
    [InlineData("destroy the ground")]
    [InlineData("deactivate the ground")]
    public void A_contact_whose_collider_leaves_ends_with_one_exit(string action)
    {
        var fixture = new PhysicsFixture();
        var ground = fixture.AddGround();
        var groundLog = fixture.Add<ContactLog>(ground.SceneObject);
        // The centre starts as high as the sphere's radius, so the ball comes to rest on the
        // ground instead of dropping from above.
        var ball = fixture.Object("ball", new Vector3(0f, 0.25f, 0f));
        var body = fixture.Add<RigidBody>(ball);
        var sphere = fixture.Add<SphereCollider>(ball, s => s.Radius = 0.25f);
        var log = fixture.Add<ContactLog>(ball);
        fixture.Run(30);
        // Thirty steps of contact leave one entry. It is checked before the action so that the
        // exit below has an enter to match.
        Assert.Equal(["enter ground"], log.Events);

        switch (action)
        {
            case "disable the sphere's collider":
                sphere.Enabled = false;
                break;
            case "disable the ground's collider":
                ground.Enabled = false;
                break;
            case "destroy the ground":
                ground.SceneObject.Destroy();
                break;
            default:
                ground.SceneObject.SetActive(false);
                break;
        }

        fixture.Run(30);

        Assert.Equal(["enter ground", "exit ground"], log.Events);
        // The ground's own log is compared only in the case that leaves the ground itself
        // untouched.
        if (action == "disable the sphere's collider")
        {
            Assert.Equal(["enter ball", "exit ball"], groundLog.Events);
        }

        Assert.Equal(0, fixture.Physics.ContactCount);
        Assert.True(ball.Transform.Position.Y < 0f, "the ball should fall once nothing holds it");
        // A body that slept on after losing its support would hang in the air.
        Assert.False(body.IsSleeping);
    }

    /// <summary>
    /// The numbers count all enters and exits in the zombie's log, then the exits in the gate's
    /// log. Switching the gate off and on ends three overlaps and starts three new ones, hence 6
    /// enters; the head alone ends one. A zombie that is deactivated or destroyed hears no exit
    /// itself, while the gate still hears all three.
    /// </summary>
    [Theory]
    [InlineData("disable the gate", 3, 3, 3)]
    [InlineData("disable and enable the gate in one frame", 6, 3, 3)]
    [InlineData("disable the head, a child of the zombie", 3, 1, 1)]
    [InlineData("disable the zombie's rigid body", 3, 3, 3)]
    [InlineData("deactivate the zombie", 3, 0, 3)]
    [InlineData("destroy the zombie", 3, 0, 3)]
    public void Trigger_overlaps_whose_collider_leaves_end_with_one_exit_each_also_for_the_body_object(
        string action, int zombieEnters, int zombieExits, int gateExits)
    {
        var fixture = new PhysicsFixture();
        var gate = fixture.Add<BoxCollider>(fixture.Object("gate", new Vector3(0f, 1f, 0f), Gate), b =>
        {
            b.Size = new Vector3(1f, 2f, 4f);
            b.IsTrigger = true;
        });
        var gateLog = fixture.Add<ContactLog>(gate.SceneObject);
        // The zombie stands inside the gate from the start, so all three overlaps begin without
        // any movement.
        var zombie = fixture.AddZombie(Vector3.Zero);
        var log = fixture.Add<ContactLog>(zombie);
        fixture.Run(3);
        Assert.Equal(3, log.Count("trigger enter gate"));

        switch (action)
        {
            case "disable the gate":
                gate.Enabled = false;
                break;
            case "disable and enable the gate in one frame":
                // Both changes come before the next step, and the overlaps must still end and
                // begin again rather than go on as if nothing had happened.
                gate.Enabled = false;
                gate.Enabled = true;
                break;
            case "disable the head, a child of the zombie":
                // The collider sits on a child, but its exit is expected in the log on the zombie,
                // the object with the rigid body.
                zombie.Transform.Find("head")!.SceneObject.GetComponent<SphereCollider>()!.Enabled = false;
                break;
            case "disable the zombie's rigid body":
                // Its colliders turn static, and static colliders do not trigger each other.
                zombie.GetComponent<RigidBody>()!.Enabled = false;
                break;
            case "deactivate the zombie":
                zombie.SetActive(false);
                break;
            default:
                zombie.Destroy();
                break;
        }

        fixture.Run(10);

        Assert.Equal(zombieEnters, log.Count("trigger enter gate"));
        Assert.Equal(zombieExits, log.Count("trigger exit gate"));
        // Matched by its beginning only, since the gate's entries end with the name of the part
        // that left.
        Assert.Equal(gateExits, gateLog.Events.Count(e => e.StartsWith("trigger exit", StringComparison.Ordinal)));
    }

    [Fact]
    public void Ignored_layer_pairs_neither_trigger_nor_push()
    {
        var fixture = new PhysicsFixture();
        fixture.Physics.IgnoreLayerCollision(Enemy, Gate);
        fixture.Physics.IgnoreLayerCollision(Ground, 0);
        // Asked with the layers the other way round: the order of a pair does not matter.
        Assert.True(fixture.Physics.GetIgnoreLayerCollision(Gate, Enemy));
        fixture.Add<BoxCollider>(fixture.Object("gate", new Vector3(0f, 1f, 0f), Gate), b => b.IsTrigger = true);
        // The capsule is solid here and the gate is the trigger, so all three zombie colliders
        // would enter it if no layers were ignored.
        var zombie = fixture.AddZombie(Vector3.Zero, capsuleIsTrigger: false);
        var log = fixture.Add<ContactLog>(zombie);
        fixture.AddGround();
        var ball = fixture.Object("ball", new Vector3(5f, 1f, 0f));
        fixture.Add<RigidBody>(ball);
        fixture.Add<SphereCollider>(ball);

        fixture.Run(60);

        // Head and body hit zones are on other layers and still reach the gate.
        Assert.Equal(["trigger enter gate", "trigger enter gate"], log.Events);
        // It started at height 1, so being below -1 means that it passed the ground and was not
        // just on its way down.
        Assert.True(ball.Transform.Position.Y < -1f, "the ball should fall through the ground");
    }

    [Fact]
    public void A_collider_belongs_to_the_nearest_enabled_rigid_body_above_it()
    {
        var fixture = new PhysicsFixture();
        var outer = fixture.Object("outer", Vector3.Zero);
        var outerBody = fixture.Add<RigidBody>(outer, b => b.IsKinematic = true);
        var inner = fixture.Object("inner", Vector3.UnitX, parent: outer);
        var innerBody = fixture.Add<RigidBody>(inner, b => b.IsKinematic = true);
        var leaf = fixture.Add<SphereCollider>(fixture.Object("leaf", new Vector3(1f, 1f, 0f), parent: inner));
        var loose = fixture.Add<SphereCollider>(fixture.Object("loose", new Vector3(5f, 0f, 0f)));
        // The attached body is read only after steps have run, here and after each change below.
        fixture.Run(2);
        Assert.Same(innerBody, leaf.AttachedRigidBody);
        Assert.Null(loose.AttachedRigidBody);
        // Without a rigid body above it, a collider's own object stands in as its body object.
        Assert.Same(loose.SceneObject, loose.BodyObject);

        innerBody.Enabled = false;
        fixture.Run(2);
        // The disabled inner body is passed over and the search goes on upward to the outer one.
        Assert.Same(outerBody, leaf.AttachedRigidBody);

        outerBody.Enabled = false;
        fixture.Run(2);
        Assert.Null(leaf.AttachedRigidBody);
        // Losing its last body does not remove the collider; it stays in the world without one,
        // and the count of 2 is leaf and loose.
        Assert.True(leaf.IsRegistered);
        Assert.Equal(2, fixture.Physics.ColliderCount);
    }

    [Fact]
    public void A_contact_callback_that_throws_is_reported_and_the_others_still_run()
    {
        var fixture = new PhysicsFixture();
        // The fixture's engine would otherwise let the exception out of the run and end the test;
        // switched off, the engine counts it.
        fixture.Engine.ThrowOnException = false;
        fixture.AddGround();
        var ball = fixture.Object("ball", new Vector3(0f, 0.3f, 0f));
        fixture.Add<RigidBody>(ball);
        fixture.Add<SphereCollider>(ball, s => s.Radius = 0.25f);
        fixture.Add<ContactLog>(ball, l => l.OnEnter = _ => throw new InvalidOperationException("boom"));
        // On the same object and added after the one that throws, so it hears of the contact only
        // if the engine carries on past the exception.
        var second = fixture.Add<ContactLog>(ball);

        fixture.Run(30);

        // Thirty steps give one exception, as the enter is raised once for the whole contact.
        Assert.Equal(1, fixture.Engine.UnhandledExceptions);
        Assert.Equal(["enter ground"], second.Events);
    }

    [Fact]
    public void A_step_with_contacts_triggers_and_moving_bodies_allocates_nothing_once_running()
    {
        var fixture = new PhysicsFixture();
        fixture.AddGround();
        var ball = fixture.Object("ball", new Vector3(0f, 0.3f, 0f));
        fixture.Add<RigidBody>(ball);
        fixture.Add<SphereCollider>(ball, s => s.Radius = 0.25f);
        var ballCalls = fixture.Add<CallCounter>(ball);
        fixture.Add<BoxCollider>(fixture.Object("gate", new Vector3(3f, 1f, 0f), Gate), b =>
        {
            b.Size = new Vector3(1f, 2f, 12f);
            b.IsTrigger = true;
        });
        var zombies = new List<SceneObject>();
        // The zombies stand 1 apart along z from -5 to 4, within the gate's depth of 12, so each
        // of them goes through it.
        for (var i = 0; i < 10; i++)
        {
            zombies.Add(fixture.AddZombie(new Vector3(2f, 0f, i - 5f), capsuleIsTrigger: false));
            fixture.Add<CallCounter>(zombies[^1]);
        }

        // Back and forth through the gate, so that the second round meets only states seen in the first.
        void WalkThereAndBack()
        {
            for (var step = 0; step < 200; step++)
            {
                // 100 steps of 0.02 take a zombie from x = 2 to 4 and 100 bring it back. The gate
                // spans 2.5 to 3.5, so the overlap begins and ends in both directions.
                var move = new Vector3(step < 100 ? 0.02f : -0.02f, 0f, 0f);
                foreach (var zombie in zombies)
                {
                    zombie.Transform.Position += move;
                }

                // Calls the physics step directly, which leaves the rest of an engine frame out of
                // the measurement.
                fixture.Physics.Step(0.02f);
            }
        }

        WalkThereAndBack();
        Assert.Equal(0, Allocations.Fewest(WalkThereAndBack));
        // The counter also counts the stay callbacks, so a resting ball adds one in each step; a
        // lower count would mean that the steps were measured without a contact.
        Assert.True(ballCalls.Calls >= 200, "the ball's contact should be reported every step");
        Assert.True(zombies[0].GetComponent<CallCounter>()!.Calls > 0, "the zombies should cross the gate's trigger");
        // Only the ball on the ground counts as a contact; the kinematic zombies add none.
        Assert.Equal(1, fixture.Physics.ContactCount);
    }

    /// <summary>Counts callbacks without allocating.</summary>
    private sealed class CallCounter : Component, ICollisionListener, ITriggerListener
    {
        public int Calls { get; private set; }

        public void OnCollisionEnter(Collision collision) => Calls++;

        public void OnCollisionStay(Collision collision) => Calls++;

        public void OnCollisionExit(Collision collision) => Calls++;

        public void OnTriggerEnter(Collider other) => Calls++;

        public void OnTriggerExit(Collider other) => Calls++;
    }
}
