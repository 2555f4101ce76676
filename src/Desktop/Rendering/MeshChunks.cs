using MintleSniper.Platform.Rendering;

namespace MintleSniper.Desktop.Rendering;

/// <summary>
/// Cuts a large mesh into pieces laid out on a grid across its widest two axes, each triangle in
/// the cell of its centre, so that the renderer can leave out the pieces the view does not reach:
/// raylib draws a mesh whole, and the software rasteriser transforms every vertex it is given.
/// </summary>
internal static class MeshChunks
{
    /// <summary>Meshes with fewer triangles are drawn whole.</summary>
    public const int MinTrianglesToSplit = 1500;

    /// <summary>About this many triangles go into a piece: enough that the pieces' own draw calls stay few.</summary>
    public const int TrianglesPerChunk = 300;

    /// <summary>The pieces of <paramref name="mesh"/>, or the mesh alone when it is too small to cut.</summary>
    public static MeshData[] Split(MeshData mesh)
    {
        var triangles = mesh.TriangleCount;
        if (triangles < MinTrianglesToSplit)
        {
            return [mesh];
        }

        var positions = mesh.Positions;
        var indices = mesh.Indices;
        var (min, max) = Box(positions);
        var extent = new[] { max[0] - min[0], max[1] - min[1], max[2] - min[2] };

        // The two widest axes span the grid; a valley's floor is wide and long, not tall.
        var thinnest = extent[0] <= extent[1] && extent[0] <= extent[2] ? 0 : extent[1] <= extent[2] ? 1 : 2;
        var a = thinnest == 0 ? 1 : 0;
        var b = thinnest == 2 ? 1 : 2;
        var cells = (int)Math.Ceiling(Math.Sqrt(triangles / (double)TrianglesPerChunk));
        var cellOf = new int[triangles];
        var counts = new int[cells * cells];
        for (var t = 0; t < triangles; t++)
        {
            var ca = 0f;
            var cb = 0f;
            for (var k = 0; k < 3; k++)
            {
                var v = indices[t * 3 + k] * 3;
                ca += positions[v + a];
                cb += positions[v + b];
            }

            var cell = Cell(ca / 3f, min[a], extent[a], cells) * cells + Cell(cb / 3f, min[b], extent[b], cells);
            cellOf[t] = cell;
            counts[cell]++;
        }

        var pieces = new List<MeshData>();
        var remap = new int[mesh.VertexCount];
        for (var cell = 0; cell < counts.Length; cell++)
        {
            if (counts[cell] > 0)
            {
                pieces.Add(Piece(mesh, cellOf, cell, counts[cell], remap, $"{mesh.Name} {pieces.Count + 1}"));
            }
        }

        return [.. pieces];
    }

    private static int Cell(float value, float start, float extent, int cells) =>
        extent <= 0f ? 0 : Math.Clamp((int)((value - start) / extent * cells), 0, cells - 1);

    private static MeshData Piece(MeshData mesh, int[] cellOf, int cell, int triangleCount, int[] remap, string name)
    {
        Array.Fill(remap, -1);
        var indices = new ushort[triangleCount * 3];
        var vertices = 0;
        var written = 0;
        for (var t = 0; t < cellOf.Length; t++)
        {
            if (cellOf[t] != cell)
            {
                continue;
            }

            for (var k = 0; k < 3; k++)
            {
                var source = mesh.Indices[t * 3 + k];
                if (remap[source] < 0)
                {
                    remap[source] = vertices++;
                }

                indices[written++] = (ushort)remap[source];
            }
        }

        var positions = new float[vertices * 3];
        var normals = new float[vertices * 3];
        var colors = new byte[vertices * 4];
        for (var source = 0; source < remap.Length; source++)
        {
            var target = remap[source];
            if (target < 0)
            {
                continue;
            }

            Array.Copy(mesh.Positions, source * 3, positions, target * 3, 3);
            Array.Copy(mesh.Normals, source * 3, normals, target * 3, 3);
            Array.Copy(mesh.Colors, source * 4, colors, target * 4, 4);
        }

        return new MeshData(name, positions, normals, colors, indices);
    }

    private static (float[] Min, float[] Max) Box(float[] positions)
    {
        float[] min = [float.MaxValue, float.MaxValue, float.MaxValue];
        float[] max = [float.MinValue, float.MinValue, float.MinValue];
        for (var i = 0; i + 2 < positions.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                min[k] = MathF.Min(min[k], positions[i + k]);
                max[k] = MathF.Max(max[k], positions[i + k]);
            }
        }

        return (min, max);
    }
}
