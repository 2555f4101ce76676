using System.Numerics;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Timing;

namespace MintleSniper.Platform.Navigation;

/// <summary>
/// The walkable surface, its off-mesh links and every enabled <see cref="NavigationAgent"/> of one
/// engine. Once per frame, with scaled time (so a time scale of 0 freezes them), it steers the agents
/// (stopping walkers at contact with each other), pushes apart those that still overlap, and writes
/// their poses.
/// </summary>
public sealed class NavigationWorld : IFrameSystem
{
    /// <summary>Neighbours an agent heeds when no one says otherwise: those it can touch when packed round it.</summary>
    public const int DefaultMaxNeighbours = 6;


    private readonly List<NavigationAgent> agents = [];
    private readonly List<OffMeshLink> links = [];
    private readonly SeparationGrid separation = new();
    private WalkableSurface surface;
    private int maxNeighbours = DefaultMaxNeighbours;

    public NavigationWorld()
        : this(WalkableSurface.Flat)
    {
    }

    public NavigationWorld(WalkableSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        this.surface = surface;
    }

    public WalkableSurface Surface
    {
        get => surface;
        set => surface = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Largest height change an agent walks over; anything higher is a wall or a ledge.</summary>
    public float MaxStepHeight { get; set; } = 0.5f;

    /// <summary>How far off an agent's straight route a link's start may lie and still be taken.</summary>
    public float LinkRouteRadius { get; set; } = 1.5f;

    /// <summary>Share of their overlap each of two overlapping agents moves away per frame.</summary>
    public float SeparationStrength { get; set; } = 0.25f;

    /// <summary>
    /// How many of its nearest neighbours each agent keeps out of and steps away from, so that a
    /// dense crowd costs each agent no more than a loose one; at least 1.
    /// </summary>
    public int MaxNeighbours
    {
        get => maxNeighbours;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            maxNeighbours = value;
        }
    }

    public IReadOnlyList<OffMeshLink> Links => links;

    /// <summary>The enabled agents, in no particular order.</summary>
    public IReadOnlyList<NavigationAgent> Agents => agents;

    /// <summary>The engine's world, created and added to the engine on first use.</summary>
    public static NavigationWorld For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new NavigationWorld());
    }

    public OffMeshLink AddLink(Vector3 start, Vector3 end)
    {
        var link = new OffMeshLink(start, end);
        links.Add(link);
        return link;
    }

    public void ClearLinks() => links.Clear();

    /// <summary>
    /// The link to take from one point to a destination, or null when both lie on the same level.
    /// Rule: among the links that start on the level of <paramref name="from"/> and end on the level
    /// of <paramref name="to"/>, whose start lies within <see cref="LinkRouteRadius"/> of the straight
    /// route (on x and z), the one whose start is nearest to <paramref name="from"/>. Without such a
    /// link there is none, and the agent walks straight until a ledge stops it.
    /// </summary>
    public OffMeshLink? FindLink(Vector3 from, Vector3 to)
    {
        var fromLevel = surface.HeightAt(from.X, from.Z);
        var toLevel = surface.HeightAt(to.X, to.Z);
        if (MathF.Abs(toLevel - fromLevel) <= MaxStepHeight)
        {
            return null;
        }

        OffMeshLink? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var link in links)
        {
            if (MathF.Abs(link.Start.Y - fromLevel) > MaxStepHeight || MathF.Abs(link.End.Y - toLevel) > MaxStepHeight)
            {
                continue;
            }

            if (DistanceToRoute(link.Start, from, to) > LinkRouteRadius)
            {
                continue;
            }

            var dx = link.Start.X - from.X;
            var dz = link.Start.Z - from.Z;
            var distance = dx * dx + dz * dz;
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = link;
            }
        }

        return best;
    }

    public void Update(GameTime time)
    {
        var deltaTime = time.DeltaTime;
        if (deltaTime <= 0f || agents.Count == 0)
        {
            return;
        }

        var fastest = 0f;
        foreach (var agent in agents)
        {
            agent.BeginStep(surface);
            fastest = MathF.Max(fastest, agent.Speed);
        }

        // Two agents walking at each other close by at most twice the fastest walk of a frame.
        separation.Build(agents, MaxStepHeight, maxNeighbours, 2f * fastest * deltaTime);
        for (var i = 0; i < agents.Count; i++)
        {
            agents[i].Steer(surface, MaxStepHeight, separation, deltaTime);
            separation.Moved(i);
        }

        separation.Push(SeparationStrength, surface);

        foreach (var agent in agents)
        {
            agent.WritePose(deltaTime);
        }
    }

    internal void Register(NavigationAgent agent)
    {
        if (agent.WorldIndex >= 0)
        {
            return;
        }

        agent.WorldIndex = agents.Count;
        agents.Add(agent);
    }

    internal void Unregister(NavigationAgent agent)
    {
        var index = agent.WorldIndex;
        if (index < 0)
        {
            return;
        }

        // Order does not matter to the world, so the last agent fills the gap.
        var last = agents.Count - 1;
        if (index != last)
        {
            agents[index] = agents[last];
            agents[index].WorldIndex = index;
        }

        agents.RemoveAt(last);
        agent.WorldIndex = -1;
    }

    private static float DistanceToRoute(Vector3 point, Vector3 from, Vector3 to)
    {
        var routeX = to.X - from.X;
        var routeZ = to.Z - from.Z;
        var lengthSquared = routeX * routeX + routeZ * routeZ;
        var t = lengthSquared > 0f ? Math.Clamp(((point.X - from.X) * routeX + (point.Z - from.Z) * routeZ) / lengthSquared, 0f, 1f) : 0f;
        var dx = point.X - (from.X + routeX * t);
        var dz = point.Z - (from.Z + routeZ * t);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
