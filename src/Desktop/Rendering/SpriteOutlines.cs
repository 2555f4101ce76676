/*
 * Builds the triangle shapes that sprites are drawn from and keeps each one, so a shape is worked
 * out only on its first request. Get looks in the cache; on a miss, Build hands a Random seeded by
 * the caller and a fresh Maker to the method for that shape, which adds triangles until ToOutline
 * turns them into arrays. The same seed gives the same shape only while the random draws keep
 * their number and order, so adding or moving one changes what existing seeds look like.
 */
using System.Numerics;
using MintleSniper.Platform.Effects;

namespace MintleSniper.Desktop.Rendering;

/// <summary>A sprite's shape as a triangle list in the unit square (0..1 from the left and the bottom), with a brightness per corner.</summary>
internal sealed class SpriteOutline(Vector2[] points, float[] light)
{
    /// <summary>
    /// Three consecutive points make one triangle. The cache hands the same instance to later
    /// callers, so the array must not be written to.
    /// </summary>
    public Vector2[] Points { get; } = points;

    /// <summary>
    /// Runs parallel to Points: entry i is the brightness of point i.
    /// </summary>
    public float[] Light { get; } = light;
}

/// <summary>
/// Makes the procedural sprite shapes once per shape and seed: splats are lumpy blobs, darker in
/// the middle where the blood pools, with droplets and streaks thrown around them; cracks are
/// jagged tapering lines that branch.
/// </summary>
internal sealed class SpriteOutlines
{
    private const int CircleSegments = 24;

    private readonly Dictionary<(SpriteShape Shape, int Seed), SpriteOutline> cache = [];

    public SpriteOutline Get(SpriteShape shape, int seed)
    {
        // The seed counts only for the random shapes; for the others it becomes 0, so circles
        // asked for with seeds 5 and 9 share one entry.
        var key = (shape, shape is SpriteShape.Splat or SpriteShape.Crack ? seed : 0);
        if (!cache.TryGetValue(key, out var outline))
        {
            outline = Build(shape, seed);
            cache.Add(key, outline);
        }

        return outline;
    }

    private static SpriteOutline Build(SpriteShape shape, int seed)
    {
        var maker = new Maker();
        var random = new Random(seed);
        switch (shape)
        {
            case SpriteShape.Circle:
                maker.Disc(new Vector2(0.5f), 0.5f, CircleSegments, 1f, 1f);
                break;
            case SpriteShape.Splat:
                Splat(maker, random);
                break;
            case SpriteShape.Crack:
                Crack(maker, random);
                break;
            default:
                // Shapes without a case of their own, such as Quad and Bar, fill the whole unit
                // square.
                maker.Rectangle(Vector2.Zero, Vector2.One, 1f);
                break;
        }

        return maker.ToOutline();
    }

    private static void Splat(Maker maker, Random random)
    {
        const int Segments = 40;
        var centre = new Vector2(0.5f);
        Span<float> amplitude = stackalloc float[4];
        Span<float> phase = stackalloc float[4];
        for (var k = 0; k < 4; k++)
        {
            amplitude[k] = Range(random, 0.04f, 0.12f);
            phase[k] = Range(random, 0f, MathF.Tau);
        }

        var radius = new float[Segments];
        for (var s = 0; s < Segments; s++)
        {
            var angle = s * MathF.Tau / Segments;
            var r = 1f;
            for (var k = 0; k < 4; k++)
            {
                // Whole-number waves, 2 to 5 per turn, make the rim meet itself after a full
                // circle. The amplitudes sum to at most 0.48, so with the jitter below the radius
                // stays between about 0.147 and 0.471, inside the square.
                r += amplitude[k] * MathF.Sin((k + 2) * angle + phase[k]);
            }

            radius[s] = 0.3f * r * Range(random, 0.94f, 1.06f);
        }

        for (var s = 0; s < Segments; s++)
        {
            var a0 = s * MathF.Tau / Segments;
            var a1 = (s + 1) * MathF.Tau / Segments;
            var p0 = centre + Direction(a0) * radius[s];
            // The remainder takes the last wedge back to radius[0], which closes the rim.
            var p1 = centre + Direction(a1) * radius[(s + 1) % Segments];
            maker.Triangle(centre, p0, p1, 0.72f, 1f, 1f);
        }

        // Streaks thrown outward from the rim, and loose droplets beyond them.
        var streaks = random.Next(3, 6);
        for (var i = 0; i < streaks; i++)
        {
            var angle = Range(random, 0f, MathF.Tau);
            var along = Direction(angle);
            var across = new Vector2(-along.Y, along.X) * Range(random, 0.025f, 0.045f);
            var start = centre + along * 0.24f;
            var tip = centre + along * Range(random, 0.38f, 0.47f);
            maker.Triangle(start - across, start + across, tip, 1f, 1f, 1f);
        }

        var droplets = random.Next(4, 8);
        for (var i = 0; i < droplets; i++)
        {
            // At most 0.45 out plus a radius of 0.04 makes 0.49, so a droplet stays within the
            // square.
            var place = centre + Direction(Range(random, 0f, MathF.Tau)) * Range(random, 0.36f, 0.45f);
            maker.Disc(place, Range(random, 0.015f, 0.04f), 8, 1f, 1f);
        }
    }

    private static void Crack(Maker maker, Random random)
    {
        var centre = new Vector2(Range(random, 0.4f, 0.6f), Range(random, 0.4f, 0.6f));
        var lines = random.Next(3, 6);
        var start = Range(random, 0f, MathF.Tau);
        for (var i = 0; i < lines; i++)
        {
            // Lines are spread evenly, then jittered. With five lines the spacing is about 1.26
            // radians and two jitters can close it by 0.8, so starting headings never swap places.
            var heading = start + i * MathF.Tau / lines + Range(random, -0.4f, 0.4f);
            Jagged(maker, random, centre, heading, 0.028f, random.Next(6, 10), 0.075f, branches: true);
        }
    }

    private static void Jagged(Maker maker, Random random, Vector2 from, float heading, float width, int segments, float step, bool branches)
    {
        var point = from;
        for (var s = 0; s < segments; s++)
        {
            // The turn adds to the heading so far, so the line wanders instead of swinging about
            // its first direction.
            heading += Range(random, -0.5f, 0.5f);
            var next = point + Direction(heading) * step * Range(random, 0.7f, 1.3f);
            // A piece that would leave the square ends the line undrawn; clamping its corners
            // would bend it along the edge.
            if (next.X is < 0f or > 1f || next.Y is < 0f or > 1f)
            {
                return;
            }

            // For six pieces this runs from 6/7 down to 1/7, so the tip never reaches zero width.
            // Each piece starts 1/6 above its own end value, slightly wider than the previous
            // piece ended.
            var taper = 1f - (s + 1f) / (segments + 1f);
            maker.Segment(point, next, width * (taper + 1f / segments), width * taper);
            if (branches && random.NextDouble() < 0.3)
            {
                var side = random.NextDouble() < 0.5 ? -1f : 1f;
                // Branches pass false here, so recursion stops one level down. They draw from the
                // same Random, so a branch also alters the rest of its parent line.
                Jagged(maker, random, next, heading + side * Range(random, 0.6f, 1.1f), width * taper * 0.7f, random.Next(2, 5), step * 0.8f, branches: false);
            }

            point = next;
        }
    }

    private static Vector2 Direction(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    private static float Range(Random random, float min, float max) => min + (max - min) * (float)random.NextDouble();

    private sealed class Maker
    {
        private readonly List<Vector2> points = [];
        private readonly List<float> light = [];

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, float la, float lb, float lc)
        {
            // Line ends and droplets may poke out a hair; the sprite's rectangle is its bound.
            points.Add(Vector2.Clamp(a, Vector2.Zero, Vector2.One));
            points.Add(Vector2.Clamp(b, Vector2.Zero, Vector2.One));
            points.Add(Vector2.Clamp(c, Vector2.Zero, Vector2.One));
            light.Add(la);
            light.Add(lb);
            light.Add(lc);
        }

        public void Rectangle(Vector2 min, Vector2 max, float brightness)
        {
            // The two triangles share the diagonal from min to max.
            Triangle(min, new Vector2(max.X, min.Y), max, brightness, brightness, brightness);
            Triangle(min, max, new Vector2(min.X, max.Y), brightness, brightness, brightness);
        }

        public void Disc(Vector2 centre, float radius, int segments, float inner, float outer)
        {
            for (var s = 0; s < segments; s++)
            {
                var p0 = centre + Direction(s * MathF.Tau / segments) * radius;
                var p1 = centre + Direction((s + 1) * MathF.Tau / segments) * radius;
                Triangle(centre, p0, p1, inner, outer, outer);
            }
        }

        /// <summary>A line piece as a quad, <paramref name="startWidth"/> wide at its start tapering to <paramref name="endWidth"/>.</summary>
        public void Segment(Vector2 from, Vector2 to, float startWidth, float endWidth)
        {
            // The ends must differ, as normalizing a zero vector gives NaN. Jagged's shortest
            // step, 0.075 * 0.8 * 0.7 = 0.042, keeps to this.
            var along = Vector2.Normalize(to - from);
            // Halved because the quad extends to both sides of the line, which makes the widths
            // full widths.
            var across = new Vector2(-along.Y, along.X) * 0.5f;

            // Reach back a little so the joints of a jagged line do not gape.
            from -= along * startWidth * 0.5f;
            var a = from - across * startWidth;
            var b = from + across * startWidth;
            var c = to + across * endWidth;
            var d = to - across * endWidth;
            Triangle(a, d, c, 1f, 1f, 1f);
            Triangle(a, c, b, 1f, 1f, 1f);
        }

        public SpriteOutline ToOutline() => new([.. points], [.. light]);
    }
}
