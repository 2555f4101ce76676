/*
 * Checks how a single agent walks, turns, stands, stops and freezes. Each test builds a
 * NavigationFixture, gives an agent a destination and runs whole frames of a sixtieth of a second,
 * then compares position, velocity and remaining distance with values worked out from speed and
 * time. Most tests leave the plateau out, which makes the ground flat and the route a straight
 * line. The tests of surface height and of freezing in a drop need it.
 */
using System.Numerics;
using MintleSniper.Platform.Navigation;

namespace MintleSniper.Platform.Tests.Navigation;

public sealed class NavigationAgentTests
{
    private const float Dt = NavigationFixture.Dt;

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Walks_at_its_speed_and_stops_within_its_stopping_distance(float stoppingDistance)
    {
        var fixture = new NavigationFixture(withPlateau: false);
        var agent = fixture.AddAgent(Vector3.Zero, speed: 2f);
        agent.StoppingDistance = stoppingDistance;
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        Assert.Equal(10f, agent.RemainingDistance, 4);

        fixture.Run(2f);
        // Two seconds at speed 2 cover 4 of the 10 units, which leaves 6.
        Assert.Equal(4f, agent.Transform.Position.Z, 3);
        Assert.Equal(6f, agent.RemainingDistance, 3);
        Assert.Equal(2f, agent.Velocity.Z, 3);

        fixture.Run(5f);
        // The agent halts on the first frame that brings it within the stopping distance, so it
        // can be inside by at most one frame's step, 2 / 60 or about 0.033.
        Assert.InRange(agent.RemainingDistance, stoppingDistance - agent.Speed * Dt, stoppingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        var rest = agent.Transform.Position;
        fixture.Run(1f);
        Assert.Equal(rest, agent.Transform.Position);
    }

    [Fact]
    public void Stands_on_the_surface_below_it_at_its_base_offset()
    {
        var fixture = new NavigationFixture();
        // The start height of 0 lies below the plateau, whose top is at 2.5 here. The agent must
        // be lifted onto that surface rather than keep its own height.
        var agent = fixture.AddAgent(new Vector3(-12f, 0f, 60f));
        agent.BaseOffset = 1f;
        agent.SetDestination(new Vector3(-12f, 2.5f, 70f));

        fixture.Run(1f);

        // Height is the surface's 2.5 plus the base offset of 1. Z is 60 plus one second at the
        // fixture's default speed of 2.
        Assert.Equal(new Vector3(-12f, 3.5f, 62f), agent.Transform.Position, new Vector3Tolerance(1e-3f));
        // The distance is 70 - 62 = 8, so the base offset does not count towards it.
        Assert.Equal(8f, agent.RemainingDistance, 3);
    }

    [Fact]
    public void Turns_about_y_towards_its_direction_of_travel_at_its_angular_speed()
    {
        var fixture = new NavigationFixture(withPlateau: false);
        var agent = fixture.AddAgent(Vector3.Zero);
        agent.AngularSpeed = 120f;
        agent.SetDestination(new Vector3(20f, 0f, 0f));

        fixture.Run(0.25f);
        // A quarter of a second at 120 degrees per second gives 30 degrees.
        Assert.Equal(30f, YawDegrees(agent), 1);

        fixture.Run(1f);
        // After 1.25 seconds the full rate would give 150 degrees, so the turn must end at the
        // direction of travel, 90 degrees for +X, and not swing past it.
        Assert.Equal(90f, YawDegrees(agent), 1);
        Assert.Equal(0f, agent.Transform.Forward.Y, 5);
    }

    [Fact]
    public void Stop_halts_and_keeps_the_destination_until_resumed()
    {
        var fixture = new NavigationFixture(withPlateau: false);
        var agent = fixture.AddAgent(Vector3.Zero, speed: 2f);
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        fixture.Run(1f);

        agent.Stop();
        fixture.Run(1f);
        Assert.True(agent.IsStopped);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(2f, agent.Transform.Position.Z, 3);
        Assert.Equal(new Vector3(0f, 0f, 10f), agent.Destination);
        Assert.Equal(8f, agent.RemainingDistance, 3);

        agent.Resume();
        fixture.Run(1f);
        Assert.False(agent.IsStopped);
        Assert.Equal(4f, agent.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_deactivated_agent_is_left_alone_and_walks_on_when_active_again()
    {
        var fixture = new NavigationFixture(withPlateau: false);
        var agent = fixture.AddAgent(Vector3.Zero, speed: 2f);
        agent.SetDestination(new Vector3(0f, 0f, 10f));

        agent.SceneObject.SetActive(false);
        fixture.Run(1f);
        // An inactive agent drops out of the world's list, yet it keeps its destination and walks
        // on without a new SetDestination.
        Assert.Empty(fixture.World.Agents);
        Assert.Equal(0f, agent.Transform.Position.Z);

        agent.SceneObject.SetActive(true);
        fixture.Run(1f);
        Assert.Equal(2f, agent.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_time_scale_of_zero_freezes_agents_even_in_the_middle_of_a_drop()
    {
        var fixture = new NavigationFixture();
        var agent = fixture.AddAgent(new Vector3(-10f, 2.5f, 43f));
        agent.SetDestination(new Vector3(-10f, 0f, 35f));
        // Runs until the agent steps onto the link, 1.5 units from its start. The loop has no
        // limit of its own, so it ends only if the link is taken.
        while (!agent.IsOnOffMeshLink)
        {
            fixture.Engine.Frame(Dt);
        }

        // One more frame puts the agent partway down the drop rather than at its first moment on
        // the link.
        fixture.Engine.Frame(Dt);
        var frozenAt = agent.Transform.Position;
        var frozenFacing = agent.Transform.Rotation;
        var frozenRemaining = agent.RemainingDistance;
        fixture.Engine.Time.TimeScale = 0f;
        fixture.Run(1f);
        // These comparisons are exact on purpose: with time stopped, nothing may change even by a
        // rounding error.
        Assert.Equal(frozenAt, agent.Transform.Position);
        Assert.Equal(frozenFacing, agent.Transform.Rotation);
        Assert.Equal(frozenRemaining, agent.RemainingDistance);
        Assert.True(agent.IsOnOffMeshLink);

        fixture.Engine.Time.TimeScale = 1f;
        // The whole route is about 1.5 + 3.54 + 4 = 9 units, or 4.5 seconds at speed 2, so six
        // seconds are enough to land and arrive.
        fixture.Run(6f);
        Assert.False(agent.IsOnOffMeshLink);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    private static float YawDegrees(NavigationAgent agent)
    {
        var forward = agent.Transform.Forward;
        // X goes first so that the angle is measured from +Z towards +X: facing +Z gives 0 and
        // facing +X gives 90.
        return MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
internal sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The tolerance is inclusive and applies to each axis alone, so two equal vectors may lie
    /// further apart in a straight line than the tolerance.
    /// </summary>
    public bool Equals(Vector3 x, Vector3 y) =>
        MathF.Abs(x.X - y.X) <= tolerance && MathF.Abs(x.Y - y.Y) <= tolerance && MathF.Abs(x.Z - y.Z) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and a tolerance allows no finer hash
    /// than one constant.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
