using System.Numerics;
using MintleSniper.Platform.Navigation;
using MintleSniper.Tests.Core;

namespace MintleSniper.Platform.Tests.Navigation;

public sealed class SeparationTests
{
    /// <summary>
    /// The second case gives no direction in which to push the agents apart, since the vector
    /// between them is zero, yet they must still separate.
    /// </summary>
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
        // Both radii are 0.5, so touching agents stand 1 apart. They cannot both stand on the
        // target, so each need only come within 1 of it.
        Assert.InRange(apart, 0.85f * (first.Radius + second.Radius), 1.2f * (first.Radius + second.Radius));
        Assert.InRange(Vector3.Distance(first.Transform.Position, target), 0f, 1f);
        Assert.InRange(Vector3.Distance(second.Transform.Position, target), 0f, 1f);
    }

    [Fact]
    public void A_crowd_converging_on_one_point_keeps_every_agent_out_of_the_others()
    {
        var fixture = new NavigationFixture(withPlateau: false);
        var agents = new List<NavigationAgent>();
        // Ten columns and six rows, 3 units apart, so that no agents touch at the start.
        for (var i = 0; i < 60; i++)
        {
            var agent = fixture.AddAgent(new Vector3(-15f + (i % 10) * 3f, 0f, 30f + (i / 10) * 3f), speed: 2f, radius: 0.4f);
            agent.SetDestination(new Vector3(0f, 0f, 2f));
            agents.Add(agent);
        }

        // The farthest agent starts about 45.5 units from the target and needs some 23 seconds at
        // speed 2, which leaves time for the crowd to settle.
        fixture.Run(40f);

        for (var i = 0; i < agents.Count; i++)
        {
            // Starting at i + 1 visits each pair once and never compares an agent with itself.
            for (var j = i + 1; j < agents.Count; j++)
            {
                var apart = Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position);
                Assert.True(apart > 0.9f * (agents[i].Radius + agents[j].Radius), $"agents {i} and {j} stand {apart} apart");
            }

            Assert.Equal(0f, agents[i].Transform.Position.Y);
            // The crowd packs around the point and few can reach it, so the limit of 8 only rules
            // out agents left far behind.
            Assert.InRange(agents[i].RemainingDistance, 0f, 8f);
        }
    }

    // However few neighbours each heeds, those between keep the rest off.
    [Theory]
    [InlineData(4)]
    [InlineData(NavigationWorld.DefaultMaxNeighbours)]
    public void A_dense_crowd_stays_apart_when_each_agent_heeds_only_its_nearest_few(int maxNeighbours)
    {
        var fixture = new NavigationFixture(withPlateau: false);
        fixture.World.MaxNeighbours = maxNeighbours;
        var agents = new List<NavigationAgent>();
        // Eighty agents share forty spots, eight columns by five rows. The spots are 0.5 apart,
        // while two agents of radius 0.4 need 0.8.
        for (var i = 0; i < 80; i++)
        {
            // Two agents on every spot, in a tight block: everyone starts overlapping.
            var agent = fixture.AddAgent(new Vector3(-2f + (i / 2 % 8) * 0.5f, 0f, 6f + (i / 16) * 0.5f), speed: 2f, radius: 0.4f);
            agent.SetDestination(new Vector3(0f, 0f, 0f));
            agents.Add(agent);
        }

        fixture.Run(30f);

        for (var i = 0; i < agents.Count; i++)
        {
            for (var j = i + 1; j < agents.Count; j++)
            {
                var apart = Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position);
                Assert.True(apart > 0.85f * (agents[i].Radius + agents[j].Radius), $"agents {i} and {j} stand {apart} apart");
            }
        }
    }

    [Fact]
    public void Heeding_no_neighbour_at_all_is_refused()
    {
        var world = new NavigationFixture(withPlateau: false).World;

        Assert.Throws<ArgumentOutOfRangeException>(() => world.MaxNeighbours = 0);
        // The refused value must not be stored, so the old setting stays in force.
        Assert.Equal(NavigationWorld.DefaultMaxNeighbours, world.MaxNeighbours);
    }

    // Big and small agents share cells sized for the biggest, and fast ones leave their cell within a frame.
    [Theory]
    [InlineData(2f)]
    [InlineData(6f)]
    public void A_crowd_of_big_and_small_agents_some_of_them_fast_keeps_every_agent_out_of_the_others(float fastSpeed)
    {
        var fixture = new NavigationFixture(withPlateau: false);
        var agents = new List<NavigationAgent>();
        for (var i = 0; i < 48; i++)
        {
            // Size goes by fives and speed by twos, so big and small agents both occur fast and
            // slow: 0 is big and fast, 5 big and slow.
            var big = i % 5 == 0;
            var agent = fixture.AddAgent(
                new Vector3(-14f + (i % 8) * 4f, 0f, 25f + (i / 8) * 4f), speed: i % 2 == 0 ? fastSpeed : 2f, radius: big ? 0.9f : 0.3f);
            agent.SetDestination(new Vector3(0f, 0f, 2f));
            agents.Add(agent);
        }

        fixture.Run(30f);

        for (var i = 0; i < agents.Count; i++)
        {
            for (var j = i + 1; j < agents.Count; j++)
            {
                var apart = Vector3.Distance(agents[i].Transform.Position, agents[j].Transform.Position);
                // The limit follows the pair: 0.54 for two small agents, 1.08 for a mixed pair and
                // 1.62 for two big ones.
                Assert.True(apart > 0.9f * (agents[i].Radius + agents[j].Radius), $"agents {i} and {j} stand {apart} apart");
            }
        }
    }

    // Cells are sized for the biggest agent (far off here), so two small ones two cells apart are
    // out of each other's reach as sorted; then the first walks up to the second within the frame.
    [Theory]
    [InlineData(2.95f, 0f)] // now overlapping: the move toward it is blocked
    [InlineData(2.85f, -0.05f)] // 0.05 short of contact: the move stops at contact
    [InlineData(0.2f, -0.1f)] // walked away: the move is left alone
    public void A_walking_move_is_trimmed_by_a_neighbour_that_came_from_a_far_cell_this_frame(float firstMovesTo, float expectedMoveX)
    {
        var fixture = new NavigationFixture(withPlateau: false);
        var first = fixture.AddAgent(new Vector3(1f, 0f, 0.5f), radius: 0.3f);
        var second = fixture.AddAgent(new Vector3(3.5f, 0f, 0.5f), radius: 0.3f);
        var big = fixture.AddAgent(new Vector3(100f, 0f, 0.5f), radius: 0.9f);
        List<NavigationAgent> agents = [first, second, big];
        // No engine frame runs here, so each agent's step is begun by hand before the grid is
        // built from them.
        foreach (var agent in agents)
        {
            agent.BeginStep(WalkableSurface.Flat);
        }

        var grid = new SeparationGrid();
        grid.Build(agents, 0.5f);
        // Moves the first agent after the grid was sorted. Its step is begun again and Moved then
        // tells the grid; 0 is the agent's index in the list given to Build.
        first.Transform.Position = new Vector3(firstMovesTo, 0f, 0.5f);
        first.BeginStep(WalkableSurface.Flat);
        grid.Moved(0);

        // The second agent stands at X 3.5 and the radii add up to 0.6, so contact is at 2.9. From
        // 2.95 the two overlap and no move is left, from 2.85 there is room for 0.05, and from 0.2
        // the full 0.1 is free.
        var move = grid.Constrain(1, second.Foot, new Vector2(-0.1f, 0f));

        Assert.Equal(expectedMoveX, move.X, 4);
        Assert.Equal(0f, move.Y, 4);
    }

    // The search reads a cell's agents a row of eight at a time, so a cell of one, eight, nine or
    // sixteen agents ends mid-row or on a row's end; the cluster straddles two cells, stored side
    // by side, so a row read past its cell's end would meet the next cell's agents a second time.
    // Every agent of the cluster overlaps and heeds every other, so the pushes cancel out.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 1)]
    [InlineData(9, 8)]
    [InlineData(16, 9)]
    [InlineData(3, 17)]
    public void Agents_packed_into_two_cells_each_heed_every_other_once(int left, int right)
    {
        var fixture = new NavigationFixture(withPlateau: false);
        List<NavigationAgent> agents = [];
        for (var k = 0; k < left + right; k++)
        {
            // Cells are 0.6 wide here: x < 0 lies in one, x > 0 in the next.
            var side = k < left ? -1f : 1f;
            var along = k < left ? k : k - left;
            agents.Add(fixture.AddAgent(new Vector3(side * (0.01f + 0.012f * along), 0f, 0.1f + 0.017f * along), radius: 0.3f));
        }

        foreach (var agent in agents)
        {
            agent.BeginStep(WalkableSurface.Flat);
        }

        var before = agents.ConvertAll(static agent => agent.Foot);
        var grid = new SeparationGrid();
        grid.Build(agents, 0.5f, maxNeighbours: 32);
        grid.Push(0.25f, WalkableSurface.Flat);

        var centre = Vector3.Zero;
        var total = Vector3.Zero;
        for (var k = 0; k < agents.Count; k++)
        {
            centre += before[k] / agents.Count;
            total += agents[k].Foot - before[k];
        }

        Assert.True(total.Length() < 1e-4f, $"the pushes add up to {total}");
        for (var k = 0; k < agents.Count; k++)
        {
            var moved = agents[k].Foot - before[k];
            Assert.True(Vector3.Dot(moved, before[k] - centre) > 0f, $"agent {k} moved {moved}, not away from the others");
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
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 10; i++)
            {
                fixture.World.Update(fixture.Engine.Time);
            }
        }));
    }
}
