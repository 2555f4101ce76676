using System.Numerics;

namespace MintleSniper.Platform.Navigation;

/// <summary>
/// A one-way connection between two levels of the walkable surface, such as a drop from a ledge.
/// An agent crosses it in a straight line on x and z while its height follows an arc.
/// </summary>
public sealed class OffMeshLink
{
    // Keeps a degenerate link crossable in finite time.
    private const float MinimumLength = 0.01f;

    public OffMeshLink(Vector3 start, Vector3 end)
    {
        Start = start;
        End = end;
        Length = MathF.Max(Vector3.Distance(start, end), MinimumLength);
    }

    public Vector3 Start { get; }

    public Vector3 End { get; }

    /// <summary>Straight-line length from start to end; crossing progress is measured along it.</summary>
    public float Length { get; }

    /// <summary>
    /// The point at a fraction t (0..1) of the crossing. Going down, the height falls like a body
    /// leaving the ledge (slow, then fast); going up, it rises fast and lands softly.
    /// </summary>
    public Vector3 PointAt(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var rise = End.Y - Start.Y;
        var heightFraction = rise < 0f ? t * t : t * (2f - t);
        return new Vector3(
            Start.X + (End.X - Start.X) * t,
            Start.Y + rise * heightFraction,
            Start.Z + (End.Z - Start.Z) * t);
    }
}
