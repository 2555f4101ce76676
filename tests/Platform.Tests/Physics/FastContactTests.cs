using System.Numerics;
using MintleSniper.Platform.Physics;

namespace MintleSniper.Platform.Tests.Physics;

/// <summary>Contacts of bodies that move far within one step: a thrown grenade that bounces or skids along the ground.</summary>
public class FastContactTests
{
    // Down fast enough to bounce clear within a step, and along the ground faster than a contact's break distance per step.
    [Theory]
    [InlineData(0f, -12f, 0.6f)]
    [InlineData(15f, -1f, 0.1f)]
    [InlineData(20f, -9f, 0.45f)]
    public void A_fast_ball_that_strikes_the_ground_reports_the_contact(float along, float down, float bounciness)
    {
        var fixture = new PhysicsFixture();
        fixture.AddGround();
        var ball = fixture.Object("ball", new Vector3(-8f, 0.5f, 0f));
        var body = fixture.Add<RigidBody>(ball, b => b.Bounciness = bounciness);
        fixture.Add<SphereCollider>(ball, s => s.Radius = 0.06f);
        var log = fixture.Add<ContactLog>(ball);
        fixture.Run(1);
        body.Velocity = new Vector3(along, down, 0f);

        fixture.RunUntil(() => log.Count("enter ground") > 0, 60);

        Assert.Equal(1, log.Count("enter ground"));
        Assert.Equal(0f, log.Stays[0].Point.Y, 0.05f);
    }
}
