namespace MintleSniper.Platform.Rendering;

/// <summary>One stand-in of a mesh: drawn while its model stands fewer than <see cref="BelowPixels"/> pixels tall on screen.</summary>
public readonly record struct DetailLevel(MeshData Mesh, float BelowPixels);

/// <summary>
/// Lower-detail stand-ins for a renderer's mesh, chosen by how tall the whole model it belongs to
/// (<see cref="ModelHeight"/>, in metres) stands on screen, so that every part of one model
/// changes at the same size whatever its own.
/// </summary>
public sealed class DetailLevels
{
    private readonly DetailLevel[] levels;

    /// <param name="modelHeight">The height of the whole model, above 0.</param>
    /// <param name="levels">The stand-ins, each for a smaller size than the one before it.</param>
    public DetailLevels(float modelHeight, IReadOnlyList<DetailLevel> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        if (!(modelHeight > 0f) || !float.IsFinite(modelHeight))
        {
            throw new ArgumentOutOfRangeException(nameof(modelHeight), modelHeight, "a model's height must be above 0");
        }

        for (var i = 0; i < levels.Count; i++)
        {
            if (!(levels[i].BelowPixels > 0f) || (i > 0 && levels[i].BelowPixels >= levels[i - 1].BelowPixels))
            {
                throw new ArgumentException($"level {i}: each level's size must be above 0 and below the one before it", nameof(levels));
            }
        }

        ModelHeight = modelHeight;
        this.levels = [.. levels];
    }

    public float ModelHeight { get; }

    /// <summary>How many pixels a thing <paramref name="height"/> metres tall spans at <paramref name="distance"/> metres, on a screen that spans <paramref name="pixelsPerUnitSlope"/> pixels per unit of height over distance.</summary>
    public static float PixelsTall(float height, float distance, float pixelsPerUnitSlope) =>
        distance > 0f ? height * pixelsPerUnitSlope / distance : float.PositiveInfinity;

    /// <summary>Pixels per unit of height over distance: the screen's height in pixels over the view's height at one metre.</summary>
    public static float PixelsPerUnitSlope(int screenHeight, float fieldOfViewDegrees) =>
        screenHeight / (2f * MathF.Tan(fieldOfViewDegrees * (MathF.PI / 360f)));

    /// <summary>The mesh to draw for a model <paramref name="pixelsTall"/> pixels tall: the smallest level it is below, else <paramref name="full"/>.</summary>
    public MeshData Select(MeshData full, float pixelsTall)
    {
        var chosen = full;
        foreach (var level in levels)
        {
            if (!(pixelsTall < level.BelowPixels))
            {
                break;
            }

            chosen = level.Mesh;
        }

        return chosen;
    }
}
