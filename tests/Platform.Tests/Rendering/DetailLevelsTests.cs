/*
 * Checks which mesh a model is drawn with for its height on screen in pixels, and how that height
 * is computed. Select takes the full mesh and a pixel height and falls back to a coarser level
 * once the height is below that level's limit. PixelsTall supplies such heights from the model's
 * height, its distance and the slope given by PixelsPerUnitSlope.
 */
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Platform.Tests.Rendering;

public sealed class DetailLevelsTests
{
    private static readonly MeshData Full = Mesh("full");
    private static readonly MeshData Middle = Mesh("middle");
    private static readonly MeshData Low = Mesh("low");
    /// <summary>
    /// Limits must fall from level to level. They are exclusive: 160 pixels still draws the full
    /// mesh, 159.9 the middle one.
    /// </summary>
    private static readonly DetailLevels Levels = new(1.8f, [new DetailLevel(Middle, 160f), new DetailLevel(Low, 70f)]);

    public static TheoryData<float, string> SizesAndMeshes => new()
    {
        { float.PositiveInfinity, "full" },
        { 400f, "full" },
        { 160f, "full" },
        { 159.9f, "middle" },
        { 70f, "middle" },
        { 69.9f, "low" },
        { 1f, "low" },
        { 0f, "low" },
    };

    [Theory]
    [MemberData(nameof(SizesAndMeshes))]
    public void Smallest_level_the_model_is_below_is_drawn(float pixelsTall, string expected) =>
        Assert.Equal(expected, Levels.Select(Full, pixelsTall).Name);

    // 720 pixels over a 60 degree view span 623.5 pixels per unit of height over distance.
    [Theory]
    [InlineData(1.8f, 10f, 720, 60f, 112.24f)]
    [InlineData(1.8f, 20f, 720, 60f, 56.12f)]
    [InlineData(1.8f, 20f, 720, 20f, 183.75f)]
    [InlineData(3.3f, 50f, 1080, 60f, 61.73f)]
    public void Height_on_screen_grows_with_the_screen_and_shrinks_with_distance_and_the_view(float height, float distance, int screenHeight, float fieldOfView, float expected) =>
        Assert.Equal(expected, DetailLevels.PixelsTall(height, distance, DetailLevels.PixelsPerUnitSlope(screenHeight, fieldOfView)), 0.05f);

    /// <summary>
    /// Distance zero must give infinity, which Select answers with the full mesh.
    /// </summary>
    [Fact]
    public void At_the_eye_the_model_counts_as_filling_the_screen() =>
        Assert.Equal(float.PositiveInfinity, DetailLevels.PixelsTall(1.8f, 0f, 600f));

    [Fact]
    public void Levels_out_of_order_or_a_model_without_height_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new DetailLevels(1.8f, [new DetailLevel(Low, 70f), new DetailLevel(Middle, 160f)]));
        // With equal limits the first level could never be drawn: whatever is below 70 for it is
        // below 70 for the next as well.
        Assert.Throws<ArgumentException>(() => new DetailLevels(1.8f, [new DetailLevel(Middle, 70f), new DetailLevel(Low, 70f)]));
        Assert.Throws<ArgumentException>(() => new DetailLevels(1.8f, [new DetailLevel(Low, 0f)]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new DetailLevels(0f, [new DetailLevel(Low, 70f)]));
    }

    private static MeshData Mesh(string name) => new(name, [0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f], [0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f], new byte[12], [0, 1, 2]);
}
