using System.Numerics;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Art;

/// <summary>Low-poly pieces for the models: slanted blocks, tapered tubes and ragged fringes, with facets shaded apart.</summary>
internal static class ModelShapes
{
    /// <summary>
    /// A six-faced block from a bottom rectangle to a top rectangle, each centred on its point with
    /// sizes across x and z; the top may sit off the bottom to slant the block.
    /// </summary>
    public static void AddBlock(MeshBuilder builder, Vector3 bottom, Vector2 bottomSize, Vector3 top, Vector2 topSize, Color color, Color shade, int seed)
    {
        var (bx, bz) = (bottomSize.X * 0.5f, bottomSize.Y * 0.5f);
        var (tx, tz) = (topSize.X * 0.5f, topSize.Y * 0.5f);
        Span<Vector3> b = [bottom + new Vector3(-bx, 0f, -bz), bottom + new Vector3(bx, 0f, -bz), bottom + new Vector3(bx, 0f, bz), bottom + new Vector3(-bx, 0f, bz)];
        Span<Vector3> t = [top + new Vector3(-tx, 0f, -tz), top + new Vector3(tx, 0f, -tz), top + new Vector3(tx, 0f, tz), top + new Vector3(-tx, 0f, tz)];
        var centre = (bottom + top) * 0.5f;
        for (var i = 0; i < 4; i++)
        {
            var j = (i + 1) % 4;
            Face(builder, b[i], b[j], t[j], t[i], centre, Facet(color, shade, i, seed));
        }

        Face(builder, t[0], t[1], t[2], t[3], centre, Color.Lerp(color, Color.White, 0.06f));
        Face(builder, b[0], b[1], b[2], b[3], centre, shade);
    }

    /// <summary>The front (+z) face alone of the box <see cref="AddBox"/> makes, in the same colour: a flat detail seen only from the front.</summary>
    public static void AddFront(MeshBuilder builder, Vector3 centre, Vector3 size, Color color, Color shade, int seed)
    {
        var (x, y, z) = (size.X * 0.5f, size.Y * 0.5f, size.Z * 0.5f);
        Face(builder, centre + new Vector3(x, -y, z), centre + new Vector3(-x, -y, z), centre + new Vector3(-x, y, z), centre + new Vector3(x, y, z), centre, Facet(color, shade, 2, seed));
    }

    /// <summary>A box block of one size, centred on a point.</summary>
    public static void AddBox(MeshBuilder builder, Vector3 centre, Vector3 size, Color color, Color shade, int seed)
    {
        var half = new Vector3(0f, size.Y * 0.5f, 0f);
        var across = new Vector2(size.X, size.Z);
        AddBlock(builder, centre - half, across, centre + half, across, color, shade, seed);
    }

    /// <summary>
    /// A tapered tube between two points, with caps unless <paramref name="caps"/> is false (ends
    /// that other parts hide); <paramref name="twist"/> turns its facets about its axis (radians).
    /// </summary>
    public static void AddTube(MeshBuilder builder, Vector3 from, Vector3 to, float fromRadius, float toRadius, int segments, Color color, Color shade, int seed, float twist = 0f, bool caps = true)
    {
        var axis = to - from;
        var length = axis.Length();
        if (length < 1e-6f)
        {
            return;
        }

        var (u, v) = Basis(axis / length);
        var centre = (from + to) * 0.5f;
        for (var s = 0; s < segments; s++)
        {
            var a0 = Ring(u, v, s, segments, twist);
            var a1 = Ring(u, v, s + 1, segments, twist);
            var facet = Facet(color, shade, s, seed);
            Face(builder, from + a0 * fromRadius, from + a1 * fromRadius, to + a1 * toRadius, to + a0 * toRadius, centre, facet);
            if (caps)
            {
                Outward(builder, to, to + a0 * toRadius, to + a1 * toRadius, to - from, facet);
                Outward(builder, from, from + a1 * fromRadius, from + a0 * fromRadius, from - to, shade);
            }
        }
    }

    /// <summary>
    /// A ragged fringe hanging from a ring about the y axis (a torn hem or trouser leg): teeth of
    /// cloth of uneven length pointing down from <paramref name="top"/>.
    /// </summary>
    public static void AddFringe(MeshBuilder builder, Vector3 top, Vector2 radii, float depth, int teeth, Color color, Color shade, int seed)
    {
        for (var i = 0; i < teeth; i++)
        {
            var a0 = 2f * MathF.PI * i / teeth;
            var a1 = 2f * MathF.PI * (i + 1) / teeth;
            var am = (a0 + a1) * 0.5f;
            var p0 = top + new Vector3(MathF.Cos(a0) * radii.X, 0f, MathF.Sin(a0) * radii.Y);
            var p1 = top + new Vector3(MathF.Cos(a1) * radii.X, 0f, MathF.Sin(a1) * radii.Y);
            var reach = depth * (0.35f + 0.65f * ArtNoise.Hash(i, 0, seed));
            var tip = top + new Vector3(MathF.Cos(am) * radii.X * 1.05f, -reach, MathF.Sin(am) * radii.Y * 1.05f);
            var facet = Facet(color, shade, i, seed);
            var outward = new Vector3(MathF.Cos(am), 0f, MathF.Sin(am));
            Terrain.AddFacingTriangle(builder, p0, p1, tip, outward, facet);
            Terrain.AddFacingTriangle(builder, p0, tip, p1, -outward, shade);
        }
    }

    /// <summary>A cone from a base centre to a tip, its base a ring of <paramref name="segments"/> corners.</summary>
    public static void AddSpike(MeshBuilder builder, Vector3 baseCentre, Vector3 tip, float radius, int segments, Color color, Color shade, int seed)
    {
        var axis = tip - baseCentre;
        var length = axis.Length();
        if (length < 1e-6f)
        {
            return;
        }

        var (u, v) = Basis(axis / length);
        for (var s = 0; s < segments; s++)
        {
            var p0 = baseCentre + Ring(u, v, s, segments, 0f) * radius;
            var p1 = baseCentre + Ring(u, v, s + 1, segments, 0f) * radius;
            Outward(builder, p0, p1, tip, (p0 + p1) * 0.5f - baseCentre, Facet(color, shade, s, seed));
            Outward(builder, baseCentre, p1, p0, -axis, shade);
        }
    }

    /// <summary>A colour between the material and its shade, fixed per facet.</summary>
    public static Color Facet(Color color, Color shade, int facet, int seed) => Color.Lerp(color, shade, ArtNoise.Hash(facet, 7, seed) * 0.8f);

    /// <summary>A quad wound so that its front faces away from <paramref name="inside"/>.</summary>
    public static void Face(MeshBuilder builder, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Color color) =>
        Terrain.AddFacing(builder, a, b, c, d, (a + b + c + d) * 0.25f - inside, color);

    private static void Outward(MeshBuilder builder, Vector3 a, Vector3 b, Vector3 c, Vector3 facing, Color color) =>
        Terrain.AddFacingTriangle(builder, a, b, c, facing, color);

    private static (Vector3 U, Vector3 V) Basis(Vector3 axis)
    {
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        return (u, Vector3.Cross(axis, u));
    }

    private static Vector3 Ring(Vector3 u, Vector3 v, int s, int segments, float twist)
    {
        var angle = 2f * MathF.PI * s / segments + twist;
        return u * MathF.Cos(angle) + v * MathF.Sin(angle);
    }
}
