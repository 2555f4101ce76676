/*
 * Checks the outlines that SpriteOutlines makes as triangle lists in the unit square, by shape and
 * seed. One test bounds their points and summed area over twenty seeds; the other compares
 * instances and contents to pin down caching and repeatability.
 */
using System.Numerics;
using MintleSniper.Desktop.Rendering;
using MintleSniper.Platform.Effects;

namespace MintleSniper.Desktop.Tests.Rendering;

public sealed class SpriteOutlinesTests
{
    private readonly SpriteOutlines outlines = new();

    [Theory]
    [InlineData(SpriteShape.Quad, 1f, 1f)]
    [InlineData(SpriteShape.Circle, 0.75f, 0.7854f)]
    [InlineData(SpriteShape.Splat, 0.2f, 0.6f)]
    [InlineData(SpriteShape.Crack, 0.01f, 0.2f)]
    public void Every_shape_stays_inside_its_sprite_and_covers_a_fitting_area(SpriteShape shape, float minArea, float maxArea)
    {
        for (var seed = 0; seed < 20; seed++)
        {
            var outline = outlines.Get(shape, seed);
            // Three points make a triangle, and Light holds one value per point, so both lengths
            // must agree.
            Assert.Equal(0, outline.Points.Length % 3);
            Assert.Equal(outline.Points.Length, outline.Light.Length);
            Assert.All(outline.Points, p => Assert.True(p.X is >= 0f and <= 1f && p.Y is >= 0f and <= 1f, $"{shape} {seed}: {p} is outside"));

            // Overlapping pieces count twice, so this is a rough bound, but an empty or bloated shape shows.
            Assert.InRange(Area(outline.Points), minArea, maxArea + 0.25f * maxArea);
        }
    }

    [Theory]
    [InlineData(SpriteShape.Splat)]
    [InlineData(SpriteShape.Crack)]
    public void Splats_and_cracks_differ_by_seed_and_repeat_for_the_same_seed(SpriteShape shape)
    {
        // The same instance twice shows the outline is cached. The next two checks ask a fresh
        // SpriteOutlines, so equal points there come from the seed and not from that cache.
        Assert.Same(outlines.Get(shape, 4), outlines.Get(shape, 4));
        Assert.NotEqual(outlines.Get(shape, 4).Points, new SpriteOutlines().Get(shape, 5).Points);
        Assert.Equal(outlines.Get(shape, 4).Points, new SpriteOutlines().Get(shape, 4).Points);
    }

    private static float Area(Vector2[] points)
    {
        var area = 0f;
        for (var i = 0; i < points.Length; i += 3)
        {
            var (a, b, c) = (points[i], points[i + 1], points[i + 2]);
            // Half the cross product of two edges, made positive so winding does not matter:
            // (0,0), (1,0), (0,1) gives 0.5.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }

        return area;
    }
}
