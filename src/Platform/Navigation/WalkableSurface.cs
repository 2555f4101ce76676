namespace MintleSniper.Platform.Navigation;

/// <summary>A raised rectangular block of ground (a plateau), given by its extent on x and z and its top height.</summary>
public readonly record struct RaisedArea(float MinX, float MaxX, float MinZ, float MaxZ, float Height)
{
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
}

/// <summary>
/// The ground agents walk on: flat ground at one height plus raised areas. Where raised areas
/// overlap, the highest top is the walkable surface.
/// </summary>
public sealed class WalkableSurface
{
    private readonly RaisedArea[] areas;

    public WalkableSurface(float groundHeight, IReadOnlyList<RaisedArea> raisedAreas)
    {
        ArgumentNullException.ThrowIfNull(raisedAreas);
        areas = new RaisedArea[raisedAreas.Count];
        for (var i = 0; i < areas.Length; i++)
        {
            var area = raisedAreas[i];
            if (!(area.MinX < area.MaxX) || !(area.MinZ < area.MaxZ))
            {
                throw new ArgumentException($"raised area {i} has an empty extent (x {area.MinX}..{area.MaxX}, z {area.MinZ}..{area.MaxZ})", nameof(raisedAreas));
            }

            areas[i] = area;
        }

        GroundHeight = groundHeight;
    }

    /// <summary>Flat ground at y = 0 and nothing raised.</summary>
    public static WalkableSurface Flat { get; } = new(0f, []);

    public float GroundHeight { get; }

    public IReadOnlyList<RaisedArea> RaisedAreas => areas;

    public float HeightAt(float x, float z)
    {
        var height = GroundHeight;
        foreach (var area in areas)
        {
            if (area.Height > height && area.Contains(x, z))
            {
                height = area.Height;
            }
        }

        return height;
    }
}
