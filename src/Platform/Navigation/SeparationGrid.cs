using System.Numerics;

namespace MintleSniper.Platform.Navigation;

/// <summary>
/// Keeps agents out of each other. Agents are hashed into a grid of cells two radii wide, so each
/// one is compared only with those in the 3 x 3 cells around it. Walking moves are trimmed so that
/// they stop at contact and slide along the other agent; what overlap remains (agents that started
/// on one spot, or a crowd pressing) is pushed apart a little each frame. The buffers grow with the
/// number of agents and are reused from frame to frame.
/// </summary>
internal sealed class SeparationGrid
{
    private const float CoincidentDistance = 1e-4f;

    private List<NavigationAgent> agents = [];
    private int[] heads = [];
    private int[] next = [];
    private int[] cellX = [];
    private int[] cellZ = [];
    private bool[] takesPart = [];
    private Vector2[] pushes = [];
    private int bucketMask;
    private float maxStepHeight;
    private bool empty = true;

    /// <summary>Hashes every agent standing on the surface (not crossing a link) by where it stands now.</summary>
    public void Build(List<NavigationAgent> all, float stepHeight)
    {
        agents = all;
        maxStepHeight = stepHeight;
        var count = all.Count;
        EnsureCapacity(count);
        var maxRadius = 0f;
        foreach (var agent in all)
        {
            if (!agent.IsOnOffMeshLink)
            {
                maxRadius = MathF.Max(maxRadius, agent.Radius);
            }
        }

        empty = count < 2 || maxRadius <= 0f;
        if (empty)
        {
            return;
        }

        var inverseCell = 1f / (2f * maxRadius);
        Array.Fill(heads, -1);
        for (var i = 0; i < count; i++)
        {
            var agent = all[i];
            takesPart[i] = !agent.IsOnOffMeshLink && agent.Radius > 0f;
            if (!takesPart[i])
            {
                continue;
            }

            var x = (int)MathF.Floor(agent.Foot.X * inverseCell);
            var z = (int)MathF.Floor(agent.Foot.Z * inverseCell);
            cellX[i] = x;
            cellZ[i] = z;
            var bucket = Bucket(x, z);
            next[i] = heads[bucket];
            heads[bucket] = i;
        }
    }

    /// <summary>Shortens a walking move of agent <paramref name="self"/> so that it ends no deeper than contact with any neighbour.</summary>
    public Vector2 Constrain(int self, Vector2 move)
    {
        if (empty || !takesPart[self])
        {
            return move;
        }

        var agent = agents[self];
        var from = new Vector2(agent.Foot.X, agent.Foot.Z);
        for (var dz = -1; dz <= 1; dz++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var x = cellX[self] + dx;
                var z = cellZ[self] + dz;
                for (var j = heads[Bucket(x, z)]; j >= 0; j = next[j])
                {
                    if (j == self || cellX[j] != x || cellZ[j] != z)
                    {
                        continue;
                    }

                    var other = agents[j];
                    var offset = new Vector2(other.Foot.X, other.Foot.Z) - from;
                    var distance = offset.Length();
                    var reach = agent.Radius + other.Radius;
                    if (distance < CoincidentDistance || distance > reach + move.Length() || MathF.Abs(other.Foot.Y - agent.Foot.Y) > maxStepHeight)
                    {
                        continue;
                    }

                    var toward = offset / distance;
                    var approach = Vector2.Dot(move, toward);
                    var allowed = MathF.Max(distance - reach, 0f);
                    if (approach > allowed)
                    {
                        move -= toward * (approach - allowed);
                    }
                }
            }
        }

        return move;
    }

    /// <summary>Moves overlapping pairs apart, each by <paramref name="strength"/> of their overlap, on their own level only.</summary>
    public void Push(float strength, WalkableSurface surface)
    {
        if (empty || strength <= 0f)
        {
            return;
        }

        var count = agents.Count;
        for (var i = 0; i < count; i++)
        {
            pushes[i] = Vector2.Zero;
        }

        for (var i = 0; i < count; i++)
        {
            if (!takesPart[i])
            {
                continue;
            }

            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    PushPairs(i, cellX[i] + dx, cellZ[i] + dz, strength);
                }
            }
        }

        for (var i = 0; i < count; i++)
        {
            if (pushes[i] != Vector2.Zero)
            {
                agents[i].Nudge(surface, maxStepHeight, pushes[i]);
            }
        }
    }

    // Each pair is handled once, by its lower index; a bucket shared by several cells is filtered by cell.
    private void PushPairs(int i, int x, int z, float strength)
    {
        var a = agents[i];
        for (var j = heads[Bucket(x, z)]; j >= 0; j = next[j])
        {
            if (j <= i || cellX[j] != x || cellZ[j] != z)
            {
                continue;
            }

            var b = agents[j];
            var offsetX = b.Foot.X - a.Foot.X;
            var offsetZ = b.Foot.Z - a.Foot.Z;
            var reach = a.Radius + b.Radius;
            var distanceSquared = offsetX * offsetX + offsetZ * offsetZ;
            if (distanceSquared >= reach * reach || MathF.Abs(b.Foot.Y - a.Foot.Y) > maxStepHeight)
            {
                continue;
            }

            var distance = MathF.Sqrt(distanceSquared);
            Vector2 direction;
            if (distance > CoincidentDistance)
            {
                direction = new Vector2(offsetX / distance, offsetZ / distance);
            }
            else
            {
                // Standing on the same spot: split sideways to a's direction of travel.
                var side = new Vector2(a.Velocity.Z, -a.Velocity.X);
                direction = side.LengthSquared() > 1e-8f ? Vector2.Normalize(side) : Vector2.UnitX;
            }

            var push = direction * ((reach - distance) * strength);
            pushes[i] -= push;
            pushes[j] += push;
        }
    }

    private int Bucket(int x, int z) => unchecked((x * 73856093) ^ (z * 19349663)) & bucketMask;

    private void EnsureCapacity(int count)
    {
        if (next.Length >= count)
        {
            return;
        }

        var capacity = (int)BitOperations.RoundUpToPowerOf2((uint)count);
        next = new int[capacity];
        cellX = new int[capacity];
        cellZ = new int[capacity];
        takesPart = new bool[capacity];
        pushes = new Vector2[capacity];
        heads = new int[capacity * 2];
        bucketMask = heads.Length - 1;
    }
}
