/*
 * Computes the field's height from noise and appends the matching geometry to a caller's
 * MeshBuilder. The constructor reduces the lane paths to 2D segments and flat spots; Openness
 * measures distance to these, and Height uses it to fade the bumps out. AddGround samples Height
 * on a grid, while AddLane and AddPlateau lay separate surfaces at the heights of the path points
 * and the plateau bounds. That stored state is not changed after construction, so the Add methods
 * can run in any order. AddFacing settles the winding of the lane, ramp and rock quads.
 */
using System.Numerics;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Art;

/// <summary>
/// The shape of the field: gentle grass bumps that stay flat along the lanes and by the gate,
/// ridges rising beyond the side boundaries and hills closing the far end; the dirt lanes laid
/// over it, and the rocky plateau.
/// </summary>
internal sealed class Terrain
{
    /// <summary>
    /// Upper limit on the length of one lane quad: a 6 unit segment gives ceil(6 / 2.5) = 3 pieces
    /// of 2 units. Shorter pieces give finer colour changes but more quads.
    /// </summary>
    private const float LanePiece = 2.5f;
    private const float RockColumn = 1.4f;
    private const int RockRows = 4;

    private readonly GroundLook ground;
    private readonly LaneLook lanes;
    private readonly PlateauLook plateau;
    /// <summary>
    /// Lane segments in the xz plane, so Vector2.Y holds world z here. Filled in the constructor
    /// and read by Openness for each height sample.
    /// </summary>
    private readonly List<(Vector2 From, Vector2 To)> groundLanes = [];
    private readonly List<Vector2> flatSpots = [];
    /// <summary>
    /// One unit wider than the spawn patch, so the bumps begin to return only beyond the patch's
    /// rim.
    /// </summary>
    private readonly float flatRadius;

    public Terrain(BattlefieldLook look, IReadOnlyList<IReadOnlyList<Vector3>> lanePaths)
    {
        ground = look.Ground;
        lanes = look.Lanes;
        plateau = look.Plateau;
        flatRadius = look.Spawns.PatchRadius + 1f;
        foreach (var path in lanePaths)
        {
            for (var i = 0; i + 1 < path.Count; i++)
            {
                // One low end is enough, so a segment that drops from the plateau still flattens
                // the ground under its ramp. Segments with both ends at 0.5 or higher are left out
                // because they don't touch the field.
                if (path[i].Y < 0.5f || path[i + 1].Y < 0.5f)
                {
                    groundLanes.Add((Flat(path[i]), Flat(path[i + 1])));
                }
            }

            // Only the first point of a path becomes a flat spot, and an empty path adds nothing.
            if (path.Count > 0)
            {
                flatSpots.Add(Flat(path[0]));
            }
        }
    }

    /// <summary>Ground height at a point of the field (outside the plateau).</summary>
    public float Height(float x, float z)
    {
        var side = MathF.Abs(x);
        // The ridge starts at SideX on both sides and reaches full strength 7 units further out.
        // The second noise coordinate, 11 or 17, gives the two sides different crests.
        var ridge = ArtNoise.SmoothStep(ground.SideX, ground.SideX + 7f, side)
            * ground.RidgeHeight * (0.6f + 0.8f * ArtNoise.Smooth(z * 0.08f, x > 0f ? 11f : 17f, 4));
        var hills = ArtNoise.SmoothStep(ground.FarZ, ground.FarZ + 20f, z)
            * ground.HillHeight * (0.6f + 0.6f * ArtNoise.Smooth(x * 0.07f, 3f, 5));
        // Subtracting 0.5 and doubling centres the bumps on zero, so they dip as well as rise.
        // Only this term is scaled by Openness; ridges and hills still lift ground under a lane
        // that reaches them.
        var bumps = (ArtNoise.Smooth(x * 0.35f, z * 0.35f, 1) - 0.5f) * 2f * ground.Bumps * Openness(x, z);
        return ridge + hills + bumps;
    }

    public void AddGround(MeshBuilder builder)
    {
        var cell = ground.Cell;
        // Rounding up covers the whole extent but can overshoot Max: 10 units with a cell of 3
        // gives 4 cells, ending at 12.
        var nx = (int)MathF.Ceiling((ground.Max.X - ground.Min.X) / cell);
        var nz = (int)MathF.Ceiling((ground.Max.Z - ground.Min.Z) / cell);
        // One more sample than cells in each direction. Neighbouring cells read the same stored
        // corner heights, which keeps the surface free of cracks.
        var heights = new float[nx + 1, nz + 1];
        for (var i = 0; i <= nx; i++)
        {
            for (var j = 0; j <= nz; j++)
            {
                heights[i, j] = Height(ground.Min.X + i * cell, ground.Min.Z + j * cell);
            }
        }

        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j < nz; j++)
            {
                var x0 = ground.Min.X + i * cell;
                var z0 = ground.Min.Z + j * cell;
                // Cells partly outside the plateau are still drawn, so no gap opens between the
                // ground and the rock faces.
                if (UnderPlateau(x0, z0, cell))
                {
                    continue;
                }

                var (h00, h10, h01, h11) = (heights[i, j], heights[i + 1, j], heights[i, j + 1], heights[i + 1, j + 1]);
                // Largest height change from the cell's first corner, divided by the cell size.
                // With a cell of 2, a change of 0.9 gives 0.45, where the slope colour starts to
                // blend in, and 2.2 gives 1.1, where it takes over.
                var steep = MathF.Max(MathF.Max(MathF.Abs(h10 - h00), MathF.Abs(h01 - h00)), MathF.Abs(h11 - h00)) / cell;
                var shade = ArtNoise.Smooth(x0 * 0.12f, z0 * 0.12f, 2) * 0.7f + ArtNoise.Hash(i, j, 3) * 0.3f;
                var color = Color.Lerp(ground.Grass, ground.GrassDark, shade);
                color = Color.Lerp(color, ground.Slope, ArtNoise.SmoothStep(0.45f, 1.1f, steep));
                // This corner order makes the cross product point up, the same front side that
                // AddFacing picks, so reordering the corners would turn the ground over.
                builder.AddQuad(
                    new Vector3(x0, h00, z0),
                    new Vector3(x0, h01, z0 + cell),
                    new Vector3(x0 + cell, h11, z0 + cell),
                    new Vector3(x0 + cell, h10, z0),
                    color);
            }
        }
    }

    /// <summary>A dirt lane along one path over a worn-grass border; drops from the plateau become earth ramps.</summary>
    public void AddLane(MeshBuilder builder, IReadOnlyList<Vector3> path, int seed)
    {
        // Points collected since the last drop. For heights 3, 3, 0, 0 the first run is both high
        // points plus the plateau edge, then comes a ramp to the third point, and the second run
        // joins the last two.
        var run = new List<Vector3>();
        for (var i = 0; i < path.Count; i++)
        {
            run.Add(path[i]);
            // Only drops of more than 0.5 get a ramp. Climbs and smaller drops stay in the run and
            // become a sloping strip.
            if (i + 1 < path.Count && path[i].Y - path[i + 1].Y > 0.5f)
            {
                var edge = PlateauExit(path[i], path[i + 1]);
                run.Add(edge);
                AddRun(builder, run, seed++);
                AddRamp(builder, edge, path[i + 1]);
                // The low point isn't added here: the next pass adds path[i + 1] as the first
                // point of the new run, where the ramp ends.
                run.Clear();
            }
        }

        // Draws what follows the last drop. If the path ended with a drop, only one point is left
        // and AddRun ignores it.
        AddRun(builder, run, seed);
    }

    public void AddPlateau(MeshBuilder builder)
    {
        var (min, max) = (plateau.Min, plateau.Max);
        var cell = ground.Cell;
        var nx = (int)MathF.Ceiling((max.X - min.X) / cell);
        var nz = (int)MathF.Ceiling((max.Z - min.Z) / cell);
        for (var i = 0; i < nx; i++)
        {
            for (var j = 0; j < nz; j++)
            {
                var x0 = min.X + i * cell;
                var z0 = min.Z + j * cell;
                // The last row and column are cut to the bounds, unlike the ground grid, so the
                // top ends exactly where the rock faces begin.
                var x1 = MathF.Min(x0 + cell, max.X);
                var z1 = MathF.Min(z0 + cell, max.Z);
                var shade = ArtNoise.Smooth(x0 * 0.15f, z0 * 0.15f, 6) * 0.6f + ArtNoise.Hash(i, j, 7) * 0.4f;
                builder.AddQuad(
                    new Vector3(x0, max.Y, z0),
                    new Vector3(x0, max.Y, z1),
                    new Vector3(x1, max.Y, z1),
                    new Vector3(x1, max.Y, z0),
                    Color.Lerp(plateau.Top, ground.GrassDark, shade));
            }
        }

        // Only the faces the gate can see: the one towards the gate and the one towards the field.
        var corner = new Vector3(max.X, 0f, min.Z);
        // Both faces are pinned at the corner they share. Without that, each would push its edge
        // out in its own direction and the corner would split.
        AddRockFace(builder, new Vector3(min.X, 0f, min.Z), Vector3.UnitX, max.X - min.X, -Vector3.UnitZ, max.Y, 21, pinStart: false, pinEnd: true);
        AddRockFace(builder, corner, Vector3.UnitZ, max.Z - min.Z, Vector3.UnitX, max.Y, 23, pinStart: true, pinEnd: false);
    }

    /// <summary>True in the open field: off the lanes, the spawn patches and the plateau, short of the ridges.</summary>
    public bool IsOpenGround(float x, float z) =>
        MathF.Abs(x) < ground.SideX - 1f
        && !(x > plateau.Min.X - 1f && x < plateau.Max.X + 1f && z > plateau.Min.Z - 1f && z < plateau.Max.Z + 1f)
        && Openness(x, z) > 0.95f;

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    // 0 on and near the lanes, by the gate and on the spawn patches, 1 in the open field.
    private float Openness(float x, float z)
    {
        var point = new Vector2(x, z);
        // With no ground lanes this stays at MaxValue, so the lane factor is fully open.
        var nearest = float.MaxValue;
        foreach (var (from, to) in groundLanes)
        {
            nearest = MathF.Min(nearest, DistanceToSegment(point, from, to));
        }

        var clear = lanes.Width * 0.5f + lanes.Border + 1f;
        // The factors multiply, so any one of them at zero flattens the point. Bumps are absent up
        // to z = 1 and reach full strength at z = 6 as far as the gate is concerned.
        var open = ArtNoise.SmoothStep(clear, clear + 3f, nearest) * ArtNoise.SmoothStep(1f, 6f, z);
        foreach (var spot in flatSpots)
        {
            open *= ArtNoise.SmoothStep(flatRadius, flatRadius + 2f, Vector2.Distance(point, spot));
        }

        return open;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        // Clamping t measures to the nearer end when the point lies past the segment. A segment of
        // almost no length is treated as the point a, which avoids dividing by zero.
        var t = lengthSquared < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private bool UnderPlateau(float x0, float z0, float cell) =>
        x0 >= plateau.Min.X && x0 + cell <= plateau.Max.X && z0 >= plateau.Min.Z && z0 + cell <= plateau.Max.Z;

    // Where a segment starting on the plateau leaves its top, at the top's height.
    private Vector3 PlateauExit(Vector3 from, Vector3 to)
    {
        // Starting at 1 keeps the exit from going past the segment's end. Each test below covers
        // one direction of travel and the smallest t wins; an axis without movement is skipped, so
        // nothing divides by zero. From z = 4 to z = -2 with Min.Z = 1, t = -3 / -6 = 0.5.
        var t = 1f;
        var d = to - from;
        if (d.Z < 0f)
        {
            t = MathF.Min(t, (plateau.Min.Z - from.Z) / d.Z);
        }

        if (d.Z > 0f)
        {
            t = MathF.Min(t, (plateau.Max.Z - from.Z) / d.Z);
        }

        if (d.X < 0f)
        {
            t = MathF.Min(t, (plateau.Min.X - from.X) / d.X);
        }

        if (d.X > 0f)
        {
            t = MathF.Min(t, (plateau.Max.X - from.X) / d.X);
        }

        // A start already beyond the edge would give a negative t, and the clamp then makes the
        // exit the start itself.
        t = Math.Clamp(t, 0f, 1f);
        return new Vector3(from.X + d.X * t, from.Y, from.Z + d.Z * t);
    }

    private void AddRun(MeshBuilder builder, List<Vector3> run, int seed)
    {
        if (run.Count < 2)
        {
            return;
        }

        var width = lanes.Width;
        // The worn border lies at half the lift and the dirt at full lift, so the two overlapping
        // strips don't share a plane and flicker.
        AddStrip(builder, run, width + 2f * lanes.Border, lanes.Lift * 0.5f, lanes.Worn, Color.Lerp(lanes.Worn, ground.Grass, 0.5f), seed + 100);
        AddStrip(builder, run, width, lanes.Lift, lanes.Dirt, lanes.DirtDark, seed);
    }

    /// <summary>
    /// Needs at least two points, which AddRun checks, since the neighbour lookups below index
    /// points 0 and 1. The strip follows the path's own heights rather than Height, so it relies on
    /// the ground under lanes being flattened.
    /// </summary>
    private static void AddStrip(MeshBuilder builder, List<Vector3> points, float width, float lift, Color a, Color b, int seed)
    {
        var offsets = new Vector2[points.Count];
        for (var i = 0; i < points.Count; i++)
        {
            // The index limits make the first and last points use their only segment for both
            // directions, which leaves the strip's ends square.
            var before = Direction(points[Math.Max(i - 1, 0)], points[Math.Max(i, 1)]);
            var after = Direction(points[Math.Min(i, points.Count - 2)], points[Math.Min(i + 1, points.Count - 1)]);
            var mitre = Vector2.Normalize(Across(before) + Across(after));
            // Lengthens the mitre so the strip keeps its width through a bend: a 90 degree turn
            // has a dot of 0.707 and a stretch of 1.41. The floor of 0.5 caps it at 2, so sharp
            // turns don't shoot out long spikes.
            var stretch = 1f / MathF.Max(Vector2.Dot(mitre, Across(after)), 0.5f);
            offsets[i] = mitre * stretch * width * 0.5f;
        }

        // Carried across segments so the smooth part of the shading runs on through corners
        // instead of restarting.
        var travelled = 0f;
        for (var s = 0; s + 1 < points.Count; s++)
        {
            var (p0, p1) = (points[s], points[s + 1]);
            var length = Vector2.Distance(Flat(p0), Flat(p1));
            var pieces = Math.Max(1, (int)MathF.Ceiling(length / LanePiece));
            for (var k = 0; k < pieces; k++)
            {
                var (t0, t1) = (k / (float)pieces, (k + 1) / (float)pieces);
                var c0 = Vector3.Lerp(p0, p1, t0) + new Vector3(0f, lift, 0f);
                var c1 = Vector3.Lerp(p0, p1, t1) + new Vector3(0f, lift, 0f);
                var o0 = Vector2.Lerp(offsets[s], offsets[s + 1], t0);
                var o1 = Vector2.Lerp(offsets[s], offsets[s + 1], t1);
                AddFacing(
                    builder,
                    c0 + new Vector3(o0.X, 0f, o0.Y),
                    c1 + new Vector3(o1.X, 0f, o1.Y),
                    c1 - new Vector3(o1.X, 0f, o1.Y),
                    c0 - new Vector3(o0.X, 0f, o0.Y),
                    Vector3.UnitY,
                    Color.Lerp(a, b, ArtNoise.Smooth(travelled * 0.12f, seed, seed) * 0.8f + ArtNoise.Hash(s, k, seed) * 0.2f));
                travelled += length / pieces;
            }
        }
    }

    // A wedge of earth from the plateau's lip down to the field.
    private void AddRamp(MeshBuilder builder, Vector3 top, Vector3 bottom)
    {
        // Half the width of the worn border strip, so the ramp's edges line up with the lane above
        // and below it.
        var across = Across(Direction(top, bottom)) * (lanes.Width * 0.5f + lanes.Border);
        var side = new Vector3(across.X, 0f, across.Y);
        var lift = new Vector3(0f, lanes.Lift, 0f);
        var (tl, tr) = (top + side + lift, top - side + lift);
        var (bl, br) = (bottom + side + lift, bottom - side + lift);
        // The side walls reach 0.3 below the low end, so small dips in the ground don't show a gap
        // under them.
        var foot = bottom.Y - 0.3f;
        var (tlFoot, trFoot) = (tl with { Y = foot }, tr with { Y = foot });
        var (blFoot, brFoot) = (bl with { Y = foot }, br with { Y = foot });
        AddFacing(builder, tl, bl, br, tr, Vector3.UnitY, lanes.DirtDark);
        AddFacing(builder, tl, tlFoot, blFoot, bl, side, Color.Lerp(lanes.DirtDark, plateau.RockDark, 0.5f));
        AddFacing(builder, tr, br, brFoot, trFoot, -side, Color.Lerp(lanes.DirtDark, plateau.RockDark, 0.5f));
    }

    private void AddRockFace(MeshBuilder builder, Vector3 origin, Vector3 along, float length, Vector3 outward, float height, int seed, bool pinStart, bool pinEnd)
    {
        var columns = Math.Max(1, (int)MathF.Ceiling(length / RockColumn));
        // Rows run from 0.5 below the origin up to the full height. For a height of 3, dv is 0.875
        // and the rows sit at -0.5, 0.375, 1.25, 2.125 and 3.
        var (du, dv) = (length / columns, (height + 0.5f) / RockRows);
        var points = new Vector3[columns + 1, RockRows + 1];
        for (var u = 0; u <= columns; u++)
        {
            for (var v = 0; v <= RockRows; v++)
            {
                var pinned = (u == 0 && pinStart) || (u == columns && pinEnd);
                var interior = u > 0 && u < columns && v > 0 && v < RockRows;
                // The top row isn't pushed, so it meets the plateau's flat top without a gap. The
                // foot is pushed up to 1.6 times as far, which makes the rock spread at its base.
                var push = v == RockRows || pinned ? 0f : plateau.Roughness * ArtNoise.Hash(u, v, seed) * (v == 0 ? 1.6f : 1f);
                // Only interior points move within the face, so its outline stays straight. The
                // shifts are fractions of du and dv, which keeps neighbouring points from
                // crossing.
                var slide = interior ? (ArtNoise.Hash(u, v, seed + 1) - 0.5f) * du * 0.4f : 0f;
                var rise = interior ? (ArtNoise.Hash(u, v, seed + 2) - 0.5f) * dv * 0.5f : 0f;
                points[u, v] = origin + along * (u * du + slide) + new Vector3(0f, v * dv - 0.5f + rise, 0f) + outward * push;
            }
        }

        for (var u = 0; u < columns; u++)
        {
            for (var v = 0; v < RockRows; v++)
            {
                var shade = ArtNoise.Hash(u, v, seed + 3) * 0.75f + (v % 2) * 0.25f;
                AddFacing(builder, points[u, v], points[u + 1, v], points[u + 1, v + 1], points[u, v + 1], outward, Color.Lerp(plateau.Rock, plateau.RockDark, shade));
            }
        }
    }

    private static Vector2 Direction(Vector3 from, Vector3 to)
    {
        var d = Flat(to) - Flat(from);
        // Normalizing a zero vector would give NaN, so points that coincide in plan get a fixed
        // direction. This can happen when a plateau exit falls on the path point before it.
        return d.LengthSquared() < 1e-8f ? Vector2.UnitY : Vector2.Normalize(d);
    }

    /// <summary>
    /// Turns the direction by a quarter: (0, 1) becomes (-1, 0). The length is kept, so a unit
    /// direction gives a unit offset.
    /// </summary>
    private static Vector2 Across(Vector2 direction) => new(-direction.Y, direction.X);

    /// <summary>Adds a triangle wound so that its front faces <paramref name="facing"/>.</summary>
    internal static void AddFacingTriangle(MeshBuilder builder, Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), facing) >= 0f)
        {
            builder.AddTriangle(a, b, c, color);
        }
        else
        {
            builder.AddTriangle(a, c, b, color);
        }
    }

    /// <summary>Adds a quad wound so that its front faces <paramref name="facing"/>.</summary>
    internal static void AddFacing(MeshBuilder builder, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing, Color color)
    {
        // Only the first three corners are tested, so the four must go round the outline and be
        // roughly flat. Swapping b and d reverses the winding while a stays first. If the cross
        // product is zero, the given order is kept.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), facing) >= 0f)
        {
            builder.AddQuad(a, b, c, d, color);
        }
        else
        {
            builder.AddQuad(a, d, c, b, color);
        }
    }
}
