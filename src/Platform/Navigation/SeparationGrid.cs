using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace MintleSniper.Platform.Navigation;

/// <summary>
/// Keeps agents out of each other. Agents are hashed into a grid of cells two radii wide, and each
/// one heeds only its nearest neighbours (at most <see cref="MaxNeighbours"/>) among those in the
/// 3 x 3 cells around it, found once per frame. Walking moves are trimmed so that they stop at
/// contact and slide along the other agent; what overlap remains (agents that started on one spot,
/// or a crowd pressing) is pushed apart a little each frame. The buffers grow with the number of
/// agents and are reused from frame to frame.
/// </summary>
/// <remarks>
/// The bound keeps an agent's work the same however dense the crowd: in a press, the agents
/// beyond the nearest few are held off by those in between. The cells in use lie side by side,
/// each with its 3 x 3 neighbours found once per frame, and the agents of a cell next to each
/// other. Even in a press, an agent seldom has more than its few within reach: the search tests a
/// row of a cell's agents at once and ranks those it keeps only when there are more.
/// </remarks>
internal sealed class SeparationGrid
{
    private const float CoincidentDistance = 1e-4f;

    private List<NavigationAgent> agents = [];

    // Per agent: its cell and its place among the sorted ones, -1 when it takes no part. Per place: its agent.
    private int[] cellOf = [];
    private int[] placeOf = [];
    private Place[] places = [];
    private int[] agentAt = [];

    // The cells in use, then for each of them its 3 x 3 neighbours (row by row, -1 for empty ones).
    private Cell[] cells = [];
    private int[] rings = [];
    private int cellCount;

    // Finds a cell in use from its grid coordinates while sorting.
    private Slot[] slots = [];
    private int slotMask;
    private int stamp;

    // Per agent: the places of its nearest neighbours, MaxNeighbours slots each.
    private int[] neighbours = [];
    private int[] neighbourCounts = [];

    // The agents round the cell being searched, as the search meets them, a column per field for it
    // to test a row of them at once; each column runs a row past the most there can be, so that a
    // row may start at any of them.
    private float[] gatheredX = [];
    private float[] gatheredZ = [];
    private float[] gatheredRadius = [];
    private float[] gatheredHeight = [];
    private int[] gatheredPlaces = [];

    // While one agent's neighbours are sought: the places within its horizon, and how far off each is
    // (squared, then by the edge while they are ranked).
    private int[] withinPlaces = [];
    private float[] withinDistances = [];

    private Vector2[] pushes = [];
    private float maxStepHeight;
    private float lookahead;
    private bool empty = true;

    /// <summary>How many of its nearest neighbours an agent heeds; at least 1.</summary>
    public int MaxNeighbours { get; private set; } = NavigationWorld.DefaultMaxNeighbours;

    /// <summary>
    /// Sorts every agent standing on the surface (not crossing a link) into its cell by where it
    /// stands now, and finds for each its nearest <paramref name="maxNeighbours"/> on its level
    /// whose edge lies within <paramref name="lookahead"/> of its own (how far two agents can close
    /// on each other before the next build; without one, any in the cells round it).
    /// </summary>
    public void Build(List<NavigationAgent> all, float stepHeight, int maxNeighbours = NavigationWorld.DefaultMaxNeighbours, float lookahead = float.PositiveInfinity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxNeighbours, 1);
        agents = all;
        this.lookahead = lookahead;
        maxStepHeight = stepHeight;
        var count = all.Count;
        if (maxNeighbours != MaxNeighbours)
        {
            MaxNeighbours = maxNeighbours;
            places = [];
        }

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

        // A new stamp empties every slot at once.
        stamp++;
        cellCount = 0;
        var inverseCell = 1f / (2f * maxRadius);
        for (var i = 0; i < count; i++)
        {
            var agent = all[i];
            if (agent.IsOnOffMeshLink || !(agent.Radius > 0f))
            {
                cellOf[i] = -1;
                placeOf[i] = -1;
                continue;
            }

            var cell = Claim((int)MathF.Floor(agent.Foot.X * inverseCell), (int)MathF.Floor(agent.Foot.Z * inverseCell));
            cellOf[i] = cell;
            cells[cell].Count++;
        }

        var start = 0;
        for (var c = 0; c < cellCount; c++)
        {
            ref var cell = ref cells[c];
            cell.Start = start;
            cell.Filled = 0;
            start += cell.Count;
            for (var dz = -1; dz <= 1; dz++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    rings[c * 9 + (dz + 1) * 3 + dx + 1] = Find(cell.X + dx, cell.Z + dz);
                }
            }
        }

        for (var i = count - 1; i >= 0; i--)
        {
            var c = cellOf[i];
            if (c < 0)
            {
                continue;
            }

            var place = cells[c].Start + cells[c].Filled++;
            placeOf[i] = place;
            var foot = all[i].Foot;
            places[place] = new Place(foot.X, foot.Z, all[i].Radius, foot.Y);
            agentAt[place] = i;
        }

        for (var c = 0; c < cellCount; c++)
        {
            FindNearestInCell(c);
        }
    }

    /// <summary>Takes the new place of an agent that has moved (it stays in the cell it was sorted into).</summary>
    public void Moved(int index)
    {
        if (empty || placeOf[index] < 0)
        {
            return;
        }

        ref var entry = ref places[placeOf[index]];
        var foot = agents[index].Foot;
        entry.X = foot.X;
        entry.Z = foot.Z;
        entry.Height = foot.Y;
    }

    /// <summary>Shortens a walking move of agent <paramref name="self"/>, standing at <paramref name="foot"/>, so that it ends no deeper than contact with any neighbour.</summary>
    public Vector2 Constrain(int self, Vector3 foot, Vector2 move)
    {
        if (empty || cellOf[self] < 0)
        {
            return move;
        }

        // Written out in scalars: the vector forms cost a crowd more in latency, and these round the same.
        var radius = places[placeOf[self]].Radius;
        var moveX = move.X;
        var moveZ = move.Y;
        var moveLength = MathF.Sqrt(moveX * moveX + moveZ * moveZ);
        var first = self * MaxNeighbours;
        var end = first + neighbourCounts[self];
        for (var n = first; n < end; n++)
        {
            var p = neighbours[n];
            ref readonly var other = ref places[p];
            var offsetX = other.X - foot.X;
            var offsetZ = other.Z - foot.Z;
            var reach = radius + other.Radius;

            // Far neighbours are passed over on the squared distance, with room for rounding.
            var limit = reach + moveLength;
            var distanceSquared = offsetX * offsetX + offsetZ * offsetZ;
            if (distanceSquared > limit * limit * 1.0001f)
            {
                continue;
            }

            // A neighbour the move clearly leads away from cannot shorten it (the margin is far
            // above rounding, so this skips exactly the ones the test below would let pass).
            if (moveX * offsetX + moveZ * offsetZ < -1e-5f * moveLength * limit)
            {
                continue;
            }

            var distance = MathF.Sqrt(distanceSquared);
            if (distance < CoincidentDistance || distance > limit || MathF.Abs(other.Height - foot.Y) > maxStepHeight)
            {
                continue;
            }

            var towardX = offsetX / distance;
            var towardZ = offsetZ / distance;
            var approach = moveX * towardX + moveZ * towardZ;
            var gap = distance - reach;
            var allowed = gap > 0f ? gap : 0f;
            if (approach > allowed)
            {
                var cut = approach - allowed;
                moveX -= towardX * cut;
                moveZ -= towardZ * cut;
                moveLength = MathF.Sqrt(moveX * moveX + moveZ * moveZ);
            }
        }

        return new Vector2(moveX, moveZ);
    }

    /// <summary>
    /// Moves each agent away from the neighbours it overlaps, by <paramref name="strength"/> of each
    /// overlap, on its own level only. Two agents that heed each other move apart symmetrically.
    /// </summary>
    public void Push(float strength, WalkableSurface surface)
    {
        if (empty || strength <= 0f)
        {
            return;
        }

        var count = agents.Count;
        for (var i = 0; i < count; i++)
        {
            pushes[i] = cellOf[i] < 0 ? Vector2.Zero : PushOf(i, strength);
        }

        for (var i = 0; i < count; i++)
        {
            if (pushes[i] != Vector2.Zero)
            {
                agents[i].Nudge(surface, maxStepHeight, pushes[i]);
            }
        }
    }

    private Vector2 PushOf(int i, float strength)
    {
        ref readonly var self = ref places[placeOf[i]];
        var push = Vector2.Zero;
        var first = i * MaxNeighbours;
        var end = first + neighbourCounts[i];
        for (var n = first; n < end; n++)
        {
            var p = neighbours[n];
            ref readonly var other = ref places[p];
            var offsetX = other.X - self.X;
            var offsetZ = other.Z - self.Z;
            var reach = self.Radius + other.Radius;
            var distanceSquared = offsetX * offsetX + offsetZ * offsetZ;
            if (distanceSquared >= reach * reach || MathF.Abs(other.Height - self.Height) > maxStepHeight)
            {
                continue;
            }

            var distance = MathF.Sqrt(distanceSquared);
            Vector2 away;
            if (distance > CoincidentDistance)
            {
                away = new Vector2(-offsetX / distance, -offsetZ / distance);
            }
            else
            {
                // Standing on the same spot: the lower index steps to one side of its direction of
                // travel, the higher one to the other.
                var lower = Math.Min(i, agentAt[p]);
                var velocity = agents[lower].Velocity;
                var side = new Vector2(velocity.Z, -velocity.X);
                away = side.LengthSquared() > 1e-8f ? Vector2.Normalize(side) : Vector2.UnitX;
                if (i == lower)
                {
                    away = -away;
                }
            }

            push += away * ((reach - distance) * strength);
        }

        return push;
    }

    // The agents of one cell all search the same 3 x 3 cells round it: those are gathered once, in
    // a row, for all of them.
    private void FindNearestInCell(int c)
    {
        var gathered = 0;
        for (var k = 0; k < 9; k++)
        {
            // Its own cell first, the order that settles which of two as near is kept.
            var n = rings[c * 9 + (k + 4) % 9];
            if (n < 0)
            {
                continue;
            }

            var end = cells[n].Start + cells[n].Count;
            for (var p = cells[n].Start; p < end; p++)
            {
                ref readonly var other = ref places[p];
                gatheredX[gathered] = other.X;
                gatheredZ[gathered] = other.Z;
                gatheredRadius[gathered] = other.Radius;
                gatheredHeight[gathered] = other.Height;
                gatheredPlaces[gathered] = p;
                gathered++;
            }
        }

        var last = cells[c].Start + cells[c].Count;
        for (var place = cells[c].Start; place < last; place++)
        {
            FindNearest(place, gathered);
        }
    }

    // Keeps the nearest neighbours on its level, among the agents gathered round its cell, of the
    // agent at a place: all of those within its horizon while they are no more than it heeds, which
    // is the common case even in a dense crowd, else the nearest of them, of two as near the one met
    // first.
    private void FindNearest(int place, int gathered)
    {
        var i = agentAt[place];
        ref readonly var self = ref places[place];
        var within = 0;

        // A press packs many agents round a cell, of which few lie within the horizon: they are
        // tested a row at a time, with the same arithmetic as one at a time, so the same ones pass.
        var selfX = Vector256.Create(self.X);
        var selfZ = Vector256.Create(self.Z);
        var selfRadius = Vector256.Create(self.Radius);
        var selfHeight = Vector256.Create(self.Height);
        var selfPlace = Vector256.Create(place);
        var reach = Vector256.Create(lookahead);
        var step = Vector256.Create(maxStepHeight);
        for (var g = 0; g < gathered; g += Vector256<float>.Count)
        {
            var offsetX = Vector256.LoadUnsafe(ref gatheredX[0], (nuint)g) - selfX;
            var offsetZ = Vector256.LoadUnsafe(ref gatheredZ[0], (nuint)g) - selfZ;
            var distanceSquared = offsetX * offsetX + offsetZ * offsetZ;
            var horizon = selfRadius + Vector256.LoadUnsafe(ref gatheredRadius[0], (nuint)g) + reach;
            var climb = Vector256.Abs(Vector256.LoadUnsafe(ref gatheredHeight[0], (nuint)g) - selfHeight);
            var candidates = Vector256.LoadUnsafe(ref gatheredPlaces[0], (nuint)g);
            var near = (Vector256.LessThanOrEqual(distanceSquared, horizon * horizon) & Vector256.LessThanOrEqual(climb, step)).AsInt32()
                & Vector256.LessThan(Vector256<int>.Indices, Vector256.Create(gathered - g)) & ~Vector256.Equals(candidates, selfPlace);
            if (Avx512F.VL.IsSupported)
            {
                // Packs those that pass to the front and writes the whole row: no branch per agent.
                Avx512F.VL.Compress(Vector256<int>.Zero, near, candidates).StoreUnsafe(ref withinPlaces[0], (nuint)within);
                Avx512F.VL.Compress(Vector256<float>.Zero, near.AsSingle(), distanceSquared).StoreUnsafe(ref withinDistances[0], (nuint)within);
                within += BitOperations.PopCount(near.ExtractMostSignificantBits());
                continue;
            }

            for (var lanes = near.ExtractMostSignificantBits(); lanes != 0; lanes &= lanes - 1)
            {
                var lane = BitOperations.TrailingZeroCount(lanes);
                withinPlaces[within] = gatheredPlaces[g + lane];
                withinDistances[within] = distanceSquared.GetElement(lane);
                within++;
            }
        }

        if (within > MaxNeighbours)
        {
            KeepNearest(within);
            within = MaxNeighbours;
        }

        // Heeded in the order they are stored, cell by cell, as a scan of the cells would meet them:
        // a move trimmed against one and then another slides differently in another order.
        var first = i * MaxNeighbours;
        for (var k = 0; k < within; k++)
        {
            var p = withinPlaces[k];
            var at = first + k;
            while (at > first && neighbours[at - 1] > p)
            {
                neighbours[at] = neighbours[at - 1];
                at--;
            }

            neighbours[at] = p;
        }

        neighbourCounts[i] = within;
    }

    // Moves the nearest (by the edge, not the centre: a big agent behind small ones is as near as it
    // looks) to the front, in a sort that keeps the order of those as near.
    private void KeepNearest(int within)
    {
        for (var k = 0; k < within; k++)
        {
            withinDistances[k] = MathF.Sqrt(withinDistances[k]) - places[withinPlaces[k]].Radius;
        }

        for (var k = 1; k < within; k++)
        {
            var p = withinPlaces[k];
            var edge = withinDistances[k];
            var at = k;
            while (at > 0 && withinDistances[at - 1] > edge)
            {
                withinPlaces[at] = withinPlaces[at - 1];
                withinDistances[at] = withinDistances[at - 1];
                at--;
            }

            withinPlaces[at] = p;
            withinDistances[at] = edge;
        }
    }

    // Neighbouring cells must not crowd neighbouring slots, so the bits are stirred after mixing.
    private static int Hash(int x, int z)
    {
        var h = unchecked((uint)(x * 73856093) ^ (uint)(z * 19349663));
        h ^= h >> 15;
        h = unchecked(h * 0x2C1B3C6Du);
        return (int)(h ^ (h >> 12));
    }

    // The cell at grid coordinates, put in use empty when this build has not used it yet.
    private int Claim(int x, int z)
    {
        for (var s = Hash(x, z) & slotMask; ; s = (s + 1) & slotMask)
        {
            ref var slot = ref slots[s];
            if (slot.Stamp != stamp)
            {
                slot = new Slot(x, z, stamp, cellCount);
                cells[cellCount] = new Cell(x, z);
                return cellCount++;
            }

            if (slot.X == x && slot.Z == z)
            {
                return slot.Cell;
            }
        }
    }

    private int Find(int x, int z)
    {
        for (var s = Hash(x, z) & slotMask; ; s = (s + 1) & slotMask)
        {
            ref readonly var slot = ref slots[s];
            if (slot.Stamp != stamp)
            {
                return -1;
            }

            if (slot.X == x && slot.Z == z)
            {
                return slot.Cell;
            }
        }
    }

    private void EnsureCapacity(int count)
    {
        if (places.Length >= count)
        {
            return;
        }

        var capacity = (int)BitOperations.RoundUpToPowerOf2((uint)count);
        cellOf = new int[capacity];
        placeOf = new int[capacity];
        places = new Place[capacity];
        gatheredX = new float[capacity + Vector256<float>.Count];
        gatheredZ = new float[capacity + Vector256<float>.Count];
        gatheredRadius = new float[capacity + Vector256<float>.Count];
        gatheredHeight = new float[capacity + Vector256<float>.Count];
        gatheredPlaces = new int[capacity + Vector256<float>.Count];
        agentAt = new int[capacity];
        // A row's worth past the most that can be within, as a whole row is written at a time.
        withinPlaces = new int[capacity + Vector256<float>.Count];
        withinDistances = new float[capacity + Vector256<float>.Count];
        pushes = new Vector2[capacity];
        neighbours = new int[capacity * MaxNeighbours];
        neighbourCounts = new int[capacity];
        cells = new Cell[capacity];
        rings = new int[capacity * 9];

        // At most half full, so that a search ends after a step or two.
        slots = new Slot[capacity * 2];
        slotMask = slots.Length - 1;
    }

    private struct Place(float x, float z, float radius, float height)
    {
        public float X = x;
        public float Z = z;
        public readonly float Radius = radius;
        public float Height = height;
    }

    private struct Cell(int x, int z)
    {
        public readonly int X = x;
        public readonly int Z = z;
        public int Count;
        public int Start;

        /// <summary>Agents placed so far while sorting.</summary>
        public int Filled;
    }

    private readonly struct Slot(int x, int z, int stamp, int cell)
    {
        public readonly int X = x;
        public readonly int Z = z;
        public readonly int Stamp = stamp;
        public readonly int Cell = cell;
    }
}
