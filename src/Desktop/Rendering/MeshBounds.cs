using System.Numerics;

namespace MintleSniper.Desktop.Rendering;

/// <summary>What the renderer needs to know of a mesh's vertices, worked out once per mesh.</summary>
internal static class MeshBounds
{
    /// <summary>The box round x, y, z positions, as its centre and half sizes.</summary>
    public static (Vector3 Centre, Vector3 HalfSize) Box(float[] positions)
    {
        if (positions.Length < 3)
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i + 2 < positions.Length; i += 3)
        {
            var p = new Vector3(positions[i], positions[i + 1], positions[i + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return ((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <summary>
    /// A box carried by a row-vector world matrix, as the box round the carried one: each world
    /// half size sums how far the turned (and scaled) local half sizes reach along that axis.
    /// </summary>
    public static (Vector3 Centre, Vector3 HalfSize) Carry(Vector3 centre, Vector3 halfSize, in Matrix4x4 world) =>
        (Vector3.Transform(centre, world),
         new Vector3(
             MathF.Abs(world.M11) * halfSize.X + MathF.Abs(world.M21) * halfSize.Y + MathF.Abs(world.M31) * halfSize.Z,
             MathF.Abs(world.M12) * halfSize.X + MathF.Abs(world.M22) * halfSize.Y + MathF.Abs(world.M32) * halfSize.Z,
             MathF.Abs(world.M13) * halfSize.X + MathF.Abs(world.M23) * halfSize.Y + MathF.Abs(world.M33) * halfSize.Z));

    /// <summary>Whether any r, g, b, a vertex colour is less than fully opaque.</summary>
    public static bool HasSeeThroughVertex(byte[] colors)
    {
        for (var i = 3; i < colors.Length; i += 4)
        {
            if (colors[i] < 255)
            {
                return true;
            }
        }

        return false;
    }
}
