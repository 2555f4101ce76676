using System.Numerics;
using MintleSniper.Platform.Navigation;

namespace MintleSniper.Platform.Tests.Navigation;

public sealed class SeparationTests
{
    [Theory]
    [InlineData(-3f, 3f)]
    [InlineData(0f, 0f)] // both start on the same spot
    public void Two_agents_sent_to_the_same_point_end_side_by_side(float firstX, float secondX)
    {
        var fixture = new NavigationFixture(withPlateau: false);
        var target = new Vector3(0f, 0f, 10f);
        var first = fixture.AddAgent(new Vector3(firstX, 0f, 0f));
        var second = fixture.AddAgent(new Vector3(secondX, 0f, 0f));
        first.SetDestination(target);
        second.SetDestination(target);

        fixture.Run(10f);

        var apart = Vector3.Distance(first.Transform.Position, second.Transform.Position);
        Assert.InRange(apart, 0.85f * (first.Radius + second.Radius), 1.2f * (first.Radius + second.Radius));
        Assert.InRange(Vector3.Distance(first.Transform.Position, target), 0f, 1f);
        Assert.InRange(Vector3.Distance(second.Transform.Position, target), 0f, 1f);
    }

    [Fact]
    public void A_crowd_converging_on_one_point_keeps_every_agent_out_of_the_others()
    {
        var fixture = new NavigationFixture(withPlateau: false);
        var agents = new List<NavigationAgent>();
        for (var i = 0; i < 60; i++)
        {
            var agent = fixture.AddAgent(new Vector3(-15f + (i % 10) * 3f, 0f, 30f + (i / 10) * 3f), speed: 2f, radius: 0.4f);
            agent.SetDestination(new Vector3(0f, 0f, 2f));
            agents.Add(agent);
        }

        fixture.Run(40f);

        for (var i = 0; i < agents.Count; i++)
        {
            for (var j = i + 1; j < agents.Count; j++)
            {
                var apart = Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position);
                Assert.True(apart > 0.9f * (agents[i].Radius + agents[j].Radius), $"agents {i} and {j} stand {apart} apart");
            }

            Assert.Equal(0f, agents[i].Transform.Position.Y);
            Assert.InRange(agents[i].RemainingDistance, 0f, 8f);
        }
    }

    [Fact]
    public void A_frame_of_many_agents_allocates_nothing()
    {
        var fixture = new NavigationFixture();
        for (var i = 0; i < 1000; i++)
        {
            var agent = fixture.AddAgent(new Vector3(-20f + (i % 40), 0f, 2f + (i / 40)), radius: 0.4f);
            agent.SetDestination(new Vector3(0f, 0f, 1.6f));
        }

        fixture.Run(0.5f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            fixture.World.Update(fixture.Engine.Time);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
