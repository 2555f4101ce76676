/*
 * Checks how agents pass from the plateau to the ground over the fixture's single one-way link.
 * The tests cover which routes choose the link, how the remaining distance counts it, and that
 * height changes nowhere else. One test asks the world's FindLink directly; the others step the
 * engine frame by frame and watch IsOnOffMeshLink, since the crossing itself has to be seen as it
 * happens.
 */
using System.Numerics;

namespace MintleSniper.Platform.Tests.Navigation;

public sealed class OffMeshLinkTests
{
    private const float Dt = NavigationFixture.Dt;

    /// <summary>
    /// The fourth and fifth points are the link's start and end, so the lane leads straight over
    /// the drop.
    /// </summary>
    private static readonly Vector3[] Lane3 =
    [
        new(-12f, 2.5f, 96f), new(-13f, 2.5f, 75f), new(-11f, 2.5f, 52f), new(-10f, 2.5f, 41.5f),
        new(-10f, 0f, 39f), new(-7f, 0f, 25f), new(-4f, 0f, 12f), new(-3.5f, 0f, 1.6f),
    ];

    [Fact]
    public void Lane3_walked_waypoint_by_waypoint_drops_from_the_ledge_once_and_ends_on_the_ground()
    {
        const float range = 1f;
        const float walkSpeed = 1.5f;
        const float linkSpeed = 3.5f;
        var fixture = new NavigationFixture();
        var agent = fixture.AddAgent(Lane3[0], speed: walkSpeed);
        var waypoint = 0;
        agent.SetDestination(Lane3[waypoint]);

        var crossings = 0;
        var linkFrames = 0;
        var wasOnLink = false;
        var landed = false;
        var lastHeight = 2.5f;
        // The lane is about 96 units long and takes roughly a minute. The loop still runs all
        // three minutes, so a late second crossing or a drift after arrival would show.
        for (var frame = 0; frame < 60 * 180; frame++)
        {
            // What a walker does each frame: next waypoint when near, link speed while crossing.
            if (Vector3.Distance(agent.Transform.Position, Lane3[waypoint]) < range && waypoint < Lane3.Length - 1)
            {
                agent.SetDestination(Lane3[++waypoint]);
            }

            // The speed follows the state left by the previous frame, so the first frame on the
            // link still runs at walking speed. The frame count below allows for that.
            agent.Speed = agent.IsOnOffMeshLink ? linkSpeed : walkSpeed;
            fixture.Engine.Frame(Dt);

            var position = agent.Transform.Position;
            if (agent.IsOnOffMeshLink)
            {
                Assert.False(landed);
                // Counts a crossing only on the frame where the agent goes from off the link to on
                // it.
                crossings += wasOnLink ? 0 : 1;
                linkFrames++;
                Assert.Equal(-10f, position.X, 3);
                Assert.InRange(position.Z, 39f, 41.5f);
                // The upper bound is the height of the frame before, so the agent may only sink
                // while it crosses.
                Assert.InRange(position.Y, 0f, lastHeight);
                lastHeight = position.Y;
            }
            else
            {
                // Stays true once the agent has left the link. From then on the height must be
                // exactly 0, and stepping onto a link again fails the test.
                landed |= wasOnLink;
                Assert.Equal(landed ? 0f : 2.5f, position.Y);
            }

            wasOnLink = agent.IsOnOffMeshLink;
        }

        Assert.Equal(1, crossings);
        // About 3.54 units at 3.5 per second and 60 frames per second make some 61 frames.
        var expectedLinkFrames = fixture.Drop!.Length / linkSpeed / Dt;
        Assert.InRange(linkFrames, expectedLinkFrames - 3, expectedLinkFrames + 3);
        Assert.Equal(Lane3.Length - 1, waypoint);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(Lane3[^1], agent.Transform.Position);
    }

    [Fact]
    public void Remaining_distance_runs_to_the_link_along_it_and_on_to_the_destination()
    {
        const float speed = 2f;
        var fixture = new NavigationFixture();
        var agent = fixture.AddAgent(new Vector3(-10f, 2.5f, 45f), speed);
        agent.SetDestination(new Vector3(-10f, 0f, 30f));
        Assert.Same(fixture.Drop, agent.NextOffMeshLink);

        // The route is 45 - 41.5 = 3.5 to the link, about 3.54 along it and 39 - 30 = 9 beyond it,
        // about 16.04 in all.
        var initial = 3.5f + fixture.Drop!.Length + 9f;
        Assert.Equal(initial, agent.RemainingDistance, 4);
        var sawLink = false;
        for (var frame = 1; agent.RemainingDistance > 0f; frame++)
        {
            fixture.Engine.Frame(Dt);
            sawLink |= agent.IsOnOffMeshLink;
            // The distance must shrink by one frame's step each frame, with no jump where the
            // agent enters or leaves the link. The lower limit of 0 covers the last, shorter step.
            Assert.Equal(MathF.Max(initial - speed * Dt * frame, 0f), agent.RemainingDistance, 2);
            // Ends the loop with a failure if the agent gets stuck, since the loop itself waits
            // for the distance to reach 0.
            Assert.True(frame * Dt < initial / speed + 0.1f, "the agent should have arrived");
        }

        Assert.True(sawLink);
        Assert.Equal(new Vector3(-10f, 0f, 30f), agent.Transform.Position);
    }

    [Theory]
    [InlineData(-10.3f, 2.5f, 42.5f, -10f, 0f, 39f, true)] // at the ledge, heading for the foot of the drop
    [InlineData(-12f, 2.5f, 60f, -10f, 0f, 20f, true)] // the route passes within reach of the link's start
    [InlineData(-18f, 2.5f, 60f, -18f, 0f, 30f, false)] // the route meets the ledge far from the link
    [InlineData(-10f, 0f, 39f, -10f, 2.5f, 45f, false)] // links run one way only
    [InlineData(-12f, 2.5f, 60f, -12f, 2.5f, 45f, false)] // same level, no link needed
    public void A_link_is_chosen_when_the_destination_lies_on_another_level_and_the_link_is_on_the_way(
        float fromX, float fromY, float fromZ, float toX, float toY, float toZ, bool takesLink)
    {
        var fixture = new NavigationFixture();
        var link = fixture.World.FindLink(new Vector3(fromX, fromY, fromZ), new Vector3(toX, toY, toZ));
        // In the second case the straight route crosses Z 41.5 at about X -11.1, some 1.1 from the
        // link's start. In the third it crosses at X -18, 8 units away, and no link is returned.
        Assert.Same(takesLink ? fixture.Drop : null, link);
    }

    [Theory]
    [InlineData(-18f, 2.5f, 60f, -18f, 0f, 30f, true)] // a link given explicitly is taken even off the route
    [InlineData(-18f, 2.5f, 60f, -18f, 0f, 30f, false)] // without it the ledge stops the agent
    [InlineData(-12f, 0f, 30f, -12f, 2.5f, 60f, false)] // the face of the plateau is a wall
    public void Levels_change_only_over_links(float fromX, float fromY, float fromZ, float toX, float toY, float toZ, bool explicitLink)
    {
        var fixture = new NavigationFixture();
        var agent = fixture.AddAgent(new Vector3(fromX, fromY, fromZ), speed: 3f);
        var destination = new Vector3(toX, toY, toZ);
        if (explicitLink)
        {
            // Naming the link skips the choice by route: this same trip finds no link by itself.
            agent.SetDestination(destination, fixture.Drop!);
        }
        else
        {
            agent.SetDestination(destination);
        }

        var sawLink = false;
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            fixture.Engine.Frame(Dt);
            sawLink |= agent.IsOnOffMeshLink;
            if (!sawLink)
            {
                // Until a link is taken the height must not change at all, neither by slipping off
                // the ledge nor by climbing its face.
                Assert.Equal(fromY, agent.Transform.Position.Y);
            }
        }

        Assert.Equal(explicitLink, sawLink);
        if (explicitLink)
        {
            Assert.Equal(destination, agent.Transform.Position);
        }
        else
        {
            Assert.True(agent.RemainingDistance > 1f);
            // The edge at Z 41 holds the agent from both sides: one case comes to it from above at
            // Z 60, the other from below at Z 30.
            Assert.InRange(MathF.Abs(agent.Transform.Position.Z - NavigationFixture.Plateau.MinZ), 0f, 0.1f);
        }
    }
}
